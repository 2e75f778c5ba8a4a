using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Tests;

/// <summary>
/// In the real town, with most of its collision mesh still held in chunks, rays, sphere casts and overlaps
/// find exactly what they find once every chunk is in the world.
/// </summary>
public class TownQueryTests
{

    static List<Func<QueryAnswer>> Queries()
    {
        var list = new List<Func<QueryAnswer>>();
        var rng = new System.Random(11);
        float R() => (float)(rng.NextDouble() * 2.0 - 1.0);
        // Where the cars are: wheel-length rays, the traffic sensors' sphere casts and short look-aheads.
        foreach (var car in GameObject.FindGameObjectsWithTag("Car").Concat(GameObject.FindGameObjectsWithTag("Player")))
        {
            var p = car.transform.position;
            var fwd = car.transform.forward;
            for (int i = 0; i < 24; i++)
            {
                var at = p + new Vector3(R() * 3f, 0.6f, R() * 6f);
                list.Add(() => QueryAnswer.Ray(at, -Vector3.UnitY, 1.5f));
            }
            var sensor = p + new Vector3(0f, 0.8f, 0f) + fwd * 3f;
            list.Add(() => QueryAnswer.Sphere(sensor, 0.9f, fwd, 12f));
            list.Add(() => QueryAnswer.Ray(sensor, fwd, 8f));
        }
        // All over the town: tall rays down, long low rays, level sweeps, overlaps.
        for (float x = -950f; x <= 950f; x += 41f)
            for (float z = -700f; z <= 700f; z += 53f)
            {
                var top = new Vector3(x + R() * 10f, 60f, z + R() * 10f);
                float len = rng.NextDouble() < 0.3 ? float.PositiveInfinity : 120f;
                list.Add(() => QueryAnswer.Ray(top, -Vector3.UnitY, len));
            }
        for (int i = 0; i < 300; i++)
        {
            var from = new Vector3(R() * 950f, 1f + 6f * (float)rng.NextDouble(), R() * 700f);
            var dir = Vector3.Normalize(new Vector3(R(), -0.05f * (float)rng.NextDouble(), R()));
            float len = i % 3 == 0 ? float.PositiveInfinity : 30f + 200f * (float)rng.NextDouble();
            list.Add(() => QueryAnswer.Ray(from, dir, len));
            var sc = new Vector3(R() * 950f, 1.5f, R() * 700f);
            var sd = Vector3.Normalize(new Vector3(R(), 0f, R()));
            float radius = 0.5f + 1.5f * (float)rng.NextDouble();
            list.Add(() => QueryAnswer.Sphere(sc, radius, sd, 40f));
            var oc = new Vector3(R() * 950f, 0.5f, R() * 700f);
            float size = 1f + 4f * (float)rng.NextDouble();
            list.Add(() => QueryAnswer.Of(Engine.Physics.Physics.OverlapSphere(oc, size)));
        }
        return list;
    }

    [Fact]
    public void Town_queries_find_the_same_before_and_after_every_chunk_is_in()
    {
        int queries = 0, hits = 0, heldBefore = 0;
        long releasedByQueries = 0;
        var problems = SceneRun.RunLogged("Play", 90, frame =>
        {
            if (frame != 60) return;
            var sys = PhysicsSystem.Active!;
            var list = Queries();
            heldBefore = sys.held.Count;
            long before = sys.held.Released;
            var held = new List<QueryAnswer>(list.Count);
            foreach (var q in list) held.Add(q());
            releasedByQueries = sys.held.Released - before;
            sys.Flush();
            Assert.Equal(0, sys.held.Count);
            for (int i = 0; i < list.Count; i++)
            {
                var whole = list[i]();
                Assert.True(whole == held[i], $"query {i}: with chunks held {held[i]}, with all in {whole}");
                if (whole.Hit) hits++;
            }
            queries = list.Count;
        }, "--set", "GameType=Offline");
        SceneRun.AssertClean(problems);
        Assert.True(queries > 1500, $"{queries} queries");
        Assert.True(heldBefore > 100, $"{heldBefore} chunks held at frame 60");
        Assert.True(releasedByQueries > 5000, $"the queries let in {releasedByQueries} triangles");
        Assert.True(hits > queries / 2, $"{hits} of {queries} hit");
    }
}
