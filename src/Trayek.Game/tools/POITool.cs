using Trayek.Engine.Physics;
using System.Globalization;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Tools;

/// <summary>
/// Builds point-of-interest areas: a flat floor polygon from control points and a fence of repeated pieces
/// along its edges (except gate edges), merged into one mesh. Each area is a container "POI_{n}" under the
/// category folder "POI". Called when a world is generated.
/// </summary>
public sealed class POITool : Behaviour
{
    /// <summary>Common root for all tools; replaces the tool's own transform as root when set.</summary>
    public static Transform? GlobalParentTarget;
    /// <summary>Category folder name.</summary>
    public const string CATEGORY_NAME = "POI";
    /// <summary>Container name prefix.</summary>
    public const string GROUP_PREFIX = "POI_";

    /// <summary>Floor material.</summary>
    public Material? material;
    /// <summary>Collider material of the floor.</summary>
    public PhysicMaterial? physicMaterial;
    /// <summary>Floor height in container space, m.</summary>
    public float groundOffset = 0.03f;
    /// <summary>Build fences.</summary>
    public bool useFence = true;
    /// <summary>One fence piece.</summary>
    public GameObject? fencePrefab;
    /// <summary>Edges (point index pairs, either order) that get no fence.</summary>
    public List<(int a, int b)> gateEdges = new();
    /// <summary>Polygon corners in the container's local space, in order.</summary>
    public List<Vector3> controlPoints = new();
    /// <summary>The container being edited.</summary>
    [MayBeEmpty("authoring state: the area being edited")]
    public Transform? currentPOI;
    /// <summary>Editor state.</summary>
    public bool editGateEdges, editMode;
    /// <summary>Editor state.</summary>
    public int savedGroupIndex;
    /// <summary>Editor state.</summary>
    public List<string> floorAssetPaths = new(), fenceAssetPaths = new();
    /// <summary>Editor state.</summary>
    public List<GameObject> combinedObjects = new();

    /// <summary>The shared root when set, else this tool's transform.</summary>
    public Transform ContainerRoot => GlobalParentTarget.IsAlive() ? GlobalParentTarget : transform;

    /// <summary>Creates the lists when missing.</summary>
    protected override void OnEnable()
    {
        controlPoints ??= new List<Vector3>();
        gateEdges ??= new List<(int, int)>();
    }

    /// <summary>The root's "POI" folder, or null.</summary>
    public Transform? TryGetCategoryFolder() => ToolFolders.FindChild(ContainerRoot, CATEGORY_NAME);

    /// <summary>The root's "POI" folder, created when missing.</summary>
    public Transform GetOrCreateCategoryFolder() => ToolFolders.GetOrCreateChild(ContainerRoot, CATEGORY_NAME);

    /// <summary>n for a name "POI_" followed by decimal digits only (n ≥ 0, fits an int); −1 otherwise.</summary>
    public static int ParseIndexFromName(string? name)
    {
        if (name == null || !name.StartsWith(GROUP_PREFIX, StringComparison.Ordinal)) return -1;
        var digits = name.AsSpan(GROUP_PREFIX.Length);
        if (digits.Length == 0) return -1;
        foreach (var ch in digits) if (ch < '0' || ch > '9') return -1;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    /// <summary>The smallest n ≥ 0 not used by a child of the category folder; 0 without a folder.</summary>
    public int FindFirstFreeIndex()
    {
        var folder = TryGetCategoryFolder();
        if (folder == null) return 0;
        var used = new HashSet<int>();
        foreach (var c in folder.Children) { int n = ParseIndexFromName(c.gameObject.name); if (n >= 0) used.Add(n); }
        int i = 0;
        while (used.Contains(i)) i++;
        return i;
    }

    /// <summary>Orders the numbered containers by n at sibling positions 0, 1, 2 …; unnumbered ones end up behind.</summary>
    public void SortContainersByIndex()
    {
        var folder = TryGetCategoryFolder();
        if (folder == null) return;
        var numbered = new List<(int n, Transform t)>();
        foreach (var c in folder.Children) { int n = ParseIndexFromName(c.gameObject.name); if (n >= 0) numbered.Add((n, c)); }
        numbered.Sort((x, y) => x.n.CompareTo(y.n));
        for (int i = 0; i < numbered.Count; i++) numbered[i].t.SetSiblingIndex(i);
    }

    /// <summary>The numbered container with the largest n, or null.</summary>
    public Transform? FindContainerWithMaxIndex()
    {
        var folder = TryGetCategoryFolder();
        if (folder == null) return null;
        Transform? best = null; int bestN = -1;
        foreach (var c in folder.Children)
        {
            int n = ParseIndexFromName(c.gameObject.name);
            if (n > bestN) { bestN = n; best = c; }
        }
        return best;
    }

    /// <summary>Sets y of every control point to 0.</summary>
    public void SnapPointsToY()
    {
        for (int i = 0; i < controlPoints.Count; i++) controlPoints[i] = new Vector3(controlPoints[i].X, 0f, controlPoints[i].Z);
    }

    /// <summary>Creates the "Floor" (filter, renderer, collider) and "Fence" children when missing; returns the container.</summary>
    public Transform? EnsurePOIChildren()
    {
        if (!currentPOI.IsAlive()) return null;
        if (ToolFolders.FindChild(currentPOI, "Floor") == null)
        {
            var floor = ToolFolders.NewChild(currentPOI, "Floor").gameObject;
            ToolRender.Attach(floor, null, material, false, true, true, physicMaterial);
        }
        ToolFolders.GetOrCreateChild(currentPOI, "Fence");
        return currentPOI;
    }

    /// <summary>Rebuilds the floor of the current container (the flag changes nothing).</summary>
    public void UpdateMesh(bool skipFence = false)
    {
        if (!currentPOI.IsAlive()) return;
        EnsurePOIChildren();
        SnapPointsToY();
        var floor = ToolFolders.FindChild(currentPOI, "Floor")!.gameObject;
        var mf = floor.GetComponent<MeshFilter>()!;
        if (controlPoints.Count < 3)
        {
            mf.sharedMesh = null;
            ToolRender.SetColliderMesh(floor, null);
            return;
        }
        var mesh = GenerateFloorMesh(controlPoints, groundOffset)!;
        mf.sharedMesh = mesh;
        ToolRender.SetColliderMesh(floor, mesh);
        if (material != null) ToolRender.SetMaterials(floor, new[] { material });
    }

    /// <summary>The floor polygon at the given height, triangulated so that it faces up; null for fewer than 3 points.</summary>
    public static Mesh? GenerateFloorMesh(IReadOnlyList<Vector3> points, float ground)
    {
        if (points == null || points.Count < 3) return null;
        var v = new Vector3[points.Count]; var uv = new Vector2[points.Count]; var flat = new Vector2[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            v[i] = new Vector3(points[i].X, ground, points[i].Z);
            uv[i] = new Vector2(points[i].X * 0.2f, points[i].Z * 0.2f);
            flat[i] = new Vector2(points[i].X, points[i].Z);
        }
        var tris = new Triangulator(flat).Triangulate();
        return ToolFolders.MakeMesh("POI_Floor_Mesh", v, uv, tris, false);
    }

    /// <summary>Moves the container's pivot to a point of its local space, keeping the polygon where it is.</summary>
    public void ShiftPivotToLocal(Vector3 newPivotLocal)
    {
        if (!currentPOI.IsAlive()) return;
        var shift = new Vector3(newPivotLocal.X, 0f, newPivotLocal.Z);
        for (int i = 0; i < controlPoints.Count; i++) controlPoints[i] -= shift;
        currentPOI.position += currentPOI.TransformVector(shift);
        UpdateMesh();
    }

    /// <summary>Moves the pivot to the first control point.</summary>
    public void RecenterContainerPivotToFirstNode()
    {
        if (!currentPOI.IsAlive() || controlPoints.Count == 0) return;
        ShiftPivotToLocal(controlPoints[0]);
    }

    /// <summary>Moves the pivot to the middle of the first gate edge, or to the first point without one.</summary>
    public void CenterPivot()
    {
        if (!currentPOI.IsAlive() || controlPoints.Count == 0) return;
        if (controlPoints.Count < 2 || gateEdges.Count == 0) { RecenterContainerPivotToFirstNode(); return; }
        int last = controlPoints.Count - 1;
        int a = Math.Clamp(gateEdges[0].a, 0, last), b = Math.Clamp(gateEdges[0].b, 0, last);
        var pa = controlPoints[a]; var pb = controlPoints[b];
        ShiftPivotToLocal(new Vector3((pa.X + pb.X) / 2f, 0f, (pa.Z + pb.Z) / 2f));
    }

    /// <summary>Removes every earlier "Pieces" group and the merged fence mesh under the fence root.</summary>
    public void ClearFence(Transform? fenceRoot)
    {
        if (!fenceRoot.IsAlive()) return;
        for (int i = fenceRoot.childCount - 1; i >= 0; i--)
        {
            var c = fenceRoot.GetChild(i);
            if (c.gameObject.name == "Pieces") DestroyImmediate(c.gameObject);
        }
        var mf = fenceRoot.gameObject.GetComponent<MeshFilter>();
        if (mf != null) mf.sharedMesh = null;
        ToolRender.SetColliderMesh(fenceRoot.gameObject, null);
    }

    /// <summary>Places fence pieces along every non-gate edge of the polygon.</summary>
    public void GenerateFence(Transform? fenceRoot)
    {
        if (!useFence || fencePrefab == null || controlPoints.Count < 2 || !fenceRoot.IsAlive() || !currentPOI.IsAlive()) return;
        ClearFence(fenceRoot);
        var pieces = ToolFolders.NewChild(fenceRoot, "Pieces");
        float pieceLen = PieceLength(fencePrefab);
        int n = controlPoints.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            if (IsGate(i, j)) continue;
            var a = currentPOI.TransformPoint(controlPoints[i]);
            var b = currentPOI.TransformPoint(controlPoints[j]);
            float len = Vector3.Distance(a, b);
            var dir = len <= 0.00001f ? Vector3.Zero : (b - a) / len;
            int count = PieceCount(len, pieceLen);
            float step = len / count;
            var rot = SafeLook(dir, currentPOI.rotation);
            for (int k = 0; k < count; k++)
            {
                var piece = Instantiate(fencePrefab, pieces);
                piece.name = string.Format(CultureInfo.InvariantCulture, "Fence_{0}_{1}_{2}", i, j, k);
                piece.transform.position = a + dir * (step / 2f + step * k);
                piece.transform.rotation = rot;
                piece.SetActive(true);
            }
        }
    }

    /// <summary>Pieces on an edge: length / piece length rounded half to even, at least 1.</summary>
    public static int PieceCount(float edgeLength, float pieceLength)
        => Math.Max(1, (int)MathF.Round(edgeLength / MathF.Max(pieceLength, 0.01f), MidpointRounding.ToEven));

    /// <summary>Length of one piece: the larger horizontal size of the template's first mesh, or 2 m without one.</summary>
    public static float PieceLength(GameObject template)
    {
        var mf = template.GetComponentInChildren<MeshFilter>(true);
        if (mf?.sharedMesh == null) return 2f;
        var size = mf.sharedMesh.bounds.size;
        return MathF.Max(MathF.Max(size.X, size.Z), 0.01f);
    }

    /// <summary>A look rotation along the direction with world up; the fallback for a zero or vertical direction.</summary>
    static Quaternion SafeLook(Vector3 dir, Quaternion fallback)
    {
        var flat = new Vector3(dir.X, 0f, dir.Z);
        if (dir.LengthSquared() < 1e-12f || flat.LengthSquared() < 1e-10f) return fallback;
        return Quaternion.LookRotation(dir, Vector3.UnitY);
    }

    bool IsGate(int i, int j)
    {
        foreach (var g in gateEdges) if ((g.a == i && g.b == j) || (g.a == j && g.b == i)) return true;
        return false;
    }

    /// <summary>Merges the fence pieces into one mesh "POI_Fence_Mesh" on the fence root, with a collider.</summary>
    public void CombineFence(Transform? fenceRoot)
    {
        if (!useFence || !fenceRoot.IsAlive()) return;
        var pieces = ToolFolders.FindChild(fenceRoot, "Pieces");
        if (pieces == null || pieces.childCount == 0) return;
        var filters = pieces.gameObject.GetComponentsInChildren<MeshFilter>(true);
        var entries = new List<Mesh.CombineInstance>();
        Material[] mats = Array.Empty<Material>();
        var toRoot = fenceRoot.worldToLocalMatrix;
        foreach (var mf in filters)
        {
            if (mf.sharedMesh == null) continue;
            if (entries.Count == 0) mats = ToolRender.GetMaterials(mf.gameObject);
            entries.Add(new Mesh.CombineInstance { mesh = mf.sharedMesh, transform = mf.transform.localToWorldMatrix * toRoot });
        }
        var mesh = new Mesh { name = "POI_Fence_Mesh" };
        mesh.CombineMeshes(entries);
        ToolRender.Attach(fenceRoot.gameObject, mesh, mats.Length > 0 ? mats[0] : null, false, true, true, null);
        if (mats.Length > 0) ToolRender.SetMaterials(fenceRoot.gameObject, mats);
    }

    /// <summary>Ear-clipping triangulation of a simple polygon in the plane.</summary>
    public sealed class Triangulator
    {
        /// <summary>The polygon.</summary>
        public List<Vector2> pts;

        /// <summary>Takes the polygon's points.</summary>
        public Triangulator(IEnumerable<Vector2> points) { pts = new List<Vector2>(points); }

        /// <summary>Triangle indices, every triangle clockwise in the plane whatever the polygon's order.</summary>
        public int[] Triangulate()
        {
            var indices = new List<int>();
            int n = pts.Count;
            if (n < 3) return indices.ToArray();
            var V = new int[n];
            if (Area() > 0f) for (int i = 0; i < n; i++) V[i] = i;
            else for (int i = 0; i < n; i++) V[i] = n - 1 - i;
            int m = n, tries = 2 * m, v = m - 1;
            while (m > 2)
            {
                if (tries-- <= 0) return indices.ToArray();
                int u = v; if (u >= m) u = 0;
                v = u + 1; if (v >= m) v = 0;
                int w = v + 1; if (w >= m) w = 0;
                if (Snip(u, v, w, m, V))
                {
                    indices.Add(V[u]); indices.Add(V[v]); indices.Add(V[w]);
                    for (int s = v, t = v + 1; t < m; s++, t++) V[s] = V[t];
                    m--;
                    tries = 2 * m;
                }
            }
            indices.Reverse();
            return indices.ToArray();
        }

        /// <summary>Signed area; positive when the points run anticlockwise in (x, y).</summary>
        public float Area()
        {
            int n = pts.Count;
            float a = 0f;
            for (int p = n - 1, q = 0; q < n; p = q++) a += pts[p].X * pts[q].Y - pts[q].X * pts[p].Y;
            return a * 0.5f;
        }

        bool Snip(int u, int v, int w, int n, int[] V)
        {
            Vector2 A = pts[V[u]], B = pts[V[v]], C = pts[V[w]];
            if ((B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X) < float.Epsilon) return false;
            for (int p = 0; p < n; p++)
            {
                if (p == u || p == v || p == w) continue;
                if (InsideTriangle(A, B, C, pts[V[p]])) return false;
            }
            return true;
        }

        /// <summary>Whether P lies inside triangle ABC, edges included.</summary>
        public static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
        {
            float ax = C.X - B.X, ay = C.Y - B.Y, bx = A.X - C.X, by = A.Y - C.Y, cx = B.X - A.X, cy = B.Y - A.Y;
            float apx = P.X - A.X, apy = P.Y - A.Y, bpx = P.X - B.X, bpy = P.Y - B.Y, cpx = P.X - C.X, cpy = P.Y - C.Y;
            return ax * bpy - ay * bpx >= 0f && cx * apy - cy * apx >= 0f && bx * cpy - by * cpx >= 0f;
        }
    }
}
