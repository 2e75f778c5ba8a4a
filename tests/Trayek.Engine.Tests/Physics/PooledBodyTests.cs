using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;
using P = Trayek.Engine.Physics.Physics;

namespace Trayek.Engine.Tests.Physics;

/// <summary>
/// A body switched off and on again, as the traffic pool does with its cars: it comes back without
/// allocating, and collides, drives and answers queries as a body made new in its place does.
/// </summary>
public class PooledBodyTests
{
    static readonly Vector3 Spot = new(4f, 1.2f, -3f);
    static readonly Quaternion SpotTurn = Quaternion.Euler(0f, 30f, 0f);

    /// <summary>A car on four wheels with a roof box on a child object, as traffic cars are built.</summary>
    static (Rigidbody body, WheelCollider[] wheels) Car(Vector3 at, Quaternion turn)
    {
        var (rb, wheels) = PhysicsFixture.Car(at);
        rb.transform.rotation = turn;
        var roof = new GameObject("Roof");
        roof.transform.SetParent(rb.transform, false);
        roof.transform.localPosition = new Vector3(0f, 0.6f, -0.3f);
        roof.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.7f, 2.4f);
        return (rb, wheels);
    }

    /// <summary>Drives the car ahead for a second and a half and returns where it ends up.</summary>
    static (Vector3 pos, Quaternion rot) Drive(TestEngine e, WheelCollider[] wheels)
    {
        for (int i = 0; i < wheels.Length; i++) wheels[i].motorTorque = 400f;
        e.Frames(75, 0.02f);
        for (int i = 0; i < wheels.Length; i++) wheels[i].motorTorque = 0f;
        var t = wheels[0].attachedRigidbody!.transform;
        return (t.position, t.rotation);
    }

    /// <summary>The roof as a ray from above finds it: the collider's name, its body and the height.</summary>
    static (string name, Rigidbody? body, float y) RoofFromAbove(Rigidbody rb)
    {
        var over = rb.transform.TransformPoint(new Vector3(0f, 0f, -0.3f)) + new Vector3(0f, 5f, 0f);
        Assert.True(P.Raycast(over, -Vector3.UnitY, out var hit, 10f));
        return (hit.collider!.name, hit.rigidbody, hit.point.Y);
    }

    /// <summary>
    /// Bytes allocated on this thread, less what Jitter2 allocated inside its own steps: it makes a body's set
    /// of touching pairs the first time it touches something, and grows its pair tables at new peaks, which
    /// from run to run fall on different steps. Nothing outside Jitter2 can size those.
    /// </summary>
    static long OursSoFar() =>
        GC.GetAllocatedBytesForCurrentThread() - AllocationAudit.Bytes.GetValueOrDefault(typeof(Jitter2.World));

    [Fact]
    public void A_car_switched_on_again_allocates_nothing_and_drives_as_a_new_car_does()
    {
        (Vector3 pos, Quaternion rot) fresh;
        float freshMass;
        Vector3 freshCom;
        using (var e = new TestEngine(new PhysicsSystem { SingleThreaded = true }))
        {
            PhysicsFixture.Ground();
            var (rb, wheels) = Car(Spot, SpotTurn);
            freshCom = rb.centerOfMass;
            freshMass = rb.mass;
            fresh = Drive(e, wheels);
        }

        using (var e = new TestEngine(new PhysicsSystem { SingleThreaded = true }))
        {
            PhysicsFixture.Ground();
            var (rb, wheels) = Car(new Vector3(-8f, 1.2f, 6f), Quaternion.identity);
            // Someone else on the road, so the contact and island tables are in use too.
            PhysicsFixture.Box("Crate", new Vector3(-12f, 0.5f, -10f), new Vector3(1f, 1f, 1f));
            e.Frames(50, 0.02f);
            var car = rb.gameObject;
            const int warm = 2, counted = 4;
            long allocated = 0;
            AllocationAudit.Enabled = true;
            try
            {
                for (int c = 0; c < warm + counted; c++)
                {
                    long before = OursSoFar();
                    // Taken back to the pool, then placed on a lane and switched on, as the traffic does.
                    rb.velocity = Vector3.Zero;
                    rb.angularVelocity = Vector3.Zero;
                    car.SetActive(false);
                    e.Frames(2, 0.02f);
                    Assert.False(P.Raycast(new Vector3(-8f, 6f, 5.7f), -Vector3.UnitY, out var gone, 10f) && gone.rigidbody == rb);
                    car.transform.position = Spot;
                    car.transform.rotation = SpotTurn;
                    car.SetActive(true);
                    var roof = RoofFromAbove(rb);
                    var com = rb.centerOfMass;
                    var end = Drive(e, wheels);
                    if (c >= warm) allocated += OursSoFar() - before;

                    Assert.Equal(("Roof", (Rigidbody?)rb), (roof.name, roof.body));
                    Assert.Equal(Spot.Y + 0.95f, roof.y, 3);
                    // Its shapes are sized and placed as a new build would, so it drives exactly as a new car does.
                    Assert.Equal(freshCom, com);
                    Assert.Equal(freshMass, rb.mass);
                    Assert.Equal(fresh.pos, end.pos);
                    Assert.Equal(fresh.rot, end.rot);
                }
            }
            finally { AllocationAudit.Enabled = false; AllocationAudit.Clear(); }
            Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void A_car_put_away_as_soon_as_it_is_made_comes_out_the_first_time_without_allocating()
    {
        using var e = new TestEngine(new PhysicsSystem { SingleThreaded = true });
        PhysicsFixture.Ground();
        // The pool makes its cars and puts them away at once, before any step or query.
        var (first, firstWheels) = Car(new Vector3(-8f, 1.2f, 6f), Quaternion.identity);
        var (later, laterWheels) = Car(new Vector3(8f, 1.2f, 6f), Quaternion.identity);
        first.gameObject.SetActive(false);
        later.gameObject.SetActive(false);
        e.Frames(10, 0.02f);
        // One car goes out and back twice, which warms what every car shares.
        for (int c = 0; c < 2; c++)
        {
            first.gameObject.SetActive(true);
            Drive(e, firstWheels);
            first.gameObject.SetActive(false);
            e.Frames(2, 0.02f);
        }

        long allocated;
        (string name, Rigidbody? body, float y) roof;
        AllocationAudit.Enabled = true;
        try
        {
            long before = OursSoFar();
            later.transform.position = Spot;
            later.transform.rotation = SpotTurn;
            later.gameObject.SetActive(true);
            roof = RoofFromAbove(later);
            Drive(e, laterWheels);
            allocated = OursSoFar() - before;
        }
        finally { AllocationAudit.Enabled = false; AllocationAudit.Clear(); }
        Assert.Equal(0, allocated);
        Assert.Equal(("Roof", (Rigidbody?)later), (roof.name, roof.body));
        Assert.Equal(Spot.Y + 0.95f, roof.y, 3);
    }

    public enum Change { Resized, RoofRemoved, CentreOfMassSet, Destroyed }

    [Theory]
    [InlineData(Change.Resized)]
    [InlineData(Change.RoofRemoved)]
    [InlineData(Change.CentreOfMassSet)]
    [InlineData(Change.Destroyed)]
    public void A_car_changed_while_off_comes_back_as_it_now_is(Change change)
    {
        using var e = new TestEngine(new PhysicsSystem { SingleThreaded = true });
        PhysicsFixture.Ground();
        var sys = PhysicsSystem.Active!;
        int bodiesBefore = sys.world.RigidBodies.Count;
        var (rb, _) = Car(new Vector3(-8f, 1.2f, 6f), Quaternion.identity);
        e.Frames(20, 0.02f);
        var roof = rb.transform.Find("Roof")!;
        var comBefore = rb.centerOfMass;

        rb.gameObject.SetActive(false);
        e.Frames(2, 0.02f);
        switch (change)
        {
            case Change.Resized: roof.GetComponent<BoxCollider>()!.size = new Vector3(1.6f, 1.5f, 2.4f); break;
            case Change.RoofRemoved: EngineObject.Destroy(roof.gameObject); break;
            case Change.CentreOfMassSet: rb.centerOfMass = new Vector3(0f, -0.4f, 0.5f); break;
            case Change.Destroyed: EngineObject.Destroy(rb.gameObject); break;
        }
        e.Frames(1, 0.02f);
        if (change == Change.Destroyed)
        {
            // Nothing is left behind: not the body kept while it was off, nor its shapes.
            Assert.Equal(bodiesBefore, sys.world.RigidBodies.Count);
            Assert.False(P.Raycast(new Vector3(-8f, 6f, 5.7f), -Vector3.UnitY, out var left, 10f) && left.collider!.name != "Ground");
            return;
        }
        rb.transform.position = Spot;
        rb.transform.rotation = SpotTurn;
        rb.gameObject.SetActive(true);
        var top = RoofFromAbove(rb);
        var com = rb.centerOfMass;
        switch (change)
        {
            case Change.Resized:
                Assert.Equal("Roof", top.name);
                Assert.Equal(Spot.Y + 0.6f + 0.75f, top.y, 3);
                break;
            case Change.RoofRemoved:
                // The ray now meets the body's own box, and the centre of mass is the box's.
                Assert.Equal("Car", top.name);
                Assert.Equal(Spot.Y + 0.25f, top.y, 3);
                Assert.True(com.Length() < 1e-5f && comBefore.Y > 0.1f, $"centre of mass {com}, with the roof {comBefore}");
                break;
            case Change.CentreOfMassSet:
                Assert.Equal(new Vector3(0f, -0.4f, 0.5f), com);
                Assert.Equal(SpotTurn * com + Spot, rb.worldCenterOfMass);
                break;
        }
        Assert.Same(rb, top.body);
    }
}
