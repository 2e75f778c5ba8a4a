/*
 * Compares what physics finds while parts of a large mesh are still held back in sys.held with
 * what it should find with the mesh complete. The first test runs a fixed list of queries twice,
 * before and after Flush, and matches the answers. The others put bodies on the ground from the
 * first step, and change a mesh while most of its chunks are held. Checks on the held count are as
 * important as the answers: with nothing held, these tests would prove nothing.
 */
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

/// <summary>
/// A large static mesh goes into the world chunk by chunk: every query, and every step around the moving
/// bodies, must find exactly what it finds with the whole mesh in the world.
/// </summary>
public class HeldShapesTests
{
    /// <summary>A hilly grid of square cells (two triangles each), <paramref name="cells"/> a side.</summary>
    static MeshCollider Hills(string name, int cells, float cell)
    {
        var m = PhysicsFixture.Grid(cells, cell);
        var v = m.vertices;
        // Heights stay between -3 and 3, and the ray starts and lengths used below are chosen
        // around that band.
        for (int i = 0; i < v.Length; i++) v[i].Y = 3f * MathF.Sin(v[i].X / 37f) * MathF.Cos(v[i].Z / 23f);
        m.vertices = v;
        var go = new GameObject(name);
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = m;
        return mc;
    }


    /// <summary>The queries, each aimed somewhere new so that it is the first to need its chunks.</summary>
    static List<Func<QueryAnswer>> Queries()
    {
        var list = new List<Func<QueryAnswer>>();
        // A fixed seed gives the same queries in each run. Draw every random value here and not
        // inside the lambdas: each lambda is called twice, and a draw inside would ask a different
        // question the second time.
        var rng = new System.Random(7);
        float R() => (float)(rng.NextDouble() * 2.0 - 1.0);
        for (int i = 0; i < 60; i++)
        {
            // A town of 120 cells of 7 is 840 wide, so 420 either way spans it. From a height of
            // 12, the finite lengths of 9 to 19 may stop short of the ground, which tests misses
            // as well as hits.
            var at = new Vector3(R() * 420f, 12f, R() * 420f);
            float len = i % 3 == 0 ? float.PositiveInfinity : 9f + 10f * (float)rng.NextDouble();
            var down = Vector3.Normalize(new Vector3(R() * 0.2f, -1f, R() * 0.2f));
            list.Add(() => QueryAnswer.Ray(at, down, len));
            // Long, low rays across many chunks, from beyond the mesh's edge as well.
            var from = new Vector3(R() * 600f, 6f + 4f * R(), R() * 600f);
            var to = new Vector3(R() * 400f, -1f, R() * 400f);
            float far = i % 2 == 0 ? float.PositiveInfinity : (to - from).Length() * 1.2f;
            list.Add(() => QueryAnswer.Ray(from, Vector3.Normalize(to - from), far));
            var sc = new Vector3(R() * 420f, 8f, R() * 420f);
            float radius = 0.3f + 2f * (float)rng.NextDouble();
            var sd = Vector3.Normalize(new Vector3(R(), -1.5f, R()));
            list.Add(() => QueryAnswer.Sphere(sc, radius, sd, 20f));
            // Level sweeps above the hills' tops: only the sphere's rim reaches the ground.
            var lc = new Vector3(R() * 420f, 4.5f, R() * 420f);
            var ld = Vector3.Normalize(new Vector3(R(), 0f, R()));
            float lr = 2f + 2f * (float)rng.NextDouble();
            list.Add(() => QueryAnswer.Sphere(lc, lr, ld, 60f));
            var oc = new Vector3(R() * 420f, 1f, R() * 420f);
            float size = 2f + 3f * (float)rng.NextDouble();
            // Worked out here because a lambda would capture the loop variable itself and see its
            // final value when called later.
            bool round = i % 2 == 0;
            list.Add(() => Overlaps(oc, size, round));
            var ac = new Vector3(R() * 420f, 15f, R() * 420f);
            var ad = Vector3.Normalize(new Vector3(R(), -0.6f, R()));
            list.Add(() => All(ac, ad, 90f));
        }
        return list;
    }

    static QueryAnswer Overlaps(Vector3 at, float size, bool sphere)
    {
        var found = sphere
            ? Engine.Physics.Physics.OverlapSphere(at, size)
            : Engine.Physics.Physics.OverlapBox(at, new Vector3(size, 1.5f, size * 0.5f), Quaternion.Euler(0f, 30f, 0f));
        return QueryAnswer.Of(found);
    }

    static QueryAnswer All(Vector3 at, Vector3 dir, float len)
    {
        var hits = Engine.Physics.Physics.RaycastAll(at, dir, len);
        // The hits are packed into one string for comparing, sorted by distance so that the order
        // in which they were found does not count. The "R" format keeps every bit of the distance,
        // so even a tiny difference shows.
        return new QueryAnswer(hits.Length > 0, 0f, default, default, null,
            string.Join(";", hits.OrderBy(h => h.distance).Select(h => $"{h.collider!.name}@{h.distance:R}")));
    }

    [Fact]
    public void Queries_find_the_same_with_the_mesh_held_in_chunks_as_with_all_of_it()
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        Hills("Town", 120, 7f);
        // The slope is moved and tilted, so its chunks have to be found through a rotated
        // transform and not only along the world axes.
        var tilted = Hills("Slope", 40, 5f);
        tilted.transform.position = new Vector3(150f, 2f, -120f);
        tilted.transform.rotation = Quaternion.Euler(8f, 25f, -6f);
        PhysicsFixture.Box("Shed", new Vector3(-60f, 2f, 80f), new Vector3(6f, 4f, 9f), body: false);

        var queries = Queries();
        var held = new List<QueryAnswer>();
        foreach (var q in queries)
        {
            // The first pass must keep the list order, because each query can let in chunks that
            // later ones then find already there.
            held.Add(q());
            if (held.Count == 1) Assert.True(sys.held.Count > 20, $"{sys.held.Count} chunks held after the first query");
        }
        Assert.True(sys.held.Count > 0, "every chunk was let in: the queries did not test holding");

        // Flush leaves nothing held, so the second pass below asks the complete mesh.
        sys.Flush();
        Assert.Equal(0, sys.held.Count);
        int hits = 0;
        for (int i = 0; i < queries.Count; i++)
        {
            var whole = queries[i]();
            Assert.True(whole == held[i], $"query {i}: held {held[i]}, whole {whole}");
            if (whole.Hit) hits++;
        }
        // There are 60 rounds of six queries, 360 in all. Without this check, both passes could
        // agree by finding nothing.
        Assert.True(hits > queries.Count / 2, $"{hits} of {queries.Count} queries hit");
    }

    [Fact]
    public void Bodies_rest_on_held_chunks_from_the_first_step()
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        var ground = new GameObject("Ground").AddComponent<MeshCollider>();
        ground.sharedMesh = PhysicsFixture.Grid(160, 8f);
        // The ground is 1280 wide, so four spots lie near its corners and one near the middle, far
        // apart from each other. Crates of side 1 start with their centres at 0.5, already
        // touching the ground; a chunk that came in late would let its crate sink.
        var spots = new[] { new Vector3(-600f, 0f, -600f), new Vector3(600f, 0f, 600f), new Vector3(-600f, 0f, 600f), new Vector3(600f, 0f, -600f), new Vector3(3f, 0f, 5f) };
        var crates = spots.Select((s, i) => PhysicsFixture.Box($"Crate{i}", s + new Vector3(0f, 0.5f, 0f), Vector3.One).transform).ToArray();
        e.Frames(1, 0.02f);
        Assert.True(sys.held.Count > 0, "the ground was not held");
        e.Frames(60, 0.02f);
        foreach (var c in crates) Assert.InRange(c.position.Y, 0.45f, 0.55f);
        // What nothing went near is still out of the world.
        Assert.True(sys.held.Count > 100, $"{sys.held.Count} chunks held");
    }

    /// <summary>
    /// These names select the cases of the switch below. It has no default, so a name added here
    /// without a case would only test an unchanged ground.
    /// </summary>
    public static TheoryData<string> Changes => new() { "moved", "switched off and on", "mesh replaced", "destroyed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_held_mesh_that_changes_is_found_where_it_is_now(string change)
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        var ground = Hills("Ground", 100, 8f);
        // One ray lets in the chunk under it; the rest stay held.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1f, 20f, 1f), -Vector3.UnitY, 40f));
        Assert.True(sys.held.Count > 0);
        float lift = 0f;
        switch (change)
        {
            case "moved":
                lift = 30f;
                ground.transform.position = new Vector3(0f, lift, 0f);
                break;
            case "switched off and on":
                ground.enabled = false;
                // The rays run from 20 down to -20, through the whole height of the hills, so a
                // chunk of the disabled collider that was let in by a query would be hit.
                for (float x = -390f; x <= 390f; x += 30f)
                    Assert.False(Engine.Physics.Physics.Raycast(new Vector3(x, 20f, x * 0.7f), -Vector3.UnitY, 40f), $"switched-off ground hit at {x}");
                ground.enabled = true;
                break;
            case "mesh replaced":
                ground.sharedMesh = PhysicsFixture.Grid(100, 8f);
                break;
            case "destroyed":
                EngineObject.Destroy(ground.gameObject);
                // A frame is run before the rays are cast, so that the destruction has been
                // carried through.
                e.Frames(1, 0.02f);
                break;
        }
        int hits = 0;
        for (float x = -390f; x <= 390f; x += 13f)
            for (float z = -390f; z <= 390f; z += 17f)
            {
                // The ray covers 6 above to 6 below the lifted ground. For "moved" that is 36 down
                // to 24, out of reach of the old place at -3 to 3, so a hit can only come from the
                // new one.
                bool hit = Engine.Physics.Physics.Raycast(new Vector3(x, lift + 6f, z), -Vector3.UnitY, out var h, 12f);
                if (change == "destroyed") { Assert.False(hit, $"destroyed ground hit at {x},{z}"); continue; }
                Assert.True(hit, $"{change}: no ground at {x},{z}");
                float y = change == "mesh replaced" ? 0f : 3f * MathF.Sin(x / 37f) * MathF.Cos(z / 23f);
                Assert.InRange(h.point.Y - lift, y - 3.1f, y + 3.1f);
                // The new grid is flat at zero, so this tight range would catch a chunk left over
                // from the hills.
                if (change == "mesh replaced") Assert.InRange(h.point.Y, -1e-3f, 1e-3f);
                hits++;
            }
        // The loops cast 61 x 46 = 2806 rays. The destroyed case skips the count, so its hits stay
        // at zero.
        Assert.True(change == "destroyed" || hits > 2000, $"{hits} hits");
    }
}
