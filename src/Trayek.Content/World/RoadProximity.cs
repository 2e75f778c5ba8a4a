namespace Trayek.Content.World;

/// <summary>
/// Tells whether a point lies nearer than a distance to any road's centre line (measured flat), from a grid of
/// the roads' segments: it answers as a scan of every segment would, looking only at the segments filed
/// in the point's cell.
/// </summary>
public sealed class RoadProximity
{
    readonly float cell, reach;
    readonly List<(Vector2 a, Vector2 b)> segments = new();
    readonly Dictionary<(int x, int z), List<int>> cells = new();

    /// <summary>Files the segments of <paramref name="lines"/> for questions about distances up to <paramref name="reach"/> m.</summary>
    public RoadProximity(IEnumerable<IReadOnlyList<Vector3>> lines, float reach, float cellSize = 32f)
    {
        if (!(reach >= 0f) || !(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(reach));
        this.reach = reach;
        cell = cellSize;
        // A little more than the reach, so that rounding at a cell edge never leaves a segment out.
        float pad = reach + 1f;
        foreach (var pts in lines)
        {
            if (pts.Count < 2) continue;
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = new Vector2(pts[i].X, pts[i].Z); var b = new Vector2(pts[i + 1].X, pts[i + 1].Z);
                int index = segments.Count;
                segments.Add((a, b));
                int x0 = Cell(MathF.Min(a.X, b.X) - pad), x1 = Cell(MathF.Max(a.X, b.X) + pad);
                int z0 = Cell(MathF.Min(a.Y, b.Y) - pad), z1 = Cell(MathF.Max(a.Y, b.Y) + pad);
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new List<int>();
                        list.Add(index);
                    }
            }
        }
    }

    int Cell(float v) => (int)MathF.Floor(v / cell);

    /// <summary>True when some road's centre line passes nearer than <paramref name="distance"/> (at most the reach) to (x, z) of <paramref name="p"/>.</summary>
    public bool Within(Vector3 p, float distance)
    {
        if (distance > reach) throw new ArgumentOutOfRangeException(nameof(distance), "Asked beyond the reach the segments were filed for.");
        if (!cells.TryGetValue((Cell(p.X), Cell(p.Z)), out var list)) return false;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i < list.Count; i++)
        {
            var (a, b) = segments[list[i]];
            if (RoadLines.SegmentDistance(a, b, q, out _) < distance) return true;
        }
        return false;
    }
}
