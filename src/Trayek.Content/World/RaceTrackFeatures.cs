using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Modes.Race;

namespace Trayek.Content.World;

/// <summary>
/// The driving aids generated with a race track from its road line: direction arrows on the bends (one
/// slot every 6 m of route, so the progress tracker can hide those behind the player), brake zones before
/// the sharp corners (60 degrees and more) asking the opponents for a corner speed, and cinematic camera
/// nodes beside the road along the lap.
/// </summary>
public static class RaceTrackFeatures
{
    /// <summary>Road length over which the road's bending is measured, m.</summary>
    public const float BendWindow = 10f;
    /// <summary>Heading change over <see cref="BendWindow"/> from which the road counts as bending (a radius
    /// under about 150 m), degrees.</summary>
    public const float BendAngle = 4f;
    /// <summary>Total heading change of a bend that makes it a sharp corner with a brake zone, degrees.</summary>
    public const float CornerAngle = 60f;
    /// <summary>Length of a brake zone, m; it ends where the corner begins.</summary>
    public const float BrakeZoneLength = 30f;
    /// <summary>Sideways grip the opponents are given in a corner, m/s²: the zone's speed is sqrt(grip x radius).</summary>
    public const float CornerGrip = 3f;
    /// <summary>Lowest and highest target speed of a brake zone, m/s.</summary>
    public const float TightCornerSpeed = 8f, GentleCornerSpeed = 16f;
    /// <summary>Distance between two cinematic nodes along the lap, m.</summary>
    public const float CinematicSpacing = 120f;

    /// <summary>A bend of the road: where it starts and ends along the lap, its total heading change and radius.</summary>
    public readonly record struct Bend(float Start, float End, float Angle, float Radius);

    /// <summary>Adds the arrows, brake zones and cinematic nodes of a track to its template.</summary>
    public static void Place(GameObject root, TrackGenerator route, IReadOnlyList<Vector3> line, float[] cum, float lift, float roadWidth)
    {
        float length = cum[^1];
        PlaceArrows(route, line, cum, length, lift);
        PlaceBrakeZones(root, line, cum, length, lift, roadWidth);
        PlaceCinematicNodes(root, line, cum, length, roadWidth);
    }

    /// <summary>Heading change, degrees, between the road's direction at s - w/2 and at s + w/2 (the lap wraps).</summary>
    public static float Turn(IReadOnlyList<Vector3> line, float[] cum, float s, float w)
    {
        var a = Dir(line, cum, s - w / 2f);
        var b = Dir(line, cum, s + w / 2f);
        float c = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        return MathF.Acos(c) * (180f / MathF.PI);
    }

    static Vector3 Dir(IReadOnlyList<Vector3> line, float[] cum, float s)
    {
        float length = cum[^1];
        s = ((s % length) + length) % length;
        var (_, d) = RoadLines.PointAt(line, cum, s);
        var flat = new Vector3(d.X, 0f, d.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }

    static void PlaceArrows(TrackGenerator route, IReadOnlyList<Vector3> line, float[] cum, float length, float lift)
    {
        var folder = new GameObject("Arrows");
        folder.transform.SetParent(route.transform, false);
        route.Arrows.Clear();
        float spacing = TrackGenerator.GetArrowSpacing();
        int slots = (int)(length / spacing);
        for (int i = 0; i < slots; i++)
        {
            float s = i * spacing;
            if (!Bends(line, cum, s))
            {
                route.Arrows.Add(null);
                continue;
            }
            var (p, d) = RoadLines.PointAt(line, cum, s);
            var arrow = Chevron("Arrow" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            arrow.transform.SetParent(folder.transform, false);
            arrow.transform.position = p + new Vector3(0f, lift + TrackGenerator.GetArrowHeight() * 0.1f, 0f);
            arrow.transform.rotation = Quaternion.LookRotation(new Vector3(d.X, 0f, d.Z), Vector3.UnitY);
            route.Arrows.Add(arrow);
        }
    }

    /// <summary>Whether the road bends at <paramref name="s"/> (see <see cref="BendAngle"/>).</summary>
    public static bool Bends(IReadOnlyList<Vector3> line, float[] cum, float s) => Turn(line, cum, s, BendWindow) >= BendAngle;

    /// <summary>The bends of a lap in order (a bend across the start is cut there).</summary>
    public static List<Bend> Bends(IReadOnlyList<Vector3> line, float[] cum)
    {
        const float step = 2f;
        float length = cum[^1];
        var list = new List<Bend>();
        float start = -1f;
        for (float s = 0f; s <= length; s += step)
        {
            bool bend = s < length && Bends(line, cum, s);
            if (bend && start < 0f) start = s;
            else if (!bend && start >= 0f)
            {
                float angle = Turn(line, cum, (start + s) / 2f, s - start + BendWindow);
                float radius = (s - start) / MathF.Max(angle * (MathF.PI / 180f), 1e-3f);
                list.Add(new Bend(start, s, angle, radius));
                start = -1f;
            }
        }
        return list;
    }

    /// <summary>The target speed of a brake zone before a corner of a radius, m/s.</summary>
    public static float CornerSpeed(float radius) => Math.Clamp(MathF.Sqrt(CornerGrip * radius), TightCornerSpeed, GentleCornerSpeed);

    static void PlaceBrakeZones(GameObject root, IReadOnlyList<Vector3> line, float[] cum, float length, float lift, float roadWidth)
    {
        var folder = new GameObject("BrakeZones");
        folder.transform.SetParent(root.transform, false);
        int n = 0;
        foreach (var bend in Bends(line, cum))
        {
            if (bend.Angle < CornerAngle) continue;
            // The zone ends where the corner begins and reaches back along the road before it.
            float mid = ((bend.Start - BrakeZoneLength / 2f) % length + length) % length;
            var (p, d) = RoadLines.PointAt(line, cum, mid);
            var zone = new GameObject("Brakezone" + (++n).ToString(System.Globalization.CultureInfo.InvariantCulture));
            zone.transform.SetParent(folder.transform, false);
            zone.transform.position = p + new Vector3(0f, lift + 2f, 0f);
            zone.transform.rotation = Quaternion.LookRotation(new Vector3(d.X, 0f, d.Z), Vector3.UnitY);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(roadWidth + 4f, 4f, BrakeZoneLength);
            zone.AddComponent<Brakezone>().targetSpeed = CornerSpeed(bend.Radius);
        }
    }

    static void PlaceCinematicNodes(GameObject root, IReadOnlyList<Vector3> line, float[] cum, float length, float roadWidth)
    {
        var folder = new GameObject("CinematicNodes");
        folder.transform.SetParent(root.transform, false);
        int count = Math.Max(3, (int)(length / CinematicSpacing));
        for (int i = 0; i < count; i++)
        {
            float s = length * (i + 0.5f) / count;
            var (p, d) = RoadLines.PointAt(line, cum, s);
            var flat = Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
            var right = Vector3.Cross(Vector3.UnitY, flat);
            float side = i % 2 == 0 ? 1f : -1f;
            var node = new GameObject("Cam " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) { tag = Tags.Cinematic };
            node.transform.SetParent(folder.transform, false);
            node.transform.position = p + right * (side * (roadWidth / 2f + 6f)) + new Vector3(0f, 5f, 0f);
            node.transform.rotation = Quaternion.LookRotation(p - node.transform.position, Vector3.UnitY);
            node.AddComponent<CinematicNode>();
        }
    }

    static Material? arrowMaterial;

    // A chevron lying on the road, pointing along +z: two bars meeting at the tip.
    static GameObject Chevron(string name)
    {
        arrowMaterial ??= new Material(Shader.Lit) { name = "RouteArrow", color = new Color(1f, 0.82f, 0.1f) };
        var go = new GameObject(name);
        foreach (float side in new[] { -1f, 1f })
        {
            var bar = Primitives.CreateObject(PrimitiveType.Cube, "Bar", arrowMaterial);
            bar.transform.SetParent(go.transform, false);
            bar.transform.localPosition = new Vector3(side * 0.55f, 0f, -0.5f);
            bar.transform.localRotation = Quaternion.Euler(0f, -side * 40f, 0f);
            bar.transform.localScale = new Vector3(0.35f, 0.04f, 1.6f);
        }
        return go;
    }
}
