/*
 * Turns a local centre and size into one Jitter2 box placed in the body's frame. When a moving
 * body is rebuilt, BodyProxy offers the kept shape to PlaceAgain and falls back to BuildShapes if
 * that returns false. Both take their numbers from Measure, so a reused box matches a new one.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Trayek.Engine.Rendering;

namespace Trayek.Engine.Physics;

/// <summary>
/// A box. Added to an object with a mesh, it fits the mesh's bounds the first time its size or
/// centre is used.
/// </summary>
public sealed class BoxCollider : Collider
{
    Vector3 boxCenter;
    Vector3 boxSize = Vector3.One;
    bool fitted;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get { Fit(); return boxCenter; } set { Fit(); boxCenter = value; ShapeChanged(); } }

    /// <summary>Size in the object's local space.</summary>
    public Vector3 size { get { Fit(); return boxSize; } set { Fit(); boxSize = value; ShapeChanged(); } }

    void Fit()
    {
        if (fitted) return;
        // Set before the mesh lookup, so a first use without a usable mesh keeps the unit box and
        // is not retried. The setters call Fit first, so a later fit cannot overwrite an assigned
        // value.
        fitted = true;
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null || mesh.vertexCount == 0) return;
        boxCenter = mesh.bounds.center;
        boxSize = mesh.bounds.size;
    }

    internal override void BuildShapes(in BodyFrame frame, List<RigidBodyShape> into)
    {
        Measure(frame, out var dims, out var tr, out var rot);
        into.Add(new ColliderShape(this, new BoxShape(dims.X, dims.Y, dims.Z), tr, rot));
    }

    internal override bool PlaceAgain(in BodyFrame frame, List<RigidBodyShape> kept, List<RigidBodyShape> into)
    {
        if (kept.Count != 1 || kept[0] is not ColliderShape { OriginalShape: BoxShape box } shape) return false;
        Measure(frame, out var dims, out var tr, out var rot);
        if (!(dims.X > 0f && dims.Y > 0f && dims.Z > 0f) || !shape.PlaceAt(tr, rot)) return false;
        box.Size = new JVector(dims.X, dims.Y, dims.Z);
        into.Add(shape);
        return true;
    }

    void Measure(in BodyFrame frame, out Vector3 dims, out JVector tr, out JMatrix rot)
    {
        Fit();
        var s = transform.lossyScale;
        // Abs drops the sign of a mirrored scale and the floor gives a flat box some thickness:
        // size (2, 1, 0) at scale (-1, 3, 1) becomes (2, 3, 0.0001).
        dims = Vector3.Max(Vector3.Abs(boxSize * s), new Vector3(1e-4f));
        frame.Place(transform, boxCenter * s, Quaternion.identity, out tr, out rot);
    }
}
