/*
 * Runs the traffic code together with physics on a small road, and checks where cars appear, how
 * they drive and how they return to their pools. The usual order is engine, car templates, ground,
 * lanes and player, manager, then a few frames so that start-up code runs. Lanes can place cars
 * during those frames, so tests that need one known car first send the driving ones back through
 * DespawnToPool. They then spawn a car by hand, or wait for the lane's timer, and step frames
 * while watching positions, flags and speeds.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.World.Signals;
using Trayek.Game.World.Traffic;
using Trayek.Testing;
using Xunit;
using static Trayek.Game.Tests.World.TrafficTestRoad;

namespace Trayek.Game.Tests.World;

/// <summary>Pools, lane spawning and the traffic driver on a small road built in code.</summary>
public class TrafficTests
{
    /// <summary>
    /// The mode is saved before any lane starts, because lanes place no cars in online play. The
    /// offline default gives the other tests their traffic.
    /// </summary>
    static TestEngine NewEngine(string mode = PlayModes.Offline)
    {
        var e = new TestEngine(new PhysicsSystem());
        PlayerPrefs.SetString(SavedKeys.GameType, mode);
        return e;
    }

    [Fact]
    public void Car_follows_its_lane_and_continues_into_the_successor()
    {
        using var e = NewEngine();
        RegisterCar();
        LoadGround();
        var a = Lane("Traffic", new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        // Lane a ends at z = 100 and b begins at z = 110, so autoNextPath has to find its
        // successor across a 10 m gap.
        var b = Lane("Traffic", new Vector3(0, 0, 110), new Vector3(0, 0, 250));
        a.autoNextPath = true;
        Player(new Vector3(30, 0, 120));
        var m = Manager();
        e.Frames(2);
        Assert.Equal(new[] { b }, a.nextPaths);
        // Cars the lanes placed at start-up would break the Assert.Single below, so they go back
        // first.
        foreach (var car in DrivingCars(m)) m.DespawnToPool(car.gameObject);
        // Waypoint index 1 lies at z = 10, since the nodes are 10 m apart from z = 0. The car
        // therefore drives nearly the whole of lane a before the change to b.
        a.TrySpawnCar(1);
        var ai = Assert.Single(DrivingCars(m));
        Assert.Same(a, ai.trafficPath);
        Assert.True(e.RunUntil(() => ai.trafficPath == b && ai.transform.position.Z > 130f, 1800), $"car at {ai.transform.position}, lane {ai.trafficPath?.name}");
        Assert.True(MathF.Abs(ai.transform.position.X) < 1.5f, $"left the lane: {ai.transform.position}");
        Assert.True(ai.rigbody!.velocity.Length() > 8f, "not cruising");
        // Past the successor's end there is no follower: the car goes back to its pool.
        Assert.True(e.RunUntil(() => !ai.gameObject.activeSelf, 1800));
        Assert.Same(m.transform, ai.transform.parent);
        Assert.Equal(Vector3.Zero, ai.transform.localPosition);
    }

    [Fact]
    public void A_car_is_due_its_start_impulse_once_a_twentieth_of_a_second_after_its_first_start()
    {
        using var e = NewEngine();
        RegisterCar();
        LoadGround();
        Player(new Vector3(30, 0, 0));
        var car = BuildCar("Solo");
        car.transform.position = new Vector3(0, 0.5f, 0);
        var ai = car.GetComponent<CarAIController>()!;
        // No lane placed it, so nothing spends the impulse: the flag rises once and stays.
        var due = new List<float>();
        float started = -1f;
        bool was = false;
        // Half a second at 60 frames a second. Comparing the flag with its value one frame earlier
        // records rising edges, so a flag that stays up counts once and a second rise would make
        // Assert.Single fail.
        for (int f = 0; f < 30; f++)
        {
            e.Frames(1);
            if (started < 0f && ai.hasStarted) started = Time.time;
            if (ai.applyInitialBoost && !was) due.Add(Time.time);
            was = ai.applyInitialBoost;
        }
        Assert.True(started >= 0f);
        float at = Assert.Single(due);
        // The flag can be seen up to one frame after it falls due, so the window runs from 0.05 s
        // to about 0.067 s; 1e-4 absorbs float rounding.
        Assert.InRange(at - started, 0.05f - 1e-4f, 0.05f + 1f / 60f + 1e-4f);

        // Taken away before its impulse falls due, a car does not get it when it comes back.
        var again = BuildCar("Solo2");
        again.transform.position = new Vector3(10, 0.5f, 0);
        var ai2 = again.GetComponent<CarAIController>()!;
        // One frame is about 0.017 s, so the car has started but its 0.05 s are not over when it
        // is switched off. The ten frames away then carry the clock past the due moment.
        e.Frames(1);
        again.SetActive(false);
        e.Frames(10);
        again.SetActive(true);
        bool any = false;
        for (int f = 0; f < 20; f++) { e.Frames(1); any |= ai2.applyInitialBoost; }
        Assert.False(any);
    }

    [Fact]
    public void Pools_hand_out_waiting_cars_in_turn_and_take_them_back()
    {
        using var e = NewEngine();
        RegisterCar("Traffic/Car/TestCar");
        RegisterCar("Traffic/Bus/TestBus");
        RegisterCar("Traffic/Bus/TestCar");   // same name in a later folder: no second pool
        LoadGround();
        var m = Manager();
        // A pool's tag is the part of the name after the last slash, so the third registration
        // meets a tag already taken and adds neither a pool nor cars.
        Assert.Equal(new[] { "TestCar", "TestBus" }, m.GetAllTags());
        Assert.Equal(3, m.poolDictionary["TestCar"].Count);   // carCount 3
        Assert.Single(m.poolDictionary["TestBus"]);          // busCount 1
        Assert.Null(m.GetPooledObject("Nope"));

        var seen = new HashSet<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var car = m.SpawnFromPool("TestCar", new Vector3(i * 10, 1, 0), Quaternion.identity);
            Assert.NotNull(car);
            Assert.True(car!.activeSelf);
            Assert.Equal("TestCar" + i, car.name);
            seen.Add(car);
        }
        Assert.Equal(3, seen.Count);
        // With all three cars out the pool answers null; it neither grows nor takes back a car in
        // use.
        Assert.Null(m.GetPooledObject("TestCar"));
        e.Frames(10);
        // The queue keeps cars that are handed out, which is why Peek still finds one here
        // although GetPooledObject has just answered null.
        var back = m.poolDictionary["TestCar"].Peek();
        back.GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);
        m.DespawnToPool(back);
        Assert.False(back.activeSelf);
        Assert.Equal(Vector3.Zero, back.transform.localPosition);
        Assert.Equal(Vector3.Zero, back.GetComponent<Rigidbody>()!.velocity);
        Assert.Same(back, m.GetPooledObject("TestCar"));
        // The bus is built from the same template and carries the same driver component, so the
        // manager holds four in all: 4 - 1 = 3 cars.
        Assert.Equal(3, m.GetComponentsInChildren<CarAIController>(true).Length - 1);
    }

    /// <summary>
    /// Allowed indices run from skipStart to count - 1 - skipEnd. With 5 waypoints, 0 and 2 that is
    /// 0 to 2; with 2, 1 and 1 it is 1 to 0, which is empty.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1, new[] { 1 })]
    [InlineData(2, 1, 1, new int[0])]
    [InlineData(5, 0, 2, new[] { 0, 1, 2 })]
    [InlineData(4, 9, 9, new int[0])]
    public void Spawnable_waypoints_skip_the_lane_ends(int count, int skipStart, int skipEnd, int[] expected)
    {
        using var e = NewEngine();
        LoadGround();
        var lane = Lane("Traffic", Vector3.Zero, new Vector3(0, 0, 10 * (count - 1)));
        lane.skipStartNodes = skipStart;
        lane.skipEndNodes = skipEnd;
        var got = new List<int>();
        // Starts at -1 and ends at count, so that an index outside the list is shown to be refused
        // instead of throwing.
        for (int i = -1; i <= count; i++) if (lane.IsSpawnableIndex(i)) got.Add(i);
        Assert.Equal(expected, got);
        // Turning skipEndpoints off overrides both counts, even the row that skips 9 at each end.
        lane.skipEndpoints = false;
        Assert.True(lane.IsSpawnableIndex(0) && lane.IsSpawnableIndex(count - 1));
    }

    [Theory]
    [InlineData(null, 10f)]
    [InlineData(0, 15f)]
    [InlineData(1, 10f)]
    [InlineData(2, 5f)]
    public void Spawning_runs_at_the_tier_interval_only_while_the_player_is_near_the_lane(int? tier, float interval)
    {
        using var e = NewEngine();
        // The tier must be saved before the lane starts and picks its interval. With no saved tier
        // the lane uses the same 10 s as tier 1.
        if (tier.HasValue) PlayerPrefs.SetInt(SavedKeys.Qualitylevel, tier.Value);
        RegisterCar();
        LoadGround();
        // Waypoints every 50 m; the player stands 650 m beside the lane's start, so only the ring spawns cars.
        var lane = Lane("Traffic", new Vector3(0, 0, 0), new Vector3(0, 0, 1000), 50f);
        // From here the waypoints at z = 250 and 300 are about 335 m and 381 m away, inside the
        // ring. Their neighbours at z = 200 and 350, about 292 m and 427 m away, fall outside it.
        var player = Player(new Vector3(-150, 0, -50));
        var m = Manager();
        e.Frames(3);
        Assert.Equal(interval, lane.spawnInterval);
        Assert.True(lane.reSpawn);
        foreach (var c in DrivingCars(m)) m.DespawnToPool(c.gameObject);
        // Clearing the timer makes the wait exact: for a 10 s interval, 594 frames (9.9 s) must
        // bring no car, and 12 more (10.1 s) exactly one.
        lane.timeDelta = 0f;
        e.Frames((int)(interval * 60) - 6, 1f / 60f);
        Assert.Empty(DrivingCars(m));
        e.Frames(12, 1f / 60f);
        var car = Assert.Single(DrivingCars(m));
        float d = Vector3.Distance(car.transform.position with { Y = 0 }, player.transform.position);
        Assert.InRange(d, 300f, 400f);

        // Outside the lane's box grown by 200 m the timer holds.
        player.transform.position = new Vector3(-201, 0, 500);
        // The lane runs along x = 0, so its grown box ends at x = -200 and the player stands 1 m
        // beyond it. The timer must not move at all, hence the exact comparison.
        float held = lane.timeDelta;
        e.Frames(120);
        Assert.Equal(held, lane.timeDelta);
    }

    [Fact]
    public void First_cars_go_50_to_400_m_from_the_player_and_later_ones_strictly_inside_the_ring()
    {
        using var e = NewEngine();
        RegisterCar();
        LoadGround();
        // Waypoints at z = -50, 0, 50, ..., 550; the player at z = 0: 50 and 400 m are both allowed at first.
        var lane = Lane("Traffic", new Vector3(0, 0, -50), new Vector3(0, 0, 550), 50f);
        lane.skipEndpoints = false;
        Player(Vector3.Zero);
        // Nine waypoints qualify at first, so a pool of 20 cannot be what limits the count.
        var m = Manager(20);
        e.Frames(2);
        var zs = new List<float>();
        // The cars have already rolled a little in two frames; rounding to the 50 m spacing gives
        // back the waypoint each was placed on.
        foreach (var c in DrivingCars(m)) zs.Add(MathF.Round(c.transform.position.Z / 50f) * 50f);
        zs.Sort();
        Assert.Equal(new[] { -50f, 50f, 100f, 150f, 200f, 250f, 300f, 350f, 400f }, zs);

        foreach (var c in DrivingCars(m)) m.DespawnToPool(c.gameObject);
        e.Frames(1);
        lane.SpawnCarFromPool();   // 300 and 400 m are excluded: 350 m is the only one
        var car = Assert.Single(DrivingCars(m));
        Assert.Equal(350f, MathF.Round(car.transform.position.Z / 50f) * 50f);
    }

    [Fact]
    public void A_lane_that_starts_before_the_player_exists_places_cars_once_it_appears()
    {
        using var e = NewEngine();
        RegisterCar();
        LoadGround();
        var lane = Lane("Traffic", new Vector3(0, 0, 0), new Vector3(0, 0, 400), 20f);
        var m = Manager();
        e.Frames(10);
        Assert.Empty(DrivingCars(m));
        Player(new Vector3(0, 0, -100));
        // Forty frames are about 0.7 s, far less than the 10 s default interval.
        e.Frames(40);
        Assert.True(lane.reSpawn);
        Assert.NotEmpty(DrivingCars(m));
    }

    [Theory]
    [InlineData(PlayModes.Online, false)]
    [InlineData(PlayModes.Offline, true)]
    [InlineData(PlayModes.Race, true)]
    [InlineData(PlayModes.Extreme, true)]
    public void No_lane_places_cars_in_online_play(string mode, bool traffic)
    {
        using var e = NewEngine(mode);
        RegisterCar();
        LoadGround();
        var lane = Lane("Traffic", new Vector3(0, 0, 0), new Vector3(0, 0, 400), 20f);
        Player(new Vector3(0, 0, -100));
        var m = Manager();
        e.Frames(3);
        Assert.Equal(traffic, lane.reSpawn);
        Assert.Equal(traffic, DrivingCars(m).Count > 0);
    }

    [Fact]
    public void Car_stops_at_a_red_light_and_drives_on_at_green()
    {
        using var e = NewEngine();
        RegisterCar();
        LoadGround();
        var lane = Lane("Traffic", new Vector3(0, 0, 0), new Vector3(0, 0, 300));
        Player(new Vector3(40, 0, 100));
        var m = Manager();

        // Head 0 guards the lane at z = 80; head 1 (no blocker) has the first green, so head 0 is red for 14 s.
        var blocker = new GameObject("Blocker") { tag = Tags.TrafficLight, layer = Trayek.Content.World.Layers.Traffic };
        blocker.transform.position = new Vector3(0, 1.2f, 80);
        var box = blocker.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4, 2.4f, 1.5f);
        var signal = new GameObject("Signal").AddComponent<TrafficLightController>();
        var red = new GameObject("Red");
        var green = new GameObject("Green");
        signal.lights.Add(new TrafficLightGroup { red = red, green = green, trafficBlocker = box });
        signal.lights.Add(new TrafficLightGroup());
        signal.currentIndex = 1;
        e.Frames(2);
        foreach (var c in DrivingCars(m)) m.DespawnToPool(c.gameObject);
        // Index 2 puts the car at z = 20. The blocker is 1.5 m deep around z = 80, so its near
        // face is at z = 79.25 and the car has about 59 m to stop.
        lane.TrySpawnCar(2);
        var ai = Assert.Single(DrivingCars(m));
        Assert.True(box.enabled && red.activeSelf && !green.activeSelf);

        // Ten seconds fit inside the 14 s of red, so the car must still be waiting; the six
        // seconds allowed below reach past the change to green.
        e.Frames(60 * 10);
        Assert.True(ai.transform.position.Z < 79f, $"ran the red light: {ai.transform.position}");
        Assert.True(ai.transform.position.Z > 40f, $"stopped too early: {ai.transform.position}");
        Assert.True(ai.rigbody!.velocity.Length() < 0.5f);
        Assert.True(ai.gameObject.activeSelf, "handed back while waiting");

        Assert.True(e.RunUntil(() => !box.enabled, 60 * 6));
        Assert.True(green.activeSelf && !red.activeSelf);
        Assert.True(e.RunUntil(() => ai.transform.position.Z > 90f, 60 * 8), $"did not go on: {ai.transform.position}");
    }

    /// <summary>
    /// Full throttle gives 1000 per wheel. On the slope 0 becomes 0.2, so 200, while 0.9 + 0.2 =
    /// 1.1 is held at 1, so 1000. On the flat 0.5 stays 500.
    /// </summary>
    [Theory]
    [InlineData(12f, 0.9f, 1000f)]
    [InlineData(12f, 0f, 200f)]
    [InlineData(12f, 1f, 1000f)]
    [InlineData(0f, 0.5f, 500f)]
    [InlineData(0f, 0f, 0f)]
    public void A_slope_adds_a_fifth_of_full_throttle_below_full_throttle(float pitch, float throttle, float wheelTorque)
    {
        using var e = NewEngine();
        LoadGround();
        Trayek.Content.World.Layers.Register();
        // A ramp under the car, pitched up ahead of it; the car stands on it, held still.
        var ramp = new GameObject("Ramp");
        ramp.transform.rotation = Quaternion.Euler(-pitch, 0f, 0f);
        ramp.transform.position = new Vector3(0f, 5f, 0f);
        var box = ramp.AddComponent<BoxCollider>();
        box.size = new Vector3(20f, 1f, 40f);
        // Puts the top face of the box through the ramp's origin, so the car's local height of 0.6
        // is measured from the surface whatever the pitch.
        box.center = new Vector3(0f, -0.5f, 0f);
        var car = BuildCar("SlopeCar");
        car.transform.rotation = ramp.transform.rotation;
        car.transform.position = ramp.transform.TransformPoint(new Vector3(0f, 0.6f, 0f));
        var body = car.GetComponent<CarController>()!;
        // The driver would give its own throttle to the CarController and overwrite the value
        // under test.
        car.GetComponent<CarAIController>()!.enabled = false;
        body.RB.isKinematic = true;
        e.Frames(2);
        body.Move(throttle, 0f);
        foreach (var w in body.WheelColliders)
            Assert.Equal(wheelTorque, w!.motorTorque, 3);
    }
}
