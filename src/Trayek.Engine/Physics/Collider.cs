using Jitter2.Collision.Shapes;

namespace Trayek.Engine.Physics;

/// <summary>
/// Base of all collision shapes. A collider below a <see cref="Rigidbody"/> (on its object or a
/// child) is part of that body; a collider with no rigid body above it is static geometry.
/// </summary>
[ExecutionOrder(-30000)]
public abstract class Collider : Behaviour
{
    bool trigger;
    PhysicMaterial? mat;

    [NonSerialized] internal BodyProxy? proxy;
    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal int id;
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new();
    [NonSerialized] Action<Transform>? listener;
    [NonSerialized] internal Vector3 placedPos;
    [NonSerialized] internal Quaternion placedRot = Quaternion.identity;
    [NonSerialized] internal Vector3 placedScale;
    [NonSerialized] internal bool checkQueued;
    /// <summary>A static collider's own body, kept with its shapes while the collider is off.</summary>
    [NonSerialized] internal BodyProxy? parked;
    /// <summary>Something changed the shapes while the collider was off: they are built again.</summary>
    [NonSerialized] internal bool parkedStale;
    /// <summary>
    /// The shapes last built for a moving body, kept with the collider: when that body is built again (a pooled
    /// car switched on) they are placed anew instead of made anew.
    /// </summary>
    [NonSerialized] internal List<RigidBodyShape>? built;
    [NonSerialized] internal BodyProxy? builtFor;

    /// <summary>A trigger reports overlaps and does not collide.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; ShapeChanged(); }
    }

    /// <summary>The physics material, shared with other colliders; null uses the default surface.</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => mat;
        set { if (ReferenceEquals(mat, value)) return; mat = value; ShapeChanged(); }
    }

    /// <summary>The same object as <see cref="sharedMaterial"/>.</summary>
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>The rigid body this collider belongs to, or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody => proxy != null ? proxy.rb : (gameObject.activeInHierarchy ? GetComponentInParent<Rigidbody>() : null);

    /// <summary>World-space bounds of the collider's shapes (empty at the collider's position when it has none).</summary>
    public Bounds bounds
    {
        get
        {
            system?.FlushNear();
            if (proxy is { heldChunks: > 0 } p) p.sys.held.ReleaseOf(p);
            var b = new Bounds(transform.position, Vector3.Zero);
            bool first = true;
            for (int i = 0; i < shapes.Count; i++)
            {
                var bb = shapes[i].WorldBoundingBox;
                if (first) { b.SetMinMax(bb.Min.ToV(), bb.Max.ToV()); first = false; }
                else { b.Encapsulate(bb.Min.ToV()); b.Encapsulate(bb.Max.ToV()); }
            }
            return b;
        }
    }

    /// <summary>True for colliders that add no shapes to their body (wheels).</summary>
    internal virtual bool IsWheel => false;

    /// <summary>True when the collider is a closed volume that adds mass to its body.</summary>
    internal virtual bool HasVolume => true;

    /// <summary>Adds this collider's shapes, placed in the body frame, to <paramref name="into"/>.</summary>
    internal abstract void BuildShapes(in BodyFrame frame, List<RigidBodyShape> into);

    /// <summary>
    /// Sizes and places shapes this collider built before (out of the world) exactly as <see cref="BuildShapes"/>
    /// would build them now, and adds them to <paramref name="into"/>; false, adding nothing, when they do not fit.
    /// </summary>
    internal virtual bool PlaceAgain(in BodyFrame frame, List<RigidBodyShape> kept, List<RigidBodyShape> into) => false;

    /// <summary>Something changed that needs the shapes rebuilt.</summary>
    internal void ShapeChanged()
    {
        proxy?.MarkShapesDirty();
        if (parked != null) parkedStale = true;
    }

    /// <summary>Remembers where the collider sat in its body's frame when its shapes were built.</summary>
    internal void RememberPlacement(Vector3 rootPos, Quaternion rootRot)
    {
        var t = transform;
        var inv = Quaternion.Inverse(rootRot);
        placedPos = inv * (t.position - rootPos);
        placedRot = inv * t.rotation;
        placedScale = t.lossyScale;
    }

    /// <summary>True when the collider has moved in its body's frame since its shapes were built.</summary>
    internal bool MovedSincePlacement(Vector3 rootPos, Quaternion rootRot)
    {
        var t = transform;
        var inv = Quaternion.Inverse(rootRot);
        var p = inv * (t.position - rootPos);
        if ((p - placedPos).LengthSquared() > 1e-10f) return true;
        if ((t.lossyScale - placedScale).LengthSquared() > 1e-10f) return true;
        return Quaternion.Angle(inv * t.rotation, placedRot) > 1e-3f;
    }

    internal override void EngineEnable()
    {
        var sys = PhysicsSystem.Active;
        if (sys == null) return;
        system = sys;
        listener ??= OnTransformChanged;
        transform.AddChangeListener(listener);
        sys.AddCollider(this);
    }

    // A static collider that is switched off keeps its body and shapes, so switching it on again builds nothing.
    internal override void EngineDisable() => Unregister(true);

    internal override void EngineDestroy() => Unregister(false);

    void Unregister(bool keepBody)
    {
        if (listener != null) transform.RemoveChangeListener(listener);
        system?.RemoveCollider(this, keepBody);
        if (!keepBody) parked?.sys.DropParked(this);
        system = null;
    }

    void OnTransformChanged(Transform t)
    {
        var sys = system;
        if (sys == null || sys.writingBack) return;
        sys.QueueColliderCheck(this);
    }
}
