using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

/// <summary>
/// Shapes of two bodies that are not dynamic are never paired in the broad phase; what such bodies meet
/// is still reported, and a body that turns dynamic still stands on the ground it rested on.
/// </summary>
public class BroadPhasePairTests
{
    static GameObject Ground()
    {
        // 50 cells of 2 m a side: 5,000 triangles.
        var go = new GameObject("Ground");
        go.AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(50, 100f);
        return go;
    }

    [Fact]
    public void A_large_kinematic_trigger_over_a_mesh_ground_keeps_no_pairs_and_still_meets_a_static_trigger()
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        Ground();
        var lamp = new GameObject("Lamp");
        lamp.transform.position = new Vector3(30f, 1f, 0f);
        var bulb = lamp.AddComponent<SphereCollider>();
        bulb.isTrigger = true;
        bulb.radius = 0.5f;
        var lampLog = lamp.AddComponent<EventLog>();
        var volume = new GameObject("Volume");
        volume.transform.position = new Vector3(-30f, 0f, 0f);
        var reach = volume.AddComponent<SphereCollider>();
        reach.isTrigger = true;
        reach.radius = 20f;
        var rb = volume.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var volumeLog = volume.AddComponent<EventLog>();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 2f, 10f), Vector3.One);

        int mostPairs = 0;
        for (int i = 0; i < 200; i++)
        {
            // Across the ground and past the lamp: the volume covers about 800 triangles at any time.
            volume.transform.position = new Vector3(-30f + i * 0.5f, 0f, 0f);
            e.Frames(1, 0.02f);
            mostPairs = Math.Max(mostPairs, sys.world.DynamicTree.HashSetInfo.Count);
        }

        // It met the ground mesh it sweeps over, the dynamic crate and the static lamp, each once.
        Assert.Equal(new[] { "enter Ground", "enter Crate", "enter Lamp", "exit Crate", "exit Lamp" }, volumeLog.log);
        Assert.Equal((1, 1), (lampLog.triggerEnter, lampLog.triggerExit));
        // The dynamic crate still met the ground: its few triangle pairs are all the broad phase holds.
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(mostPairs, 1, 60);
    }

    [Theory]
    [InlineData(true)]  // starts kinematic, then falls under gravity onto the ground
    [InlineData(false)] // starts dynamic and at rest, made kinematic, then dynamic again
    public void A_body_switched_to_dynamic_lands_on_and_stays_on_a_mesh_ground(bool startKinematic)
    {
        using var e = new TestEngine(new PhysicsSystem());
        Ground();
        var box = PhysicsFixture.Box("Box", new Vector3(3.3f, startKinematic ? 2f : 0.5f, -4.1f), Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.isKinematic = startKinematic;
        e.Frames(50, 0.02f);
        if (startKinematic) Assert.Equal(2f, box.transform.position.Y, 3);
        else
        {
            rb.isKinematic = true;
            e.Frames(20, 0.02f);
        }
        rb.isKinematic = false;
        e.Frames(150, 0.02f);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
    }
}
