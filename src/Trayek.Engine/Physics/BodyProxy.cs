using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Trayek.Engine.Physics;

/// <summary>
/// One Jitter2 body: a rigid body with the colliders of its hierarchy, or one static collider.
/// Shapes are rebuilt when colliders change; poses are synced when transforms are written.
/// </summary>
internal sealed class BodyProxy
{
    public readonly PhysicsSystem sys;
    public readonly JRigidBody body;
    public readonly Rigidbody? rb;
    public readonly Transform root;
    public readonly List<Collider> colliders = new();
    public readonly List<WheelCollider> wheels = new();
    public Vector3 comLocal;
    public bool shapesDirty, poseDirty, queued, removed;
    public int triggerShapes;
    public float dampingDt = -1f, dampingLinear = -1f, dampingAngular = -1f;
    public bool kinematicMoved;
    /// <summary>While its collider is off: the collider and the shapes taken out of the world, put back when it is on again.</summary>
    public Collider? parkedOwner;
    public readonly List<RigidBodyShape> parkedShapes = new();
    public int parkedTriggers;
    public bool restorePending;
    /// <summary>Chunks of this body's triangles still held out of the world, and the build they belong to.</summary>
    public int heldChunks, holdGen;
    /// <summary>Velocities going into the last step, before the solver answered any contact.</summary>
    public Vector3 preVelocity, preAngularVelocity;
    /// <summary>While its rigid body is off: the Jitter2 body stays in the world, asleep and without shapes, for the body to take again.</summary>
    public bool parkedBody;
    /// <summary>The shapes have been built at least once.</summary>
    public bool everBuilt;
    public TimeSpan parkedSleepTime;

    public BodyProxy(PhysicsSystem sys, Rigidbody? rb, Transform root)
    {
        this.sys = sys;
        this.rb = rb;
        this.root = root;
        body = sys.world.CreateRigidBody();
        JitterRoom.Reserve(body, isStatic: rb == null);
        body.Tag = this;
        body.Damping = (0f, 0f);
        // Jitter2 puts bodies to sleep below 0.3 m/s, which stops a body still settling on its springs.
        body.DeactivationThreshold = (0.05f, 0.05f);
        if (rb == null) body.MotionType = MotionType.Static;
    }

    public bool IsStatic => rb == null;
    public bool IsDynamic => rb != null && !rb.isKinematic;

    public void MarkShapesDirty()
    {
        if (removed) return;
        shapesDirty = true;
        sys.QueueProxy(this);
    }

    public void MarkPoseDirty()
    {
        if (removed) return;
        // Held chunks go in where the body stands now, so they move with it.
        if (heldChunks > 0) sys.held.ReleaseOf(this);
        poseDirty = true;
        sys.QueueProxy(this);
    }

    public void ApplyConstraints()
    {
        if (rb == null || removed) return;
        body.AllowedMotion = rb.AllowedAxes();
    }

    /// <summary>Places the Jitter body at the root transform's pose (a teleport).</summary>
    public void SyncPose()
    {
        PlaceBody();
        FinishPose();
    }

    void PlaceBody()
    {
        poseDirty = false;
        var rot = root.rotation;
        var centre = root.position + rot * comLocal;
        if (rb != null && rb.isKinematic) PlaceKinematic(rot, centre);
        else Place(body, rot, centre);
    }

    /// <summary>Fastest pace taken from a kinematic body's moves, m/s; a jump across the map is not a pace.</summary>
    const float MaxKinematicPace = 60f;

    // Where and when a kinematic body was last placed, and its pace since the placement before.
    Vector3 placedCentre, kinematicPace;
    float placedAt = float.NaN;

    /// <summary>Every shape is a trigger's, so a room reaching ahead changes no contact.</summary>
    bool TriggersOnly => triggerShapes > 0 && triggerShapes == body.Shapes.Count;

    /// <summary>
    /// A kinematic body that follows its transform moves a little every frame. Moved as a teleport, its shapes
    /// leave the broad phase and go back in with a room no bigger than themselves, and every overlap is looked up
    /// twice: thousands of pairs a frame for a wide trigger riding with the camera. A body of triggers instead
    /// moves within the room the broad phase keeps around its shapes while they stay inside it. When one leaves,
    /// the broad phase files the body again at once as it files a moving body, its room reaching ahead along
    /// the pace the body has been going at.
    /// </summary>
    void PlaceKinematic(Quaternion rot, Vector3 centre)
    {
        float now = Time.unscaledTime;
        if (float.IsFinite(placedAt) && now > placedAt)
        {
            var pace = (centre - placedCentre) / (now - placedAt);
            float speed = pace.Length();
            kinematicPace = !float.IsFinite(speed) ? Vector3.Zero : speed > MaxKinematicPace ? pace * (MaxKinematicPace / speed) : pace;
        }
        placedCentre = centre;
        placedAt = now;
        if (TriggersOnly && body.IsActive && (MoveWithinRoom(rot, centre) || FileWithRoom())) return;
        Place(body, rot, centre);
    }

    /// <summary>Files the body's shapes (already placed) again with a room ahead along its pace; false where that cannot be asked.</summary>
    bool FileWithRoom()
    {
        if (kinematicPace == Vector3.Zero) return false;
        var tree = sys.world.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (!TreeRoom.FileAtNextUpdate(tree, shapes[i])) return false;
        // The tree sizes a room by its body's velocity, which a kinematic body moved by its transform does not keep.
        ref var data = ref body.Data;
        var velocity = data.Velocity;
        data.Velocity = kinematicPace.ToJ();
        try { tree.Update(false, 0f); }
        finally { data.Velocity = velocity; }
        return true;
    }

    /// <summary>Moves the body and its shapes' boxes when every shape stays inside its room in the broad phase.</summary>
    bool MoveWithinRoom(Quaternion rot, Vector3 centre)
    {
        var shapes = body.Shapes;
        if (shapes.Count == 0) return false;
        var nodes = sys.world.DynamicTree.Nodes;
        ref var data = ref body.Data;
        data.Orientation = rot.ToJ();
        data.Position = centre.ToJ();
        bool inside = true;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            shape.UpdateWorldBoundingBox(0f);
            inside &= node >= 0 && node < nodes.Length && nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox);
        }
        return inside;
    }

    /// <summary>Sets a body's orientation and centre in one broad-phase move.</summary>
    internal static void Place(RigidBody body, Quaternion rot, Vector3 centre)
    {
        // Each of the two setters moves the body's shapes in the broad phase, with every overlap looked up
        // again: the orientation goes in first as data, and the one move takes both.
        body.Data.Orientation = rot.ToJ();
        body.Position = centre.ToJ();
    }

    void FinishPose()
    {
        if (rb != null && !body.IsActive) body.SetActivationState(true);
        if (rb != null) rb.hasMovePos = rb.hasMoveRot = false;
        // Static scenery must sleep: an awake static body keeps all its shapes in the broad phase's
        // active set, and every pair between neighbouring triangles of the town is tested each step.
        else if (body.IsActive) body.SetActivationState(false);
    }

    static readonly List<RigidBodyShape> solidScratch = new(), otherScratch = new();

    /// <summary>Rebuilds every shape of the body from its colliders, and its mass properties.</summary>
    public void Rebuild()
    {
        shapesDirty = false;
        restorePending = false;
        everBuilt = true;
        parkedShapes.Clear();
        holdGen++;
        heldChunks = 0;
        for (int i = 0; i < colliders.Count; i++) sys.ForgetShapes(colliders[i]);
        DetachShapes();
        var rootPos = root.position;
        var rootRot = root.rotation;
        var solids = solidScratch; var others = otherScratch;
        solids.Clear(); others.Clear();

        Vector3 com = Vector3.Zero;
        if (rb != null)
        {
            // Volumes first, with the body origin at the transform, to find the centre of mass.
            var frame0 = new BodyFrame(rootPos, rootRot, Vector3.Zero);
            BuildVolumes(frame0, solids);
            float mSum = 0f; Vector3 cSum = Vector3.Zero;
            for (int i = 0; i < solids.Count; i++)
            {
                solids[i].CalculateMassInertia(out _, out var c, out var m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                mSum += m; cSum += c.ToV() * m;
            }
            com = rb.HasExplicitCenterOfMass ? rb.ExplicitCenterOfMass : mSum > 0f ? cSum / mSum : Vector3.Zero;
            if (com != Vector3.Zero)
            {
                solids.Clear();
                BuildVolumes(new BodyFrame(rootPos, rootRot, com), solids);
            }
        }
        else BuildVolumes(new BodyFrame(rootPos, rootRot, Vector3.Zero), solids);
        comLocal = com;

        var frame = new BodyFrame(rootPos, rootRot, com);
        int triggers = 0;
        PhysicMaterial? firstMat = null;
        bool haveMat = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsWheel) continue;
            if (c.isTrigger || !c.HasVolume)
            {
                int before = others.Count;
                Build(c, frame, others);
                if (c.isTrigger) triggers += others.Count - before;
            }
            if (!c.isTrigger && !haveMat) { firstMat = c.sharedMaterial; haveMat = true; }
        }
        float massSum = 0f;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        if (rb != null)
        {
            for (int i = 0; i < solids.Count; i++)
            {
                solids[i].CalculateMassInertia(out var I, out _, out var m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                massSum += m;
                inertia = Add(inertia, I);
            }
        }

        body.MotionType = rb == null ? MotionType.Static : rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Placed before its shapes go in, so the broad phase takes each shape once, where it stays
        // (moving a town mesh afterwards would move every one of its triangles in the tree).
        PlaceBody();
        // Scenery sleeps before its shapes go in, so the broad phase files them without testing each for overlaps.
        if (rb == null && body.IsActive) body.SetActivationState(false);
        AttachShapes(solids);
        if (others.Count > 0 && triggers == 0 && sys.holdFar && HeldShapes.Holds(this, others.Count))
        {
            sys.held.Hold(this, others);
            others.Clear();
        }
        AttachShapes(others);
        if (rb != null)
        {
            float mass = rb.mass;
            JSymmetricMatrix I;
            if (massSum > 0f) I = Scale(inertia, mass / massSum);
            else { float d = 0.1f * mass; I = new JSymmetricMatrix(d, 0, 0, d, 0, d); }
            float minD = 1e-6f * mass;
            I = new JSymmetricMatrix(MathF.Max(I.M11, minD), I.M12, I.M13, MathF.Max(I.M22, minD), I.M23, MathF.Max(I.M33, minD));
            body.SetMassInertia(I, mass);
            body.AffectedByGravity = false;
            body.AllowedMotion = rb.AllowedAxes();
        }
        body.Friction = MathF.Max(0f, firstMat?.dynamicFriction ?? 0.6f);
        body.Restitution = Math.Clamp(firstMat?.bounciness ?? 0f, 0f, 1f);

        for (int i = 0; i < solids.Count; i++) sys.RememberShape(solids[i]);
        for (int i = 0; i < others.Count; i++) sys.RememberShape(others[i]);
        KeepBuilt(solids, others);
        sys.AdjustTriggerShapes(triggers - triggerShapes);
        triggerShapes = triggers;
        // A lone static trigger is what gets switched off and on (a signal's blocker): room to keep its
        // shapes is made now, not at its first switch in the middle of a drive.
        if (rb == null && colliders.Count == 1 && triggers > 0) parkedShapes.EnsureCapacity(triggers);
        for (int i = 0; i < colliders.Count; i++) colliders[i].RememberPlacement(rootPos, rootRot);
        solids.Clear(); others.Clear();
        FinishPose();
    }

    /// <summary>
    /// A moving body's collider builds its shapes, or, when it kept the ones it built for this body before (now out
    /// of the world), sizes and places those: the same shapes as a new build, without making any.
    /// </summary>
    void Build(Collider c, in BodyFrame frame, List<RigidBodyShape> into)
    {
        if (rb != null && ReferenceEquals(c.builtFor, this) && c.built is { } kept && Detached(kept) && c.PlaceAgain(frame, kept, into)) return;
        c.BuildShapes(frame, into);
    }

    static bool Detached(List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].RigidBody != null) return false;
        return true;
    }

    /// <summary>Each collider of a moving body keeps the shapes it just built for it; a static body's keep none.</summary>
    void KeepBuilt(List<RigidBodyShape> solids, List<RigidBodyShape> others)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsWheel) continue;
            c.built?.Clear();
            c.builtFor = null;
            if (rb == null) continue;
            c.built ??= new List<RigidBodyShape>();
            c.builtFor = this;
        }
        if (rb == null) return;
        for (int i = 0; i < solids.Count; i++) ColliderTriangle.OwnerOf(solids[i])?.built?.Add(solids[i]);
        for (int i = 0; i < others.Count; i++) ColliderTriangle.OwnerOf(others[i])?.built?.Add(others[i]);
    }

    /// <summary>Largest body whose shapes are taken out one by one; a town mesh goes out in one call.</summary>
    const int DetachOneByOne = 64;

    /// <summary>Takes every shape out of the Jitter2 body, one by one when there are few (no set of their ids is built).</summary>
    public void DetachShapes()
    {
        var shapes = body.Shapes;
        if (shapes.Count > DetachOneByOne) { body.ClearShapes(MassInertiaUpdateMode.Preserve); return; }
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    void AttachShapes(List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++) body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Takes the shapes of a static body's collider out of the world and keeps them.</summary>
    public void Park(Collider c)
    {
        if (heldChunks > 0) sys.held.ReleaseOf(this);
        parkedOwner = c;
        parkedShapes.Clear();
        parkedShapes.AddRange(c.shapes);
        sys.ForgetShapes(c);
        colliders.Remove(c);
        // One by one: taking them all at once builds a set of their ids each time.
        for (int i = parkedShapes.Count - 1; i >= 0; i--) body.RemoveShape(parkedShapes[i], MassInertiaUpdateMode.Preserve);
        sys.AdjustTriggerShapes(-triggerShapes);
        parkedTriggers = triggerShapes;
        triggerShapes = 0;
        shapesDirty = poseDirty = restorePending = false;
    }

    /// <summary>The collider is on again: its kept shapes go back, placed where its transform is now.</summary>
    public void Unpark(Collider c)
    {
        parkedOwner = null;
        colliders.Add(c);
        restorePending = true;
        MarkPoseDirty();
    }

    /// <summary>Puts the kept shapes back into the world (after the pose is synced).</summary>
    public void RestoreShapes()
    {
        restorePending = false;
        if (colliders.Count == 0) { parkedShapes.Clear(); return; }
        var c = colliders[0];
        for (int i = 0; i < parkedShapes.Count; i++)
        {
            body.AddShape(parkedShapes[i], MassInertiaUpdateMode.Preserve);
            sys.RememberShape(parkedShapes[i]);
        }
        parkedShapes.Clear();
        sys.AdjustTriggerShapes(parkedTriggers);
        triggerShapes = parkedTriggers;
        c.RememberPlacement(root.position, root.rotation);
    }

    void BuildVolumes(in BodyFrame frame, List<RigidBodyShape> into)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsWheel || !c.HasVolume || c.isTrigger) continue;
            Build(c, frame, into);
        }
    }

    static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    static JSymmetricMatrix Scale(in JSymmetricMatrix a, float k) =>
        new(a.M11 * k, a.M12 * k, a.M13 * k, a.M22 * k, a.M23 * k, a.M33 * k);

    // ---- wheels ---------------------------------------------------------------------------

    Vector2[] wheelPts = new Vector2[4];
    float[] wheelW = new float[4];
    // What the loads were last solved for. A wheel keeps its place on the body while only the body
    // moves: every move of the root bumps the pose version of each transform below it by one, so the
    // difference of the two versions changes only when something between the wheel and the root moves.
    WheelCollider?[] solvedWheels = new WheelCollider?[4];
    int[] solvedPose = new int[4];
    Vector3[] solvedCenter = new Vector3[4];
    int solvedCount = -1;
    float solvedMass;
    Vector3 solvedCom, solvedScale;

    /// <summary>Shares the body's weight over its wheels so that their loads balance about the centre of mass.</summary>
    public void UpdateSprungMasses()
    {
        int n = wheels.Count;
        if (n == 0 || rb == null) return;
        var c = rb.HasExplicitCenterOfMass ? rb.ExplicitCenterOfMass : comLocal;
        if (SolvedFor(n, c)) return;
        if (wheelPts.Length < n)
        {
            wheelPts = new Vector2[n * 2]; wheelW = new float[n * 2];
            solvedWheels = new WheelCollider?[n * 2]; solvedPose = new int[n * 2]; solvedCenter = new Vector3[n * 2];
        }
        var invRot = Quaternion.Inverse(root.rotation);
        var rootPos = root.position;
        int rootPose = root.poseVersion;
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            var local = invRot * (w.transform.TransformPoint(w.center) - rootPos);
            wheelPts[i] = new Vector2(local.X, local.Z);
            solvedWheels[i] = w;
            solvedPose[i] = w.transform.poseVersion - rootPose;
            solvedCenter[i] = w.center;
        }
        SprungMass.Solve(wheelPts.AsSpan(0, n), new Vector2(c.X, c.Z), rb.mass, wheelW.AsSpan(0, n));
        for (int i = 0; i < n; i++) wheels[i].sprung = wheelW[i];
        solvedCount = n;
        solvedMass = rb.mass;
        solvedCom = c;
        solvedScale = root.lossyScale;
    }

    bool SolvedFor(int n, Vector3 com)
    {
        if (n != solvedCount || rb!.mass != solvedMass || com != solvedCom || root.lossyScale != solvedScale) return false;
        int rootPose = root.poseVersion;
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            if (!ReferenceEquals(w, solvedWheels[i]) || w.transform.poseVersion - rootPose != solvedPose[i] || w.center != solvedCenter[i]) return false;
        }
        return true;
    }
}
