using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// One ground kind's tire marks: a dynamic world-space mesh of mark strips built from a ring of points.
/// Each new point of a strip adds a quad from the previous point; the oldest quads fade out as the ring fills.
/// Vertex alpha carries the mark intensity.
/// </summary>
[ExecutionOrder(100)]
public sealed class TireMarksRenderer : Behaviour
{
    /// <summary>What makes a mark visible.</summary>
    public enum Mode { PressureAndSkid = 0, PressureOnly = 1 }

    /// <summary>One point of a strip.</summary>
    public struct MarkPoint
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;
        public int lastIndex;
    }

    public Mode mode = Mode.PressureAndSkid;
    public float pressureBoost;
    /// <summary>Points (and quads) in the ring; at least 10.</summary>
    public int maxMarks = 1024;
    /// <summary>Closest spacing of two points of a strip, m.</summary>
    public float minDistance = 0.1f;
    /// <summary>Height of the marks above the ground, m.</summary>
    public float groundOffset = 0.02f;
    public float textureOffsetY = 0.05f;
    /// <summary>Share of the ring that fades out.</summary>
    public float fadeOutRange = 0.5f;
    public Material? material;

    [NonSerialized] public int m_markCount;
    [NonSerialized] public int m_markArraySize;
    [NonSerialized] public MarkPoint[] m_markPoints = Array.Empty<MarkPoint>();
    [NonSerialized] public CommonTools.BiasLerpContext m_biasCtx = new();
    [NonSerialized] public bool m_segmentsUpdated;
    [NonSerialized] public int m_segmentCount;
    [NonSerialized] public int m_segmentArraySize;
    [NonSerialized] public Mesh? m_mesh;
    [NonSerialized] public Vector3[] m_vertices = Array.Empty<Vector3>();
    [NonSerialized] public Vector3[] m_normals = Array.Empty<Vector3>();
    [NonSerialized] public Vector4[] m_tangents = Array.Empty<Vector4>();
    [NonSerialized] public Color[] m_colors = Array.Empty<Color>();
    [NonSerialized] public Vector2[] m_uvs = Array.Empty<Vector2>();
    [NonSerialized] public int[] m_triangles = Array.Empty<int>();
    [NonSerialized] public Vector2[] m_values = Array.Empty<Vector2>();
    [NonSerialized] MeshRenderer? m_renderer;

    /// <summary>Quads written so far (including overwritten ones).</summary>
    public int segmentCount => m_segmentCount;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        transform.SetPositionAndRotation(Vector3.Zero, Quaternion.identity);
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            renderer = gameObject.AddComponent<MeshRenderer>();
            renderer.shadowCastingMode = ShadowCastingMode.Off;
            renderer.sharedMaterial = material;
        }
        m_renderer = renderer;
        if (maxMarks < 10) maxMarks = 10;

        m_markArraySize = maxMarks;
        m_markPoints = new MarkPoint[m_markArraySize];
        m_segmentArraySize = maxMarks;
        int n = m_segmentArraySize;
        m_vertices = new Vector3[n * 4];
        m_normals = new Vector3[n * 4];
        m_tangents = new Vector4[n * 4];
        m_colors = new Color[n * 4];
        m_uvs = new Vector2[n * 4];
        m_triangles = new int[n * 6];
        m_values = new Vector2[n];
        m_markCount = 0;
        m_segmentCount = 0;
        m_segmentsUpdated = false;
        ApplyTextureCoordinates();
        for (int s = 0; s < n; s++)
        {
            int v = s * 4, t = s * 6;
            m_triangles[t] = v; m_triangles[t + 1] = v + 2; m_triangles[t + 2] = v + 1;
            m_triangles[t + 3] = v + 2; m_triangles[t + 4] = v + 3; m_triangles[t + 5] = v + 1;
        }
        m_mesh = new Mesh { name = "Generated Tire Marks" };
        UploadMesh();
        m_mesh.triangles = m_triangles;
        filter.sharedMesh = m_mesh;
    }

    /// <summary>Writes the quads' texture coordinates from <see cref="textureOffsetY"/>.</summary>
    public void ApplyTextureCoordinates()
    {
        for (int s = 0; s * 4 + 3 < m_uvs.Length; s++)
        {
            int v = s * 4;
            m_uvs[v] = new Vector2(0f, textureOffsetY);
            m_uvs[v + 1] = new Vector2(1f, textureOffsetY);
            m_uvs[v + 2] = new Vector2(0f, 1f - textureOffsetY);
            m_uvs[v + 3] = new Vector2(1f, 1f - textureOffsetY);
        }
        if (m_mesh != null) m_mesh.uv = m_uvs;
    }

    /// <summary>
    /// Adds a point to the strip that ends at <paramref name="lastIndex"/> (-1 starts a strip). Returns the
    /// index of the point that now ends the strip, or -1 when no mark was made.
    /// </summary>
    public int AddMark(Vector3 pos, Vector3 normal, float pressureRatio, float skidRatio, float width, int lastIndex)
    {
        if (!isActiveAndEnabled || m_markArraySize == 0) return -1;
        float i = CommonTools.BiasedLerp(pressureRatio, pressureBoost * 0.5f + 0.5f, m_biasCtx);
        if (mode == Mode.PressureAndSkid) i *= skidRatio;
        if (i < 0f) return -1;
        i = MathF.Min(i, 1f);
        if (i == 0f) return -1;

        var p = pos + normal * groundOffset;
        // The strip's last point counts only while the ring still holds it; a later mark may sit in its slot.
        bool held = lastIndex >= 0 && lastIndex > m_markCount - m_markArraySize;
        if (held && Vector3.Distance(p, m_markPoints[lastIndex % m_markArraySize].pos) < minDistance) return lastIndex;

        ref var cur = ref m_markPoints[m_markCount % m_markArraySize];
        cur.pos = p;
        cur.normal = normal;
        cur.intensity = i;
        cur.lastIndex = lastIndex;

        if (held)
        {
            ref var prev = ref m_markPoints[lastIndex % m_markArraySize];
            var dir = Vector3.Cross(p - prev.pos, normal);
            float len = dir.Length();
            var t = len > 0.00001f ? dir / len : Vector3.Zero;
            cur.tangent = new Vector4(t, 1f);
            cur.posl = p + t * (width * 0.5f);
            cur.posr = p - t * (width * 0.5f);
            if (prev.lastIndex < 0)
            {
                prev.tangent = cur.tangent;
                prev.posl = prev.pos + t * (width * 0.5f);
                prev.posr = prev.pos - t * (width * 0.5f);
            }
            AddSegment(ref prev, ref cur);
        }
        return m_markCount++;
    }

    void AddSegment(ref MarkPoint first, ref MarkPoint second)
    {
        int s = m_segmentCount % m_segmentArraySize;
        int v = s * 4;
        m_vertices[v] = first.posl;
        m_vertices[v + 1] = first.posr;
        m_vertices[v + 2] = second.posl;
        m_vertices[v + 3] = second.posr;
        m_normals[v] = m_normals[v + 1] = first.normal;
        m_normals[v + 2] = m_normals[v + 3] = second.normal;
        m_tangents[v] = m_tangents[v + 1] = first.tangent;
        m_tangents[v + 2] = m_tangents[v + 3] = second.tangent;
        m_colors[v] = m_colors[v + 1] = new Color(0f, 0f, 0f, first.intensity);
        m_colors[v + 2] = m_colors[v + 3] = new Color(0f, 0f, 0f, second.intensity);
        m_values[s] = new Vector2(first.intensity, second.intensity);
        if (m_segmentCount == 0)
            for (int k = 4; k < m_vertices.Length; k++) m_vertices[k] = m_vertices[0];
        m_segmentCount++;
        m_segmentsUpdated = true;
    }

    /// <summary>Forgets every mark and collapses the mesh.</summary>
    public void Clear()
    {
        if (!isActiveAndEnabled) return;
        m_markCount = 0;
        m_segmentCount = 0;
        Array.Clear(m_vertices);
        m_segmentsUpdated = false;
        UploadMesh();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (!m_segmentsUpdated) return;
        m_segmentsUpdated = false;
        int size = m_segmentArraySize;
        int f = (int)(fadeOutRange * size);
        if (f >= 1)
        {
            int free = Math.Max(size - m_segmentCount, 0);
            if (free < f)
            {
                // Free slots count as the faded-out end: the oldest existing segment takes the fade at j = free.
                int oldest = m_segmentCount > size ? m_segmentCount % size : 0;
                float step = 1f / f;
                for (int j = free; j < f; j++)
                {
                    int s = (oldest + j - free) % size;
                    float k = (float)j / f;
                    int v = s * 4;
                    var val = m_values[s];
                    m_colors[v].a = m_colors[v + 1].a = k * val.X;
                    m_colors[v + 2].a = m_colors[v + 3].a = MathF.Min(1f, k * val.Y + step);
                }
            }
        }
        UploadMesh();
    }

    void UploadMesh()
    {
        var m = m_mesh;
        if (m == null) return;
        // Without a mark the ring is all collapsed quads: nothing to draw, so the renderer rests.
        if (m_renderer != null) m_renderer.enabled = m_segmentCount > 0;
        m.vertices = m_vertices;
        m.normals = m_normals;
        m.tangents = m_tangents;
        m.colors = m_colors;
        m.uv = m_uvs;
    }
}
