/*
 * Steps rigidbodies through the engine and checks how they answer to forces, torque, drag,
 * transform writes and kinematic moves. Frames last 0.02 s, and the expected values count one
 * physics step for each. FreeBody builds a box without gravity or drag, so its motion comes only
 * from what a test applies, and attaches a Pusher that pushes once from FixedUpdate or Update.
 * Tests that push the body themselves give the Pusher a zero force, which leaves it without
 * effect.
 */
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(0.3f, 0.2f)]   // inside a cell
    [InlineData(0f, 0f)]       // right on a grid vertex
    [InlineData(2f, 0f)]       // on a cell edge
    public void BoxDroppedOnStaticMeshComesToRestAtItsHalfHeight(float x, float z)
    {
        using var e = new TestEngine(new PhysicsSystem());
        PhysicsFixture.Ground();
        var box = PhysicsFixture.Box("Box", new Vector3(x, 2f, z), Vector3.One);
        // The centre falls 1.5 m from y = 2 to its rest height of 0.5; 150 frames give 3 s for the
        // fall and for settling.
        e.Frames(150, 0.02f);
        var p = box.transform.position;
        // The solver lets resting contacts sink by its allowed penetration of 1 cm.
        Assert.InRange(p.Y, 0.48f, 0.505f);
        Assert.InRange(box.GetComponent<Rigidbody>()!.velocity.Length(), 0f, 0.05f);
        Assert.True(Quaternion.Angle(box.transform.rotation, Quaternion.identity) < 1f);
    }

    /// <summary>
    /// Pushes its body once, from the callback that inUpdate selects, and logs the velocity at each
    /// FixedUpdate. The fields must be set before the first frame, since FixedUpdate reads rb at
    /// once.
    /// </summary>
    sealed class Pusher : Behaviour
    {
        public Rigidbody rb = null!;
        public Vector3 force;
        public ForceMode mode;
        /// <summary>
        /// Once done is set the force is not added again; without it a continuous force would speed
        /// the body up on every step and hide whether a single push is applied exactly once.
        /// </summary>
        public bool inUpdate, done;
        public readonly List<Vector3> fixedVelocities = new();

        protected internal override void FixedUpdate()
        {
            // Logging comes before the push, so entry n shows the effect of the steps before
            // FixedUpdate n and entry 0 is the velocity at the start.
            fixedVelocities.Add(rb.velocity);
            if (!inUpdate && !done) { rb.AddForce(force, mode); done = true; }
        }

        protected internal override void Update()
        {
            if (inUpdate && !done) { rb.AddForce(force, mode); done = true; }
        }
    }

    static (Pusher pusher, Rigidbody rb) FreeBody(float mass, Vector3 force, ForceMode mode, bool inUpdate)
    {
        // The tests rely on the start height: the centre of mass test expects the world position
        // to follow from y = 10.
        var go = PhysicsFixture.Box("Body", new Vector3(0, 10, 0), Vector3.One, mass: mass);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.drag = 0f;
        rb.angularDrag = 0f;
        var p = go.AddComponent<Pusher>();
        p.rb = rb; p.force = force; p.mode = mode; p.inUpdate = inUpdate;
        return (p, rb);
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f)]           // 100 N * 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 2f)]    // 100 m/s² * 0.02 s
    [InlineData(ForceMode.Impulse, 50f)]        // 100 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 100f)]
    public void ForceAddedInFixedUpdateActsInTheSameStep(ForceMode mode, float expected)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (p, rb) = FreeBody(2f, new Vector3(100f, 0, 0), mode, inUpdate: false);
        e.Frames(4, 0.02f);
        // FixedUpdate 0 adds the force; FixedUpdate 1 already sees its whole effect, and it is not repeated.
        Assert.Equal(0f, p.fixedVelocities[0].X, 4);
        Assert.Equal(expected, p.fixedVelocities[1].X, 3);
        Assert.Equal(expected, p.fixedVelocities[2].X, 3);
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void ForceAddedInUpdateActsInTheNextStepWithItsFullSize()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (p, rb) = FreeBody(2f, new Vector3(100f, 0, 0), ForceMode.Force, inUpdate: true);
        e.Frames(1, 0.02f);   // step, then Update adds the force
        Assert.Equal(0f, rb.velocity.X, 4);
        e.Frames(1, 0.02f);
        // 100 N × 0.02 s / 2 kg = 1 m/s. The three frames after this must not change it, which
        // shows that the force is dropped once a step has used it.
        Assert.Equal(1f, rb.velocity.X, 3);
        e.Frames(3, 0.02f);
        Assert.Equal(1f, rb.velocity.X, 3);
    }

    [Fact]
    public void ForcesAddedOverSeveralFramesAddUpUntilTheNextStep()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (_, rb) = FreeBody(1f, Vector3.Zero, ForceMode.Force, inUpdate: true);
        e.Frames(1, 0.02f);
        rb.AddForce(new Vector3(0, 0, 50f));
        // Both calls fall between the same two steps, so they must be summed and not overwrite
        // each other: (50 + 50) N × 0.02 s / 1 kg = 2 m/s.
        rb.AddForce(new Vector3(0, 0, 50f));
        e.Frames(1, 0.02f);
        Assert.Equal(2f, rb.velocity.Z, 3);
    }

    [Fact]
    public void ForceAtAnOffsetPointAlsoSpinsTheBody()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (_, rb) = FreeBody(1f, Vector3.Zero, ForceMode.Force, inUpdate: true);
        // The expected spin is 60 rad/s, so the cap is raised above it to keep it from being
        // clipped.
        rb.maxAngularVelocity = 100f;
        e.Frames(1, 0.02f);
        rb.AddForceAtPosition(new Vector3(0, 0, 10f), rb.worldCenterOfMass + new Vector3(1f, 0, 0), ForceMode.Impulse);
        e.Frames(1, 0.02f);
        // The offset does not weaken the push: the linear velocity is still impulse / mass = 10 /
        // 1.
        Assert.Equal(10f, rb.velocity.Z, 3);
        // Torque = r x F = (1,0,0) x (0,0,10) = (0,-10,0); a unit cube of 1 kg has I = 1/6.
        Assert.Equal(-60f, rb.angularVelocity.Y, 1);
    }

    [Fact]
    public void AngularVelocityIsCappedByTheMaximum()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (_, rb) = FreeBody(1f, Vector3.Zero, ForceMode.Force, inUpdate: true);
        rb.maxAngularVelocity = 14f;
        // VelocityChange asks for 1000 rad/s, far above the cap of 14. The lower bound of 13.9
        // checks that the spin is cut to the maximum and not lost.
        rb.AddTorque(new Vector3(0, 1000f, 0), ForceMode.VelocityChange);
        e.Frames(3, 0.02f);
        Assert.InRange(rb.angularVelocity.Length(), 13.9f, 14.001f);
    }

    [Fact]
    public void DragPerSecondSlowsTheBodyOverTime()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (_, rb) = FreeBody(1f, Vector3.Zero, ForceMode.Force, inUpdate: true);
        rb.drag = 1f;
        rb.velocity = new Vector3(10f, 0, 0);
        e.Frames(50, 0.02f); // one second
        // The exact decay gives 10 × e^-1 ≈ 3.68. Drag applied step by step as a factor of 0.98
        // would give 10 × 0.98^50 ≈ 3.64, which the tolerance of 0.05 also admits.
        Assert.InRange(rb.velocity.X, 10f * MathF.Exp(-1f) - 0.05f, 10f * MathF.Exp(-1f) + 0.05f);
    }

    [Fact]
    public void CenterOfMassCanBeSetAndIsWhereTheBodyTurnsAbout()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (_, rb) = FreeBody(1f, Vector3.Zero, ForceMode.Force, inUpdate: true);
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        // The centre of mass is set in local space; with the body at y = 10 and unrotated it lies
        // at 9.5 in the world.
        rb.centerOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, 9.5f, 0), rb.worldCenterOfMass);
        // Ten steps at 1 rad/s turn the body by 0.2 rad. The origin, 0.5 above the centre of mass,
        // swings about 0.1 m sideways, while the centre itself stays put and the distance between
        // them stays 0.5.
        rb.angularVelocity = new Vector3(0, 0, 1f);
        e.Frames(10, 0.02f);
        // Spinning about the offset centre of mass moves the transform origin around it.
        Assert.Equal(new Vector3(0, 9.5f, 0).Y, rb.worldCenterOfMass.Y, 3);
        Assert.NotEqual(0f, rb.transform.position.X);
        Assert.Equal(0.5f, Vector3.Distance(rb.transform.position, rb.worldCenterOfMass), 3);
    }

    [Fact]
    public void ComputedCenterOfMassWeighsTheColliderVolumes()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var go = new GameObject("Body");
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().size = Vector3.One;
        var child = new GameObject("Lump");
        child.transform.SetParent(go.transform, false);
        child.transform.localPosition = new Vector3(2f, 0, 0);
        child.AddComponent<BoxCollider>().size = Vector3.One;
        // Two equal unit cubes at x = 0 and x = 2 balance at x = 1. No frame has run, so the value
        // must already include colliders added after the Rigidbody, those on children among them.
        Assert.Equal(1f, go.GetComponent<Rigidbody>()!.centerOfMass.X, 4);
    }

    [Fact]
    public void WritingTheTransformMovesTheBodyAndQueriesSeeItAtOnce()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var box = PhysicsFixture.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        box.GetComponent<Rigidbody>()!.useGravity = false;
        // The full name is needed because a plain Physics here would mean the enclosing namespace
        // and not the class.
        Assert.True(Trayek.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);
        // No frame runs between the write and the query, so the query itself must pick up the new
        // position. The same holds for switching the collider off below.
        box.transform.position = new Vector3(0, 0, 10);
        Assert.True(Trayek.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(9.5f, hit.distance, 3);
        box.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Trayek.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void KinematicBodyArrivesAtItsMoveTargetAndPushesADynamicBody()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var wall = PhysicsFixture.Box("Wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var wrb = wall.GetComponent<Rigidbody>()!;
        wrb.isKinematic = true;
        var ball = PhysicsFixture.Box("Ball", new Vector3(0, 0, 1.2f), new Vector3(0.5f, 0.5f, 0.5f));
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        for (int i = 1; i <= 25; i++)
        {
            // The target advances 0.04 m before each step, a speed of 2 m/s, and ends at 25 × 0.04
            // = 1.
            wrb.MovePosition(new Vector3(0, 0, i * 0.04f));
            e.Frames(1, 0.02f);
        }
        Assert.Equal(1f, wall.transform.position.Z, 4);
        // The wall's front face ends at z = 1.5 and the ball, a box with half size 0.25, would be
        // clear of it at 1.75. The bound of 1.6 leaves room for some overlap but is well past its
        // start at 1.2.
        Assert.True(ball.transform.position.Z > 1.6f, $"ball at {ball.transform.position.Z}");
    }

    [Fact]
    public void FrozenRotationKeepsTheBodyUpright()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (_, rb) = FreeBody(1f, Vector3.Zero, ForceMode.Force, inUpdate: true);
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        // This is the same offset impulse that spins a free body. With rotation frozen the turning
        // part must vanish, while the full 10 m/s of linear velocity remains.
        rb.AddForceAtPosition(new Vector3(0, 0, 10f), rb.worldCenterOfMass + Vector3.UnitX, ForceMode.Impulse);
        e.Frames(10, 0.02f);
        Assert.True(Quaternion.Angle(rb.rotation, Quaternion.identity) < 0.01f);
        Assert.Equal(10f, rb.velocity.Z, 3);
    }
}
