/*
 * Turns the links between the manager's GPS nodes into one road mesh on this object's MeshFilter.
 * Start collects the components and a coroutine calls GenerateRoad, which picks a builder by
 * buildMode. The smooth builder runs in stages: an undirected neighbour map, node chains cut from
 * it, smoothed points, then a swept strip; with no map or no chains it falls back to the rectangle
 * builder. Both builders hand their lists to SetMesh. The graph is only read, through
 * GPSManager.Instance, and nothing here watches it, so later node changes show only after another
 * GenerateRoad call. The object must stay unmoved, unrotated and unscaled for the strip to lie on
 * the nodes.
 */
using Trayek.Engine.Rendering;

namespace Trayek.Game.World.Gps;

/// <summary>
/// Draws a flat strip along every link of the GPS graph, once, one frame after the scene starts: either smoothed
/// chains between junctions and dead ends, or one rectangle per stored link. Vertices are world positions.
/// </summary>
public sealed class GPSRoad : Behaviour
{
    /// <summary>Which builder runs.</summary>
    public enum BuildMode
    {
        /// <summary>One rectangle per stored link.</summary>
        PerConnectionQuads = 0,
        /// <summary>Smoothed chains between junctions and dead ends.</summary>
        SmoothNetwork = 1,
    }

    /// <summary>One node of the undirected adjacency map.</summary>
    public sealed class NodeData
    {
        /// <summary>The node.</summary>
        public GPSNode node = null!;
        /// <summary>Its neighbours, in order of first discovery.</summary>
        public List<GPSNode> neighbors = new();
    }

    /// <summary>Strip width, m.</summary>
    public float roadWidth = 7f;
    /// <summary>Height of the strip above the nodes, m.</summary>
    public float yOffset = 0.02f;
    /// <summary>Material given to the renderer at start when set.</summary>
    public Material? roadMaterial;
    /// <summary>Which builder runs.</summary>
    public BuildMode buildMode = BuildMode.SmoothNetwork;
    /// <summary>Smooth the chains in <see cref="BuildMode.SmoothNetwork"/> mode.</summary>
    public bool useSmoothing = true;
    /// <summary>Samples per spline segment (0..20); 0 turns smoothing off.</summary>
    public int smoothSubdivisions = 6;
    /// <summary>The object's mesh filter.</summary>
    public MeshFilter? meshFilter;
    /// <summary>The object's mesh renderer.</summary>
    public MeshRenderer? meshRenderer;

    /// <summary>
    /// Crossing this with a travel direction gives the sideways direction of a strip: for travel
    /// along +Z the result is +X.
    /// </summary>
    static readonly Vector3 Up = Vector3.UnitY;

    protected override void Start()
    {
        meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        if (roadMaterial != null) meshRenderer.sharedMaterial = roadMaterial;
        StartCoroutine(GenerateNextFrame());
    }

    System.Collections.IEnumerator GenerateNextFrame()
    {
        // Puts the build off to the next frame. GenerateRoad depends on GPSManager.Instance and
        // its node list, both filled in the manager's Awake.
        yield return null;
        GenerateRoad();
    }

    /// <summary>Builds the strip mesh from the manager's nodes.</summary>
    public void GenerateRoad()
    {
        var gps = GPSManager.Instance;
        // A road needs two nodes. With fewer, or with no live manager, the method leaves whatever
        // mesh the filter already holds.
        if (!gps.IsAlive() || gps.nodes.Count <= 1)
        {
            Debug.LogWarning("❌ GPSRoad: GPSManager belum punya node cukup untuk generate road!");
            return;
        }
        if (buildMode == BuildMode.SmoothNetwork) GenerateSmoothNetworkMesh();
        else GeneratePerConnectionMesh();
    }

    /// <summary>One rectangle per stored link.</summary>
    public void GeneratePerConnectionMesh()
    {
        var verts = new List<Vector3>(); var tris = new List<int>(); var uvs = new List<Vector2>();
        var lift = Up * yOffset;
        // A two-way link is stored in both nodes, so it adds two rectangles over the same ground,
        // one per direction. Both face up, because the side vector flips together with the
        // direction.
        foreach (var n in GPSManager.Instance!.nodes)
        {
            if (!n.IsAlive()) continue;
            foreach (var c in n.connections)
                if (c != null && c.targetNode.IsAlive())
                    AddQuad(verts, tris, uvs, n.transform.position + lift, c.targetNode.transform.position + lift);
        }
        if (verts.Count == 0)
        {
            Debug.LogError("❌ GPSRoad: Tidak ada mesh road yang tergenerate (PerConnection)!");
            return;
        }
        SetMesh("GPSRoad_PerConnection", verts, tris, uvs);
    }

    /// <summary>Adds one rectangle from a to b, UVs 0..1 along it.</summary>
    public void AddQuad(List<Vector3> verts, List<int> tris, List<Vector2> uvs, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Normalising a zero vector would give NaN vertices. Coincident points get a zero
        // direction instead, and so a rectangle of no width.
        var d = ab.Length() > 0.00001f ? Vector3.Normalize(ab) : Vector3.Zero;
        var s = Vector3.Cross(Up, d) * roadWidth / 2f;
        int k = verts.Count;
        verts.Add(a - s); verts.Add(a + s); verts.Add(b - s); verts.Add(b + s);
        // The order near left, far left, near right makes the face point up; the second triangle
        // keeps the same turn. Swapping two indices would turn the face down and flip the normals
        // that SetMesh computes.
        tris.Add(k); tris.Add(k + 2); tris.Add(k + 1);
        tris.Add(k + 2); tris.Add(k + 3); tris.Add(k + 1);
        uvs.Add(new Vector2(0f, 0f)); uvs.Add(new Vector2(1f, 0f)); uvs.Add(new Vector2(0f, 1f)); uvs.Add(new Vector2(1f, 1f));
    }

    /// <summary>Smoothed chains between junctions and dead ends, falling back to rectangles.</summary>
    public void GenerateSmoothNetworkMesh()
    {
        var map = BuildGraphFromConnections();
        if (map.Count == 0)
        {
            Debug.LogWarning("GPSRoad: Graph kosong, fallback ke PerConnectionQuads.");
            GeneratePerConnectionMesh();
            return;
        }
        // Each edge of the map is walked by one of the two passes in BuildAllPaths, so this comes
        // back empty when no node has a neighbour.
        var paths = BuildAllPaths(map);
        if (paths.Count == 0)
        {
            Debug.LogWarning("GPSRoad: Tidak ada path yang bisa dibentuk, fallback ke PerConnectionQuads.");
            GeneratePerConnectionMesh();
            return;
        }
        BuildMeshFromPaths(paths);
    }

    /// <summary>The undirected adjacency map of the manager's nodes, in order of creation.</summary>
    public Dictionary<GPSNode, NodeData> BuildGraphFromConnections()
    {
        var map = new Dictionary<GPSNode, NodeData>();
        var gps = GPSManager.Instance;
        if (!gps.IsAlive()) return map;
        NodeData Get(GPSNode n)
        {
            // Creates the entry on first request. A live node without links therefore still gets
            // one, with no neighbours, and a link target gets one even before its own turn in the
            // loop.
            if (!map.TryGetValue(n, out var d)) map[n] = d = new NodeData { node = n };
            return d;
        }
        foreach (var n in gps.nodes)
        {
            if (!n.IsAlive()) continue;
            var nd = Get(n);
            foreach (var c in n.connections)
            {
                if (c == null || !c.targetNode.IsAlive()) continue;
                var td = Get(c.targetNode);
                // Each link is entered on both sides, so a one-way link counts like a two-way one.
                // The Contains checks keep a pair stored twice from counting twice: A and B linked
                // both ways have one neighbour each, not two. BuildAllPaths relies on this, as it
                // takes the neighbour count as the node's degree.
                if (!nd.neighbors.Contains(c.targetNode)) nd.neighbors.Add(c.targetNode);
                if (!td.neighbors.Contains(n)) td.neighbors.Add(n);
            }
        }
        return map;
    }

    /// <summary>Splits the graph into chains (end to end through degree-2 nodes) and closed rings, as point lists.</summary>
    public List<List<Vector3>> BuildAllPaths(Dictionary<GPSNode, NodeData> map)
    {
        // A Dictionary without removals enumerates in insertion order.
        var walked = new HashSet<string>();
        var nodePaths = new List<List<GPSNode>>();
        int Degree(GPSNode n) => map.TryGetValue(n, out var d) ? d.neighbors.Count : 0;
        List<GPSNode> Neigh(GPSNode n) => map.TryGetValue(n, out var d) ? d.neighbors : new List<GPSNode>();

        foreach (var entry in map.Values)
        {
            int deg = entry.neighbors.Count;
            // First pass: chains start only at dead ends and junctions. Nodes of degree 2 lie
            // inside a chain and are reached from its end, while nodes of degree 0 have nothing to
            // draw.
            if (deg == 0 || deg == 2) continue;
            foreach (var first in entry.neighbors)
            {
                // Stops a chain from being built again from its far end. For A-B-C, the walk from
                // A marks A-B and B-C, so C's turn finds its edge already taken.
                if (walked.Contains(EdgeKey(entry.node, first))) continue;
                var path = new List<GPSNode> { entry.node };
                GPSNode prev = entry.node;
                GPSNode? cur = first;
                while (cur != null)
                {
                    path.Add(cur);
                    walked.Add(EdgeKey(prev, cur));
                    GPSNode? next = null;
                    foreach (var nb in Neigh(cur))
                        if (nb != prev && !walked.Contains(EdgeKey(cur, nb))) { next = nb; break; }
                    var appended = cur;
                    prev = cur;
                    // The walk goes on only through a degree 2 node. A junction or dead end is
                    // added as the last point and ends the chain, so a loop that leaves junction J
                    // and returns to it gives J, A, B, J.
                    cur = Degree(appended) == 2 ? next : null;
                }
                nodePaths.Add(path);
            }
        }

        // Second pass: the edges still unwalked belong to rings made wholly of degree 2 nodes,
        // which have no end for the first pass to start from. Any node of the ring can serve as
        // the start.
        foreach (var entry in map.Values)
        {
            if (entry.neighbors.Count != 2) continue;
            foreach (var first in entry.neighbors)
            {
                if (walked.Contains(EdgeKey(entry.node, first))) continue;
                var start = entry.node;
                var path = new List<GPSNode> { start };
                GPSNode prev = start, cur = first;
                while (true)
                {
                    path.Add(cur);
                    walked.Add(EdgeKey(prev, cur));
                    if (Degree(cur) != 2) break;
                    GPSNode? next = null;
                    foreach (var nb in Neigh(cur)) if (nb != prev) { next = nb; break; }
                    if (next == null) break;
                    if (next == start)
                    {
                        // Marks the closing edge and repeats the start node, so the strip meets
                        // itself: ring A, B, C becomes A, B, C, A. Without the mark, the start's
                        // other neighbour would trace the same ring backwards.
                        walked.Add(EdgeKey(cur, start));
                        path.Add(start);
                        break;
                    }
                    prev = cur;
                    cur = next;
                }
                nodePaths.Add(path);
            }
        }

        var result = new List<List<Vector3>>();
        var lift = Up * yOffset;
        foreach (var p in nodePaths)
        {
            if (p.Count <= 1) continue;
            var pts = new List<Vector3>();
            foreach (var n in p) if (n.IsAlive()) pts.Add(n.transform.position + lift);
            if (pts.Count > 1) result.Add(pts);
        }
        return result;
    }

    /// <summary>Catmull-Rom samples through the points: (count - 1) × subdivisions + 1 points, first to last.</summary>
    public static List<Vector3> BuildSmoothedPoints(List<Vector3> points, int subdivisions)
    {
        // Without smoothing the caller still gets a new list, so changing the result leaves the
        // input as it was.
        if (points.Count < 2 || subdivisions <= 0) return new List<Vector3>(points);
        var result = new List<Vector3>();
        int count = points.Count;
        for (int i = 0; i < count - 1; i++)
        {
            // The end segments have no outer neighbour, so the clamped index repeats the end point
            // as its own control point.
            var p0 = points[Math.Max(i - 1, 0)]; var p1 = points[i]; var p2 = points[i + 1]; var p3 = points[Math.Min(i + 2, count - 1)];
            // Later segments skip s = 0, since that sample equals the last one of the segment
            // before. Three points with 6 subdivisions give 7 + 6 = 13 points.
            for (int s = i == 0 ? 0 : 1; s <= subdivisions; s++) result.Add(CatmullRom(p0, p1, p2, p3, (float)s / subdivisions));
        }
        return result;
    }

    /// <summary>The uniform Catmull-Rom spline between p1 and p2.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        // The curve passes through its inner points: t = 0 gives p1 and t = 1 gives p2. At t = 0.5
        // the weights are -1/16, 9/16, 9/16 and -1/16.
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>The undirected key of a link; empty when either node is missing.</summary>
    public static string EdgeKey(GPSNode? a, GPSNode? b)
    {
        if (!a.IsAlive() || !b.IsAlive()) return "";
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        // The smaller id goes first, so both walking directions give one key: ids 12 and 7 make
        // "7_12" either way round.
        return x < y ? x + "_" + y : y + "_" + x;
    }

    /// <summary>Sweeps one strip of <see cref="roadWidth"/> along each point list into one mesh.</summary>
    public void BuildMeshFromPaths(List<List<Vector3>> paths)
    {
        var verts = new List<Vector3>(); var tris = new List<int>(); var uvs = new List<Vector2>();
        float half = roadWidth / 2f;
        foreach (var original in paths)
        {
            if (original.Count < 2) continue;
            var pts = original;
            // A path of two points is a straight line, so smoothing would only add vertices.
            if (useSmoothing && pts.Count > 2 && smoothSubdivisions > 0)
            {
                pts = BuildSmoothedPoints(pts, smoothSubdivisions);
                if (pts.Count < 2) continue;
            }
            // Each path starts its own vertex run and its own length count, so no triangle joins
            // the end of one path to the start of the next.
            int baseIndex = verts.Count;
            float along = 0f;
            for (int i = 0; i < pts.Count; i++)
            {
                // The end points use their single adjoining segment; inner points use the
                // direction between both neighbours, which turns the strip's edge evenly through a
                // bend.
                Vector3 tangent = i == 0 ? pts[1] - pts[0] : i == pts.Count - 1 ? pts[i] - pts[i - 1] : (pts[i + 1] - pts[i - 1]) / 2f;
                // A tangent shorter than 0.01 m has no dependable direction, so +Z stands in for
                // it.
                if (tangent.LengthSquared() < 0.0001f) tangent = Vector3.UnitZ;
                var d = tangent.Length() > 0.00001f ? Vector3.Normalize(tangent) : Vector3.Zero;
                var side = Vector3.Cross(Up, d);
                // The cross product shrinks as the road gets steeper; normalising it keeps the
                // full width on slopes. A vertical tangent gives zero, and both edge vertices then
                // fall on the point itself.
                var s = side.Length() > 0.00001f ? Vector3.Normalize(side) : Vector3.Zero;
                // V is the distance in metres along the path, so texture density stays even
                // whatever the sample spacing, unlike the 0..1 per rectangle in AddQuad.
                if (i > 0) along += Vector3.Distance(pts[i - 1], pts[i]);
                verts.Add(pts[i] - s * half); verts.Add(pts[i] + s * half);
                uvs.Add(new Vector2(0f, along)); uvs.Add(new Vector2(1f, along));
                if (i > 0)
                {
                    // Each point owns two vertices, left then right, and shares them with the
                    // segments on both sides, leaving no gap in bends. For i = 1 and baseIndex 0,
                    // l is 2 and the triangles are 0, 2, 1 and 2, 3, 1.
                    int l = baseIndex + 2 * i;
                    tris.Add(l - 2); tris.Add(l); tris.Add(l - 1);
                    tris.Add(l); tris.Add(l + 1); tris.Add(l - 1);
                }
            }
        }
        if (verts.Count == 0)
        {
            Debug.LogError("❌ GPSRoad: Tidak ada vertex yang tergenerate (SmoothNetwork)!");
            return;
        }
        SetMesh("GPSRoad_SmoothNetwork", verts, tris, uvs);
    }

    void SetMesh(string name, List<Vector3> verts, List<int> tris, List<Vector2> uvs)
    {
        var mesh = new Mesh { name = name };
        // Vertices go in before the triangles that index them, and normals come after both because
        // they are computed from the faces.
        mesh.vertices = verts.ToArray();
        mesh.triangles = tris.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // The builders are public and may run before Start has set the filter, so it is fetched or
        // added here on need.
        if (meshFilter == null) meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshFilter.sharedMesh = mesh;
    }
}
