using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Trayek.Engine.Rendering;

namespace Trayek.Engine.Physics;

/// <summary>
/// A triangle mesh of any size, for static geometry or kinematic bodies. Without a mesh of its own
/// it uses the mesh of the object's <see cref="MeshFilter"/>. Ray casts hit its front faces only.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;

    /// <summary>The mesh; null uses the object's mesh filter.</summary>
    public Mesh? sharedMesh { get => mesh; set { mesh = value; ShapeChanged(); } }

    internal override bool HasVolume => false;

    internal override void BuildShapes(in BodyFrame frame, List<RigidBodyShape> into)
    {
        var m = mesh ?? GetComponent<MeshFilter>()?.sharedMesh;
        if (m == null) return;
        var src = m.vertices;
        var tris = m.triangles;
        if (src.Length == 0 || tris.Length < 3) return;
        var t = transform;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = frame.PointToBody(t.TransformPoint(src[i]));
        var s = t.lossyScale;
        int[] idx = tris;
        if (s.X * s.Y * s.Z < 0f)
        {
            // A mirrored object flips the winding; swap two corners so the front faces stay in front.
            idx = (int[])tris.Clone();
            for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        TriangleMesh tm;
        try { tm = new TriangleMesh(verts, idx, true); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
        {
            Debug.LogWarning($"[MeshCollider] {name}: mesh '{m.name}' cannot be used: {e.Message}");
            return;
        }
        int count = tm.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(this, tm, i));
    }
}
