/*
 * Drives real bus templates through the physics engine and checks the motion that results.
 * SpawnBus builds a scene with flat or sloping ground, optionally a wall, and returns the
 * controller of a fresh bus; scripted input then holds axes over ranges of frame numbers while the
 * test steps the engine. Frames run at 60 per second, so 600 frames are ten seconds. The limits
 * are tolerances on speed, position and angle, not exact values.
 */
using Trayek.Content.Driving;
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

/// <summary>The bus template driven on a flat test ground (or a slope) by the physics engine.</summary>
public class BusDrivingTests
{
    /// <summary>
    /// The defaults give flat ground, the first template and no wall; a wall is built only for a
    /// positive distance. The engine must exist before this is called, because the scene is loaded
    /// at once.
    /// </summary>
    static VehicleController SpawnBus(float slopeDegrees = 0f, int vehicle = 0, float wallAt = 0f)
    {
        BusTemplates.Reset();
        BusDecorator.Register();
        var template = BusDecorator.Templates()[vehicle];
        SceneManager.Register("BusTest", _ =>
        {
            var ground = new GameObject("Ground");
            // Ground and bus get the same pitch, so the wheels meet the slope squarely when the
            // bus drops onto it.
            ground.transform.rotation = Quaternion.Euler(-slopeDegrees, 0f, 0f);
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(400f, 1f, 1000f);
            box.center = new Vector3(0f, -0.5f, 0f);
            if (wallAt > 0f)
            {
                var wall = new GameObject("Wall");
                // The wall is 1 m thick and centred here, so for 15 its near face is at z = 14.5;
                // it stands from y = 0 to 4.
                wall.transform.position = new Vector3(0f, 2f, wallAt);
                wall.AddComponent<BoxCollider>().size = new Vector3(40f, 4f, 1f);
            }
        });
        SceneManager.LoadSceneNow("BusTest");
        PlayerPrefs.SetString("GameType", "Offline");
        var bus = EngineObject.Instantiate(template, new Vector3(0f, 1.2f, 0f), Quaternion.Euler(-slopeDegrees, 0f, 0f));
        bus.SetActive(true);
        return bus.GetComponent<VehicleController>()!;
    }

    static TestEngine NewEngine() => new(new PhysicsSystem());

    [Fact]
    public void Bus_settles_on_its_suspension_without_bouncing_away()
    {
        using var e = NewEngine();
        var vc = SpawnBus();
        // Three seconds for the drop from the spawn height to die out; the height reached then is
        // the reference for the next two seconds.
        e.Frames(180);
        float y0 = vc.transform.position.Y;
        float maxDev = 0f;
        for (int i = 0; i < 120; i++)
        {
            e.Frames(1);
            maxDev = MathF.Max(maxDev, MathF.Abs(vc.transform.position.Y - y0));
        }
        Assert.True(maxDev < 0.02f, $"still moving by {maxDev} m");
        Assert.True(vc.cachedRigidbody!.velocity.Length() < 0.1f);
        foreach (var wd in vc.wheelData) Assert.True(wd.grounded);
        Assert.InRange(vc.transform.position.Y, -0.3f, 0.5f);
        Assert.True(Vector3.Dot(vc.transform.up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Full_throttle_for_ten_seconds_reaches_a_plausible_speed_below_the_top()
    {
        using var e = NewEngine();
        var vc = SpawnBus();
        e.Frames(60);
        // The range starts at the current frame because script frames count from the engine's
        // start, not from the moment the source is added.
        VirtualInput.AddSource(new ScriptedInput($"{Time.frameCount}-{Time.frameCount + 600}:Vertical=1"));
        var start = vc.transform.position;
        e.Frames(600);
        float speed = vc.speed;
        Assert.InRange(speed, 8f, vc.maxSpeedForward);
        Assert.True(vc.transform.position.Z - start.Z > 30f);
        Assert.True(MathF.Abs(vc.transform.position.X - start.X) < 2f, "drifted sideways on a straight run");
    }

    [Fact]
    public void Full_brake_stops_the_bus()
    {
        using var e = NewEngine();
        var vc = SpawnBus();
        // Throttle holds from f for 360 frames and the brake takes over at f + 360. The first run
        // of 390 frames ends at that change, and the next 300 end while the brake is still held.
        int f = Time.frameCount + 30;
        VirtualInput.AddSource(new ScriptedInput($"{f}-{f + 360}:Vertical=1;{f + 360}-{f + 700}:Jump=1"));
        e.Frames(30 + 360);
        Assert.True(vc.speed > 6f, $"speed {vc.speed}");
        e.Frames(300);
        Assert.True(MathF.Abs(vc.speed) < 0.2f, $"speed {vc.speed}");
    }

    [Theory]
    // vehicle (0 city bus, 1 coach), held axis (Fire3 handbrake, Jump foot brake)
    [InlineData(0, "Fire3")]
    [InlineData(0, "Jump")]
    [InlineData(1, "Fire3")]
    [InlineData(1, "Jump")]
    public void Brakes_hold_the_bus_on_an_8_degree_slope_for_20_seconds(int vehicle, string brakeAxis)
    {
        using var e = NewEngine();
        var vc = SpawnBus(slopeDegrees: 8f, vehicle: vehicle);
        // Held from frame 0, so the bus never rolls freely; 3000 frames outlast the 1320 that are
        // run.
        VirtualInput.AddSource(new ScriptedInput($"0-3000:{brakeAxis}=1"));
        e.Frames(120);
        // Measured after two seconds of settling, so suspension travel does not count as creep.
        var p0 = vc.transform.position;
        e.Frames(1200);
        float crept = Vector3.Distance(p0, vc.transform.position);
        Assert.True(crept < 0.01f, $"crept {crept * 1000f:0.0} mm in 20 s");
    }

    [Fact]
    public void Pressed_against_a_wall_the_bus_keeps_its_gear_and_drive_force()
    {
        using var e = NewEngine();
        var vc = SpawnBus(wallAt: 15f);
        var audio = vc.GetComponent<VehicleAudio>()!;
        VirtualInput.AddSource(new ScriptedInput("30-600:Vertical=1;600-900:Vertical=-1"));
        // Stops just short of frame 600, where the throttle flips to reverse, so the bus is still
        // pushing against the wall.
        e.Frames(599);
        Assert.True(MathF.Abs(vc.speed) < 0.05f, $"still rolling at {vc.speed} m/s");
        Assert.Equal(1, audio.m_gear);
        // A stationary bus must still push with over 95% of the maximum force on each driven
        // wheel.
        foreach (var wd in vc.wheelData)
            if (wd.wheel.drive) Assert.True(wd.tireForce.Y > 0.95f * vc.maxDriveForce, $"drive force {wd.tireForce.Y} N");
        float z = vc.transform.position.Z;
        e.Frames(120);
        Assert.Equal(-1, audio.m_gear);
        Assert.True(vc.transform.position.Z < z - 0.5f, "reverse backs away from the wall");
    }

    [Fact]
    public void Steering_right_turns_toward_plus_x()
    {
        using var e = NewEngine();
        var vc = SpawnBus();
        int f = Time.frameCount + 30;
        VirtualInput.AddSource(new ScriptedInput($"{f}-{f + 600}:Vertical=0.6;{f + 120}-{f + 600}:Horizontal=1"));
        e.Frames(30 + 120);
        float yaw0 = vc.transform.eulerAngles.Y;
        e.Frames(180);
        // DeltaAngle takes the shortest way round, so a heading that passes 360 degrees still
        // gives the true turn.
        float turned = Mathf.DeltaAngle(yaw0, vc.transform.eulerAngles.Y);
        Assert.True(turned > 20f, $"turned {turned} degrees");
        Assert.True(vc.transform.position.X > 1f);
        Assert.True(vc.steerAngle > 0f);
    }
}
