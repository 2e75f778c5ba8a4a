using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Tools;

// Terrain sides along the road and the background walls at their outer rim.
public sealed partial class RoadTool
{
    /// <summary>Noise amplitude of the terrain sides, m.</summary>
    public float variationAmplitude = 100f;
    /// <summary>Noise scale along the road, m.</summary>
    public float variationAlongScale = 300f;
    /// <summary>Noise scale across the road, m.</summary>
    public float variationLateralScale = 80f;
    /// <summary>Distance over which the noise fades in from the road, m.</summary>
    public float terrainEdgeFalloff = 8f;
    /// <summary>Seed of the left side's noise; the right side uses it plus 97.</summary>
    public int noiseSeed = 3242;
    /// <summary>Weight (0..1) of the finer second noise layer.</summary>
    public float layer2Weight = 0.369f;
    /// <summary>Keep a flat building shelf next to the road.</summary>
    public bool flatPad = true;
    /// <summary>Width of that shelf, m.</summary>
    public float padWidth = 6f;
    /// <summary>Extra width added to the shelf, m.</summary>
    public float padOffset;
    /// <summary>Not used: the shelf belongs to the terrain mesh.</summary>
    public Material? padMaterialOverride;
    /// <summary>Flatten the terrain near both ends of the road.</summary>
    public bool useFlatEndcaps = true;
    /// <summary>Flat length at each end, m.</summary>
    public float flatLength = 30f;
    /// <summary>Length over which the noise eases in after the flat part, m.</summary>
    public float flatEase = 15f;

    /// <summary>Shoulder outer edge, left, per sample (world).</summary>
    [NonSerialized] public List<Vector3> terrainInnerLeft = new();
    /// <summary>Shoulder outer edge, right, per sample (world).</summary>
    [NonSerialized] public List<Vector3> terrainInnerRight = new();
    /// <summary>Terrain outer edge, left, per sample (world).</summary>
    [NonSerialized] public List<Vector3> terrainOuterLeft = new();
    /// <summary>Terrain outer edge, right, per sample (world).</summary>
    [NonSerialized] public List<Vector3> terrainOuterRight = new();
    /// <summary>Foot line of the left background wall, per sample (world).</summary>
    [NonSerialized] public List<Vector3> terrainBgOuterLeft = new();
    /// <summary>Foot line of the right background wall, per sample (world).</summary>
    [NonSerialized] public List<Vector3> terrainBgOuterRight = new();

    /// <summary>smoothstep on x clamped to 0..1.</summary>
    public static float Smooth01(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>1 when the falloff is (almost) zero, else smoothstep of distance / falloff.</summary>
    public static float EdgeFalloff(float distance, float falloff)
        => falloff <= 0.0001f ? 1f : Smooth01(Mathf.Clamp01(distance / falloff));

    /// <summary>Perlin noise at (x, z) shifted by offsets taken from the seed.</summary>
    public static float Perlin2D(float x, float z, int seed)
    {
        float ox = (seed * 0.12345f) % 10000f, oz = (seed * 0.54321f) % 10000f;
        return Mathf.PerlinNoise(ox + x, oz + z);
    }

    /// <summary>The noise height of the terrain at a distance along the road and across it.</summary>
    public float TerrainYOffset(float along, float lateral, bool left)
    {
        int seed = left ? noiseSeed : noiseSeed + 97;
        int s2 = seed + 197;
        float ox = (seed * 0.12345f) % 10000f, oz = (seed * 0.54321f) % 10000f;
        float ox2 = (s2 * 0.12345f) % 10000f, oz2 = (s2 * 0.54321f) % 10000f;
        float a = along / MathF.Max(variationAlongScale, 0.0001f);
        float b = MathF.Abs(lateral) / MathF.Max(variationLateralScale, 0.0001f);
        float p = Mathf.PerlinNoise(a + ox, b + oz);
        float q = Mathf.PerlinNoise(3f * a + ox2, 3f * b + oz2);
        float mix = p + ((p + q) / 2f - p) * Mathf.Clamp01(layer2Weight);
        return variationAmplitude * Mathf.Clamp01(mix);
    }

    /// <summary>Weight of the noise at distance s along a road of length total: 0 on the flat ends, easing to 1.</summary>
    public float EndcapFactor(float s, float total)
    {
        if (!useFlatEndcaps) return 1f;
        float ease = MathF.Max(flatEase, 0.0001f);
        float start = s <= flatLength ? 0f : s >= flatLength + ease ? 1f : Smooth01((s - flatLength) / ease);
        float e = MathF.Max(total - flatLength, 0f);
        float end = s >= e ? 0f : s <= MathF.Max(total - flatLength - ease, 0f) ? 1f : Smooth01((e - s) / ease);
        return MathF.Min(start, end);
    }

    /// <summary>Builds "TerrainMesh": a strip on each side from the shoulder outwards, with a shelf, noise and flat ends.</summary>
    internal void CreateTerrainMesh(IReadOnlyList<Vector3> points, Transform meshFolder)
    {
        terrainInnerLeft.Clear(); terrainInnerRight.Clear();
        terrainOuterLeft.Clear(); terrainOuterRight.Clear();
        terrainBgOuterLeft.Clear(); terrainBgOuterRight.Clear();
        int count = points.Count;
        bool rim = backgroundEdgePad && backgroundPadWidth > 0.001f;
        int b = rim ? 8 : 6;
        float u = roadWidth / 2f + dirtWidth, A = u + terrainWidth;
        float f = terrainEdgeFalloff <= 0.0001f ? 1f : Smooth01(Mathf.Clamp01(terrainWidth / terrainEdgeFalloff));
        bool noise = variationAmplitude > 0f || layer2Weight > 0f;
        float pad = flatPad ? MathF.Max(padOffset + padWidth, 0f) : 0f;
        float total = MathF.Max(roadLength, 0.0001f);
        float w = rim ? backgroundPadWidth : 0f, t = terrainWidth;
        float uvX = MathF.Max(uvScaleTerrain.X, 0.0001f), uvY = MathF.Max(uvScaleTerrain.Y, 0.0001f);
        float[] across = rim
            ? new[] { 0f, w, w + MathF.Max(t - pad, 0f), w + t, w + t, w + t + pad, w + 2f * t, 2f * w + 2f * t }
            : new[] { 0f, MathF.Max(t - pad, 0f), t, t, t + pad, 2f * t };
        var verts = new Vector3[count * b];
        var uvs = new Vector2[count * b];
        var (reachL, reachR) = SideReach(points, u, A);
        float s = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) s += Vector3.Distance(points[i], points[i - 1]);
            var p = points[i];
            var r = RightOf(DirectionAt(points, i));
            var rh = new Vector3(r.X, 0f, r.Z);
            var il = p - r * u; var ir = p + r * u;
            var outL = p - r * reachL[i]; var outR = p + r * reachR[i];
            if (noise)
            {
                float wgt = f * EndcapFactor(s, total);
                outL.Y += wgt * TerrainYOffset(s, terrainWidth, true);
                outR.Y += wgt * TerrainYOffset(s, terrainWidth, false);
            }
            if (useFlatEndcaps)
            {
                if (s <= flatLength) outL.Y = il.Y;
                if (s >= MathF.Max(roadLength - flatLength, 0f)) { outL.Y = il.Y; outR.Y = ir.Y; }
                else if (s <= flatLength) outR.Y = ir.Y;
            }
            var pl = il - rh * pad; var pr = ir + rh * pad;
            Vector3 bl = outL, br = outR;
            if (rim) { bl = outL - rh * backgroundPadWidth; br = outR + rh * backgroundPadWidth; }
            terrainInnerLeft.Add(il); terrainInnerRight.Add(ir);
            terrainOuterLeft.Add(outL); terrainOuterRight.Add(outR);
            terrainBgOuterLeft.Add(bl); terrainBgOuterRight.Add(br);
            int o = i * b, c = 0;
            if (rim) verts[o + c++] = bl;
            verts[o + c++] = outL; verts[o + c++] = pl; verts[o + c++] = il;
            verts[o + c++] = ir; verts[o + c++] = pr; verts[o + c++] = outR;
            if (rim) verts[o + c++] = br;
            for (int j = 0; j < b; j++)
            {
                verts[o + j] = Local(meshFolder, verts[o + j]);
                uvs[o + j] = new Vector2(across[j] / uvX, s / uvY);
            }
        }
        int skip = rim ? 3 : 2;
        var tris = new List<int>(Math.Max(count - 1, 0) * (b - 2) * 6);
        for (int row = 0; row + 1 < count; row++)
            for (int col = 0; col <= b - 2; col++)
            {
                if (col == skip) continue;
                int k = row * b + col;
                tris.Add(k); tris.Add(k + b); tris.Add(k + 1);
                tris.Add(k + 1); tris.Add(k + b); tris.Add(k + b + 1);
            }
        var mesh = ToolFolders.MakeMesh("TerrainSides", verts, uvs, tris.ToArray(), true);
        var go = ToolFolders.NewChild(meshFolder, "TerrainMesh").gameObject;
        ToolRender.Attach(go, mesh, terrainMaterial, false, true, true, terrainPhysicMaterial);
        SetLayerAuto(go, "Terrain");
    }

    /// <summary>
    /// How far each side reaches from the road's centre at each sample: the full reach <paramref name="full"/>,
    /// except on the inside of a bend tighter than it, where the side stops short of the bend's centre (so its
    /// outer edge never runs backwards and folds over); the change is spread along the road at most a metre of
    /// reach per metre of road.
    /// </summary>
    internal static (float[] left, float[] right) SideReach(IReadOnlyList<Vector3> points, float shoulder, float full)
    {
        int count = points.Count;
        var left = new float[count]; var right = new float[count];
        for (int i = 0; i < count; i++) { left[i] = full; right[i] = full; }
        for (int i = 1; i + 1 < count; i++)
        {
            var d0 = points[i] - points[i - 1]; d0.Y = 0f;
            var d1 = points[i + 1] - points[i]; d1.Y = 0f;
            float l0 = d0.Length(), l1 = d1.Length();
            if (l0 < 0.001f || l1 < 0.001f) continue;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(d0, d1) / (l0 * l1), -1f, 1f));
            if (angle < 1e-4f) continue;
            float limit = MathF.Max(shoulder + 1f, 0.85f * 0.5f * (l0 + l1) / angle);
            // A turn to the right (seen from above) has its centre on the right.
            if (d0.X * d1.Z - d0.Z * d1.X <= 0f) right[i] = MathF.Min(right[i], limit);
            else left[i] = MathF.Min(left[i], limit);
        }
        foreach (var reach in new[] { left, right })
        {
            for (int i = 1; i < count; i++) reach[i] = MathF.Min(reach[i], reach[i - 1] + Step(points, i));
            for (int i = count - 2; i >= 0; i--) reach[i] = MathF.Min(reach[i], reach[i + 1] + Step(points, i + 1));
        }
        return (left, right);
    }

    static float Step(IReadOnlyList<Vector3> points, int i)
    {
        var d = points[i] - points[i - 1];
        d.Y = 0f;
        return d.Length();
    }

    /// <summary>Builds the walls "BackgroundLeft" and "BackgroundRight" along the rim lines of the last terrain build.</summary>
    internal void CreateBackgroundMesh(IReadOnlyList<Vector3> points, Transform meshFolder)
    {
        foreach (var n in new[] { "BackgroundLeft", "BackgroundRight" })
        {
            Transform? old;
            while ((old = ToolFolders.FindChild(meshFolder, n)) != null) DestroyImmediate(old.gameObject);
        }
        meshFolder.position = Pivot(points);
        CreateBackgroundStrip(terrainBgOuterLeft, "BackgroundLeft", "BackgroundLeftMesh", true, meshFolder);
        CreateBackgroundStrip(terrainBgOuterRight, "BackgroundRight", "BackgroundRightMesh", false, meshFolder);
    }

    void CreateBackgroundStrip(IReadOnlyList<Vector3> edge, string objName, string meshName, bool left, Transform meshFolder)
    {
        int count = edge.Count;
        var verts = new Vector3[count * 2];
        var uvs = new Vector2[count * 2];
        var up = Vector3.UnitY;
        float uvY = MathF.Max(uvScaleBackground.Y, 0.0001f), uvX = MathF.Max(uvScaleBackground.X, 0.0001f);
        float along = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) along += Vector3.Distance(edge[i], edge[i - 1]);
            var bottom = edge[i] + up * backgroundVerticalOffset;
            var top = bottom + up * backgroundHeight;
            verts[2 * i] = Local(meshFolder, bottom);
            verts[2 * i + 1] = Local(meshFolder, top);
            uvs[2 * i] = new Vector2(along / uvY, 0f);
            uvs[2 * i + 1] = new Vector2(along / uvY, uvX);
        }
        var tris = new List<int>();
        for (int k = 0; k < verts.Length - 2; k += 2)
        {
            if (left) { tris.Add(k); tris.Add(k + 1); tris.Add(k + 2); tris.Add(k + 1); tris.Add(k + 3); tris.Add(k + 2); }
            else { tris.Add(k); tris.Add(k + 2); tris.Add(k + 1); tris.Add(k + 1); tris.Add(k + 2); tris.Add(k + 3); }
        }
        var mesh = ToolFolders.MakeMesh(meshName, verts, uvs, tris.ToArray(), true);
        var go = ToolFolders.NewChild(meshFolder, objName).gameObject;
        ToolRender.Attach(go, mesh, backgroundMaterial, true, true, true, null);
    }
}
