namespace Trayek.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials (one per slot).</summary>
public sealed class MeshRenderer : Renderer
{
    internal override bool GatheredForDrawing => true;

    [NonSerialized] MeshFilter? filter;

    // What the static batcher last saw of this renderer, and the batches that draw it.
    [NonSerialized] internal Mesh? sigMesh;
    [NonSerialized] internal int sigMeshVersion, sigPose, sigLayer, sigSince, batchSeenFrame;
    [NonSerialized] internal float sigSinceTime;
    [NonSerialized] internal Material?[]? sigSlots;
    [NonSerialized] internal ShadowCastingMode sigShadows;
    [NonSerialized] internal bool batchVeto;
    // The batcher's last gather pass that saw it switched on (0 before the first).
    [NonSerialized] internal int batchGathered;
    // The batcher's last gather pass before this renderer was made, and whether it was first seen switched on later.
    [NonSerialized] internal int batchBorn = StaticBatcher.Frame;
    [NonSerialized] internal bool batchLate;
    [NonSerialized] internal List<StaticBatcher.Batch>? batches;

    /// <summary>The mesh drawn, from the object's mesh filter.</summary>
    internal Mesh? DrawnMesh
    {
        get
        {
            if (filter == null || !filter.IsAlive() || filter.gameObject != gameObject) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    /// <inheritdoc/>
    public override Bounds bounds => WorldBounds(DrawnMesh, transform.localToWorldMatrix);

    /// <summary>The world box of a mesh's local box placed by a matrix (row-vector convention).</summary>
    internal static Bounds WorldBounds(Mesh? mesh, Matrix4x4 m)
    {
        if (mesh == null) return new Bounds(m.Translation, Vector3.Zero);
        var lb = mesh.bounds;
        var c = Vector3.Transform(lb.center, m);
        var e = lb.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}
