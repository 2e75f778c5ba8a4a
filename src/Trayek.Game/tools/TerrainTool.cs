using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Tools;

/// <summary>
/// Generates a flat rectangular grass ground of square cells (one merged mesh with a collider), optionally
/// cut by a straight river along its length and framed by background walls. Called when a world is generated.
/// </summary>
public sealed class TerrainTool : Behaviour
{
    /// <summary>Root for the folders when set; else the tool's own object.</summary>
    public static Transform? GlobalParentTarget;

    /// <summary>Extent along x, from 0, m.</summary>
    public float TerrainWidth = 1000f;
    /// <summary>Extent along z, centred on 0, m.</summary>
    public float TerrainLength = 250f;
    /// <summary>Grid cell edge, m.</summary>
    public float CellSize = 10f;
    /// <summary>Ground material.</summary>
    public Material? GrassMaterial;
    /// <summary>Collider material of the ground.</summary>
    public PhysicMaterial? GrassPhysicMaterial;
    /// <summary>Every generated renderer casts shadows when true.</summary>
    public bool CastShadow;
    /// <summary>Every generated renderer receives shadows.</summary>
    public bool ReceiveShadow = true;
    /// <summary>Cut the river.</summary>
    public bool EnableRiver;
    /// <summary>River width, centred at x = TerrainWidth / 2, m.</summary>
    public float RiverWidth = 90f;
    /// <summary>How far the ground inside the river band is lowered, m.</summary>
    public float RiverDepth = 3f;
    /// <summary>Water surface material.</summary>
    public Material? WaterMaterial;
    /// <summary>Height of the water surface, m.</summary>
    public float WaterHeight = -1.5f;
    /// <summary>Master switch of the walls.</summary>
    public bool EnableBackground = true;
    /// <summary>Wall along x = 0.</summary>
    public bool EnableBackgroundLeft;
    /// <summary>Wall along x = TerrainWidth.</summary>
    public bool EnableBackgroundRight;
    /// <summary>Wall along z = TerrainLength / 2.</summary>
    public bool EnableBackgroundTop;
    /// <summary>Wall along z = −TerrainLength / 2.</summary>
    public bool EnableBackgroundBottom;
    /// <summary>Wall material; without it no wall is built.</summary>
    public Material? BackgroundMaterial;
    /// <summary>Wall height, m.</summary>
    public float BackgroundHeight = 8f;
    /// <summary>Wall foot relative to the ground, m.</summary>
    public float BackgroundVerticalOffset = -1f;
    /// <summary>x: V at the wall top; y: metres per U along the wall.</summary>
    public Vector2 BackgroundUV = new(1f, 50f);
    /// <summary>The "Terrain" folder of the last build.</summary>
    public Transform? terrainParent;
    /// <summary>The "Background" folder of the last build.</summary>
    public Transform? backgroundParent;
    /// <summary>The merged ground mesh of the last build.</summary>
    [NonSerialized] public Mesh? grassMesh;

    Transform Root => GlobalParentTarget.IsAlive() ? GlobalParentTarget : transform;

    /// <summary>Replaces the previous output: ground, river (when enabled) and walls.</summary>
    public void Generate()
    {
        Clear();
        CreateFolders();
        BuildTerrain();
        if (EnableRiver) GenerateRiver();
        GenerateBackground();
    }

    /// <summary>
    /// Destroys this tool's "Terrain" and "Background" folders. Folders another living tool made under a shared
    /// root are left alone.
    /// </summary>
    public void Clear()
    {
        var root = Root;
        foreach (var folderName in new[] { "Terrain", "Background" })
        {
            foreach (var c in root.Children.ToArray())
            {
                if (!c.IsAlive() || c.gameObject.name != folderName || ToolFolders.OwnedByOther(c, this)) continue;
                DestroyImmediate(c.gameObject);
                break;
            }
        }
        terrainParent = null; backgroundParent = null; grassMesh = null;
    }

    /// <summary>Creates new "Terrain" and "Background" folders at the root's local origin.</summary>
    public void CreateFolders()
    {
        terrainParent = ToolFolders.NewChild(Root, "Terrain");
        terrainParent.gameObject.AddComponent<ToolOutput>().owner = this;
        backgroundParent = ToolFolders.NewChild(Root, "Background");
        backgroundParent.gameObject.AddComponent<ToolOutput>().owner = this;
    }

    /// <summary>Rows and columns of the ground grid.</summary>
    public (int rows, int columns) GridSize()
    {
        float cs = MathF.Max(CellSize, 0.01f);
        return ((int)MathF.Ceiling(TerrainLength / cs), (int)MathF.Ceiling(TerrainWidth / cs));
    }

    /// <summary>Builds the merged ground "GrassMesh": one flat quad of 4 vertices per cell.</summary>
    public void BuildTerrain()
    {
        if (terrainParent == null) CreateFolders();
        float cs = MathF.Max(CellSize, 0.01f);
        var (rows, cols) = GridSize();
        int cells = rows * cols;
        var v = new Vector3[cells * 4]; var uv = new Vector2[cells * 4]; var t = new int[cells * 6];
        float h = cs / 2f;
        int q = 0;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++, q++)
            {
                float cx = h + cs * j, cz = h + cs * i - TerrainLength / 2f;
                int o = q * 4;
                v[o] = new Vector3(cx - h, 0f, cz - h); v[o + 1] = new Vector3(cx + h, 0f, cz - h);
                v[o + 2] = new Vector3(cx - h, 0f, cz + h); v[o + 3] = new Vector3(cx + h, 0f, cz + h);
                uv[o] = new Vector2(0f, 0f); uv[o + 1] = new Vector2(1f, 0f); uv[o + 2] = new Vector2(0f, 1f); uv[o + 3] = new Vector2(1f, 1f);
                int k = q * 6;
                t[k] = o; t[k + 1] = o + 2; t[k + 2] = o + 1;
                t[k + 3] = o + 2; t[k + 4] = o + 3; t[k + 5] = o + 1;
            }
        grassMesh = ToolFolders.MakeMesh("GrassMesh", v, uv, t, false);
        var go = ToolFolders.NewChild(terrainParent!, "GrassMesh").gameObject;
        ToolRender.Attach(go, grassMesh, GrassMaterial, CastShadow, ReceiveShadow, true, GrassPhysicMaterial);
        ToolRender.SetLayerAuto(go, "Terrain");
    }

    /// <summary>Lowers the ground strictly inside the river band, adds the water surface and the end walls.</summary>
    public void GenerateRiver()
    {
        if (grassMesh == null) return;
        float centre = TerrainWidth / 2f, lo = centre - RiverWidth / 2f, hi = centre + RiverWidth / 2f;
        var v = grassMesh.vertices;
        for (int i = 0; i < v.Length; i++)
            if (v[i].X > lo && v[i].X < hi) v[i].Y -= RiverDepth;
        grassMesh.vertices = v;
        grassMesh.RecalculateNormals();
        ToolRender.SetColliderMesh(terrainParent!.Find("GrassMesh")!.gameObject, grassMesh);

        var water = ToolFolders.NewChild(terrainParent!, "RiverWater");
        water.localPosition = new Vector3(centre, WaterHeight, 0f);
        water.localRotation = Quaternion.Euler(90f, 0f, 0f);
        water.localScale = new Vector3(RiverWidth, TerrainLength, 1f);
        ToolRender.Attach(water.gameObject, UnitQuad(), WaterMaterial, CastShadow, ReceiveShadow, false, null);
        GenerateRiverEndCaps(centre);
    }

    /// <summary>The two walls that close the river trench at both ends of the ground.</summary>
    public void GenerateRiverEndCaps(float centreX)
    {
        CreateRiverCap("RiverCapTop", centreX, TerrainLength / 2f - 0.05f, RiverWidth, true);
        CreateRiverCap("RiverCapBottom", centreX, 0.05f - TerrainLength / 2f, RiverWidth, false);
    }

    /// <summary>One end wall from the ground down to the trench floor, facing the middle of the ground.</summary>
    public void CreateRiverCap(string capName, float centreX, float z, float width, bool facePositive)
    {
        var mat = BackgroundMaterial ?? GrassMaterial;
        if (mat == null) return;
        float hw = width / 2f, d = RiverDepth;
        var v = new[] { new Vector3(-hw, d / 2f, 0f), new Vector3(hw, d / 2f, 0f), new Vector3(-hw, -d / 2f, 0f), new Vector3(hw, -d / 2f, 0f) };
        var uv = new[] { new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(1f, 0f) };
        var t = facePositive ? new[] { 0, 1, 2, 2, 1, 3 } : new[] { 0, 2, 1, 1, 2, 3 };
        var folder = backgroundParent.IsAlive() ? backgroundParent : terrainParent!;
        var go = ToolFolders.NewChild(folder, capName);
        go.localPosition = new Vector3(centreX, -d / 2f, z);
        ToolRender.Attach(go.gameObject, ToolFolders.MakeMesh(capName, v, uv, t, false), mat, CastShadow, ReceiveShadow, true, null);
    }

    /// <summary>The enabled walls along the ground's four sides.</summary>
    public void GenerateBackground()
    {
        if (!EnableBackground || BackgroundMaterial == null) return;
        float l = TerrainLength, w = TerrainWidth;
        if (EnableBackgroundBottom) BuildLine(0f, w, -l / 2f, true, "BackgroundBottom", false);
        if (EnableBackgroundTop) BuildLine(0f, w, l / 2f, false, "BackgroundTop", false);
        if (EnableBackgroundLeft) BuildLine(-l / 2f, l / 2f, 0f, false, "BackgroundLeft", true);
        if (EnableBackgroundRight) BuildLine(-l / 2f, l / 2f, w, true, "BackgroundRight", true);
    }

    /// <summary>Points every cell along a line (x, or z when vertical) at the fixed other coordinate, then a wall strip.</summary>
    public void BuildLine(float from, float to, float fixedCoord, bool facePositive, string wallName, bool vertical)
    {
        float cs = MathF.Max(CellSize, 0.01f);
        int n = (int)MathF.Ceiling(MathF.Abs(to - from) / cs);
        var pts = new List<Vector3>(n + 1);
        for (int k = 0; k <= n; k++)
        {
            float a = from + cs * k;
            pts.Add(vertical ? new Vector3(fixedCoord, 0f, a) : new Vector3(a, 0f, fixedCoord));
        }
        BuildStrip(pts, wallName, facePositive);
    }

    /// <summary>A vertical wall strip standing on the points.</summary>
    public void BuildStrip(IReadOnlyList<Vector3> points, string wallName, bool facePositive)
    {
        if (points.Count < 2) return;
        int count = points.Count;
        var v = new Vector3[count * 2]; var uv = new Vector2[count * 2];
        float along = 0f, perU = MathF.Max(BackgroundUV.Y, 0.0001f);
        for (int i = 0; i < count; i++)
        {
            if (i > 0) along += Vector3.Distance(points[i], points[i - 1]);
            var foot = points[i] + Vector3.UnitY * BackgroundVerticalOffset;
            v[2 * i] = foot; v[2 * i + 1] = foot + Vector3.UnitY * BackgroundHeight;
            uv[2 * i] = new Vector2(along / perU, 0f); uv[2 * i + 1] = new Vector2(along / perU, BackgroundUV.X);
        }
        var t = new List<int>();
        for (int k = 0; k < v.Length - 2; k += 2)
        {
            if (facePositive) { t.Add(k); t.Add(k + 2); t.Add(k + 1); t.Add(k + 1); t.Add(k + 2); t.Add(k + 3); }
            else { t.Add(k); t.Add(k + 1); t.Add(k + 2); t.Add(k + 1); t.Add(k + 3); t.Add(k + 2); }
        }
        var folder = backgroundParent.IsAlive() ? backgroundParent : terrainParent!;
        var go = ToolFolders.NewChild(folder, wallName).gameObject;
        ToolRender.Attach(go, ToolFolders.MakeMesh(wallName, v, uv, t.ToArray(), false), BackgroundMaterial, CastShadow, ReceiveShadow, true, null);
    }

    /// <summary>Sets the shadow flags of the object's renderer from the tool's settings.</summary>
    public void ApplyShadowSettings(GameObject go) => ToolRender.ApplyShadows(go, CastShadow, ReceiveShadow);

    /// <summary>A 1 × 1 quad centred on its origin in its x-y plane, facing −z.</summary>
    internal static Mesh UnitQuad()
    {
        var v = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f) };
        var uv = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f) };
        return ToolFolders.MakeMesh("Quad", v, uv, new[] { 0, 2, 1, 2, 3, 1 }, false);
    }
}
