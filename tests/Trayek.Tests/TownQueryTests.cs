/*
 * Checks that the quicker ways of answering physics queries give the same answers as a walk of the
 * whole tree. Both tests play the Play scene through SceneRun and do their work inside the frame
 * callback, on the live PhysicsSystem. One builds a list of replayable queries, runs it while
 * chunks are held, flushes, and runs it again. The other casts around cars and signals on sampled
 * frames and compares on the spot. Counters filled in the callback are checked after the run, so a
 * comparison that met too few cars or hits fails instead of passing empty.
 */
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Tests;

/// <summary>
/// In the real town, with most of its collision mesh still held in chunks, rays, sphere casts and overlaps
/// find exactly what they find once every chunk is in the world. Casts whose layers leave the town out, and
/// short rays that skip their own car, find exactly what a walk of the whole tree finds.
/// </summary>
public class TownQueryTests
{

    /// <summary>
    /// Returns questions, not answers: each closure holds a start, direction and length fixed at
    /// build time, so running the list twice asks exactly the same things. Needs a running scene,
    /// since the first group starts from the tagged cars.
    /// </summary>
    static List<Func<QueryAnswer>> Queries()
    {
        var list = new List<Func<QueryAnswer>>();
        // The fixed seed repeats the same draws each run; a draw added or removed shifts the
        // queries after it.
        var rng = new System.Random(11);
        float R() => (float)(rng.NextDouble() * 2.0 - 1.0);
        // Where the cars are: wheel-length rays, the traffic sensors' sphere casts and short look-aheads.
        foreach (var car in GameObject.FindGameObjectsWithTag("Car").Concat(GameObject.FindGameObjectsWithTag("Player")))
        {
            var p = car.transform.position;
            var fwd = car.transform.forward;
            for (int i = 0; i < 24; i++)
            {
                // Starts 0.6 m above the car's origin and reaches 1.5 m down, so the ray ends 0.9
                // m below that origin.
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
                // Steps of 41 and 53 m give 47 by 27 grid points, 1269 rays, each nudged by up to
                // 10 m. From 60 m up, a 120 m ray ends at -60.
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
    public void Casts_off_the_town_layers_and_rays_down_from_a_car_find_what_the_whole_tree_finds_among_forty_cars()
    {
        int[] masks = Array.Empty<int>();
        int casts = 0, hitCount = 0, blockerHits = 0, groundRays = 0, groundHits = 0, groundServed = 0, cars = 0, shortcutsBefore = 0, shortcutsAfter = 0;
        var hitNames = new HashSet<string>();
        var rng = new System.Random(5);
        float R() => (float)(rng.NextDouble() * 2.0 - 1.0);
        // Static, so it outlasts the run: set before the scene starts, and put back to 1 in the
        // finally block so later tests get the usual pool even after a failure here.
        Trayek.Game.World.Traffic.TrafficManager.BenchmarkPoolScale = 3f;
        try
        {
            var problems = SceneRun.RunLogged("Play", 1500, frame =>
            {
                if (frame < 300 || frame % 150 != 0) return;
                // The layers are named once the game is up.
                int sensor = LayerMask.GetMask("Player", "VehicleBody", "Traffic"), horn = LayerMask.GetMask("Player", "VehicleBody");
                int traffic = LayerMask.GetMask("Traffic"), ignoreRaycast = 1 << 2;
                // Masks that reach the town walk the tree either way.
                masks = new[] { sensor, horn, traffic, ignoreRaycast, sensor | ignoreRaycast, Engine.Physics.Physics.DefaultRaycastLayers };
                var sys = PhysicsSystem.Active!;
                var q = sys.queries;
                var movers = GameObject.FindGameObjectsWithTag("Car").Concat(GameObject.FindGameObjectsWithTag("Player")).ToList();
                cars = Math.Max(cars, movers.Count);
                // Around every car and the bus, and toward every signal's blocker, in the ways the sensors and horns look and wider.
                var spots = movers.Select(m => (m.transform.position + Vector3.UnitY, m.transform.forward, m.GetComponent<Rigidbody>())).ToList();
                // Signals get a start 6 m behind the blocker, looking along its forward direction,
                // and no body; the null skips the ground rays below and leaves the ignore set
                // null.
                foreach (var b in GameObject.FindGameObjectsWithTag("TrafficLight").Where(b => b.GetComponent<Collider>() != null))
                    spots.Add((b.transform.position + b.transform.forward * -6f + Vector3.UnitY * 0.5f, b.transform.forward, null));
                // Taken is a running count, so it is summed before and after each sample. With 100
                // to 160 in one sample and 400 to 450 in the next, the difference is 610 - 500 =
                // 110, and whatever was added between samples drops out.
                shortcutsBefore += q.moving!.Taken;
                foreach (var (at, fwd, rb) in spots)
                {
                    var ignore = rb != null ? new HashSet<Rigidbody> { rb } : null;
                    // Short rays down that skip their own car test the ground gathered around it.
                    for (int i = 0; rb != null && i < 6; i++)
                    {
                        var from = at + new Vector3(R() * 2f, 0.5f * R(), R() * 4f);
                        var down = Vector3.Normalize(new Vector3(0.1f * R(), -1f, 0.1f * R()));
                        float len = 1.5f + 2f * (float)rng.NextDouble();
                        // The same ray is asked twice: with nearGround on, the ground gathered
                        // around the car may answer; with it off, the tree does. The flag goes
                        // back on before the assertion, so a mismatch doesn't leave it off. Served
                        // is read first so that a rise shows the gathered ground was used.
                        q.nearGround = true;
                        int served = sys.wheelGround.Served;
                        var near = QueryAnswer.Cast(false, from, down, len, 0f, Engine.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, ignore);
                        q.nearGround = false;
                        var walked = QueryAnswer.Cast(false, from, down, len, 0f, Engine.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, ignore);
                        q.nearGround = true;
                        Assert.True(near == walked, $"ray down from {from} beside {rb.name}: near {near}, tree {walked}");
                        groundRays++;
                        if (sys.wheelGround.Served > served) groundServed++;
                        if (walked.Hit) groundHits++;
                    }
                    for (int i = 0; i < 12; i++)
                    {
                        var from = at + fwd * (1.5f + 2f * R()) + new Vector3(R(), 0.5f * R(), R());
                        // The first four go straight ahead, the next four spread a little and the
                        // last four widely. Even turns are sphere casts and odd ones rays, and the
                        // last ray is endless.
                        var dir = i < 4 ? fwd : Vector3.Normalize(fwd * 2f + new Vector3(R(), 0.1f * R(), R()) * (i < 8 ? 1f : 4f));
                        bool sphere = i % 2 == 0;
                        float len = i == 11 ? float.PositiveInfinity : 3f + 30f * (float)rng.NextDouble();
                        float radius = 0.3f + 1.2f * (float)rng.NextDouble();
                        int mask = masks[(i + casts) % masks.Length];
                        var trig = i % 3 == 0 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.UseGlobal;
                        var walked = QueryAnswer.CastBothWays(q, sphere, from, dir, len, radius, mask, trig, ignore);
                        casts++;
                        if (walked.Collider != null)
                        {
                            hitCount++;
                            // A collider may sit on a child of the car, so the tag is taken from
                            // the object with the rigidbody; a collider without a body falls back
                            // to its own object.
                            var hitObject = walked.Collider.attachedRigidbody?.gameObject ?? walked.Collider.gameObject;
                            hitNames.Add(hitObject.tag);
                            if (hitObject.CompareTag("TrafficLight")) blockerHits++;
                        }
                    }
                }
                shortcutsAfter += q.moving.Taken;
            }, "--set", "GameType=Offline");
            SceneRun.AssertClean(problems);
        }
        finally { Trayek.Game.World.Traffic.TrafficManager.BenchmarkPoolScale = 1f; }
        Assert.True(cars >= 35, $"{cars} cars and the bus");
        Assert.True(casts > 3000, $"{casts} casts");
        Assert.Superset(new HashSet<string> { "Car", "Player", "TrafficLight" }, hitNames);
        Assert.True(blockerHits > 20, $"{blockerHits} hits on signal blockers");
        Assert.True(groundHits > groundRays * 3 / 4, $"{groundHits} of {groundRays} rays down hit the ground");
        // Equality, not a threshold: for a ray that fell back to the tree, the check above would
        // only compare the tree with itself.
        Assert.True(groundServed == groundRays, $"{groundServed} of {groundRays} rays down answered from the ground gathered around their car");
        Assert.True(hitCount > casts / 4, $"{hitCount} of {casts} casts hit");
        // Most casts took the short cut (all but those whose mask reaches the town).
        Assert.True(shortcutsAfter - shortcutsBefore > casts / 2, $"{shortcutsAfter - shortcutsBefore} of {casts} casts took the short cut");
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
            // Read before the first query, because queries let chunks in as they go.
            heldBefore = sys.held.Count;
            long before = sys.held.Released;
            var held = new List<QueryAnswer>(list.Count);
            // This pass must come before Flush, which empties the held set; after that only the
            // whole-town answers can be had.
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
        // The grid and the 300 rounds of three add up to 2169 even without a car.
        Assert.True(queries > 1500, $"{queries} queries");
        Assert.True(heldBefore > 100, $"{heldBefore} chunks held at frame 60");
        // If the queries let no triangles in, both passes could agree without having touched a
        // held chunk.
        Assert.True(releasedByQueries > 5000, $"the queries let in {releasedByQueries} triangles");
        Assert.True(hits > queries / 2, $"{hits} of {queries} hit");
    }
}
