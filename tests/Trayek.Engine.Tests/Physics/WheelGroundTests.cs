using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

/// <summary>
/// Wheel rays test the shapes gathered around their body instead of walking the broad-phase tree; they
/// must find exactly what the tree finds, also right after static shapes come, move or go.
/// </summary>
public class WheelGroundTests
{
    static GameObject Static(string name, Vector3 at, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = Quaternion.Euler(0f, yaw, 12f);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    static int rays;

    /// <summary>Casts a wide fan of wheel rays around the car both ways, and returns the hits.</summary>
    static int CompareAround(PhysicsSystem sys, Rigidbody car, HashSet<string> hitNames)
    {
        int hits = 0;
        for (float x = -5f; x <= 5f; x += 0.55f)
            for (float z = -7f; z <= 7f; z += 0.7f) hits += Compare(sys, car, x, z, hitNames);
        return hits;
    }

    static readonly Vector2[] WheelSpots = { new(-0.8f, 1.3f), new(0.8f, 1.3f), new(-0.8f, -1.3f), new(0.8f, -1.3f) };

    /// <summary>Casts rays just where the car's wheels are, as a driving car does.</summary>
    static int CompareUnderWheels(PhysicsSystem sys, Rigidbody car, HashSet<string> hitNames)
    {
        int hits = 0;
        foreach (var w in WheelSpots)
            for (float x = -0.3f; x <= 0.31f; x += 0.2f)
                for (float z = -0.3f; z <= 0.31f; z += 0.2f) hits += Compare(sys, car, w.X + x, w.Y + z, hitNames);
        return hits;
    }

    /// <summary>One wheel ray at (x, z) from the car's centre, cast near and through the tree: 1 when it hit.</summary>
    static int Compare(PhysicsSystem sys, Rigidbody car, float x, float z, HashSet<string> hitNames)
    {
        var q = sys.queries;
        rays++;
        var origin = car.transform.position + new Vector3(x, -0.1f, z);
        var dir = Vector3.Normalize(new Vector3(x * 0.02f, -1f, z * -0.03f));
        q.nearGround = true;
        bool a = q.WheelCast(origin, dir, 1.6f, 0, car, out var da, out var pa, out var na, out var ca);
        q.nearGround = false;
        bool b = q.WheelCast(origin, dir, 1.6f, 0, car, out var db, out var pb, out var nb, out var cb);
        q.nearGround = true;
        Assert.True(a == b, $"hit differs at {origin}: near {a}, tree {b}");
        if (!a) return 0;
        Assert.Equal(db, da);
        Assert.Equal(pb, pa);
        Assert.Equal(nb, na);
        Assert.Same(cb, ca);
        hitNames.Add(ca!.name);
        return 1;
    }

    [Fact]
    public void Wheel_rays_find_what_the_tree_finds_as_statics_come_move_and_go()
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(50, 100f);
        var kerb = Static("Kerb", new Vector3(2f, 0.1f, 3f), new Vector3(0.4f, 0.3f, 6f), 20f);
        Static("Ramp", new Vector3(-0.8f, 0f, -1.3f), new Vector3(1.5f, 0.6f, 1.5f), -35f);
        var crate = PhysicsFixture.Box("Crate", new Vector3(-1.5f, 0.5f, 5.5f), new Vector3(1f, 1f, 1f));
        var lift = PhysicsFixture.Box("Lift", new Vector3(3.5f, 0.2f, -5f), new Vector3(1.5f, 0.2f, 1.5f));
        lift.GetComponent<Rigidbody>()!.isKinematic = true;
        var car = PhysicsFixture.Box("Car", new Vector3(0f, 1.2f, 0f), new Vector3(1.8f, 0.5f, 4f)).GetComponent<Rigidbody>()!;
        car.isKinematic = true;
        e.Frames(2, 0.02f);

        var names = new HashSet<string>();
        rays = 0;
        int hits = CompareAround(sys, car, names);
        // Drive on past the first gathered box, and back.
        for (int i = 1; i <= 6; i++)
        {
            car.transform.position = new Vector3(0f, 1.2f, i * 1.5f);
            e.Frames(1, 0.02f);
            hits += CompareAround(sys, car, names);
        }
        car.transform.position = new Vector3(0f, 1.2f, 0f);
        e.Frames(1, 0.02f);
        hits += CompareAround(sys, car, names);
        int gathers = sys.wheelGround.Gathers, raysBefore = rays;

        // Under the wheels of the car standing still: a static block appears, the kerb moves in, the ramp's collider goes.
        hits += CompareUnderWheels(sys, car, names);
        Static("Block", new Vector3(0.8f, 0.2f, -1.3f), new Vector3(1.2f, 0.5f, 1.2f));
        e.Frames(1, 0.02f);
        hits += CompareUnderWheels(sys, car, names);
        kerb.transform.position = new Vector3(-0.8f, 0.1f, 1.3f);
        e.Frames(1, 0.02f);
        hits += CompareUnderWheels(sys, car, names);
        GameObject.Find("Ramp")!.GetComponent<BoxCollider>()!.enabled = false;
        e.Frames(1, 0.02f);
        hits += CompareUnderWheels(sys, car, names);

        Assert.True(hits > 2000, $"{hits} hits");
        Assert.Superset(new HashSet<string> { "Ground", "Kerb", "Ramp", "Crate", "Lift", "Block" }, names);
        Assert.DoesNotContain("Car", names);
        // The gathered sets served many rays each (this fan reaches wider than a car's wheels): the short cut was taken.
        Assert.InRange(gathers, 1, raysBefore / 10);
    }

    [Fact]
    public void Wheel_rays_find_the_moving_bodies_the_tree_finds_wherever_they_stand()
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(20, 120f);
        // Crates in a ring around the car, on and across the borders of the cells moving shapes are filed in,
        // and a long kinematic plank over several cells.
        var crates = new List<GameObject>();
        for (int i = 0; i < 90; i++)
        {
            float a = i * 0.37f, r = 1.5f + (i % 9) * 0.9f;
            crates.Add(PhysicsFixture.Box("Crate" + i, new Vector3(MathF.Cos(a) * r, 0.4f, MathF.Sin(a) * r), new Vector3(0.7f, 0.6f, 0.7f)));
        }
        crates.Add(PhysicsFixture.Box("OnBorder", new Vector3(8f, 0.4f, -8f), new Vector3(0.6f, 0.6f, 0.6f)));
        var plank = PhysicsFixture.Box("Plank", new Vector3(0f, 0.3f, 0f), new Vector3(30f, 0.2f, 0.8f));
        plank.GetComponent<Rigidbody>()!.isKinematic = true;
        var car = PhysicsFixture.Box("Car", new Vector3(0f, 1.6f, 0f), new Vector3(1.8f, 0.5f, 4f)).GetComponent<Rigidbody>()!;
        car.isKinematic = true;
        e.Frames(3, 0.02f);

        var names = new HashSet<string>();
        int hits = 0;
        for (int step = 0; step < 5; step++)
        {
            car.transform.position = new Vector3(step * 2.3f - 4f, 1.6f, step * -1.7f + 3f);
            e.Frames(1, 0.02f);
            hits += CompareAround(sys, car, names);
            // A crate put under the car between steps is found at once.
            crates[step].transform.position = car.transform.position + new Vector3(0.8f, -1.1f, 1.3f);
            hits += CompareUnderWheels(sys, car, names);
        }
        Assert.True(hits > 1000, $"{hits} hits");
        Assert.Contains("Plank", names);
        Assert.True(names.Count(n => n.StartsWith("Crate", StringComparison.Ordinal)) >= 20, string.Join(", ", names));
    }

    [Fact]
    public void Cars_driving_on_past_their_gathered_ground_allocate_nothing_per_step()
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        // Under the size that is let into the world in chunks, so only the wheels' own work is measured.
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(22, 176f);
        var wheels = new List<WheelCollider>();
        for (int i = 0; i < 3; i++) wheels.AddRange(PhysicsFixture.Car(new Vector3(i * 5f - 5f, 0.9f, -80f)).wheels);
        foreach (var w in wheels) w.motorTorque = 150f;
        for (int i = 0; i < 100; i++) { sys.FixedStep(0.02f); sys.AfterFixedStep(); }

        int gathers = sys.wheelGround.Gathers;
        float z0 = wheels[0].transform.position.Z;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { sys.FixedStep(0.02f); sys.AfterFixedStep(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(wheels, w => Assert.True(w.isGrounded));
        Assert.True(wheels[0].transform.position.Z - z0 > 15f, $"drove {wheels[0].transform.position.Z - z0} m");
        // The wheels rolled on into ground they had not gathered yet, many times over.
        Assert.True(sys.wheelGround.Gathers - gathers >= wheels.Count, $"{sys.wheelGround.Gathers - gathers} gathers");
        Assert.Equal(0, allocated);
    }
}
