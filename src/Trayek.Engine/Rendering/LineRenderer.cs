namespace Trayek.Engine.Rendering;

/// <summary>Draws a ribbon through a list of points, with a width and a colour that run from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    internal override bool GatheredForDrawing => true;

    Vector3[] points = new Vector3[2];
    int count;

    /// <summary>Points are world positions (else local to the object).</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;
    /// <summary>Width at the first point.</summary>
    public float startWidth = 1f;
    /// <summary>Width at the last point.</summary>
    public float endWidth = 1f;
    /// <summary>Multiplier of both widths.</summary>
    public float widthMultiplier = 1f;
    /// <summary>Colour at the first point.</summary>
    public Color startColor = Color.white;
    /// <summary>Colour at the last point.</summary>
    public Color endColor = Color.white;
    /// <summary>Which way the ribbon faces.</summary>
    public LineAlignment alignment = LineAlignment.View;
    /// <summary>How the texture runs along the line.</summary>
    public LineTextureMode textureMode = LineTextureMode.Stretch;

    /// <summary>Number of points.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > points.Length) Array.Resize(ref points, Math.Max(n, points.Length * 2));
            count = n;
        }
    }

    /// <summary>Sets one point; out-of-range indices are ignored.</summary>
    public void SetPosition(int index, Vector3 position) { if ((uint)index < (uint)count) points[index] = position; }
    /// <summary>One point (zero when out of range).</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    /// <summary>Sets the points from an array (the count becomes its length).</summary>
    public void SetPositions(Vector3[] positions)
    {
        positions ??= Array.Empty<Vector3>();
        positionCount = positions.Length;
        Array.Copy(positions, points, positions.Length);
    }

    /// <summary>Copies the points into an array; returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(count, positions?.Length ?? 0);
        if (n > 0) Array.Copy(points, positions!, n);
        return n;
    }

    /// <summary>Point i in world space.</summary>
    internal Vector3 WorldPoint(int i) => useWorldSpace ? points[i] : transform.TransformPoint(points[i]);

    /// <inheritdoc/>
    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < count; i++) b.Encapsulate(WorldPoint(i));
            b.Expand(MathF.Max(startWidth, endWidth) * widthMultiplier);
            return b;
        }
    }
}
