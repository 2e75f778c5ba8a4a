/*
 * Checks how pausing changes the global time scale and listener volume, first on PauseState
 * directly and then through the buttons of a GameManager with its panels. Both values are static
 * and shared with the scene loaded next, so each way out of the pause has to put them back to 1.
 */
using Trayek.Engine.Audio;
using Trayek.Game.Common;
using Trayek.Game.Driving;
using Trayek.Game.Shell.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The driving pause: time scale and master volume, offline against online, and every way back.</summary>
public class PauseTests
{
    /// <summary>
    /// Volume drops to 0 in both modes, but the time scale stays at 1 online, so the shared game
    /// keeps running.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Pause_silences_and_stops_time_only_offline_and_resume_restores_both(bool online, float pausedTimeScale)
    {
        using var e = new TestEngine(new AudioSystem());
        PauseState.Pause(online);
        Assert.Equal(pausedTimeScale, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        // The test raises this flag itself, so the check after Resume proves that Resume clears
        // it.
        AudioListener.pause = true;
        PauseState.Resume();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(AudioListener.pause);
    }

    static GameManager Manager(out GameObject panel, out GameObject controls)
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.pausePanel = panel = new GameObject("PausePanel");
        gm.controlPanel = controls = new GameObject("ControlPanel");
        panel.SetActive(false);
        return gm;
    }

    [Fact]
    public void Offline_pause_twice_stays_paused_and_resume_brings_time_sound_and_controls_back()
    {
        using var e = new TestEngine(new AudioSystem());
        var gm = Manager(out var panel, out var controls);
        gm.TombolPause();
        // The second press comes when volume and time scale are already 0; those zeros must not
        // become the values that resume restores.
        gm.TombolPause();
        e.Frames(3);
        Assert.True(panel.activeSelf);
        Assert.False(controls.activeSelf);
        Assert.Equal((0f, 0f), (Time.timeScale, AudioListener.volume));
        gm.TombolResume();
        Assert.False(panel.activeSelf);
        Assert.True(controls.activeSelf);
        Assert.Equal((1f, 1f), (Time.timeScale, AudioListener.volume));
    }

    [Fact]
    public void Garage_restores_time_and_volume_before_the_menu_loads()
    {
        using var e = new TestEngine(new AudioSystem());
        // The builder samples both values while the menu is being built, so a restore that came
        // after the load would be caught. The -1 start shows whether the builder ran at all.
        float scaleWhenMenuBuilt = -1f, volumeWhenMenuBuilt = -1f;
        SceneManager.Register(SceneNames.Menu, _ => { scaleWhenMenuBuilt = Time.timeScale; volumeWhenMenuBuilt = AudioListener.volume; });
        var gm = Manager(out _, out _);
        gm.TombolPause();
        gm.TombolGarage();
        Assert.True(e.RunUntil(() => SceneManager.GetActiveScene().name == SceneNames.Menu, 120));
        Assert.Equal((1f, 1f), (scaleWhenMenuBuilt, volumeWhenMenuBuilt));
    }
}
