using JWorld = Jitter2.World;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// Owns the Jitter2 world. Each fixed step it pushes pending changes into the world, runs the
/// wheels, applies the collected forces as impulses, steps the world with substeps and writes the
/// body poses back to the transforms; after the step it delivers trigger and collision callbacks on
/// the main thread in a fixed order.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    internal static PhysicsSystem? Active;

    internal readonly JWorld world;
    internal readonly QueryRunner queries;
    internal readonly ContactTracker contacts;
    internal readonly Dictionary<ulong, Collider> shapeOwners = new();
    internal readonly List<BodyProxy> movingProxies = new();
    internal readonly WheelGround wheelGround = new();
    internal readonly HeldShapes held;
    /// <summary>True while pending bodies are brought up to date by a query or a step: large static meshes are held in chunks.</summary>
    internal bool holdFar;
    internal readonly HashSet<BodyProxy> allProxies = new();
    /// <summary>Changes whenever a static shape goes into or out of the world.</summary>
    internal int staticVersion;
    internal bool writingBack;
    readonly List<BodyProxy> dirty = new();
    readonly List<Collider> colliderChecks = new();
    readonly List<Collider> scratchColliders = new();
    int nextColliderId;
    int triggerShapes;
    int substeps = 2;

    /// <summary>Creates the world; it becomes the world that components and queries use.</summary>
    public PhysicsSystem()
    {
        world = new JWorld();
        world.SubstepCount = substeps;
        // Gravity is ours: added with the other impulses before the step, so that a body held up by
        // forces applied the same way has a steady velocity of zero, not a per-substep sawtooth.
        world.Gravity = JVector.Zero;
        contacts = new ContactTracker(this);
        var filters = new PhysicsFilters(contacts);
        world.NarrowPhaseFilter = filters;
        world.BroadPhaseFilter = filters;
        held = new HeldShapes(this);
        queries = new QueryRunner(world, wheelGround) { held = held, moving = new MovingQuery(this) };
        // Two bodies that are not dynamic never touch, so their shape pairs are kept out of the broad
        // phase; otherwise the town's meshes give tens of thousands of pairs the narrow phase walks every
        // step, and a large kinematic trigger (the real-light volume) thousands more each time it moves.
        // Their trigger overlaps are found by the contact tracker.
        world.DynamicTree.Filter = KeepPair;
        JitterRoom.ReserveWorld(world);
        Active = this;
    }

    internal static bool KeepPair(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody is { } ba && sb.RigidBody is { } bb
            && ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        return JWorld.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>Step on the calling thread only (default, deterministic). Off uses Jitter2's worker threads.</summary>
    public bool SingleThreaded { get; set; } = true;

    /// <summary>Solver substeps per fixed step (at least 2).</summary>
    public int Substeps
    {
        get => substeps;
        set { substeps = Math.Max(2, value); world.SubstepCount = substeps; }
    }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Milliseconds of the last step (wheels, forces, solver and write-back).</summary>
    public double LastStepMs { get; private set; }

    internal int TriggerShapeCount => triggerShapes;
    internal void AdjustTriggerShapes(int delta) => triggerShapes += delta;

    /// <inheritdoc/>
    public override void FixedStep(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        FlushNear();
        if (held.Count > 0) held.NearBodies(movingProxies, dt);
        if (regroupPending) RegroupTree();
        var g = Physics.gravity;
        if (!float.IsFinite(g.X) || !float.IsFinite(g.Y) || !float.IsFinite(g.Z)) g = Vector3.Zero;

        for (int i = 0; i < movingProxies.Count; i++)
        {
            var p = movingProxies[i];
            if (p.wheels.Count == 0) continue;
            bool awake = p.body.IsActive;
            if (!awake)
            {
                for (int w = 0; w < p.wheels.Count; w++)
                    if (p.wheels[w].motorTorque != 0f) { p.body.SetActivationState(true); awake = true; break; }
            }
            if (!awake) continue;
            p.UpdateSprungMasses();
            bool apply = p.IsDynamic;
            for (int w = 0; w < p.wheels.Count; w++) p.wheels[w].Simulate(dt, p, apply);
        }

        for (int i = 0; i < movingProxies.Count; i++)
        {
            var p = movingProxies[i];
            PreStep(p, dt, g);
            p.preVelocity = p.body.Velocity.ToV();
            p.preAngularVelocity = p.body.AngularVelocity.ToV();
        }
        // Counted on its own: what Jitter2 allocates inside its step is beyond this layer's reach.
        long mark = AllocationAudit.Mark();
        world.Step(dt, !SingleThreaded);
        AllocationAudit.Count(typeof(JWorld), mark);
        wheelGround.MovingMoved();
        StepCount++;

        writingBack = true;
        try
        {
            for (int i = 0; i < movingProxies.Count; i++) PostStep(movingProxies[i]);
        }
        finally { writingBack = false; }
        contacts.Collect(world);
        LastStepMs = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <inheritdoc/>
    public override void AfterFixedStep() => contacts.Deliver();

    /// <inheritdoc/>
    public override void Shutdown()
    {
        // Cut every component loose first: nothing may touch the world once it is disposed.
        foreach (var p in allProxies)
        {
            p.removed = true;
            if (p.rb != null) { p.rb.proxy = null; p.rb.system = null; p.rb.parked = null; }
            if (p.parkedOwner != null) { p.parkedOwner.parked = null; p.parkedOwner = null; p.parkedShapes.Clear(); }
            for (int i = 0; i < p.colliders.Count; i++)
            {
                var c = p.colliders[i];
                c.proxy = null; c.system = null; c.shapes.Clear(); c.checkQueued = false;
            }
        }
        allProxies.Clear();
        contacts.Clear();
        movingProxies.Clear();
        dirty.Clear();
        colliderChecks.Clear();
        shapeOwners.Clear();
        wheelGround.Clear();
        if (ReferenceEquals(Active, this)) Active = null;
        if (!world.IsDisposed) world.Dispose();
    }

    static void PreStep(BodyProxy p, float dt, Vector3 gravity)
    {
        var rb = p.rb!;
        var b = p.body;
        if (rb.isKinematic)
        {
            // A kinematic body sweeps to its target over the step, so it pushes what it meets.
            p.kinematicMoved = rb.hasMovePos || rb.hasMoveRot;
            var v = JVector.Zero;
            var w = JVector.Zero;
            if (rb.hasMovePos)
            {
                var target = rb.movePos + (rb.hasMoveRot ? rb.moveRot : p.root.rotation) * p.comLocal;
                v = ((target - b.Position.ToV()) / dt).ToJ();
            }
            if (rb.hasMoveRot)
            {
                var delta = rb.moveRot * Quaternion.Inverse(b.Orientation.ToQ());
                if (delta.w < 0f) delta = new Quaternion(-delta.x, -delta.y, -delta.z, -delta.w);
                float s = MathF.Sqrt(delta.x * delta.x + delta.y * delta.y + delta.z * delta.z);
                if (s > 1e-7f)
                {
                    float angle = 2f * MathF.Atan2(s, delta.w);
                    w = (new Vector3(delta.x, delta.y, delta.z) / s * (angle / dt)).ToJ();
                }
            }
            if (p.kinematicMoved && !b.IsActive) b.SetActivationState(true);
            b.Velocity = v;
            b.AngularVelocity = w;
            rb.ClearForces();
            return;
        }

        if (rb.hasMovePos || rb.hasMoveRot) LandOnMoveTarget(rb, b, p);

        bool falls = rb.useGravity && b.IsActive && gravity != Vector3.Zero;
        if (rb.accAny || falls)
        {
            float invMass = 1f / rb.mass;
            var dv = rb.accImpulse * invMass + rb.accForce * (dt * invMass) + rb.accAccel * dt + rb.accDv;
            if (falls) dv += gravity * dt;
            var angularImpulse = (rb.accTorque * dt + rb.accAngImpulse).ToJ();
            var dw = JVector.Transform(angularImpulse, b.Data.InverseInertiaWorld).ToV() + rb.accAlpha * dt + rb.accDw;
            var c = rb.constraints;
            b.Velocity = Rigidbody.Mask(b.Velocity + dv.ToJ(), c, false);
            b.AngularVelocity = Rigidbody.Mask(b.AngularVelocity + dw.ToJ(), c, true);
            rb.ClearForces();
        }
        ClampAngular(b, rb.maxAngularVelocity);

        if (p.dampingDt != dt || p.dampingLinear != rb.drag || p.dampingAngular != rb.angularDrag)
        {
            p.dampingDt = dt; p.dampingLinear = rb.drag; p.dampingAngular = rb.angularDrag;
            float lin = Math.Clamp(1f - MathF.Exp(-rb.drag * dt), 0f, 1f);
            float ang = Math.Clamp(1f - MathF.Exp(-rb.angularDrag * dt), 0f, 1f);
            b.Damping = (lin, ang);
        }
    }

    static void ClampAngular(RigidBody b, float max)
    {
        var w = b.AngularVelocity;
        float l2 = w.LengthSquared();
        if (l2 > max * max && l2 > 0f) b.AngularVelocity = w * (max / MathF.Sqrt(l2));
    }

    static void PostStep(BodyProxy p)
    {
        var rb = p.rb!;
        var b = p.body;
        if (rb.isKinematic)
        {
            if (!p.kinematicMoved) return;
            // Land exactly on the target, free of integration error.
            if (rb.hasMovePos || rb.hasMoveRot) LandOnMoveTarget(rb, b, p);
        }
        else
        {
            if (!b.IsActive) return;
            ClampAngular(b, rb.maxAngularVelocity);
        }
        var q = b.Orientation.ToQ();
        var origin = b.Position.ToV() - q * p.comLocal;
        p.root.SetPositionAndRotation(origin, q);
    }

    // ---- registration ----------------------------------------------------------------------

    internal void QueueProxy(BodyProxy p)
    {
        if (p.queued) return;
        p.queued = true;
        dirty.Add(p);
    }

    internal void QueueColliderCheck(Collider c)
    {
        if (c.checkQueued) return;
        c.checkQueued = true;
        colliderChecks.Add(c);
    }

    // Puts a body on its MovePosition/MoveRotation target, taking what was not asked from where it is.
    static void LandOnMoveTarget(Rigidbody rb, RigidBody b, BodyProxy p)
    {
        var rot = rb.hasMoveRot ? rb.moveRot : b.Orientation.ToQ();
        var pos = rb.hasMovePos ? rb.movePos : b.Position.ToV() - rot * p.comLocal;
        BodyProxy.Place(b, rot, pos + rot * p.comLocal);
        rb.hasMovePos = rb.hasMoveRot = false;
    }

    internal void RememberShape(RigidBodyShape s)
    {
        var c = ColliderTriangle.OwnerOf(s);
        if (c == null) return;
        shapeOwners[s.ShapeId] = c;
        c.shapes.Add(s);
        if (s.RigidBody is null or { MotionType: MotionType.Static }) { wheelGround.StaticCameOrWent(s); staticVersion++; }
        else wheelGround.MovingCame(s);
    }

    internal void ForgetShapes(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++)
        {
            shapeOwners.Remove(c.shapes[i].ShapeId);
            if (c.shapes[i].RigidBody is null or { MotionType: MotionType.Static }) { wheelGround.StaticCameOrWent(c.shapes[i]); staticVersion++; }
            else wheelGround.MovingWent(c.shapes[i]);
        }
        c.shapes.Clear();
    }

    static Rigidbody? ResolveRigidbody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.proxy != null) return rb;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (c.proxy != null) return;
        if (c.id == 0) c.id = ++nextColliderId;
        c.system = this;
        var rb = ResolveRigidbody(c);
        if (c.parked is { } kept)
        {
            if (rb == null && !c.parkedStale && ReferenceEquals(kept.sys, this) && !kept.removed && !c.IsWheel
                && (c.transform.lossyScale - c.placedScale).LengthSquared() <= 1e-10f)
            {
                c.parked = null;
                c.proxy = kept;
                kept.Unpark(c);
                return;
            }
            DropParked(c);
        }
        if (rb != null)
        {
            var p = rb.proxy!;
            c.proxy = p;
            p.colliders.Add(c);
            if (c is WheelCollider w) { p.wheels.Add(w); wheelGround.Prepare(rb); }
            else p.MarkShapesDirty();
            return;
        }
        if (c.IsWheel)
        {
            Debug.LogWarning($"[WheelCollider] {c.name}: no Rigidbody above it; the wheel stays idle.");
            return;
        }
        var sp = new BodyProxy(this, null, c.transform);
        allProxies.Add(sp);
        c.proxy = sp;
        sp.colliders.Add(c);
        sp.MarkShapesDirty();
    }

    internal void RemoveCollider(Collider c, bool keepBody = false)
    {
        var p = c.proxy;
        c.checkQueued = false;
        colliderChecks.Remove(c);
        if (p == null) return;
        c.proxy = null;
        // A moving body switched off before its first step (a pooled car made and put away at once) is built
        // now, with all its colliders, so that its shapes are kept for when it is switched on.
        if (!p.IsStatic && keepBody && !p.everBuilt) BringUpToDate(p);
        if (c is WheelCollider w) { p.wheels.Remove(w); w.ClearContact(); }
        // A box, sphere or capsule switched off before its first step (a signal sets its blockers as it
        // starts) is built now, so that switching it on later builds nothing either.
        if (p.IsStatic && keepBody && p.colliders.Count == 1 && (p.shapesDirty || p.restorePending) && c.HasVolume) BringUpToDate(p);
        if (p.IsStatic && keepBody && p.colliders.Count == 1 && !p.shapesDirty && !p.restorePending)
        {
            p.Park(c);
            c.parked = p;
            c.parkedStale = false;
            return;
        }
        p.colliders.Remove(c);
        if (p.IsStatic) { DestroyProxy(p); return; }
        if (!c.IsWheel)
        {
            ForgetShapes(c);
            p.MarkShapesDirty();
        }
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.proxy != null) return;
        BodyProxy p;
        // Switched on again: the body kept in the world takes its place, with its shapes when nothing changed.
        // It must be awake already, as a new body is, or it would miss its first step.
        if (rb.parked is { } kept && ReferenceEquals(kept.sys, this) && kept.parkedBody && !world.IsDisposed && kept.body.IsActive)
        {
            rb.parked = null;
            kept.parkedBody = false;
            kept.removed = false;
            kept.body.DeactivationTime = kept.parkedSleepTime;
            kept.body.SetActivationState(true);
            p = kept;
        }
        else
        {
            DropParkedBody(rb);
            p = new BodyProxy(this, rb, rb.transform);
            allProxies.Add(p);
        }
        rb.proxy = p;
        movingProxies.Add(p);
        p.body.Velocity = rb.StoredVelocity.ToJ();
        p.body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        // Take over the colliders of the hierarchy that now resolve to this body.
        rb.gameObject.GetComponentsInChildren(false, scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.system != this || c.proxy == p || !c.isActiveAndEnabled) continue;
            if (ResolveRigidbody(c) != rb) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        scratchColliders.Clear();
        p.MarkShapesDirty();
    }

    /// <summary>
    /// Takes a rigid body out of the world. One that is only switched off (<paramref name="keepBody"/>) leaves its
    /// Jitter2 body asleep in the world, without shapes, and the shapes with its colliders, for when it comes back.
    /// </summary>
    internal void RemoveRigidbody(Rigidbody rb, bool keepBody = false)
    {
        var p = rb.proxy;
        if (p == null) return;
        rb.proxy = null;
        movingProxies.Remove(p);
        scratchColliders.Clear();
        scratchColliders.AddRange(p.colliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            ForgetShapes(c);
            c.proxy = null;
            if (c is WheelCollider w) w.ClearContact();
        }
        p.colliders.Clear();
        p.wheels.Clear();
        if (keepBody && !world.IsDisposed) ParkBody(p);
        else
        {
            DestroyProxy(p);
            wheelGround.Forget(rb);
        }
        // Colliders that stay active fall back to the next body up, or become static.
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.system == this && c.gameObject.activeInHierarchy && c.enabled && !c.destroyed) AddCollider(c);
        }
        scratchColliders.Clear();
    }

    /// <summary>Lets go of the body a switched-off collider kept.</summary>
    internal void DropParked(Collider c)
    {
        var p = c.parked;
        if (p == null) return;
        c.parked = null;
        p.parkedOwner = null;
        p.parkedShapes.Clear();
        if (!p.removed) p.sys.DestroyProxy(p);
    }

    void ParkBody(BodyProxy p)
    {
        p.holdGen++;
        p.heldChunks = 0;
        AdjustTriggerShapes(-p.triggerShapes);
        p.triggerShapes = 0;
        p.removed = true;
        p.parkedBody = true;
        p.rb!.parked = p;
        p.DetachShapes();
        // Kept awake, still and without shapes, so that it is awake from its first step when it comes back (an
        // awake body with nothing to touch costs the solver next to nothing).
        p.body.Velocity = JVector.Zero;
        p.body.AngularVelocity = JVector.Zero;
        p.parkedSleepTime = p.body.DeactivationTime;
        p.body.DeactivationTime = TimeSpan.MaxValue;
        p.body.SetActivationState(true);
    }

    /// <summary>Lets go of the body a switched-off rigid body kept: it leaves the world.</summary>
    internal void DropParkedBody(Rigidbody rb)
    {
        var p = rb.parked;
        if (p == null) return;
        rb.parked = null;
        if (!p.parkedBody) return;
        p.parkedBody = false;
        p.sys.allProxies.Remove(p);
        p.sys.wheelGround.Forget(rb);
        if (!p.sys.world.IsDisposed) p.sys.world.Remove(p.body);
    }

    void DestroyProxy(BodyProxy p)
    {
        p.holdGen++;
        p.heldChunks = 0;
        for (int i = 0; i < p.colliders.Count; i++) ForgetShapes(p.colliders[i]);
        AdjustTriggerShapes(-p.triggerShapes);
        p.triggerShapes = 0;
        p.removed = true;
        allProxies.Remove(p);
        if (!world.IsDisposed) world.Remove(p.body);
    }

    /// <summary>Pushes pending collider, shape and pose changes into the world, every held chunk too.</summary>
    internal void Flush()
    {
        FlushPending(false);
        held.ReleaseAll();
    }

    /// <summary>
    /// Pushes pending changes into the world but holds the chunks of large new static meshes: each query
    /// and step lets in the chunks it can reach (see <see cref="HeldShapes"/>).
    /// </summary>
    internal void FlushNear() => FlushPending(true);

    void FlushPending(bool hold)
    {
        if (dirty.Count == 0 && colliderChecks.Count == 0) return;
        CheckColliders();
        int shapesBefore = shapeOwners.Count;
        PrepareMeshes();
        holdFar = hold;
        try
        {
            for (int i = 0; i < dirty.Count; i++)
            {
                var p = dirty[i];
                p.queued = false;
                BringUpToDate(p);
            }
        }
        finally
        {
            holdFar = false;
            ForgetPreparedMeshes();
        }
        dirty.Clear();
        // A town's worth of triangles went in one after another, in the order they were built: the tree
        // is regrouped at the next step (not inside a query that may be the scene's first frame). Chunks
        // let in step by step go in by place, which the tree's own balancing keeps in good shape.
        if (shapeOwners.Count - shapesBefore >= RegroupAfterShapes && held.Count == 0) regroupPending = true;
    }

    bool regroupPending;

    readonly List<(MeshCollider, BodyFrame)> meshesAhead = new();

    /// <summary>
    /// Two or more static meshes about to be built (a town's first build): their triangle meshes are made side
    /// by side first, each in the frame its body's build places it in.
    /// </summary>
    void PrepareMeshes()
    {
        meshesAhead.Clear();
        for (int i = 0; i < dirty.Count; i++)
        {
            var p = dirty[i];
            if (p.removed || !p.shapesDirty || !p.IsStatic) continue;
            var frame = new BodyFrame(p.root.position, p.root.rotation, Vector3.Zero);
            for (int k = 0; k < p.colliders.Count; k++)
                if (p.colliders[k] is MeshCollider mc) meshesAhead.Add((mc, frame));
        }
        if (meshesAhead.Count >= 2) MeshCollider.PrepareAll(meshesAhead);
        else meshesAhead.Clear();
    }

    /// <summary>What the builds did not take (a body gone meanwhile) is not kept.</summary>
    void ForgetPreparedMeshes()
    {
        for (int i = 0; i < meshesAhead.Count; i++) meshesAhead[i].Item1.ForgetPrepared();
        meshesAhead.Clear();
    }

    /// <summary>
    /// Inserts every leaf of the broad-phase tree again in a shuffled order, so that rays walk far fewer
    /// boxes, unless the order they went in gave the tighter tree: a mesh built row by row is already in
    /// a good order, a town built piece by piece is not. Then the leaves go back in as they came.
    /// </summary>
    void RegroupTree()
    {
        regroupPending = false;
        var tree = world.DynamicTree;
        var set = tree.Proxies;
        int n = set.Count;
        var built = new (Jitter2.Collision.IDynamicTreeProxy proxy, bool active)[n];
        for (int i = 0; i < n; i++) built[i] = (set[i], set.IsActive(set[i]));
        double asBuilt = tree.CalculateCost();
        var order = new System.Random(12345);
        tree.Optimize(order.NextDouble, 1, 1f, false);
        if (tree.CalculateCost() <= asBuilt) return;
        for (int i = 0; i < n; i++) tree.RemoveProxy(built[i].proxy);
        for (int i = 0; i < n; i++) tree.AddProxy(built[i].proxy, built[i].active);
    }

    /// <summary>Shapes added in one flush after which the broad-phase tree is regrouped.</summary>
    internal const int RegroupAfterShapes = 4096;

    /// <summary>
    /// Brings one body up to date and leaves the rest pending: reading a body's centre of mass needs its
    /// own shapes built, not every collider of the scene.
    /// </summary>
    internal void FlushBody(BodyProxy? p)
    {
        if (p == null || p.removed) return;
        // Moved or re-parented colliders first: they may have come to belong to this body (cheap, nothing is built).
        CheckColliders();
        // Still listed in the pending bodies; the next full flush finds nothing left to do for it.
        if (p.shapesDirty || p.poseDirty || p.restorePending) BringUpToDate(p);
    }

    void CheckColliders()
    {
        for (int i = 0; i < colliderChecks.Count; i++)
        {
            var c = colliderChecks[i];
            c.checkQueued = false;
            CheckCollider(c);
        }
        colliderChecks.Clear();
    }

    void CheckCollider(Collider c)
    {
        if (c.system != this || c.destroyed) return;
        var p = c.proxy;
        var rb = ResolveRigidbody(c);
        if (p == null)
        {
            if (rb != null && c.isActiveAndEnabled) AddCollider(c);
            return;
        }
        if (p.rb != rb)
        {
            RemoveCollider(c);
            AddCollider(c);
            return;
        }
        if (p.IsStatic)
        {
            if ((c.transform.lossyScale - c.placedScale).LengthSquared() > 1e-10f) p.MarkShapesDirty();
            else p.MarkPoseDirty();
        }
        else if (!c.IsWheel && !p.shapesDirty && c.MovedSincePlacement(p.root.position, p.root.rotation)) p.MarkShapesDirty();
    }

    void BringUpToDate(BodyProxy p)
    {
        if (p.removed) return;
        try
        {
            if (p.shapesDirty) p.Rebuild();
            else
            {
                if (p.poseDirty)
                {
                    p.SyncPose();
                    if (p.IsStatic) wheelGround.StaticsMoved();
                    else wheelGround.MovingMoved();
                }
                if (p.restorePending) p.RestoreShapes();
            }
        }
        catch (Exception e)
        {
            p.shapesDirty = p.poseDirty = false;
            Debug.LogException(e);
        }
    }
}
