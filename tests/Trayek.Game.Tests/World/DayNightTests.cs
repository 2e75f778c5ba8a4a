/*
 * Checks the time of day and what hangs on it: the sky clock, the night flag, the lamps that swap
 * between a real light and decals, the hour-window bulbs, the simple sun and the clock text. Most
 * tests save the clock settings, call Build to load a scene, run frames and then read the state of
 * lamps or bulbs. The order matters, because the scene takes its clock from the saved settings
 * when it starts. Frames advance time by a sixtieth of a second, and several tests count them to
 * land just before or after a periodic check.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.World.DayNight;
using Trayek.Game.World.DayNight.Nimbrel;
using Trayek.Platform.Sky;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.World;

public class DayNightTests
{
    /// <summary>
    /// Handles to the objects a test needs later. The fields are filled by the scene callback in
    /// Build, so they are usable only once Build has returned.
    /// </summary>
    sealed class Scene
    {
        public SkyClock Sky = null!;
        public DayNightManager DayNight = null!;
        public GameObject Player = null!;
        public List<Nim_LightTrigger> Lamps = new();
        public EnviroLightManager Window = null!;
        public GameObject Bulb = null!;
    }

    // A driving scene's time-of-day part: sky, decal-lamp manager, day/night manager with a player at the
    // origin, one spot-lit lamp per distance along +x, and one hour-window bulb.
    static Scene Build(params float[] lampDistances)
    {
        // The lamps keep static state, such as IS_NIGHT, that would otherwise carry over from the
        // previous test.
        Nim_LightTrigger.ResetShared();
        GameObject projector;
        using (SceneManager.BuildTemplates())
        {
            projector = new GameObject("Projector");
            projector.AddComponent<DecalProjector>();
        }
        var s = new Scene();
        // The callback only runs when LoadSceneNow is called below; registering it creates
        // nothing. The loop and the lone LampPost inside it decide what later counts expect: one
        // lamp per distance, and one bulb.
        SceneManager.Register("DayNightTest", _ =>
        {
            s.Sky = new GameObject("Sky").AddComponent<SkyClock>();
            var nm = new GameObject("NimbrelManager").AddComponent<NimbrelManager>();
            nm.USE_NIMBREL_SYSTEM = true;
            nm.KEEP_ORIGINAL_LIGHTS_FOR_DEVELOPER_PURPOSE = false;
            nm.fakeLightDecalMaterial = new Material(Shader.Lit);
            nm.decalProjectorTemplate = projector;
            s.Player = new GameObject("Player");
            s.DayNight = new GameObject("DayNightManager").AddComponent<DayNightManager>();
            s.DayNight.SetPlayer(s.Player);
            foreach (var d in lampDistances)
            {
                var lightGo = new GameObject("Lamp" + d);
                lightGo.transform.position = new Vector3(d, 0f, 0f);
                var light = lightGo.AddComponent<Light>();
                light.type = LightType.Spot;
                light.intensity = 500f;
                // The trigger is a child of the object with the light, at the same spot, so its
                // distance to the player at the origin equals d.
                var trigger = new GameObject("DecalLight");
                trigger.transform.SetParent(lightGo.transform, false);
                var lamp = trigger.AddComponent<Nim_LightTrigger>();
                lamp.manualDecalSizeXYOverride = new Vector2(10f, 10f);
                lamp.manualDecalSizeZOverride = 14f;
                s.Lamps.Add(lamp);
            }
            s.Window = new GameObject("EnviroLightManager").AddComponent<EnviroLightManager>();
            var agentGo = new GameObject("LampPost");
            s.Bulb = new GameObject("Bulb");
            agentGo.AddComponent<EnviroLightAgent>().targetLightObject = s.Bulb;
        });
        SceneManager.LoadSceneNow("DayNightTest");
        return s;
    }

    /// <summary>
    /// Call this before Build. A cycle of 0 lets the clock run; tests that need a fixed hour pass
    /// 1.
    /// </summary>
    static void SavedClock(int cycle, float start)
    {
        PlayerPrefs.SetInt(SavedKeys.TimeCycleSetting, cycle);
        PlayerPrefs.SetFloat(SavedKeys.StartTimeSetting, start);
    }

    /// <summary>
    /// With a 1 minute day, 300 frames are 5 s, which is two game hours: 21 becomes about 23, hence
    /// the window 22.5..23.5. The value 7 shows that a stopped clock does not depend on the setting
    /// being exactly 1.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    public void TheClockRunsOnlyWhenTheCycleSettingIsZero(int cycle, bool runs)
    {
        using var e = new TestEngine();
        SavedClock(cycle, 21f);
        var s = Build();
        s.Sky.dayLengthMinutes = 1f; // one game hour per 2.5 s
        e.Frames(300, 1f / 60f);
        Assert.Equal(runs, s.Sky.running);
        if (runs) Assert.True(s.Sky.TimeOfDay > 22.5 && s.Sky.TimeOfDay < 23.5, s.Sky.TimeOfDay.ToString());
        else Assert.Equal(21.0, s.Sky.TimeOfDay, 6);
    }

    [Fact]
    public void AWholeNumberStartHourStoredAsAnIntIsHonoured()
    {
        using var e = new TestEngine();
        PlayerPrefs.SetInt(SavedKeys.TimeCycleSetting, 1);
        // Stored with SetInt although the start hour is otherwise saved as a float. A reader that
        // accepts only floats would fall back to some default and miss hour 21.
        PlayerPrefs.SetInt(SavedKeys.StartTimeSetting, 21);
        var s = Build();
        e.Frames(2);
        Assert.Equal(21, s.Sky.Hour);
        Assert.True(Nim_LightTrigger.IS_NIGHT);
    }

    /// <summary>
    /// The clock is driven by hand through Advance and no frames are run, so the steps below are
    /// the only time that passes.
    /// </summary>
    [Fact]
    public void HourEventsFireOncePerHourAndTheDateTurnsAtMidnight()
    {
        using var e = new TestEngine();
        var go = new GameObject("Sky");
        var sky = go.AddComponent<SkyClock>();
        sky.SetTime(22.5);
        sky.Date = new DateTime(2024, 3, 31);
        sky.dayLengthMinutes = 24f; // one game hour per real minute
        var hours = new List<int>();
        sky.HourPassed += hours.Add;
        // 10800 steps of 1/60 s make 180 s, or three game hours: 22.5 runs to about 1.5 and
        // crosses 23, 0 and 1. The date moves on at the 0, here also across the end of a month.
        for (int i = 0; i < 180 * 60; i++) sky.Advance(1f / 60f); // three game hours in small steps
        Assert.Equal(new[] { 23, 0, 1 }, hours);
        Assert.Equal(new DateTime(2024, 4, 1), sky.Date);
        // 120 s are two hours, from about 1.5 to 3.5, so hours 2 and 3 are both due within one
        // call.
        sky.Advance(120f); // one big step across two hours still reports each
        Assert.Equal(new[] { 23, 0, 1, 2, 3 }, hours);
        // A stopped clock ignores Advance: 600 s would be ten more hours, yet the count stays at
        // five.
        sky.running = false;
        sky.Advance(600f);
        Assert.Equal(5, hours.Count);
    }

    /// <summary>
    /// The fraction is dropped before the test for night: 17.9 counts as hour 17 and is still day,
    /// 5.7 counts as hour 5 and is still night. The switches come at exactly 18 and 6.
    /// </summary>
    [Theory]
    [InlineData(12f, false)]
    [InlineData(17.9f, false)]
    [InlineData(18f, true)]
    [InlineData(23.5f, true)]
    [InlineData(0f, true)]
    [InlineData(5.7f, true)]
    [InlineData(6f, false)]
    public void TheNightFlagFollowsTheWholeHour(float hour, bool night)
    {
        using var e = new TestEngine();
        SavedClock(1, hour);
        Build();
        e.Frames(2);
        Assert.Equal(night, Nim_LightTrigger.IS_NIGHT);
    }

    enum Look { Real, Decal, Off }

    /// <summary>
    /// Sums up a lamp as one value. A real light wins over decals. The count is checked first
    /// because TrueForAll is true for an empty list, which would make a lamp without projectors
    /// look like Decal. If just some projectors are enabled, the result is Off.
    /// </summary>
    static Look LookOf(Nim_LightTrigger l)
    {
        bool real = l.light != null && l.light.enabled;
        bool decal = l.myFakeLightDecalProjectors.Count > 0 && l.myFakeLightDecalProjectors.TrueForAll(p => p.enabled);
        return real ? Look.Real : decal ? Look.Decal : Look.Off;
    }

    /// <summary>
    /// In the first case the five nearest are 10, 30, 59, 60 and 250. The first three are under 60
    /// m and burn; 60 itself is not under the limit and shows decals, as does 250. The lamps at
    /// 310, 400 and 1000 fall outside the five and keep their decals, although 310 would be off if
    /// it were among them. Looks are given as text because the Look enum is private and cannot
    /// appear in a public test's signature.
    /// </summary>
    public static IEnumerable<object[]> BudgetCases()
    {
        // Nearest five follow the distance rule (real < 60 m, decal < 300 m, off beyond); the rest show decals.
        yield return new object[] { new[] { 400f, 10f, 59f, 60f, 310f, 30f, 250f, 1000f },
            new[] { "Decal", "Real", "Real", "Decal", "Decal", "Real", "Decal", "Decal" } };
        // All beyond 300 m: the five nearest go off, the other three still show their decals.
        yield return new object[] { new[] { 301f, 302f, 303f, 304f, 305f, 306f, 307f, 308f },
            new[] { "Off", "Off", "Off", "Off", "Off", "Decal", "Decal", "Decal" } };
        // Seven lamps inside 60 m: only five burn a real light.
        yield return new object[] { new[] { 5f, 10f, 15f, 20f, 25f, 30f, 35f },
            new[] { "Real", "Real", "Real", "Real", "Real", "Decal", "Decal" } };
    }

    [Theory]
    [MemberData(nameof(BudgetCases))]
    public void AtNightTheBudgetLightsOnlyTheNearestLamps(float[] distances, string[] looks)
    {
        using var e = new TestEngine();
        SavedClock(1, 21f);
        var s = Build(distances);
        e.Frames(20); // past one 0.2 s budget pass
        for (int i = 0; i < distances.Length; i++)
            Assert.True(looks[i] == LookOf(s.Lamps[i]).ToString(), $"lamp at {distances[i]} m: {LookOf(s.Lamps[i])}, wanted {looks[i]}");
    }

    /// <summary>
    /// The first check runs before any frame, so it sees the lamps as they were built. Twenty
    /// frames, a third of a second, then cover one budget pass, which by day must switch off both
    /// light and decals and bring the intensity to 0.
    /// </summary>
    [Fact]
    public void AtDayEveryLampIsOffAndTheBudgetWaitsForItsInterval()
    {
        using var e = new TestEngine();
        SavedClock(1, 12f);
        var s = Build(10f, 100f);
        Assert.All(s.Lamps, l => Assert.Equal(Look.Decal, LookOf(l))); // the starting look, until the first pass
        e.Frames(20);
        Assert.All(s.Lamps, l => Assert.Equal(Look.Off, LookOf(l)));
        Assert.All(s.Lamps, l => Assert.Equal(0f, l.light!.intensity));
    }

    [Fact]
    public void EachLampBuildsOneProjectorForASpotAndSixForAPoint()
    {
        using var e = new TestEngine();
        SavedClock(1, 12f);
        var s = Build(10f);
        Assert.Single(s.Lamps[0].myFakeLightDecalProjectors);
        // The lamp drives a light on an object named _LightClone, not the one authored on its
        // parent.
        Assert.Equal("_LightClone", s.Lamps[0].light!.gameObject.name);
        var pointGo = new GameObject("Point");
        pointGo.AddComponent<Light>().type = LightType.Point;
        var child = new GameObject("DecalLight");
        child.transform.SetParent(pointGo.transform, false);
        // No frame is run before the count, so adding the component to an active object has to
        // build the projectors at once. The light type must therefore be set on the parent first,
        // as it is here.
        var lamp = child.AddComponent<Nim_LightTrigger>();
        Assert.Equal(6, lamp.myFakeLightDecalProjectors.Count);
        Assert.Equal("_FakeLightDecal_Point_(0.00, -1.00, 0.00)", lamp.myFakeLightDecalProjectors[0].gameObject.name);
    }

    /// <summary>
    /// When the start is later than the end, the window wraps over midnight: for 17 to 5, 4.99 is
    /// inside because it is below the end, and 16.99 is outside because it is neither past the
    /// start nor below the end. With equal hours, as in 9 to 9, the time 3.0 still counts as
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(16.99, 17.0, 5.0, false)]
    [InlineData(17.0, 17.0, 5.0, true)]
    [InlineData(4.99, 17.0, 5.0, true)]
    [InlineData(5.0, 17.0, 5.0, false)]
    [InlineData(12.0, 8.0, 18.0, true)]
    [InlineData(18.0, 8.0, 18.0, false)]
    [InlineData(3.0, 9.0, 9.0, true)]
    public void HourWindowsIncludeTheirStartAndExcludeTheirEnd(double now, double on, double off, bool inside)
        => Assert.Equal(inside, EnviroLightManager.IsWithin(now, on, off));

    /// <summary>
    /// The saved cycle keeps the clock still, so just SetTime moves it across a boundary. Lights
    /// are checked about once a second: 3 + 30 frames are too few for the next check, 40 more pass
    /// it, and 70 frames cover a full interval for switching off again.
    /// </summary>
    [Fact]
    public void HourWindowLightsSwitchWithinASecondOfTheBoundary()
    {
        using var e = new TestEngine();
        SavedClock(1, 16.99f);
        var s = Build();
        e.Frames(3);
        Assert.False(s.Bulb.activeSelf);
        s.Sky.SetTime(17.0);
        e.Frames(30); // half a second: the next check has not come yet
        Assert.False(s.Bulb.activeSelf);
        e.Frames(40);
        Assert.True(s.Bulb.activeSelf);
        s.Sky.SetTime(5.0);
        e.Frames(70);
        Assert.False(s.Bulb.activeSelf);
    }

    [Fact]
    public void AStandaloneLampKeepsItsPoseAndTheMasterSwitchLeavesItsLight()
    {
        using var e = new TestEngine();
        SavedClock(1, 12f);
        var s = Build();
        var parent = new GameObject("Pole");
        parent.transform.position = new Vector3(40f, 0f, 0f);
        GameObject Standalone()
        {
            var go = new GameObject("Head");
            go.transform.SetParent(parent.transform, false);
            go.transform.localPosition = new Vector3(0f, 7f, 2f);
            go.AddComponent<Light>().type = LightType.Spot;
            // Kept inactive until the flags and sizes are set, since activation is when the lamp
            // reads them.
            go.SetActive(false);
            var lamp = go.AddComponent<Nim_LightTrigger>();
            lamp.IS_STANDALONE_LIGHT = true;
            lamp.manualDecalSizeXYOverride = new Vector2(4f, 4f);
            lamp.manualDecalSizeZOverride = 8f;
            go.SetActive(true);
            return go;
        }
        var on = Standalone();
        // Pole at (40, 0, 0) plus the local offset (0, 7, 2): setting up the lamp must not move
        // its object.
        Assert.Equal(new Vector3(40f, 7f, 2f), on.transform.position);
        Assert.NotNull(on.GetComponent<Nim_LightTrigger>()!.light);

        // Switched off only after the first lamp was built, so it applies to the two lamps created
        // from here on.
        NimbrelManager.instance!.USE_NIMBREL_SYSTEM = false;
        var off = Standalone();
        var child = new GameObject("DecalLight");
        child.transform.SetParent(s.Lamps.Count > 0 ? s.Lamps[0].transform : parent.transform, false);
        child.AddComponent<Nim_LightTrigger>();
        // One frame lets the removals take effect before the objects are examined.
        e.Frames(1);
        // The standalone lamp goes, its light object stays as authored; a lamp below a scene light goes whole.
        Assert.True(off.IsAlive());
        Assert.NotNull(off.GetComponent<Light>());
        Assert.Null(off.GetComponent<Nim_LightTrigger>());
        Assert.False(child.IsAlive());
    }

    /// <summary>
    /// The sun climbs 12 degrees a second over the first 15 s, so 7.5 s gives 90. At 22.5 s it is
    /// back at 90 instead of 270, so it never dips below the horizon in these rows. Intensity is 0
    /// at both ends of the arc and 1.5 at the top.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(7.5f, 90f, 1.5f, true)]
    [InlineData(15f, 180f, 0f, false)]
    [InlineData(22.5f, 90f, 1.5f, true)]
    public void TheSimpleSunRisesAndSetsOverItsCycle(float seconds, float elevation, float intensity, bool midday)
    {
        using var e = new TestEngine();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        var day = new GameObject("SimpleDayNight").AddComponent<Nim_SimpleDayNight>();
        day.directionalLight = sun;
        day.Apply(seconds);
        var expected = Quaternion.Euler(elevation, 170f, 0f);
        // Compared as an angle between rotations, because Euler angles are ambiguous when the
        // pitch is 90 degrees.
        Assert.True(Quaternion.Angle(expected, sun.transform.rotation) < 0.1f, sun.transform.rotation.eulerAngles.ToString());
        Assert.Equal(intensity, sun.intensity, 3);
        var colour = midday ? day.middayColor : day.dawnDuskColor;
        Assert.Equal(colour.g, sun.color.g, 3);
    }

    // A lamp with the small trigger the volume looks for, and a kinematic trigger volume that can be moved onto it.
    static Nim_LightTrigger SeenLamp(Vector3 at, bool bypass = false)
    {
        var lightGo = new GameObject("Lit");
        lightGo.transform.position = at;
        var light = lightGo.AddComponent<Light>();
        light.type = LightType.Spot;
        light.intensity = 300f;
        var lampGo = new GameObject("DecalLight");
        lampGo.transform.SetParent(lightGo.transform, false);
        // The object stays inactive until the bypass flag, the decal sizes and the collider are in
        // place, so the lamp does not wake half configured.
        lampGo.SetActive(false);
        var lamp = lampGo.AddComponent<Nim_LightTrigger>();
        lamp.BYPASS_TRIGGER_ACTIVATION = bypass;
        lamp.manualDecalSizeXYOverride = new Vector2(4f, 4f);
        lamp.manualDecalSizeZOverride = 8f;
        var seen = lampGo.AddComponent<Trayek.Engine.Physics.SphereCollider>();
        seen.isTrigger = true;
        seen.radius = 0.5f;
        lampGo.SetActive(true);
        return lamp;
    }

    // The volume rides below a holder (the manager sets the volume's local offset and the holder's scale).
    static GameObject Volume()
    {
        var holder = new GameObject("Viewer");
        // Starts 1000 m away from the lamps the test places near x 500, so nothing overlaps at
        // first.
        holder.transform.position = new Vector3(-500f, 0f, 0f);
        var volume = new GameObject("Nim_LightTriggerHandler");
        volume.transform.SetParent(holder.transform, false);
        var sphere = volume.AddComponent<Trayek.Engine.Physics.SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 20f;
        volume.AddComponent<Trayek.Engine.Physics.Rigidbody>().isKinematic = true;
        volume.AddComponent<Nim_LightTriggerHandler>();
        return holder;
    }

    [Fact]
    public void TheVolumeSwitchesLampsInsideItToTheirRealLightAndBack()
    {
        // This test needs a physics system, because the lamps change through collider overlaps and
        // not through distance checks.
        using var e = new TestEngine(new Trayek.Engine.Physics.PhysicsSystem());
        SavedClock(1, 12f);
        var s = Build();
        // With fading off the lamp flips straight between its two looks, so the light and the
        // decals can be tested as plain on or off.
        NimbrelManager.instance!.USE_FAKE_LIGHT_FADING = false;
        var lamp = SeenLamp(new Vector3(500f, 0f, 0f));
        // At the second position this lamp is 10 m from the centre of the volume and the other one
        // 5 m. Both are inside, so only the bypass flag can explain why this one does not react.
        var bypassed = SeenLamp(new Vector3(505f, 0f, 0f), bypass: true);
        var viewer = Volume();
        // Its starting state is remembered rather than assumed; the volume must leave it as it is.
        bool bypassedLit = bypassed.light!.enabled;
        e.Frames(3);
        Assert.Same(viewer.GetComponentInChildren<Nim_LightTriggerHandler>(), NimbrelManager.instance.Nim_LightTriggerHandler);
        Assert.False(lamp.light!.enabled);

        // Switch mode works at day as well: in, real light; out, decals.
        viewer.transform.position = new Vector3(495f, 0f, -20f); // the volume sits 20 m ahead of its holder
        e.Frames(3);
        Assert.True(lamp.light.enabled && lamp.isOnByTrigger);
        Assert.All(lamp.myFakeLightDecalProjectors, p => Assert.False(p.enabled));
        Assert.Equal(bypassedLit, bypassed.light.enabled);
        Assert.False(bypassed.isOnByTrigger);
        viewer.transform.position = new Vector3(-500f, 0f, 0f);
        e.Frames(3);
        Assert.False(lamp.light.enabled || lamp.isOnByTrigger);
        Assert.All(lamp.myFakeLightDecalProjectors, p => Assert.True(p.enabled));
    }

    /// <summary>
    /// The volume finds no manager when it starts and looks again about once a second. Fifty frames
    /// in, the manager exists but is not yet linked; at 85 frames, past the one second mark, it
    /// must be.
    /// </summary>
    [Fact]
    public void AVolumeThatStartsBeforeTheManagerRegistersWithinASecond()
    {
        using var e = new TestEngine();
        Nim_LightTrigger.ResetShared();
        SceneManager.Register("VolumeFirst", _ =>
        {
            var v = new GameObject("Volume");
            v.AddComponent<Trayek.Engine.Physics.SphereCollider>().isTrigger = true;
            v.AddComponent<Nim_LightTriggerHandler>();
        });
        SceneManager.LoadSceneNow("VolumeFirst");
        e.Frames(20);
        var nm = new GameObject("NimbrelManager").AddComponent<NimbrelManager>();
        e.Frames(30);
        Assert.Null(nm.Nim_LightTriggerHandler);
        e.Frames(35);
        Assert.NotNull(nm.Nim_LightTriggerHandler);
    }

    /// <summary>
    /// Four posts plus the one from Build make 5 lights. All of them turn on in the same check
    /// after the jump to 21, and the log must sum them up in one line instead of one per light. The
    /// capture opens before the first frames, so a line written at the start would also count.
    /// </summary>
    [Fact]
    public void TheHourWindowLogsOneLineForAllItsLights()
    {
        using var e = new TestEngine();
        SavedClock(1, 12f);
        var s = Build();
        for (int i = 0; i < 4; i++) new GameObject("Post" + i).AddComponent<EnviroLightAgent>().targetLightObject = new GameObject("Bulb" + i);
        using var log = Debug.Capture();
        e.Frames(3);
        s.Sky.SetTime(21.0);
        e.Frames(70);
        var lines = log.Entries.Where(x => x.text.Contains("ApplyState", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("5 lights", lines[0].text);
    }

    /// <summary>
    /// Both parts are padded to two digits, and hours outside the day are formatted instead of
    /// rejected: 24 gives 24:00, −1 gives −01:30. Those two rows must return a new string on each
    /// call, while hours 0 to 23 return the same instance.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "00:00")]
    [InlineData(9, 5, "09:05")]
    [InlineData(23, 59, "23:59")]
    [InlineData(24, 0, "24:00")]
    [InlineData(-1, 30, "-01:30")]
    public void TheTimeOfDayReadsAsHoursAndMinutesAndReusesItsTexts(int hour, int minute, string text)
    {
        string shown = EnviroTimeUI.Format(hour, minute);
        Assert.Equal(text, shown);
        // Times of the day come from one table, so the ticking clock makes no string.
        Assert.Equal(hour is >= 0 and < 24, ReferenceEquals(shown, EnviroTimeUI.Format(hour, minute)));
    }
}
