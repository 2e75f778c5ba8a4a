/*
 * Checks how AudioSettingsMenu turns slider volumes into mixer decibels and stored preferences.
 * The scene tests hand the menu its mixer before the first frame, because start-up applies the
 * saved values to it, and then read the result back through Db.
 */
using Trayek.Engine.Audio;
using Trayek.Game.Common;
using Trayek.Game.Shell.Settings;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The sound settings: decibels, mute on the main parameter only, and the saved values.</summary>
public class AudioSettingsMenuTests
{
    /// <summary>
    /// The rows follow 20 × log10(volume): 0.5 gives about -6.02 and 0.1 gives -20. Zero has no
    /// logarithm, so it is pinned to -80, the same level as mute.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    public void Volume_to_decibels(float volume, float db) => Assert.Equal(db, AudioSettingsMenu.ToDb(volume), 3);

    static float Db(AudioMixer m, string p) { m.GetFloat(p, out var v); return v; }

    [Fact]
    public void Main_stays_muted_while_sliders_move_and_takes_the_slider_on_unmute()
    {
        using var e = new TestEngine(new AudioSystem());
        var mixer = AudioMixer.CreateDefault();
        var menu = new GameObject("Settings").AddComponent<AudioSettingsMenu>();
        menu.masterMixer = mixer;
        e.Frames(1);
        // Muting comes first, so the main slider moves to 0.5 while its parameter is held at -80;
        // the value must be remembered for the unmute.
        menu.UI_ToggleMute();
        menu.UI_SetMainVolume(0.5f);
        menu.UI_SetFXsVolume(0.1f);
        Assert.Equal(-80f, Db(mixer, SavedKeys.MainVolume));
        Assert.Equal(-20f, Db(mixer, SavedKeys.FxVolume), 3);
        menu.UI_ToggleMute();
        Assert.Equal(-6.0206f, Db(mixer, SavedKeys.MainVolume), 3);
        // Toggling writes nothing to the preferences; the flag appears only after UI_SaveSettings.
        Assert.False(PlayerPrefs.HasKey(SavedKeys.Muted));
        menu.UI_SaveSettings();
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.Muted));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(SavedKeys.MainVolume));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saved_values_apply_only_when_the_mute_flag_is_stored(bool storeMuted)
    {
        using var e = new TestEngine(new AudioSystem());
        PlayerPrefs.SetFloat(SavedKeys.MainVolume, 0.1f);
        if (storeMuted) PlayerPrefs.SetInt(SavedKeys.Muted, 1);
        var mixer = AudioMixer.CreateDefault();
        var menu = new GameObject("Settings").AddComponent<AudioSettingsMenu>();
        menu.masterMixer = mixer;
        e.Frames(1);
        // Without the flag the stored 0.1 is ignored and main stays at 0 dB, not -20. With the
        // flag set to 1, mute wins over the stored volume.
        Assert.Equal(storeMuted ? -80f : 0f, Db(mixer, SavedKeys.MainVolume), 3);
    }
}
