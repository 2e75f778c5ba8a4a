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
        Nim_LightTrigger.ResetShared();
        GameObject projector;
        using (SceneManager.BuildTemplates())
        {
            projector = new GameObject("Projector");
            projector.AddComponent<DecalProjector>();
        }
        var s = new Scene();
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

    static void SavedClock(int cycle, float start)
    {
        PlayerPrefs.SetInt(SavedKeys.TimeCycleSetting, cycle);
        PlayerPrefs.SetFloat(SavedKeys.StartTimeSetting, start);
    }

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
        PlayerPrefs.SetInt(SavedKeys.StartTimeSetting, 21);
        var s = Build();
        e.Frames(2);
        Assert.Equal(21, s.Sky.Hour);
        Assert.True(Nim_LightTrigger.IS_NIGHT);
    }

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
        for (int i = 0; i < 180 * 60; i++) sky.Advance(1f / 60f); // three game hours in small steps
        Assert.Equal(new[] { 23, 0, 1 }, hours);
        Assert.Equal(new DateTime(2024, 4, 1), sky.Date);
        sky.Advance(120f); // one big step across two hours still reports each
        Assert.Equal(new[] { 23, 0, 1, 2, 3 }, hours);
        sky.running = false;
        sky.Advance(600f);
        Assert.Equal(5, hours.Count);
    }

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

    static Look LookOf(Nim_LightTrigger l)
    {
        bool real = l.light != null && l.light.enabled;
        bool decal = l.myFakeLightDecalProjectors.Count > 0 && l.myFakeLightDecalProjectors.TrueForAll(p => p.enabled);
        return real ? Look.Real : decal ? Look.Decal : Look.Off;
    }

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
        Assert.Equal("_LightClone", s.Lamps[0].light!.gameObject.name);
        var pointGo = new GameObject("Point");
        pointGo.AddComponent<Light>().type = LightType.Point;
        var child = new GameObject("DecalLight");
        child.transform.SetParent(pointGo.transform, false);
        var lamp = child.AddComponent<Nim_LightTrigger>();
        Assert.Equal(6, lamp.myFakeLightDecalProjectors.Count);
        Assert.Equal("_FakeLightDecal_Point_(0.00, -1.00, 0.00)", lamp.myFakeLightDecalProjectors[0].gameObject.name);
    }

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
}
