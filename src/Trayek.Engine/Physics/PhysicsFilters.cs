using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// The world's collision filters: the layer matrix in the broad phase; in the narrow phase, trigger
/// overlaps are recorded and get no response, and other pairs go through the mesh edge filter.
/// Both may run on worker threads.
/// </summary>
internal sealed class PhysicsFilters : INarrowPhaseFilter, IBroadPhaseFilter
{
    readonly TriangleEdgeCollisionFilter edges = new();
    readonly ContactTracker tracker;

    public PhysicsFilters(ContactTracker tracker) { this.tracker = tracker; }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ColliderTriangle.OwnerOf(proxyA);
        var b = ColliderTriangle.OwnerOf(proxyB);
        if (a == null || b == null) return true;
        return !Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = ColliderTriangle.OwnerOf(shapeA);
        var b = ColliderTriangle.OwnerOf(shapeB);
        if (a != null && b != null && (a.isTrigger || b.isTrigger))
        {
            tracker.RecordOverlap(a, b);
            return false;
        }
        return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
