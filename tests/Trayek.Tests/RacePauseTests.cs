using Trayek.Engine.Audio;
using Trayek.Game.Driving;
using Trayek.Game.Modes.Race;
using Xunit;

namespace Trayek.Tests;

/// <summary>A headless race: Escape pauses through the race's own pause, and resuming restores time and sound.</summary>
public class RacePauseTests
{
    const int EscapeFrame = 40, ResumeFrame = 50, LastFrame = 80;

    /// <summary>Records the pause state the frame after Escape and after the resume button.</summary>
    sealed class Watcher : EngineSystem
    {
        public RaceManager.RaceState? StateAfterEscape;
        public bool RacePanelUp, RigPanelUp, RigPauseButtonShown;
        public float ScaleAfterEscape = -1f, VolumeAfterEscape = -1f, ScaleAfterResume = -1f, VolumeAfterResume = -1f;
        public RaceManager.RaceState? StateAfterResume;

        public override void AfterUpdate()
        {
            int f = Time.frameCount - 1;
            var ui = RaceUI.instance;
            if (f == EscapeFrame + 1 && ui != null)
            {
                StateAfterEscape = RaceManager.instance?._raceState;
                RacePanelUp = ui.pausePanel != null && ui.pausePanel.activeInHierarchy;
                var gm = EngineObject.FindObjectOfType<GameManager>(true);
                RigPanelUp = gm?.pausePanel != null && gm.pausePanel.activeInHierarchy;
                RigPauseButtonShown = GameObject.Find("CanvasOffline")?.transform.Find("Pause")?.gameObject.activeInHierarchy == true;
                ScaleAfterEscape = Time.timeScale;
                VolumeAfterEscape = AudioListener.volume;
            }
            if (f == ResumeFrame && ui != null) ui.TombolResume();
            if (f == ResumeFrame + 1)
            {
                StateAfterResume = RaceManager.instance?._raceState;
                ScaleAfterResume = Time.timeScale;
                VolumeAfterResume = AudioListener.volume;
            }
        }
    }

    [Fact]
    public void Escape_opens_the_race_pause_alone_and_resume_restores_time_and_volume()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-race-" + Guid.NewGuid().ToString("N"));
        var watcher = new Watcher();
        void Install(CommandLine _) => GameLoop.AddSystem(watcher);
        GameHost.Installing += Install;
        try
        {
            int code = GameHost.Run(new[] { "--headless", "--scene", "Race", "--set", "SelectedTrack=Track1",
                "--frames", LastFrame.ToString(), "--input", $"{EscapeFrame}:key=Escape", "--data-dir", dir });
            Assert.Equal(0, code);

            Assert.Equal(RaceManager.RaceState.Paused, watcher.StateAfterEscape);
            Assert.True(watcher.RacePanelUp, "race pause panel");
            Assert.False(watcher.RigPanelUp, "the rig's pause panel stays down");
            Assert.False(watcher.RigPauseButtonShown, "only the race HUD's pause button shows");
            Assert.Equal((0f, 0f), (watcher.ScaleAfterEscape, watcher.VolumeAfterEscape));

            // Escape came during the countdown: resuming goes back to counting down.
            Assert.Equal(RaceManager.RaceState.Countdown, watcher.StateAfterResume);
            Assert.Equal((1f, 1f), (watcher.ScaleAfterResume, watcher.VolumeAfterResume));
        }
        finally
        {
            GameHost.Installing -= Install;
            GameLoop.Reset();
            Time.timeScale = 1f;
            AudioListener.volume = 1f;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
