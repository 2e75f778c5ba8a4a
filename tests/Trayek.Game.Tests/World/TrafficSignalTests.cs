/*
 * Checks the timing of three kinds of lamp: a controller that passes green from head to head, a
 * crossroads whose green road is worked out from the time alone, and a lamp group that follows a
 * static night flag. Controller and lamp group are run with small fixed frames and read through
 * the active state of their objects; the crossroads needs no engine.
 */
using Trayek.Game.Common;
using Trayek.Game.World.Signals;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.World;

/// <summary>Signal timing, the fixed four-way crossroads and the night lamp group.</summary>
public class TrafficSignalTests
{
    sealed class Head
    {
        public readonly GameObject Red = new("Red"), Yellow = new("Yellow"), Green = new("Green");
        public readonly Trayek.Engine.Physics.BoxCollider Blocker = new GameObject("Blocker").AddComponent<Trayek.Engine.Physics.BoxCollider>();
        public TrafficLightGroup Group => new() { red = Red, yellow = Yellow, green = Green, trafficBlocker = Blocker };
        /// <summary>
        /// Lists what is on in a fixed order: R, Y, G, then b for an enabled blocker. "Yb" is
        /// yellow with the road blocked, and a plain "G" means that traffic may pass.
        /// </summary>
        public string State => (Red.activeSelf ? "R" : "") + (Yellow.activeSelf ? "Y" : "") + (Green.activeSelf ? "G" : "") + (Blocker.enabled ? "b" : "");
    }

    /// <summary>
    /// Adds the heads before any frame runs, because a controller that starts with an empty list
    /// stays idle. An empty scene is loaded first to hold the objects.
    /// </summary>
    static (TrafficLightController c, Head[] heads) Signal(int count)
    {
        SceneManager.Register("SignalTest", _ => { });
        SceneManager.LoadSceneNow("SignalTest");
        var c = new GameObject("Signal").AddComponent<TrafficLightController>();
        var heads = new Head[count];
        for (int i = 0; i < count; i++) { heads[i] = new Head(); c.lights.Add(heads[i].Group); }
        return (c, heads);
    }

    [Fact]
    public void Heads_take_turns_green_10_s_yellow_3_s_then_1_s_all_red()
    {
        using var e = new TestEngine();
        var (c, h) = Signal(2);
        const float dt = 0.05f;
        e.Frames(1, dt);
        // (time after start, head 0, head 1)
        var expect = new (float t, string a, string b)[]
        {
            (0.5f, "G", "Rb"), (9.9f, "G", "Rb"), (10.1f, "Yb", "Rb"), (12.9f, "Yb", "Rb"),
            (13.1f, "Rb", "Rb"), (13.9f, "Rb", "Rb"), (14.1f, "Rb", "G"), (24.1f, "Rb", "Yb"), (28.1f, "G", "Rb"),
        };
        float t = dt;
        foreach (var (at, a, b) in expect)
        {
            // The small margin keeps rounding in the summed time from adding a frame.
            while (t < at - 1e-4f) { e.Frames(1, dt); t += dt; }
            Assert.True(a == h[0].State && b == h[1].State, $"at {at} s: {h[0].State} {h[1].State}, wanted {a} {b}");
        }
    }

    [Fact]
    public void A_single_head_gets_green_again_after_all_red()
    {
        using var e = new TestEngine();
        var (c, h) = Signal(1);
        e.Frames(1, 0.1f);
        e.Frames(144, 0.1f);   // 14.5 s: 10 green, 3 yellow, 1 all red, then green again
        Assert.Equal(TrafficLightController.LightPhase.Green, c.phase);
        Assert.Equal(0, c.currentIndex);
        Assert.Equal("G", h[0].State);
    }

    [Fact]
    public void A_signal_without_heads_warns_and_stays_idle()
    {
        using var e = new TestEngine();
        using var log = Debug.Capture();
        var (c, _) = Signal(0);
        // Fifteen seconds would be more than a whole turn, yet the timer must still read 0.
        e.Frames(30, 0.5f);
        Assert.True(log.Contains(LogLevel.Warning, "[TrafficLightController] No lights configured!"));
        Assert.Equal(0f, c.timer);
    }

    /// <summary>
    /// Roads are numbered 1 to 4, and 0 means all red. Each takes 13 s: road 1 from 0 to 10, road 2
    /// from 13, road 3 from 26, road 4 from 39. A start belongs to its green and an end does not,
    /// so 13 gives 2 and 10 gives 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 1)]
    [InlineData(10f, 0)]
    [InlineData(13f, 2)]
    [InlineData(25f, 0)]
    [InlineData(30f, 3)]
    [InlineData(38f, 0)]
    [InlineData(48.9f, 4)]
    public void Crossroads_gives_each_road_10_s_with_3_s_all_red_between(float t, int road)
        => Assert.Equal(road, Perempatan.GreenRoadAt(t));

    [Fact]
    public void Night_lamp_group_follows_the_night_flag_within_2_s()
    {
        using var e = new TestEngine();
        SceneManager.Register("LampTest", _ => { });
        SceneManager.LoadSceneNow("LampTest");
        Trayek.Game.World.DayNight.Nimbrel.Nim_LightTrigger.IS_NIGHT = false;
        try
        {
            var group = new GameObject("Lamps");
            var bulb = new GameObject("Bulb");
            bulb.transform.SetParent(group.transform, false);
            group.AddComponent<SmartTrafficLamp>();
            e.Frames(1, 0.1f);
            Assert.False(bulb.activeSelf);
            Trayek.Game.World.DayNight.Nimbrel.Nim_LightTrigger.IS_NIGHT = true;
            // Covers 2.1 s, just over the allowed delay.
            e.Frames(21, 0.1f);
            Assert.True(bulb.activeSelf);
        }
        finally { Trayek.Game.World.DayNight.Nimbrel.Nim_LightTrigger.IS_NIGHT = false; }
    }
}
