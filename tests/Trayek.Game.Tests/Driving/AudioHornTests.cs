/*
 * Exercises the horn set on a vehicle and the HUD panel that drives it. The first test presses
 * panel buttons inside a TestEngine with an AudioSystem, then reads the clip and playing state
 * from the vehicle's AudioSource after a frame has run. The second needs no sound: it writes
 * ownership keys to PlayerPrefs and checks which of the panel's six groups are active once the
 * panel wakes.
 */
using Trayek.Engine.Audio;
using Trayek.Game.Common;
using Trayek.Game.Driving.Horns;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

/// <summary>The horn sets and the HUD's horn panel.</summary>
public class AudioHornTests
{
    /// <summary>
    /// Clips go into Resources before the horn component exists, so they are there when it loads
    /// them. The Player tag marks the object as the player's vehicle.
    /// </summary>
    static (TeloletManager horns, AudioSource src, AudioClip[] sirens) Vehicle()
    {
        var sirens = new[] { AudioTestRig.Tone("S0", 0.5f), AudioTestRig.Tone("S1", 0.5f) };
        Resources.RegisterValue("Sirene/S0", sirens[0]);
        Resources.RegisterValue("Sirene/S1", sirens[1]);
        Resources.RegisterValue("V4/A", AudioTestRig.Tone("V4A"));
        var go = new GameObject("Bus") { tag = Tags.Player };
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        var horns = go.AddComponent<TeloletManager>();
        horns.audioSource = src;
        return (horns, src, sirens);
    }

    [Fact]
    public void A_button_plays_its_clip_once_a_second_button_cuts_it_off_and_out_of_range_plays_nothing()
    {
        using var e = new TestEngine(new AudioSystem());
        var (horns, src, sirens) = Vehicle();
        var panel = new GameObject("Basuri").AddComponent<BasuriControl>();
        e.Frames(1);

        panel.TombolSirene(1);                 // button 1 = first clip
        e.Frames(1);
        Assert.Same(sirens[0], src.clip);
        Assert.True(src.isPlaying);
        Assert.True(src.effectiveGain > 0f);

        panel.TombolSirene(2);
        e.Frames(1);
        Assert.Same(sirens[1], src.clip);
        Assert.True(src.isPlaying);

        // Forty frames at 60 per second are about 0.67 s, longer than the 0.5 s tone.
        e.Frames(40);                          // the clip ends on its own: no loop
        Assert.False(src.isPlaying);

        // Button 5 is past the two registered sirens and -1 is below the range; the last clip must
        // stay in place.
        horns.TombolSirene(5);
        horns.RPC_TeloletV4(-1);
        e.Frames(1);
        Assert.False(src.isPlaying);
        Assert.Same(sirens[1], src.clip);
    }

    [Theory]
    [InlineData(new string[0], new bool[] { false, false, false, false, false, false })]
    [InlineData(new[] { "TeloletV4" }, new bool[] { false, false, true, false, false, false })]
    [InlineData(new[] { "Sirene", "TeloletViral3" }, new bool[] { true, false, false, false, false, true })]
    public void The_panel_shows_only_the_groups_owned_for_the_current_vehicle(string[] owned, bool[] shown)
    {
        using var e = new TestEngine();
        PlayerPrefs.SetInt(SavedKeys.VehicleID, 2);
        // The key ends in the vehicle ID, so "_v0_2" counts for vehicle 2 and "_v0_1" does not.
        foreach (var word in owned) PlayerPrefs.SetInt(word + "_v0_2", 3);
        PlayerPrefs.SetInt("TeloletV3_v0_1", 3); // another vehicle's key
        var groups = new GameObject[6];
        var go = new GameObject("Basuri");
        // Kept inactive until the six fields are set, so that activation finds them filled.
        go.SetActive(false);
        var panel = go.AddComponent<BasuriControl>();
        for (int i = 0; i < 6; i++) groups[i] = new GameObject("G" + i);
        (panel.Sirene, panel.TeloletV3, panel.TeloletV4, panel.TeloletViral1, panel.TeloletViral2, panel.TeloletViral3) =
            (groups[0], groups[1], groups[2], groups[3], groups[4], groups[5]);
        go.SetActive(true);
        for (int i = 0; i < 6; i++) Assert.Equal(shown[i], groups[i].activeSelf);
    }
}
