/*
 * Tests the vehicle's lamps, doors and strobes and the HUD's signal icons, mostly by the colours
 * that reach materials and images. Rig owns the engine and a key source and turns seconds into
 * fixed frames, and Bus builds a vehicle with one renderer per lamp. Blinking is sampled in the
 * middle of a phase, so that a frame of delay at a switch does not decide the result. Remote calls
 * are replayed by reflection on a second vehicle, which must end in the same state and glow as the
 * first.
 */
using System.Reflection;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Platform.Multiplayer;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class LampsTests
{
    /// <summary>
    /// Chosen so that the blink times are whole frames: 0.35 s is 14, 0.2 s is 8 and half a signal
    /// phase is 7.
    /// </summary>
    const float Dt = 0.025f;

    // Feeds the keys of the next frame, then nothing.
    sealed class Keys : InputSource
    {
        /// <summary>
        /// Keys last for one poll only; a test that holds a key must add it again before each
        /// frame.
        /// </summary>
        public readonly List<KeyCode> Next = new();
        public override void Poll() { foreach (var k in Next) VirtualInput.FeedKey(k); Next.Clear(); }
    }

    sealed class Rig : IDisposable
    {
        public readonly TestEngine Engine = new();
        public readonly Keys Keys = new();
        /// <summary>
        /// Adds the key source after the engine field has been initialised, then loads an empty
        /// scene for the test's objects.
        /// </summary>
        public Rig()
        {
            VirtualInput.AddSource(Keys);
            SceneManager.Register("LampTest", _ => { });
            SceneManager.LoadSceneNow("LampTest");
        }
        /// <summary>
        /// Queues the key and runs the one frame that consumes it, so the press is over on return.
        /// </summary>
        public void Press(KeyCode k) { Keys.Next.Add(k); Engine.Frames(1, Dt); }
        /// <summary>
        /// Rounds to the nearest frame, because a float division such as 0.35 / 0.025 can land just
        /// under 14 and a plain cast would drop a frame.
        /// </summary>
        public void Seconds(float s) => Engine.Frames((int)MathF.Round(s / Dt), Dt);
        /// <summary>
        /// The source is removed while the engine still exists, and so does not feed keys to the
        /// next test.
        /// </summary>
        public void Dispose() { VirtualInput.RemoveSource(Keys); Engine.Dispose(); }
    }

    static readonly string[] LampNames =
        { "HeadLamp_L", "RearLamp_L", "BrakeLamp_L", "ReverseLamp_L", "TurnSignalLeft_F", "TurnSignalRight_F" };

    /// <summary>
    /// The lamp children are added before VehicleLamp so it can find them by name. Without
    /// VehicleInput the vehicle ignores the keyboard, as a remote copy should.
    /// </summary>
    static VehicleLamp Bus(string name = "Bus", bool withInput = true)
    {
        var bus = new GameObject(name);
        foreach (var n in LampNames)
        {
            var go = new GameObject(n);
            go.transform.SetParent(bus.transform, false);
            // Each lamp gets its own material, so lighting one cannot show up on another.
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit);
        }
        if (withInput) bus.AddComponent<VehicleInput>();
        return bus.AddComponent<VehicleLamp>();
    }

    /// <summary>
    /// Reads the renderer's current material, which is where the lamp's glow ends up, rather than a
    /// flag on VehicleLamp.
    /// </summary>
    static Color Emission(VehicleLamp lamp, string child) =>
        lamp.transform.Find(child)!.GetComponent<MeshRenderer>()!.material!.GetColor("_EmissionColor");

    /// <summary>
    /// The threshold sits just above dark, so a faint remainder of a fading lamp does not count as
    /// lit.
    /// </summary>
    static bool Lit(VehicleLamp lamp, string child) => Emission(lamp, child).r > 0.1f;

    [Fact]
    public void Signal_and_hazard_blink_at_035_s_per_phase_starting_lit()
    {
        using var rig = new Rig();
        var lamp = Bus();
        rig.Engine.Frames(2, Dt);
        lamp.TombolSignalLeft();
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // Samples fall at 0.175, 0.525, 0.875 and 1.225 s, the middle of phases 0 to 3; even
            // phases are lit and odd ones dark.
            rig.Seconds(0.175f); seen.Add(Lit(lamp, "TurnSignalLeft_F"));
            rig.Seconds(0.175f);
        }
        Assert.Equal(new[] { true, false, true, false }, seen);
        Assert.False(Lit(lamp, "TurnSignalRight_F"));

        // Hazard restarts the blinking with both sides lit, whatever phase the left signal had
        // reached.
        lamp.TombolHazard();
        rig.Seconds(0.175f);
        Assert.True(Lit(lamp, "TurnSignalLeft_F") && Lit(lamp, "TurnSignalRight_F"));
        Assert.Equal(VehicleLamp.signalMeshInt, Emission(lamp, "TurnSignalRight_F").r, 3);
        // Now 0.525 s into the hazard, which is the middle of its first dark phase.
        rig.Seconds(0.35f);
        Assert.False(Lit(lamp, "TurnSignalLeft_F") || Lit(lamp, "TurnSignalRight_F"));
    }

    // Buttons pressed in order; expected (isKiri, isKanan, isHazard) after them.
    [Theory]
    [InlineData("L", true, false, false)]
    [InlineData("LR", false, true, false)]
    [InlineData("LRR", false, false, false)]
    [InlineData("LH", false, false, true)]
    [InlineData("HL", true, false, false)]
    [InlineData("HH", false, false, false)]
    [InlineData("RHR", false, true, false)]
    public void Hazard_and_signals_form_one_three_way_state(string presses, bool kiri, bool kanan, bool hazard)
    {
        using var rig = new Rig();
        var lamp = Bus();
        rig.Engine.Frames(2, Dt);
        foreach (char c in presses)
        {
            if (c == 'L') lamp.TombolSignalLeft(); else if (c == 'R') lamp.TombolSignalRight(); else lamp.TombolHazard();
            // A tenth of a second is well inside the first 0.35 s lit phase, so a side that is on
            // can be told from one that is off. For "LRR", R replaces L and the second R clears
            // it, leaving both sides dark.
            rig.Seconds(0.1f);
        }
        Assert.Equal((kiri, kanan, hazard), (lamp.isKiri, lamp.isKanan, lamp.isHazard));
        // A side that is not blinking is dark at once.
        Assert.Equal(kiri || hazard, Lit(lamp, "TurnSignalLeft_F"));
        Assert.Equal(kanan || hazard, Lit(lamp, "TurnSignalRight_F"));
    }

    // Keys held (or pressed) and the emission each lamp settles at, as a multiple of its base colour's red.
    [Theory]
    [InlineData("L", 1.3f, 0.0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("LF", 5f, 0f, 0f)]
    [InlineData("B", 0f, 2f, 0f)]
    [InlineData("LB", 1.3f, 2f, 0f)]
    public void Lamp_keys_reach_the_renderers_emission(string keys, float head, float brake, float reverse)
    {
        using var rig = new Rig();
        var lamp = Bus();
        rig.Engine.Frames(2, Dt);
        foreach (char c in keys)
        {
            var k = c switch { 'L' => KeyCode.L, 'F' => KeyCode.F, _ => KeyCode.B };
            // L is a toggle and is pressed once here. F and B act only while held, so they are fed
            // again on each frame of the loop below.
            if (k == KeyCode.L) rig.Press(k);
        }
        // Eighty frames are 2 s, long enough for the gradual fade to reach its target to two
        // decimals.
        for (int i = 0; i < 80; i++)
        {
            if (keys.Contains('F')) rig.Keys.Next.Add(KeyCode.F);
            if (keys.Contains('B')) rig.Keys.Next.Add(KeyCode.B);
            rig.Engine.Frames(1, Dt);
        }
        // Dividing by the base colour's red (1, 0.8 and 0.7) leaves the bare multiplier: 1.3 for
        // headlamps, 5 with high beam, 2 for braking.
        Assert.Equal(head, Emission(lamp, "HeadLamp_L").r / 1f, 2);
        Assert.Equal(brake, Emission(lamp, "BrakeLamp_L").r / 0.8f, 2);
        Assert.Equal(reverse, Emission(lamp, "ReverseLamp_L").r / 0.7f, 2);
        // Tail lamps sit in both lists: braking gives 2 times the tail colour, lamps alone their full tail glow.
        float tail = brake > 0f ? 2f : keys.Contains('L') ? 1.4f : 0f;
        Assert.Equal(tail, Emission(lamp, "RearLamp_L").r / 0.6f, 2);

        // Releasing the keys turns the brake and high beam off.
        rig.Seconds(0.1f);
        // No key is fed during these four frames, so the held states must fall back by themselves.
        Assert.False(lamp.isBraking || lamp.isHighBeam);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void Lamps_light_alike_at_any_frame_rate(int fps)
    {
        using var e = new TestEngine();
        SceneManager.Register("LampTest", _ => { });
        SceneManager.LoadSceneNow("LampTest");
        var lamp = Bus();
        float dt = 1f / fps;
        e.Frames(2, dt);
        lamp.TombolLampu();
        // The integer division gives 1, 3, 6 and 12 frames, each 0.1 s in total. The fade must
        // then have covered about 63% of its way, so the headlamp reads about 0.82 and the tail
        // lamp about 0.53.
        e.Frames(fps / 10, dt);
        // A tenth of a second in: the same share of the way at every rate (1 - e^-1 of the target).
        float share = 1f - MathF.Exp(-1f);
        Assert.Equal(share * 1.3f, Emission(lamp, "HeadLamp_L").r, 2);
        Assert.Equal(share * 1.4f * 0.6f, Emission(lamp, "RearLamp_L").r, 2);
        // After another second the remaining gap is far below the two decimals compared. The brake
        // lamp has its own target and must stay dark although it fades by the same rule.
        e.Frames(fps, dt);
        Assert.Equal(1.4f * 0.6f, Emission(lamp, "RearLamp_L").r, 2);
        Assert.Equal(0f, Emission(lamp, "BrakeLamp_L").r, 2);
    }

    [Fact]
    public void Keys_are_ignored_without_an_enabled_vehicle_input()
    {
        using var rig = new Rig();
        // The keys still reach the input system; only the missing VehicleInput keeps the lamp from
        // acting on them.
        var lamp = Bus(withInput: false);
        rig.Engine.Frames(2, Dt);
        rig.Press(KeyCode.L);
        rig.Press(KeyCode.Q);
        Assert.False(lamp.isLampOn || lamp.isKiri);
    }

    /// <summary>
    /// The remote methods are not public, so they are looked up by name. A renamed method gives
    /// null here and fails the test.
    /// </summary>
    static void Invoke(VehicleLamp lamp, string method, params object[] args) =>
        typeof(VehicleLamp).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(lamp, args);

    // The owner's button presses, and the remote calls the other copies receive for them (offline the
    // owner toggles directly; the copy replays the calls in order, as a late joiner gets the buffer).
    [Theory]
    [InlineData("lamp,left,hazard,brake+,reverse+,high+")]
    [InlineData("lamp,lamp,right,left,brake+,brake-")]
    [InlineData("hazard,right,hazard,high+,high-,reverse+")]
    public void Remote_calls_replay_to_the_same_state(string script)
    {
        using var rig = new Rig();
        var owner = Bus("Owner");
        var copy = Bus("Copy", withInput: false);
        rig.Engine.Frames(2, Dt);
        foreach (var step in script.Split(','))
        {
            // No frame runs between the two calls of a step or between steps, so both vehicles
            // start their fades and blinks on the same frame.
            switch (step)
            {
                case "lamp": owner.TombolLampu(); Invoke(copy, "RPC_Lampu"); break;
                case "left": owner.TombolSignalLeft(); Invoke(copy, "RPC_SignalLeft"); break;
                case "right": owner.TombolSignalRight(); Invoke(copy, "RPC_SignalRight"); break;
                case "hazard": owner.TombolHazard(); Invoke(copy, "RPC_Hazard"); break;
                case "brake+": owner.TombolRem(); Invoke(copy, "RPC_SetBrake", true); break;
                case "brake-": owner.TombolRemOff(); Invoke(copy, "RPC_SetBrake", false); break;
                case "reverse+": owner.TombolMundur(); Invoke(copy, "RPC_SetReverse", true); break;
                case "high+": owner.SetHighBeam(true); Invoke(copy, "RPC_HighBeam", true); break;
                case "high-": owner.SetHighBeam(false); Invoke(copy, "RPC_HighBeam", false); break;
            }
        }
        rig.Seconds(1f);
        // The tuple is boxed but still compares by value, so one assertion covers all seven flags.
        static object State(VehicleLamp l) => (l.isLampOn, l.isBraking, l.isKiri, l.isKanan, l.isHazard, l.isReversing, l.isHighBeam);
        Assert.Equal(State(owner), State(copy));
        // The colours are compared exactly, without tolerance, which holds only because both
        // copies ran through the same frames.
        foreach (var n in LampNames) Assert.Equal(Emission(owner, n), Emission(copy, n));
        // Every receiving method is reachable by name through the network view.
        foreach (var m in new[] { "RPC_Bel", "RPC_Lampu", "RPC_HighBeam", "RPC_SetBrake", "RPC_SetReverse", "RPC_SignalLeft", "RPC_SignalRight", "RPC_Hazard" })
            Assert.NotNull(typeof(VehicleLamp).GetMethod(m, BindingFlags.Instance | BindingFlags.NonPublic)!.GetCustomAttribute<RemoteCallAttribute>());
    }

    [Fact]
    public void Door_keys_open_and_close_their_doors()
    {
        using var rig = new Rig();
        var bus = new GameObject("Bus") { tag = "Player" };
        foreach (var n in new[] { "Pintu_Kiri", "Pintu_Kanan", "Pintu_Mesin", "Pintu_Bagasi" })
            new GameObject(n).transform.SetParent(bus.transform, false);
        // Generate runs after the four door children exist, since it has to find them on the bus.
        bus.AddComponent<VehicleDoors>().Generate();
        var doors = new GameObject("Doors").AddComponent<DoorController>();
        rig.Engine.Frames(2, Dt);
        // The angle away from the closed pose, without a sign, so a door may swing either way.
        float Angle(string n) => Quaternion.Angle(Quaternion.identity, bus.transform.Find(n)!.localRotation);

        rig.Press(KeyCode.Alpha1);
        rig.Press(KeyCode.Alpha3);
        rig.Seconds(5f);
        // Zero decimals rounds to whole degrees, which allows for a door that eases towards its
        // end angle. Key 1 moves the left door and key 3 the engine door; the right one must not
        // stir.
        Assert.Equal(75f, Angle("Pintu_Kiri"), 0);
        Assert.Equal(75f, Angle("Pintu_Mesin"), 0);
        Assert.Equal(0f, Angle("Pintu_Kanan"), 1);
        // The luggage door is opened by its HUD button and stops at 60 degrees, not 75.
        doors.BukaPintuBawah();
        rig.Seconds(5f);
        Assert.Equal(60f, Angle("Pintu_Bagasi"), 0);

        // A second press closes the door again, and the engine door must keep its own state.
        rig.Press(KeyCode.Alpha1);
        rig.Seconds(5f);
        Assert.Equal(0f, Angle("Pintu_Kiri"), 0);
        Assert.Equal(75f, Angle("Pintu_Mesin"), 0);
    }

    /// <summary>
    /// The frame is time times fps, rounded down and wrapped at the count: 1.23 * 20 = 24.6 gives
    /// 24, and 24 mod 8 is 0; 0.35 * 10 = 3.5 gives 3.
    /// </summary>
    [Theory]
    [InlineData(1.23f, 20f, 8, 0)]
    [InlineData(0.06f, 20f, 8, 1)]
    [InlineData(0.41f, 20f, 8, 0)]
    [InlineData(0.35f, 10f, 6, 3)]
    public void Flip_book_frame_follows_engine_time(float time, float fps, int count, int frame) =>
        Assert.Equal(frame, StroboFlipBook.FrameIndex(time, fps, count));

    [Fact]
    public void Strobe_colours_change_every_02_s_and_police_strobes_start_red()
    {
        using var rig = new Rig();
        // Registered before the roof strobe is made, as Frame00 to Frame07, so that all eight are
        // there to load.
        for (int i = 0; i < 8; i++) Resources.RegisterValue($"Strobo/StroboAtas/Frame{i:00}", new Texture2D(2, 2) { name = "f" + i });
        // Both police strobes use this one material, so they must agree on its colour instead of
        // flipping it back and forth.
        var shared = new Material(Shader.Lit);
        StroboFlipBook Make<T>(string n, Material m) where T : StroboFlipBook, new()
        {
            var go = new GameObject(n);
            go.AddComponent<MeshRenderer>().sharedMaterial = m;
            return go.AddComponent<T>();
        }
        var roof = Make<StroboAtas>("Roof", new Material(Shader.Lit));
        var police1 = Make<StroboPolisi>("P1", shared);
        var police2 = Make<StroboPolisi>("P2", shared);
        rig.Engine.Frames(1, Dt);
        Assert.Equal(StroboFlipBook.PoliceRed, shared.color);
        Assert.Equal(8, roof.loadedTextures.Count);

        var roofColours = new List<Color>();
        var policeColours = new List<Color>();
        // Half a colour step of offset puts the samples below in the middle of the 0.2 s
        // intervals. The first falls in the second interval, which is why the police list starts
        // with blue after a red start.
        rig.Seconds(0.1f);
        for (int i = 0; i < 4; i++)
        {
            rig.Seconds(0.2f);
            roofColours.Add(roof.material!.color);
            policeColours.Add(shared.color);
        }
        Assert.Equal(4, roofColours.Distinct().Count());
        Assert.Equal(new[] { StroboFlipBook.PoliceBlue, StroboFlipBook.PoliceRed, StroboFlipBook.PoliceBlue, StroboFlipBook.PoliceRed }, policeColours);
        // Each strobe must keep the shared material itself; a private copy would let the two drift
        // apart.
        Assert.Same(shared, police1.material);
        Assert.Same(shared, police2.material);
        // The expected frame is worked out from engine time, so the texture does not depend on how
        // many frames were run.
        Assert.Same(roof.loadedTextures[StroboFlipBook.FrameIndex(Time.time, 20f, 8)], roof.material!.mainTexture);
    }

    [Fact]
    public void Hud_signal_icon_blinks_at_02_s_and_ends_on_its_original_colour()
    {
        using var rig = new Rig();
        var grey = new Color(0.3f, 0.3f, 0.3f, 1f);
        Image Icon(string n) { var img = new GameObject(n).AddComponent<Image>(); img.color = grey; return img; }
        var panel = new GameObject("Panel").AddComponent<LampController>();
        panel.IndRetingKiri = Icon("Left");
        panel.IndRetingKanan = Icon("Right");
        rig.Engine.Frames(1, Dt);
        panel.TombolLampuKiri();
        var seen = new List<bool>();
        // Each pass spans one 0.2 s phase and looks at its middle, at 0.1, 0.3, 0.5 and 0.7 s, so
        // yellow and original colour alternate.
        for (int i = 0; i < 4; i++) { rig.Seconds(0.1f); seen.Add(panel.IndRetingKiri.color == panel.yellowColor); rig.Seconds(0.1f); }
        Assert.Equal(new[] { true, false, true, false }, seen);

        panel.TombolLampuKanan();
        // Longer than a full 0.4 s on and off cycle, so the left icon's blinking has ended and put
        // grey back.
        rig.Seconds(0.5f);
        Assert.False(panel.isKiri);
        Assert.Equal(grey, panel.IndRetingKiri.color);
        Assert.True(panel.isKanan);
    }

    [Fact]
    public void Signal_keys_make_the_hud_panel_icons_blink_and_stop()
    {
        using var rig = new Rig();
        var lamp = Bus();
        // The panel gets no direct reference to the lamp; the tag lets it find the player's
        // vehicle in the frames run below.
        lamp.gameObject.tag = Trayek.Game.Common.Tags.Player;
        var grey = new Color(0.3f, 0.3f, 0.3f, 1f);
        Image Icon(string n) { var img = new GameObject(n).AddComponent<Image>(); img.color = grey; return img; }
        var panel = new GameObject("Panel").AddComponent<LampController>();
        panel.IndRetingKiri = Icon("Left");
        panel.IndRetingKanan = Icon("Right");
        rig.Engine.Frames(2, Dt);
        Assert.Same(lamp, panel.vehicleLamp);

        // Watches each icon frame by frame over 0.8 s: "blink" when it was both yellow and not, "dark" when never yellow.
        (string left, string right) Watch()
        {
            bool lOn = false, lOff = false, rOn = false, rOff = false;
            // 32 frames are 0.8 s, two full blink cycles, so a blinking icon is sure to be seen in
            // both colours.
            for (int i = 0; i < 32; i++)
            {
                rig.Engine.Frames(1, Dt);
                if (panel.IndRetingKiri!.color == panel.yellowColor) lOn = true; else lOff = true;
                if (panel.IndRetingKanan!.color == panel.yellowColor) rOn = true; else rOff = true;
            }
            static string Kind(bool on, bool off) => on && off ? "blink" : on ? "steady" : "dark";
            return (Kind(lOn, lOff), Kind(rOn, rOff));
        }
        const string blink = "blink", dark = "dark";

        rig.Press(KeyCode.Q);
        Assert.True(panel.isKiri);
        Assert.Equal((blink, dark), Watch());

        // The old side's routine finishes its cycle; two steps later the phases line up again.
        rig.Press(KeyCode.E);
        Assert.Equal((false, true), (panel.isKiri, panel.isKanan));
        // Waits one full cycle first, because a single leftover yellow frame on the old side would
        // make Watch report it as blinking.
        rig.Seconds(0.4f);
        Assert.Equal((dark, blink), Watch());

        rig.Press(KeyCode.Z);
        Assert.True(panel.isHazard);
        rig.Seconds(0.4f);
        Assert.Equal((blink, blink), Watch());

        rig.Press(KeyCode.Z);
        // Turning the hazard off clears the flags, but the icons need the rest of their cycle
        // before grey is back.
        rig.Seconds(0.5f);
        Assert.False(panel.isHazard || panel.isKiri || panel.isKanan);
        Assert.Equal((grey, grey), (panel.IndRetingKiri!.color, panel.IndRetingKanan!.color));
    }
}
