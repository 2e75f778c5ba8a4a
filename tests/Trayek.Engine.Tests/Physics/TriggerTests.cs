/*
 * Steps a physics engine frame by frame and checks which trigger and collision callbacks reach the
 * two objects of a pair, how often and in what order. Zone builds a trigger box without a body,
 * Mover a gravity-free body that starts inside it or flies through it, and an EventLog on either
 * side counts the calls. A test makes its TestEngine first, then the objects, advances them with
 * Frames and reads the counters afterwards.
 */
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Returns the log and not the object; a caller that needs the object goes through
    /// zone.gameObject. With no Rigidbody added, the zone stands still and the other side has to
    /// move.
    /// </summary>
    static EventLog Zone(Vector3 at, Vector3 size)
    {
        var go = new GameObject("Zone");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go.AddComponent<EventLog>();
    }

    /// <summary>
    /// Gravity is off so that a dynamic body keeps a straight path at constant speed. The velocity
    /// is dropped for a kinematic body, which the test has to drive itself with MovePosition.
    /// </summary>
    static GameObject Mover(string name, Vector3 at, Vector3 velocity, bool kinematic = false)
    {
        var go = PhysicsFixture.Box(name, at, new Vector3(0.5f, 0.5f, 0.5f));
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.isKinematic = kinematic;
        if (!kinematic) rb.velocity = velocity;
        return go;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyPassingThroughGetsOneEnterAndOneExitOnBothSides(bool kinematic)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var zone = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var body = Mover("Body", new Vector3(0, 0, -4f), new Vector3(0, 0, 5f), kinematic);
        var log = body.AddComponent<EventLog>();
        var rb = body.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 100; i++)
        {
            // The target is worked out from the start and the step number: 0.1 per 0.02 s matches
            // the dynamic case's 5 m/s, and the last step, i = 99, ends at -4 + 10 = 6, past the
            // zone.
            if (kinematic) rb.MovePosition(new Vector3(0, 0, -4f + (i + 1) * 0.1f));
            e.Frames(1, 0.02f);
        }
        Assert.True(body.transform.position.Z > 4f);
        Assert.Equal((1, 1), (zone.triggerEnter, zone.triggerExit));
        Assert.Equal((1, 1), (log.triggerEnter, log.triggerExit));
        Assert.True(zone.triggerStay > 5);
        Assert.Equal(new[] { "enter Body", "exit Body" }, zone.log);
        Assert.Equal(0, zone.collisionEnter);
        // No response: the trigger did not slow the body.
        if (!kinematic) Assert.Equal(5f, rb.velocity.Z, 3);
    }

    [Fact]
    public void ColliderDisabledInsideStillGetsItsExit()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var zone = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var body = Mover("Body", Vector3.Zero, Vector3.Zero);
        var log = body.AddComponent<EventLog>();
        // The body starts inside, so the enter has to come from the overlap itself and not from
        // crossing a side.
        e.Frames(3, 0.02f);
        Assert.Equal(1, zone.triggerEnter);
        body.GetComponent<BoxCollider>()!.enabled = false;
        e.Frames(2, 0.02f);
        Assert.Equal(1, zone.triggerExit);
        Assert.Equal(1, log.triggerExit);
        // Back on: a fresh enter.
        body.GetComponent<BoxCollider>()!.enabled = true;
        e.Frames(2, 0.02f);
        Assert.Equal(2, zone.triggerEnter);
    }

    [Fact]
    public void DestroyedOrDeactivatedBodyStillGivesTheTriggerItsExit()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var zone = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var a = Mover("A", new Vector3(-1, 0, 0), Vector3.Zero);
        var b = Mover("B", new Vector3(1, 0, 0), Vector3.Zero);
        var logB = b.AddComponent<EventLog>();
        e.Frames(3, 0.02f);
        Assert.Equal(2, zone.triggerEnter);
        // Two ways of vanishing in the same frame; the zone must get an exit for each, though
        // neither body moved out.
        EngineObject.Destroy(a);
        b.SetActive(false);
        e.Frames(3, 0.02f);
        Assert.Equal(2, zone.triggerExit);
        Assert.Equal(0, logB.triggerExit); // an inactive object gets no callbacks
    }

    [Fact]
    public void SleepingBodyInsideKeepsStaying()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var zone = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var body = Mover("Body", Vector3.Zero, Vector3.Zero);
        var rb = body.GetComponent<Rigidbody>()!;
        e.Frames(2, 0.02f);
        rb.Sleep();
        e.Frames(3, 0.02f);
        // Proves the body still sleeps after three more steps; without this the count below could
        // come from a body that woke.
        Assert.True(rb.IsSleeping());
        int stays = zone.triggerStay;
        e.Frames(5, 0.02f);
        // An exact count: one physics step per 0.02 s frame, and one stay per step.
        Assert.Equal(stays + 5, zone.triggerStay);
        Assert.Equal(0, zone.triggerExit);
    }

    [Fact]
    public void TwoCollidersOfOneBodyCountOncePerColliderPair()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var zone = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var body = Mover("Body", new Vector3(0, 0, -4f), new Vector3(0, 0, 5f));
        var bodyLog = body.AddComponent<EventLog>();
        var part = new GameObject("Part");
        part.transform.SetParent(body.transform, false);
        // Set ahead in the direction of travel, the child reaches and leaves the zone before its
        // parent, which fixes the order asserted at the end. It has no Rigidbody of its own, so
        // its collider belongs to the parent's body.
        part.transform.localPosition = new Vector3(0, 0, 0.6f);
        part.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var partLog = part.AddComponent<EventLog>();
        e.Frames(100, 0.02f);
        Assert.Equal((2, 2), (zone.triggerEnter, zone.triggerExit));   // one pair per collider of the body
        Assert.Equal((2, 2), (bodyLog.triggerEnter, bodyLog.triggerExit)); // the body's own collider once, the child's once
        // The child hears of its own collider alone, while the body's object also hears of the
        // child's.
        Assert.Equal((1, 1), (partLog.triggerEnter, partLog.triggerExit));
        Assert.Equal(new[] { "enter Part", "enter Body", "exit Part", "exit Body" }, zone.log);
    }

    [Fact]
    public void MeshTriggerCountsOnceNotPerTriangle()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var go = new GameObject("Sheet");
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = PhysicsFixture.Grid(4, 1f);
        mc.isTrigger = true;
        var zone = go.AddComponent<EventLog>();
        var body = Mover("Body", new Vector3(0.1f, 2f, 0.1f), new Vector3(0, -5f, 0));
        // Widened to 3 by 3 so the box can lie over several triangles at once. At 5 m/s for 1.2 s
        // it goes from y = 2 to -4, right through the sheet.
        body.GetComponent<BoxCollider>()!.size = new Vector3(3, 0.5f, 3);
        e.Frames(60, 0.02f);
        Assert.Equal((1, 1), (zone.triggerEnter, zone.triggerExit));
    }

    [Fact]
    public void IgnoredLayerPairsNeitherTouchNorTrigger()
    {
        using var e = new TestEngine(new PhysicsSystem());
        // The full name is needed because plain Physics here means the enclosing test namespace.
        // The setting is static, so the finally block turns it back for tests that run later.
        Trayek.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        try
        {
            var zone = Zone(Vector3.Zero, new Vector3(2, 2, 2));
            zone.gameObject.layer = 8;
            var body = Mover("Body", new Vector3(0, 0, -4f), new Vector3(0, 0, 5f));
            body.layer = 9;
            e.Frames(100, 0.02f);
            Assert.Equal(0, zone.triggerEnter);
        }
        finally { Trayek.Engine.Physics.Physics.IgnoreLayerCollision(8, 9, false); }
    }

    [Fact]
    public void CollisionReportsContactsNormalAndRelativeVelocityToBothSides()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var ground = PhysicsFixture.Ground();
        var groundLog = ground.gameObject.AddComponent<EventLog>();
        var box = PhysicsFixture.Box("Box", new Vector3(0.3f, 1.5f, 0.2f), Vector3.One);
        var log = box.AddComponent<EventLog>();
        e.Frames(100, 0.02f);
        Assert.Equal(1, log.collisionEnter);
        Assert.Equal(1, groundLog.collisionEnter);
        Assert.True(log.collisionStay > 3);
        Assert.Equal(0, log.collisionExit);
        Assert.Equal(1f, log.firstContact.normal.Y, 3);          // from the ground toward the box
        Assert.Equal(-1f, groundLog.firstContact.normal.Y, 3);
        Assert.InRange(log.firstContact.point.Y, -0.1f, 0.1f); // the first contact is found a little inside
        Assert.True(log.enterRelativeVelocity.Y < -3f, $"{log.enterRelativeVelocity}");
        // Each side gets its own velocity minus the other's. The box falls about 1 m, so it reads
        // roughly -4.4 (the root of 2 · 9.81 · 1) and the still ground the same amount upward.
        Assert.Equal(-log.enterRelativeVelocity.Y, groundLog.enterRelativeVelocity.Y, 3);
        Assert.Same(ground, log.lastEnter!.collider);
        Assert.Null(log.lastEnter.rigidbody);
        // Lifted off: exit on both sides.
        box.transform.position = new Vector3(0.3f, 5f, 0.2f);
        box.GetComponent<Rigidbody>()!.useGravity = false;
        box.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        e.Frames(5, 0.02f);
        Assert.Equal(1, log.collisionExit);
        Assert.Equal(1, groundLog.collisionExit);
    }

    [Fact]
    public void KinematicBodyAgainstStaticGeometryGetsNoCollision()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var ground = PhysicsFixture.Ground();
        // A unit box centred at 0.2 reaches down to -0.3, so it overlaps the ground from the
        // start; it must get neither an enter nor a push upward.
        var box = PhysicsFixture.Box("Box", new Vector3(0.3f, 0.2f, 0.2f), Vector3.One);
        box.GetComponent<Rigidbody>()!.isKinematic = true;
        var log = box.AddComponent<EventLog>();
        e.Frames(20, 0.02f);
        Assert.Equal(0, log.collisionEnter);
        Assert.Equal(0.2f, box.transform.position.Y, 4);
    }

    /// <summary>
    /// Switches its target off from inside the enter callback, while the other side of the same
    /// pair is still waiting for its own.
    /// </summary>
    sealed class Deactivator : Behaviour
    {
        public GameObject target = null!;
        public int enters;
        protected internal override void OnTriggerEnter(Trayek.Engine.Physics.Collider other) { enters++; target.SetActive(false); }
    }

    [Fact]
    public void ObjectDeactivatedByAnEarlierCallbackGetsNoFurtherEvents()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var zone = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var body = Mover("Body", Vector3.Zero, Vector3.Zero);
        var log = body.AddComponent<EventLog>();
        var d = zone.gameObject.AddComponent<Deactivator>();
        d.target = body;
        e.Frames(3, 0.02f);
        Assert.Equal(1, d.enters);
        // Holds because the zone's callbacks run before the body's; by then the body is inactive
        // and is skipped.
        Assert.Equal(0, log.triggerEnter);
    }
}
