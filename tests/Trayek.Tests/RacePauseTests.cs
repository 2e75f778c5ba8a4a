/*
 * Drives the race scene with one scripted Escape key press and records what is on screen at two
 * moments. The step queue advances once per frame from the scene run's callback: it waits for the
 * paused state, takes readings, clicks the resume button, then waits for any other state and reads
 * again. Readings go into a shared Seen object, and the assertions on them run only after the
 * scene has ended.
 */
using Trayek.Engine.Audio;
using Trayek.Game.Driving;
using Trayek.Game.Modes.Race;
using Trayek.Testing;
using Xunit;

namespace Trayek.Tests;

/// <summary>A headless race: Escape pauses through the race's own pause, and pressing its resume button restores time and sound.</summary>
public class RacePauseTests
{
    const int EscapeFrame = 40, LastFrame = 200;
    const string ResumeButton = "CanvasRace/PausePanel/Box/Resume";

    /// <summary>What the player sees once the race has paused, and after pressing the resume button.</summary>
    sealed class Seen
    {
        /// <summary>
        /// Null here, and -1 in the scales and volumes below, mean the step never ran; neither can
        /// pass for an expected 0 or 1.
        /// </summary>
        public RaceManager.RaceState? StateAfterEscape;
        public bool RacePanelUp, RigPanelUp, RigPauseButtonShown;
        public float ScaleAfterEscape = -1f, VolumeAfterEscape = -1f, ScaleAfterResume = -1f, VolumeAfterResume = -1f;
        public RaceManager.RaceState? StateAfterResume;
    }

    static StepQueue Steps(Seen seen) => new StepQueue()
        .Then("race paused", () => RaceManager.instance?._raceState == RaceManager.RaceState.Paused, () =>
        {
            var ui = RaceUI.instance!;
            seen.StateAfterEscape = RaceManager.instance!._raceState;
            seen.RacePanelUp = ui.pausePanel != null && ui.pausePanel.activeInHierarchy;
            var gm = EngineObject.FindObjectOfType<GameManager>(true);
            seen.RigPanelUp = gm?.pausePanel != null && gm.pausePanel.activeInHierarchy;
            // A missing canvas or button gives null, which compares as not shown.
            seen.RigPauseButtonShown = GameObject.Find("CanvasOffline")?.transform.Find("Pause")?.gameObject.activeInHierarchy == true;
            seen.ScaleAfterEscape = Time.timeScale;
            seen.VolumeAfterEscape = AudioListener.volume;
        })
        .Click(ResumeButton)
        .Then("race resumed", () => RaceManager.instance?._raceState != RaceManager.RaceState.Paused, () =>
        {
            seen.StateAfterResume = RaceManager.instance!._raceState;
            seen.ScaleAfterResume = Time.timeScale;
            seen.VolumeAfterResume = AudioListener.volume;
        });

    [Fact]
    public void Escape_opens_the_race_pause_alone_and_the_resume_button_restores_time_and_volume()
    {
        var seen = new Seen();
        var steps = Steps(seen);
        // The scene run puts the time scale back to 1 itself but leaves the volume alone, so the
        // finally here restores it for later tests even when an assertion fails.
        try
        {
            SceneRun.Run("Race", LastFrame, _ => steps.AfterUpdate(), "--set", "SelectedTrack=Track1", "--input", $"{EscapeFrame}:key=Escape");
            // Checked first, so that an unfinished script fails with the queue's report and not
            // with a puzzling default value below.
            Assert.True(steps.Done, steps.Report());

            Assert.Equal(RaceManager.RaceState.Paused, seen.StateAfterEscape);
            Assert.True(seen.RacePanelUp, "race pause panel");
            Assert.False(seen.RigPanelUp, "the rig's pause panel stays down");
            Assert.False(seen.RigPauseButtonShown, "only the race HUD's pause button shows");
            Assert.Equal((0f, 0f), (seen.ScaleAfterEscape, seen.VolumeAfterEscape));

            // Escape came during the countdown: resuming goes back to counting down.
            Assert.Equal(RaceManager.RaceState.Countdown, seen.StateAfterResume);
            Assert.Equal((1f, 1f), (seen.ScaleAfterResume, seen.VolumeAfterResume));
        }
        finally { AudioListener.volume = 1f; }
    }
}
