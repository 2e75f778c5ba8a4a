/*
 * Checks that physics shapes are built on demand, using a collider's shapes list as the evidence:
 * empty means not built yet. The test sets up scenery and a car without running a frame, reads the
 * car's mass properties, and then casts a ray, which builds the scenery too.
 */
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

/// <summary>Reading one body's mass properties builds that body only; the scenery waits for the next step or query.</summary>
public class PendingBodyTests
{
    [Fact]
    public void Reading_a_centre_of_mass_builds_only_that_body_and_a_query_builds_the_rest()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(50, 1, 50);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        wall.transform.position = new Vector3(10, 1, 0);

        var car = new GameObject("Car");
        car.transform.position = new Vector3(0, 3, 0);
        var rb = car.AddComponent<Rigidbody>();
        var lowObj = new GameObject("Low");
        lowObj.transform.SetParent(car.transform, false);
        lowObj.transform.localPosition = new Vector3(0, -0.5f, 0);
        var low = lowObj.AddComponent<BoxCollider>();
        low.size = new Vector3(2, 1, 4);
        var wheelObj = new GameObject("Wheel");
        wheelObj.transform.SetParent(car.transform, false);
        var wheel = wheelObj.AddComponent<WheelCollider>();

        // Low is the car's one box and sits 0.5 m below its origin, so the local centre is -0.5
        // and the world centre 3 - 0.5 = 2.5.
        Assert.Equal(-0.5f, rb.centerOfMass.Y, 3);
        Assert.Equal(2.5f, rb.worldCenterOfMass.Y, 3);
        Assert.True(wheel.sprungMass > 0f);
        Assert.NotEmpty(low.shapes);
        Assert.Empty(ground.shapes);
        Assert.Empty(wall.shapes);

        // A query sees the whole scene.
        Assert.True(Trayek.Engine.Physics.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10f));
        // The ground reaches x = 25 and lies under this ray too, but the wall stands above it and
        // is met first.
        Assert.Same(wall, hit.collider);
        Assert.NotEmpty(ground.shapes);
    }
}
