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
    static VehicleController SpawnBus(float slopeDegrees = 0f, int vehicle = 0)
    {
        BusTemplates.Reset();
        BusDecorator.Register();
        var template = BusDecorator.Templates()[vehicle];
        SceneManager.Register("BusTest", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.rotation = Quaternion.Euler(-slopeDegrees, 0f, 0f);
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(400f, 1f, 1000f);
            box.center = new Vector3(0f, -0.5f, 0f);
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
        int f = Time.frameCount + 30;
        VirtualInput.AddSource(new ScriptedInput($"{f}-{f + 360}:Vertical=1;{f + 360}-{f + 700}:Jump=1"));
        e.Frames(30 + 360);
        Assert.True(vc.speed > 6f, $"speed {vc.speed}");
        e.Frames(300);
        Assert.True(MathF.Abs(vc.speed) < 0.2f, $"speed {vc.speed}");
    }

    [Fact]
    public void Handbrake_holds_the_bus_on_a_slope()
    {
        using var e = NewEngine();
        var vc = SpawnBus(slopeDegrees: 8f);
        VirtualInput.AddSource(new ScriptedInput("0-2000:Fire3=1"));
        e.Frames(120);
        var p0 = vc.transform.position;
        e.Frames(300);
        Assert.True(Vector3.Distance(p0, vc.transform.position) < 0.1f, $"crept {Vector3.Distance(p0, vc.transform.position)} m");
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
        float turned = Mathf.DeltaAngle(yaw0, vc.transform.eulerAngles.Y);
        Assert.True(turned > 20f, $"turned {turned} degrees");
        Assert.True(vc.transform.position.X > 1f);
        Assert.True(vc.steerAngle > 0f);
    }
}
