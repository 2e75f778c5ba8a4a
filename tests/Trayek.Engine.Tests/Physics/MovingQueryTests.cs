using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

/// <summary>
/// Ray and sphere casts whose mask leaves out the layers of the big static meshes test the moving bodies and the
/// few statics on their layers instead of walking the broad-phase tree; they must find exactly what the tree
/// finds, also right after statics switch off and on, move, change layer or come.
/// </summary>
public class MovingQueryTests
{
    const int Town = 0, Blockers = 8, Cars = 9, Bus = 10;
    // As few masks as a town's casts use, so that what is filed for each is used again.
    static readonly int[] Masks =
    {
        1 << Blockers | 1 << Cars | 1 << Bus, 1 << Cars | 1 << Bus,
        1 << Blockers | 1 << Engine.Physics.Physics.IgnoreRaycastLayerIndex, Engine.Physics.Physics.DefaultRaycastLayers,
    };

    static GameObject Static(string name, int layer, Vector3 at, Vector3 size, float yaw, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>A fan of casts over the yard, each by the short cut and through the tree; returns the hits.</summary>
    static int CompareAll(PhysicsSystem sys, ISet<Rigidbody> ignore, HashSet<string> hitNames)
    {
        int hits = 0, n = 0;
        for (float x = -14f; x <= 14f; x += 1.7f)
            for (int k = 0; k < 8; k++, n++)
            {
                // Low casts along the yard, some across it, one down onto the ground.
                var from = new Vector3(x, 0.3f + 0.35f * (k % 4), -16f + 0.9f * k);
                var dir = k == 7 ? -Vector3.UnitY : Vector3.Normalize(new Vector3(0.35f * (k - 3), 0.02f * (k % 3 - 1), 1f));
                float len = k == 5 ? float.PositiveInfinity : 12f + 3f * k;
                var trig = n % 3 == 0 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.UseGlobal;
                hits += Compare(sys, k % 2 == 1, from, dir, len, 0.2f + 0.25f * (k % 4), Masks[n % Masks.Length], trig, n % 5 == 0 ? ignore : null, hitNames);
            }
        // A wide sphere past a car that stands in the next cell of the moving shapes' filing, a ray onto one on a cell border.
        hits += Compare(sys, true, new Vector3(7.5f, 0.6f, -6f), Vector3.UnitZ, 12f, 1f, Masks[1], QueryTriggerInteraction.UseGlobal, null, hitNames);
        hits += Compare(sys, false, new Vector3(8.1f, 0.6f, -8f), Vector3.UnitZ, 12f, 0f, Masks[1], QueryTriggerInteraction.UseGlobal, null, hitNames);
        return hits;
    }

    /// <summary>One cast by the short cut and through the tree: 1 when it hit.</summary>
    static int Compare(PhysicsSystem sys, bool sphere, Vector3 from, Vector3 dir, float len, float radius, int mask, QueryTriggerInteraction trig,
        ISet<Rigidbody>? ignore, HashSet<string> hitNames)
    {
        var walked = QueryAnswer.CastBothWays(sys.queries, sphere, from, dir, len, radius, mask, trig, ignore);
        if (walked.Collider == null) return 0;
        hitNames.Add(walked.Collider.name);
        return 1;
    }

    [Fact]
    public void Casts_off_the_town_layers_find_what_the_tree_finds_as_statics_switch_move_and_change_layer()
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        new GameObject("Ground") { layer = Town }.AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(20, 60f);
        Static("Kerb", Town, new Vector3(-3f, 0.3f, 2f), new Vector3(0.4f, 0.6f, 9f), 10f);
        var blockers = new List<GameObject>();
        for (int i = 0; i < 6; i++)
            blockers.Add(Static("Blocker" + i, Blockers, new Vector3(-12f + 4.5f * i, 1f, 4f + (i % 3)), new Vector3(3.5f, 2f, 0.3f), 15f * i - 30f, trigger: i % 2 == 0));
        // Blockers 2 and 4 are triggers. Cars, some on the borders of the cells moving shapes are filed by (8 m), the bus kinematic.
        var cars = new List<GameObject>();
        for (int i = 0; i < 14; i++)
        {
            var car = PhysicsFixture.Box("Car" + i, new Vector3(-13f + 2f * i, 0.6f, -6f + 5f * (i % 4)), new Vector3(1.6f, 1.2f, 3.8f));
            car.layer = Cars;
            car.GetComponent<Rigidbody>()!.isKinematic = i % 3 == 0;
            cars.Add(car);
        }
        cars.Add(PhysicsFixture.Box("OnBorder", new Vector3(8.1f, 0.6f, -0.5f), new Vector3(0.4f, 1.2f, 0.4f)));
        cars.Add(PhysicsFixture.Box("Beside", new Vector3(8.6f, 0.6f, -4f), new Vector3(0.4f, 1.2f, 0.4f)));
        cars[^1].layer = cars[^2].layer = Cars;
        var bus = PhysicsFixture.Box("Bus", new Vector3(1f, 1.4f, -11f), new Vector3(2.5f, 2.8f, 12f));
        bus.layer = Bus;
        bus.GetComponent<Rigidbody>()!.isKinematic = true;
        e.Frames(3, 0.02f);
        var ignore = new HashSet<Rigidbody> { bus.GetComponent<Rigidbody>()! };

        var names = new HashSet<string>();
        int taken = sys.queries.moving!.Taken;
        int hits = CompareAll(sys, ignore, names);
        // Each change, then the whole fan again: at once (the casts bring the world up to date), and after a step.
        var changes = new (string what, Action change)[]
        {
            ("a blocker switched off", () => blockers[1].GetComponent<BoxCollider>()!.enabled = false),
            ("and on again", () => blockers[1].GetComponent<BoxCollider>()!.enabled = true),
            ("a blocker moved", () => blockers[2].transform.position += new Vector3(1.5f, 0f, -3f)),
            ("the kerb taken into the blockers' layer", () => GameObject.Find("Kerb")!.layer = Blockers),
            ("a blocker put on the town's layer", () => blockers[3].layer = Town),
            ("a blocker made", () => blockers.Add(Static("Late", Blockers, new Vector3(2f, 1f, -2f), new Vector3(4f, 2f, 0.3f), 5f))),
            ("a car moved into a blocker", () => cars[4].transform.position = blockers[4].transform.position + new Vector3(0f, -0.3f, -1f)),
            ("a car gone", () => cars[6].SetActive(false)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            int n = CompareAll(sys, ignore, names);
            e.Frames(1, 0.02f);
            n += CompareAll(sys, ignore, names);
            Assert.True(n > 40, $"after {what}: {n} hits");
            hits += n;
        }
        Assert.True(names.IsSupersetOf(new[] { "Blocker1", "Blocker2", "Blocker4", "Car2", "Car5", "Bus", "Kerb", "Ground", "Late", "OnBorder", "Beside" }), string.Join(", ", names.Order()));
        // The casts whose mask leaves the town out took the short cut (a ray's second try off the lattice counts too).
        int casts = 17 * (17 * 8 + 2);
        Assert.True(sys.queries.moving.Taken - taken >= casts * 3 / 4 - 9, $"{sys.queries.moving.Taken - taken} short cuts for {casts} casts");
    }

    [Fact]
    public void Casts_walk_the_tree_when_their_layers_hold_many_statics()
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        int mask = 1 << Blockers | 1 << Cars;
        for (int i = 0; i < MovingQuery.MaxStatics; i++)
            Static("Post" + i, Blockers, new Vector3(i % 16 * 2f - 15f, 0.5f, i / 16 * 2f - 15f), new Vector3(0.3f, 1f, 0.3f), 20f);
        PhysicsFixture.Box("Car", new Vector3(0.5f, 0.6f, 20f), new Vector3(1.6f, 1.2f, 3.8f)).layer = Cars;
        e.Frames(2, 0.02f);
        var q = sys.queries;
        var along = new Vector3(-15.1f, 0.5f, -20f);
        bool Hit(out RaycastHit h) => Engine.Physics.Physics.Raycast(along, Vector3.UnitZ, out h, 60f, mask);

        int taken = q.moving!.Taken;
        Assert.True(Hit(out var first));
        Assert.Equal("Post0", first.collider!.name);
        Assert.Equal(taken + 1, q.moving.Taken);
        // One more static on those layers, and the cast walks the tree; it still finds the same.
        Static("Post+", Blockers, new Vector3(30f, 0.5f, 30f), new Vector3(0.3f, 1f, 0.3f), 0f);
        e.Frames(1, 0.02f);
        Assert.True(Hit(out var second));
        Assert.Equal(taken + 1, q.moving.Taken);
        Assert.Equal(first.point, second.point);
        Assert.Same(first.collider, second.collider);
    }
}
