namespace Trayek.Content.World;

/// <summary>Polyline helpers for placing things along sampled road lines.</summary>
public static class RoadLines
{
    /// <summary>
    /// Adds points every <paramref name="step"/> metres along straight legs, keeping clear of the corners by
    /// the distance their fillet of <paramref name="radius"/> needs, so that the fillets keep their full size.
    /// </summary>
    public static List<Vector3> Densify(IReadOnlyList<Vector3> points, float step, float radius)
    {
        var result = new List<Vector3>();
        if (points.Count == 0) return result;
        var clear = new float[points.Count];
        for (int i = 1; i + 1 < points.Count; i++)
        {
            var a = Flat(points[i] - points[i - 1]); var b = Flat(points[i + 1] - points[i]);
            if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) continue;
            float dot = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
            if (dot > 0.999f) continue;
            float k = MathF.Tan(MathF.Acos(-dot) / 2f);
            clear[i] = k < 0.001f ? 0f : radius / k / 0.45f + 2f;
        }
        result.Add(points[0]);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector3 a = points[i], b = points[i + 1];
            float len = Flat(b - a).Length();
            if (step > 0f && len > 0f)
            {
                float s0 = MathF.Min(clear[i], len / 2f), s1 = len - MathF.Min(clear[i + 1], len / 2f);
                int n = (int)MathF.Floor((s1 - s0) / step);
                for (int k = 0; k <= n && n > 0; k++)
                {
                    float s = s0 + (s1 - s0) * k / n;
                    if (s < 1f || s > len - 1f) continue;
                    result.Add(Vector3.Lerp(a, b, s / len));
                }
            }
            result.Add(b);
        }
        return result;
    }

    /// <summary>Cumulative 3D length at each point.</summary>
    public static float[] Cumulative(IReadOnlyList<Vector3> pts)
    {
        var cum = new float[Math.Max(pts.Count, 1)];
        for (int i = 1; i < pts.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        return cum;
    }

    /// <summary>Distance along the line of the point closest to (x, z), and the horizontal distance to it.</summary>
    public static (float along, float distance) ClosestAlong(IReadOnlyList<Vector3> pts, float[] cum, Vector2 p)
    {
        float best = float.MaxValue, bestS = 0f;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = new Vector2(pts[i].X, pts[i].Z); var b = new Vector2(pts[i + 1].X, pts[i + 1].Z);
            float d = SegmentDistance(a, b, p, out float t);
            if (d < best) { best = d; bestS = cum[i] + (cum[i + 1] - cum[i]) * t; }
        }
        return (bestS, best);
    }

    /// <summary>Distance from <paramref name="p"/> to the segment a-b, and how far along it (0..1) the closest point lies.</summary>
    public static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p, out float t)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        t = l2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(a + ab * t, p);
    }

    /// <summary>The point at a distance along the line and the unit direction of travel there.</summary>
    public static (Vector3 point, Vector3 direction) PointAt(IReadOnlyList<Vector3> pts, float[] cum, float s)
    {
        if (pts.Count < 2) return (pts.Count > 0 ? pts[0] : Vector3.Zero, Vector3.UnitZ);
        s = Math.Clamp(s, 0f, cum[^1]);
        int i = 0;
        while (i + 2 < pts.Count && cum[i + 1] < s) i++;
        float seg = cum[i + 1] - cum[i];
        float t = seg > 0f ? (s - cum[i]) / seg : 0f;
        var d = pts[i + 1] - pts[i];
        return (Vector3.Lerp(pts[i], pts[i + 1], t), d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.UnitZ);
    }

    /// <summary>The part of the line between two distances along it.</summary>
    public static List<Vector3> Sub(IReadOnlyList<Vector3> pts, float[] cum, float s0, float s1)
    {
        var result = new List<Vector3> { PointAt(pts, cum, s0).point };
        for (int i = 0; i < pts.Count; i++)
            if (cum[i] > s0 + 0.01f && cum[i] < s1 - 0.01f) result.Add(pts[i]);
        result.Add(PointAt(pts, cum, s1).point);
        return result;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
