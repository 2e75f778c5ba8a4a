/*
 * Measures heap bytes and query results while BoxColliders are switched through enabled, and
 * checks that moves, resizes and destruction while off take effect. The allocation tests run some
 * frames first, read the thread's allocation counter, switch and step, and read it again before
 * the first assert, so that the asserts are not counted. The counter covers only the calling
 * thread, which is why the PhysicsSystem is made SingleThreaded. RayHitsWall is the shared probe,
 * and Counter records the callbacks.
 */
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;
using P = Trayek.Engine.Physics.Physics;

namespace Trayek.Engine.Tests.Physics;

/// <summary>
/// A static collider switched off and on again, as a traffic signal does with its blocker: after
/// warm-up the switching allocates nothing, and the collider acts only while it is on.
/// </summary>
public class SwitchedColliderTests
{
    /// <summary>Counts callbacks without making strings, so that the test can count bytes.</summary>
    sealed class Counter : Behaviour
    {
        public int triggerEnter, triggerExit, collisionEnter;
        protected internal override void OnTriggerEnter(Collider other) => triggerEnter++;
        protected internal override void OnTriggerExit(Collider other) => triggerExit++;
        protected internal override void OnCollisionEnter(Collision c) => collisionEnter++;
    }

    /// <summary>
    /// Casts down from y = 5 slightly off the origin, where the wall's top is at y = 1. The default
    /// trigger option lets it hit trigger walls too, so both cases can use it. The name check keeps
    /// a hit on another object, such as the visitor box, from counting as the wall.
    /// </summary>
    static bool RayHitsWall() =>
        P.Raycast(new Vector3(0.3f, 5f, 0.2f), -Vector3.UnitY, out var hit, 10f) && hit.collider!.name == "Wall";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_allocates_nothing_and_the_collider_acts_only_while_on(bool trigger)
    {
        using var e = new TestEngine(new PhysicsSystem { SingleThreaded = true });
        var wall = new GameObject("Wall");
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        box.isTrigger = trigger;
        var wallLog = wall.AddComponent<Counter>();
        Counter? visitorLog = null;
        if (trigger)
        {
            // Someone waiting inside the zone, as a car waits at the red light.
            var visitor = PhysicsFixture.Box("Visitor", new Vector3(0.5f, 0f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
            // Without gravity the visitor stays in the zone, so each enter or exit after the first
            // comes from the switching and not from its own motion.
            visitor.GetComponent<Rigidbody>()!.useGravity = false;
            visitorLog = visitor.AddComponent<Counter>();
        }
        // These frames produce the first trigger enter, before any switching, which the totals
        // below include.
        e.Frames(3, 0.02f);

        const int cycles = 6;
        // The results go into arrays made before the measuring starts and are asserted after the
        // loop, so that checking adds no bytes to the count.
        var onHits = new bool[cycles];
        var offHits = new bool[cycles];
        long allocated = 0;
        // Eight cycles run. The first two are not stored, so c = 2 to 7 fill slots 0 to 5.
        for (int c = 0; c < cycles + 2; c++)
        {
            // Read at the start of the cycle, so the sum covers both switches, all six frames and
            // both ray probes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            box.enabled = false;
            e.Frames(3, 0.02f);
            bool off = RayHitsWall();
            box.enabled = true;
            e.Frames(3, 0.02f);
            bool on = RayHitsWall();
            // The first two cycles warm up the pools and lists.
            if (c < 2) continue;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            offHits[c - 2] = off;
            onHits[c - 2] = on;
        }

        Assert.Equal(0, allocated);
        Assert.All(onHits, Assert.True);
        Assert.All(offHits, Assert.False);
        if (trigger)
        {
            // Every switch-on is a fresh enter, every switch-off an exit, on both sides.
            Assert.Equal(cycles + 3, wallLog.triggerEnter);
            // All eight cycles count here, warm-up included: 8 = cycles + 2 exits. There is one
            // more enter, 9 = cycles + 3, because the visitor was already inside before the first
            // switch-off.
            Assert.Equal(cycles + 2, wallLog.triggerExit);
            Assert.Equal((cycles + 3, cycles + 2), (visitorLog!.triggerEnter, visitorLog.triggerExit));
            Assert.Equal(0, wallLog.collisionEnter);
        }
        else
        {
            // Off, a falling box drops through where the wall stands; on again, the next one lands on it.
            box.enabled = false;
            e.Frames(1, 0.02f);
            var through = PhysicsFixture.Box("Through", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            e.Frames(60, 0.02f);
            // The wall's underside is at y = -1. With its centre below -1.5 the box, 0.25 in half
            // height, has left the wall's space completely.
            Assert.True(through.transform.position.Y < -1.5f, $"fell through the switched-off wall: y = {through.transform.position.Y}");
            EngineObject.Destroy(through);
            box.enabled = true;
            e.Frames(1, 0.02f);
            var lands = PhysicsFixture.Box("Lands", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            e.Frames(60, 0.02f);
            // The wall's top at 1 plus the half height of 0.25 gives a rest height of 1.25.
            Assert.InRange(lands.transform.position.Y, 1.2f, 1.3f);
            // Only the second box may count: the first met no collider, and lying on the wall must
            // not raise further enters.
            Assert.Equal(1, wallLog.collisionEnter);
        }
    }

    [Fact]
    public void A_collider_switched_off_before_its_first_step_is_switched_on_without_building()
    {
        using var e = new TestEngine(new PhysicsSystem { SingleThreaded = true });
        PhysicsFixture.Box("Other", new Vector3(20f, 0f, 0f), new Vector3(1f, 1f, 1f), body: false);
        var wall = new GameObject("Wall");
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        // A signal sets its blockers as it starts, in the frame they are made.
        box.enabled = false;
        e.Frames(3, 0.02f);
        // Besides checking that the wall is off, this runs the ray probe once before the measuring
        // starts.
        Assert.False(RayHitsWall());

        // There is no warm-up switch here: the wall's very first switch-on is the one measured, so
        // anything it needs has to exist already although the collider was off in every step so
        // far.
        long before = GC.GetAllocatedBytesForCurrentThread();
        box.enabled = true;
        e.Frames(3, 0.02f);
        bool on = RayHitsWall();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(on);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_trigger_on_since_the_start_is_switched_for_the_first_time_without_allocating()
    {
        using var e = new TestEngine(new PhysicsSystem { SingleThreaded = true });
        // Each head of a signal has its own blocker; the first one to change warms the shared paths.
        var first = new GameObject("First").AddComponent<BoxCollider>();
        // 20 m away, it stays clear of the wall and of the ray that looks for the wall at the end.
        first.transform.position = new Vector3(20f, 0f, 0f);
        first.isTrigger = true;
        var wall = new GameObject("Wall");
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        box.isTrigger = true;
        e.Frames(3, 0.02f);
        // Only the first collider is cycled. The wall's own first switch stays for the measured
        // part, so a cost that each collider pays once would show up.
        for (int c = 0; c < 2; c++)
        {
            first.enabled = false;
            e.Frames(3, 0.02f);
            first.enabled = true;
            e.Frames(3, 0.02f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        box.enabled = false;
        e.Frames(3, 0.02f);
        box.enabled = true;
        e.Frames(3, 0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The mask ~0 takes in all layers and Collide includes triggers, so the result depends
        // only on whether the wall is back.
        Assert.True(P.Raycast(new Vector3(0.3f, 5f, 0.2f), -Vector3.UnitY, out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.Equal("Wall", hit.collider!.name);
    }

    [Fact]
    public void Many_blockers_switched_off_at_once_for_the_first_time_allocate_nothing()
    {
        using var e = new TestEngine(new PhysicsSystem { SingleThreaded = true });
        // A town's signals: dozens of blockers, every one of which may change in the same frame.
        var blockers = new BoxCollider[64];
        for (int i = 0; i < blockers.Length; i++)
        {
            var go = new GameObject("Blocker" + i);
            // The blockers form an 8 × 8 grid with 3 m spacing. Number 27 has 27 % 8 = 3 and 27 /
            // 8 = 3, which puts it at (9, 0, 9), where the rays below are aimed.
            go.transform.position = new Vector3(3f * (i % 8), 0f, 3f * (i / 8));
            blockers[i] = go.AddComponent<BoxCollider>();
            blockers[i].isTrigger = true;
        }
        e.Frames(3, 0.02f);
        // Warm-up switches just one blocker, yet the measured part switches all 64 in one go.
        // Buffers that grow with the number of switched colliders must therefore have room before
        // the first such change.
        for (int c = 0; c < 2; c++)
        {
            blockers[0].enabled = false;
            e.Frames(3, 0.02f);
            blockers[0].enabled = true;
            e.Frames(3, 0.02f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < blockers.Length; i++) blockers[i].enabled = false;
        e.Frames(3, 0.02f);
        // The result is kept in a variable and asserted after the second counter reading.
        bool anyOff = P.Raycast(new Vector3(9f, 5f, 9f), -Vector3.UnitY, out _, 10f, ~0, QueryTriggerInteraction.Collide);
        for (int i = 0; i < blockers.Length; i++) blockers[i].enabled = true;
        e.Frames(3, 0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.False(anyOff);
        Assert.True(P.Raycast(new Vector3(9f, 5f, 9f), -Vector3.UnitY, out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.Equal("Blocker27", hit.collider!.name);
    }

    [Fact]
    public void A_collider_moved_or_resized_while_off_comes_back_where_it_now_is()
    {
        using var e = new TestEngine(new PhysicsSystem { SingleThreaded = true });
        var wall = new GameObject("Wall");
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        e.Frames(2, 0.02f);
        Assert.True(RayHitsWall());

        box.enabled = false;
        // The move happens while the collider is off and so out of the world. Switching on must
        // use the new position: the probe at the origin has to miss, and the ray at x = 10 has to
        // find the top at y = 1.
        wall.transform.position = new Vector3(10f, 0f, 0f);
        e.Frames(2, 0.02f);
        box.enabled = true;
        e.Frames(2, 0.02f);
        Assert.False(RayHitsWall());
        Assert.True(P.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var moved, 10f));
        Assert.Equal(1f, moved.point.Y, 3);

        box.enabled = false;
        box.size = new Vector3(2f, 6f, 2f);
        e.Frames(2, 0.02f);
        box.enabled = true;
        // A height of 6 puts the top at y = 3. No frame has run since the switch-on, so the query
        // must see both the return and the new size at once.
        Assert.True(P.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var grown, 10f));
        Assert.Equal(3f, grown.point.Y, 3);

        // Destroyed while off: nothing is left behind in the world.
        box.enabled = false;
        EngineObject.Destroy(wall);
        e.Frames(2, 0.02f);
        Assert.False(P.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out _, 10f));
    }
}
