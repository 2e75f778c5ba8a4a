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

    /// <summary>
    /// A triangle mesh made ahead, with what it was made from: the mesh at its version, the object's placement and
    /// the body's frame. The next build takes it when all of those are still the same.
    /// </summary>
    (Mesh source, int version, Matrix4x4 toWorld, BodyFrame frame, TriangleMesh mesh)? prepared;

    Mesh? Source => mesh ?? GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>The corners in the body's frame and the corner order, as the build uses them; false when there is nothing to build.</summary>
    bool Inputs(in BodyFrame frame, out JVector[] verts, out int[] idx)
    {
        verts = Array.Empty<JVector>();
        idx = Array.Empty<int>();
        var m = Source;
        if (m == null) return false;
        var src = m.vertices;
        var tris = m.triangles;
        if (src.Length == 0 || tris.Length < 3) return false;
        var t = transform;
        verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = frame.PointToBody(t.TransformPoint(src[i]));
        var s = t.lossyScale;
        idx = tris;
        if (s.X * s.Y * s.Z < 0f)
        {
            // A mirrored object flips the winding; swap two corners so the front faces stay in front.
            idx = (int[])tris.Clone();
            for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        return true;
    }

    /// <summary>
    /// Makes the triangle meshes of many colliders at once, on worker threads: Jitter2 finds each triangle's
    /// neighbours as it makes the mesh, which is most of a town's first build. Each collider's next build
    /// takes its mesh when what it was made from is still the same; a mesh that cannot be made is left to that build.
    /// </summary>
    internal static void PrepareAll(List<(MeshCollider collider, BodyFrame frame)> colliders)
    {
        var inputs = new (JVector[] verts, int[] idx)?[colliders.Count];
        for (int i = 0; i < colliders.Count; i++)
        {
            var (c, frame) = colliders[i];
            c.prepared = null;
            if (c.Inputs(frame, out var verts, out var idx)) inputs[i] = (verts, idx);
        }
        var made = new TriangleMesh?[colliders.Count];
        Parallel.For(0, colliders.Count, i =>
        {
            if (inputs[i] is not { } input) return;
            try { made[i] = new TriangleMesh(input.verts, input.idx, true); }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException) { }
        });
        for (int i = 0; i < colliders.Count; i++)
        {
            var (c, frame) = colliders[i];
            if (made[i] is { } tm && c.Source is { } source)
                c.prepared = (source, source.Version, c.transform.localToWorldMatrix, frame, tm);
        }
    }

    internal void ForgetPrepared() => prepared = null;

    internal override void BuildShapes(in BodyFrame frame, List<RigidBodyShape> into)
    {
        var ahead = prepared;
        prepared = null;
        TriangleMesh tm;
        if (ahead is { } p && ReferenceEquals(Source, p.source) && p.source.Version == p.version
            && transform.localToWorldMatrix == p.toWorld && frame.Matches(p.frame)) tm = p.mesh;
        else
        {
            if (!Inputs(frame, out var verts, out var idx)) return;
            try { tm = new TriangleMesh(verts, idx, true); }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
            {
                Debug.LogWarning($"[MeshCollider] {name}: mesh '{Source?.name}' cannot be used: {e.Message}");
                return;
            }
        }
        int count = tm.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(this, tm, i));
    }
}
