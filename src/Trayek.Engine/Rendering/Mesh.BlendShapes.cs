namespace Trayek.Engine.Rendering;

// Blend shapes: per-vertex offsets that a skinned mesh renderer adds, weighted, to the mesh's own vertices.
public sealed partial class Mesh
{
    readonly List<(string name, Vector3[] deltas)> blendShapes = new();

    /// <summary>Number of blend shapes.</summary>
    public int blendShapeCount => blendShapes.Count;

    /// <summary>Adds a blend shape: one offset per vertex (at weight 100).</summary>
    public void AddBlendShapeFrame(string shapeName, Vector3[] deltaVertices)
    {
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaVertices.Length != vertexCount) throw new ArgumentException("one offset per vertex is needed", nameof(deltaVertices));
        blendShapes.Add((shapeName, (Vector3[])deltaVertices.Clone()));
    }

    /// <summary>The name of blend shape <paramref name="index"/>.</summary>
    public string GetBlendShapeName(int index) => blendShapes[index].name;

    internal Vector3[] BlendShapeDeltas(int index) => blendShapes[index].deltas;
}
