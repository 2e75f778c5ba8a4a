/*
 * Drives the settings popup in headless Menu runs and checks label contrast, the far clip, the
 * sound levels and the tier overlays. Each test queues its steps on a MenuSession, counted from
 * the frame when the garage takes clicks, then runs them and asserts on the values they copied
 * out. Saved settings live in the session's data folder, which the sound test reuses for a second
 * start. The audio mixer is shared by both of those runs, so that test sets its levels back to 0
 * in between.
 */
using Trayek.Content.Shell;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Settings;
using Xunit;

namespace Trayek.Tests;

/// <summary>The settings popup of the menu as the player meets it: readable tabs, the far clip, the sound tab.</summary>
public class MenuSettingsTests
{
    const int R = MenuSession.Ready;

    // WCAG contrast ratio of two colours (1 = none, 21 = black on white).
    static float Contrast(Color a, Color b)
    {
        // Relative luminance: each channel is made linear first, then weighted. The weights add up
        // to 1, so black gives 0 and white gives 1.
        static float L(Color c)
        {
            static float Ch(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Ch(c.r) + 0.7152f * Ch(c.g) + 0.0722f * Ch(c.b);
        }
        // The brighter colour always goes on top, so the order of the arguments doesn't matter and
        // the ratio is at least 1.
        float la = L(a), lb = L(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Compares each button's image colour with its label's and returns the lowest ratio, so one
    /// unreadable label is enough to fail. The lookup throws if a named button isn't active under
    /// the popup.
    /// </summary>
    static float WorstLabel(params string[] buttons) => buttons.Select(n => MenuSession.Find(n, "Popup"))
        .Min(b => Contrast(b.GetComponent<Image>()!.color, b.GetComponentInChildren<Text>()!.color));

    [Fact]
    public void Every_tab_and_steering_choice_reads_clearly_whichever_is_selected()
    {
        using var s = new MenuSession();
        var worst = new Dictionary<string, float>();
        string[] tabs = { "Tab Graphics", "Tab Controls", "Tab Sound" };
        s.At(R, () => MenuSession.Press("Settings Button"));
        for (int i = 0; i < tabs.Length; i++)
        {
            // The steps run long after this loop has ended, so each needs its own copy of the
            // name; capturing i would leave them all reading index 3. The frame numbers are worked
            // out at once: the tabs are pressed at 770, 780 and 790, and measured five frames
            // after each press.
            string tab = tabs[i];
            s.At(R + 10 + i * 10, () => MenuSession.Press(tab, "Popup"));
            s.At(R + 15 + i * 10, () => worst[tab] = WorstLabel(tabs));
        }
        foreach (var (choice, at) in new[] { ("Arrow", R + 50), ("Tilt", R + 60) })
        {
            s.At(at - 10 + 5, () => { MenuSession.Press("Tab Controls", "Popup"); MenuSession.Press(choice, "Popup"); });
            s.At(at + 8, () => worst[choice] = WorstLabel("Steer", "Arrow", "Tilt"));
        }
        Assert.Equal(0, s.Run(R + 75));
        // Three tabs and two steering choices make five entries. Without this count, Assert.All
        // would pass on an empty dictionary.
        Assert.Equal(5, worst.Count);
        Assert.All(worst, w => Assert.True(w.Value >= 3f, $"{w.Key}: contrast {w.Value:0.0}"));
    }

    [Theory]
    [InlineData(null, 1500f)]
    [InlineData(800f, 800f)]
    public void Saving_the_graphics_tab_keeps_the_far_clip_the_player_drives_with(float? stored, float expected)
    {
        using var s = new MenuSession();
        float shown = 0f;
        s.At(R, () =>
        {
            // The value has to be stored before the popup opens, so that the slider can pick it
            // up. In the null case the key stays unwritten and the slider is expected to show
            // 1500.
            if (stored.HasValue) PlayerPrefs.SetFloat(SavedKeys.FarClip, stored.Value);
            MenuSession.Press("Settings Button");
        });
        s.At(R + 20, () =>
        {
            shown = EngineObject.FindObjectOfType<CameraSetting>()!.farClipSlider!.value;
            MenuSession.Press("Save", "Graphics");
        });
        Assert.Equal(0, s.Run(R + 25));
        Assert.Equal(expected, shown);
        // Reading with a default of 0 proves that Save wrote the key, even in the case that
        // started with nothing stored.
        Assert.Equal(expected, PlayerPrefs.GetFloat(SavedKeys.FarClip, 0f));
    }

    [Fact]
    public void Sound_sliders_and_mute_act_at_once_and_the_saved_values_hold_at_the_next_start()
    {
        var mixer = GameAudio.Mixer;
        float Db(string p) { mixer.GetFloat(p, out float db); return db; }
        var seen = new Dictionary<string, float>();
        using var first = new MenuSession();
        first.At(R, () => { MenuSession.Press("Settings Button"); MenuSession.Press("Tab Sound", "Popup"); });
        first.At(R + 20, () =>
        {
            var audio = EngineObject.FindObjectOfType<AudioSettingsMenu>()!;
            audio.fxsVolumeSlider!.value = 0.5f;
            audio.musicVolumeSlider!.value = 0.1f;
            // The mute toggle gets a real pointer click, which takes two polls, so the levels are
            // read five frames later.
            first.Click(audio.muteToggle!.rectTransform.screenCenter);
        });
        first.At(R + 25, () =>
        {
            seen["fx"] = Db("fxVolume");
            seen["music"] = Db("musicVolume");
            seen["muted"] = Db("mainVolume");
            EngineObject.FindObjectOfType<AudioSettingsMenu>()!.mainVolumeSlider!.value = 0.5f;
            // Read in the same step as the slider change, which shows that moving the slider while
            // muted doesn't lift the mute.
            seen["muted after slider"] = Db("mainVolume");
            MenuSession.Press("Save", "Sound");
        });
        Assert.Equal(0, first.Run(R + 30));
        // A slider value v becomes 20 * log10(v) decibels: 0.5 gives about -6.02 and 0.1 gives
        // -20. Mute holds the main level at -80 instead.
        Assert.Equal(-6.02f, seen["fx"], 0.01f);
        Assert.Equal(-20f, seen["music"], 0.01f);
        Assert.Equal(-80f, seen["muted"]);
        Assert.Equal(-80f, seen["muted after slider"]);

        // The next start applies the saved values as the menu opens, before the sound tab is ever shown.
        foreach (var p in new[] { "mainVolume", "fxVolume", "musicVolume" }) mixer.SetFloat(p, 0f);
        // The same folder makes this a later start of the same player. Both sessions delete it
        // when disposed; the second delete finds it gone, and Dispose swallows that IOException.
        using var second = new MenuSession(first.DataDir);
        bool? toggleOn = null;
        second.At(5, () => { seen["next main"] = Db("mainVolume"); seen["next fx"] = Db("fxVolume"); seen["next music"] = Db("musicVolume"); });
        second.At(R, () => { MenuSession.Press("Settings Button"); MenuSession.Press("Tab Sound", "Popup"); });
        second.At(R + 25, () =>
        {
            var audio = EngineObject.FindObjectOfType<AudioSettingsMenu>()!;
            toggleOn = audio.muteToggle!.isOn;
            second.Click(audio.muteToggle.rectTransform.screenCenter);
        });
        second.At(R + 30, () => seen["unmuted"] = Db("mainVolume"));
        Assert.Equal(0, second.Run(R + 35));
        Assert.Equal(-80f, seen["next main"]);
        Assert.Equal(-6.02f, seen["next fx"], 0.01f);
        Assert.Equal(-20f, seen["next music"], 0.01f);
        Assert.True(toggleOn);
        // The main slider was moved to 0.5 while muted, so this level shows that its value was
        // saved alongside the mute and returns when the mute is lifted.
        Assert.Equal(-6.02f, seen["unmuted"], 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tier_overlays_and_the_engine_readout_show_where_they_belong(bool developer)
    {
        using var s = new MenuSession();
        var seen = new Dictionary<string, bool>();
        // An object that isn't found and one that is inactive both count as false.
        static bool Active(string name) => GameObject.Find(name)?.activeInHierarchy == true;
        s.At(R, () =>
        {
            seen["device overlay"] = Active("Device Tier Overlay");
            seen["readout"] = Active("Debug Text") && GameObject.Find("Debug Text")!.GetComponent<Text>()!.text.StartsWith("Engine Settings\n", StringComparison.Ordinal);
            seen["clear save"] = Active("Clear Save");
            seen["graphics overlay before"] = Active("Graphics Tier Overlay");
            MenuSession.Press("Settings Button");
        });
        s.At(R + 20, () =>
        {
            seen["graphics overlay"] = Active("Graphics Tier Overlay")
                && GameObject.Find("Graphics Tier Overlay")!.GetComponentInChildren<Text>()!.text.StartsWith("MODE : ", StringComparison.Ordinal);
            MenuSession.Press("Close", "Popup");
        });
        s.At(R + 50, () => seen["graphics overlay after"] = Active("Graphics Tier Overlay"));
        // Only the command-line option differs between the two cases. The graphics overlay is
        // expected to follow the popup in both of them.
        Assert.Equal(0, developer ? s.Run(R + 55, "--set", "DebugMenu=1") : s.Run(R + 55));
        Assert.Equal(developer, seen["device overlay"]);
        Assert.Equal(developer, seen["readout"]);
        Assert.Equal(developer, seen["clear save"]);
        Assert.False(seen["graphics overlay before"]);
        Assert.True(seen["graphics overlay"]);
        Assert.False(seen["graphics overlay after"]);
        Assert.Empty(s.Problems());
    }
}
