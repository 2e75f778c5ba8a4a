namespace Trayek.Engine.Rendering;

/// <summary>
/// Shows <see cref="sharedMesh"/> with its blend shapes weighted (0 to 100 each): the blended copy goes into
/// the mesh filter on the same object, which the object's mesh renderer draws.
/// </summary>
public sealed class SkinnedMeshRenderer : Behaviour
{
    /// <summary>The mesh with its blend shapes.</summary>
    public Mesh? sharedMesh;

    [NonSerialized] float[] weights = Array.Empty<float>();
    [NonSerialized] Mesh? blended;
    [NonSerialized] Vector3[] work = Array.Empty<Vector3>();

    /// <summary>Weight of blend shape <paramref name="index"/>, 0 when there is no such shape.</summary>
    public float GetBlendShapeWeight(int index) => index >= 0 && index < weights.Length ? weights[index] : 0f;

    /// <summary>Sets the weight of blend shape <paramref name="index"/> and shows the result; an unknown index does nothing.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        var m = sharedMesh;
        if (m == null || index < 0 || index >= m.blendShapeCount) return;
        if (weights.Length != m.blendShapeCount) Array.Resize(ref weights, m.blendShapeCount);
        if (weights[index] == weight) return;
        weights[index] = weight;
        Apply(m);
    }

    void Apply(Mesh m)
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return;
        if (blended == null)
        {
            blended = new Mesh { name = m.name + " (blended)" };
            blended.vertices = m.vertices;
            blended.normals = m.normals;
            blended.colors = m.colors;
            blended.uv = m.uv;
            blended.triangles = m.triangles;
            work = new Vector3[m.vertexCount];
        }
        var src = m.vertices;
        Array.Copy(src, work, src.Length);
        for (int s = 0; s < weights.Length; s++)
        {
            float w = weights[s] / 100f;
            if (w == 0f) continue;
            var d = m.BlendShapeDeltas(s);
            for (int i = 0; i < work.Length; i++) work[i] += d[i] * w;
        }
        blended.vertices = work;
        filter.sharedMesh = blended;
    }
}
