using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;

namespace Trayek.Game.World.Gps;

/// <summary>
/// Shows the way from the player to the GPS destination: a flat ribbon over the route's nodes, arrows along it
/// and one arrow riding above the player. The mesh is in world space, so the object stays at the origin.
/// </summary>
public sealed class GPSRoute : Behaviour
{
    /// <summary>Ribbon width, m.</summary>
    public float routeWidth = 2f;
    /// <summary>Height of the ribbon above the nodes and the player, m.</summary>
    public float yOffset = 0.2f;
    /// <summary>Material given to the renderer at start when set.</summary>
    public Material? routeMaterial;
    /// <summary>Within this distance of the destination the route is left as it is, m.</summary>
    public float arrivalDistance = 10f;
    /// <summary>Template of every arrow (route arrows and the player arrow).</summary>
    public GameObject? arrowPrefab;
    /// <summary>Distance between route arrows along a leg, m.</summary>
    public float arrowSpacing = 15f;
    /// <summary>Extra rotation after facing the travel direction, degrees.</summary>
    public Vector3 arrowRotationOffset = new(0f, 180f, 0f);
    /// <summary>The arrow above the player, created on first need.</summary>
    [MayBeEmpty("made when a route is drawn")]
    public GameObject? playerArrow;
    /// <summary>World positions of the route's nodes, start to goal.</summary>
    public List<Vector3> waypoints = new();
    /// <summary>The object's mesh filter.</summary>
    public MeshFilter? meshFilter;
    /// <summary>The object's mesh renderer.</summary>
    public MeshRenderer? meshRenderer;
    /// <summary>Destination position at the last route request.</summary>
    public Vector3 lastDestinationPos;
    /// <summary>True once a ribbon for the current request exists.</summary>
    public bool routeBuilt;
    /// <summary>The route arrows now placed.</summary>
    public List<GameObject> routeArrows = new();
    /// <summary>Child "Arrows" that parents all arrows.</summary>
    public Transform? arrowFolder;
    /// <summary>Most route arrows one route places.</summary>
    public const int MaxRouteArrows = 300;

    [NonSerialized] int lastSearchFrame = -1;

    static readonly Vector3 Up = Vector3.UnitY;

    protected override void Start()
    {
        EnsureParts();
        EnsureFolder();
        if (PlayerObject != null && GetCurrentDestination() != null)
        {
            RequestPath();
            if (!playerArrow.IsAlive()) SpawnPlayerArrow();
        }
    }

    // The job board and the picker may ask for a route before the first frame; take the parts on first need.
    void EnsureParts()
    {
        if (meshFilter != null && meshRenderer != null) return;
        meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        if (routeMaterial != null) meshRenderer.sharedMaterial = routeMaterial;
        int layer = LayerMask.NameToLayer(LayerNames.GPS);
        if (layer >= 0) gameObject.layer = layer;
    }

    static GameObject? PlayerObject
    {
        get
        {
            var m = GPSManager.Instance;
            return m.IsAlive() && m.Player.IsAlive() ? m.Player : null;
        }
    }

    /// <summary>The current GPS destination, or null.</summary>
    public Transform? GetCurrentDestination()
    {
        var m = GPSManager.Instance;
        return m.IsAlive() ? m.CurrentDestination : null;
    }

    protected override void Update()
    {
        var player = PlayerObject;
        var dest = GetCurrentDestination();
        if (player == null || dest == null) return;
        var pp = player.transform.position;
        var dp = dest.position;
        if (Vector3.Distance(pp, dp) <= arrivalDistance) return;
        if (meshRenderer != null && !meshRenderer.enabled) meshRenderer.enabled = true;
        if (playerArrow.IsAlive())
        {
            if (!playerArrow.activeSelf) playerArrow.SetActive(true);
            playerArrow.transform.position = pp + Up * (yOffset + 0.2f);
            playerArrow.transform.rotation = ArrowRotation(player.transform.forward);
        }
        if (Vector3.Distance(dp, lastDestinationPos) > 0.1f || !routeBuilt) RequestPath();
    }

    /// <summary>The arrow's rotation for a travel direction: facing it, then turned by the offset.</summary>
    public Quaternion ArrowRotation(Vector3 direction)
    {
        var look = direction.LengthSquared() > 1e-10f ? Quaternion.LookRotation(direction, Up) : Quaternion.identity;
        return look * Quaternion.Euler(arrowRotationOffset);
    }

    /// <summary>Searches the route from the player to the destination and rebuilds the ribbon when one is found.</summary>
    public void RequestPath()
    {
        var player = PlayerObject;
        var dest = GetCurrentDestination();
        var gps = GPSManager.Instance;
        if (player == null || dest == null || gps == null) return;
        // One search a frame: a second request in the same frame (a button and the frame's own check) is
        // dropped; a route it cleared is searched again by the next frame's check.
        if (lastSearchFrame == Time.frameCount) return;
        lastSearchFrame = Time.frameCount;
        lastDestinationPos = dest.position;
        routeBuilt = false;
        var start = gps.GetNearestNode(player.transform.position);
        var goal = gps.GetNearestNode(dest.position);
        var path = gps.FindPath(start, goal);
        if (path != null && path.Count > 1) FindPathCallback(path);
    }

    /// <summary>Takes a found route: waypoints, ribbon, arrows and the player arrow.</summary>
    public void FindPathCallback(List<GPSNode>? path)
    {
        if (path == null || path.Count < 2) return;
        waypoints.Clear();
        foreach (var n in path) if (n.IsAlive()) waypoints.Add(n.transform.position);
        BuildMesh();
        SpawnRouteArrows();
        if (playerArrow.IsAlive()) playerArrow.SetActive(true);
        else SpawnPlayerArrow();
        routeBuilt = true;
    }

    /// <summary>Removes the route: no ribbon, no route arrows, the player arrow hidden.</summary>
    public void ClearRoute()
    {
        EnsureParts();
        routeBuilt = false;
        waypoints.Clear();
        meshFilter?.sharedMesh?.Clear();
        if (meshRenderer != null) meshRenderer.enabled = false;
        foreach (var a in routeArrows) if (a.IsAlive()) Destroy(a);
        routeArrows.Clear();
        if (playerArrow.IsAlive()) playerArrow.SetActive(false);
    }

    /// <summary>Builds the ribbon: player to the first waypoint, along the waypoints, the last one to the destination.</summary>
    public void BuildMesh()
    {
        var player = PlayerObject;
        var dest = GetCurrentDestination();
        EnsureParts();
        if (waypoints.Count < 2 || player == null || meshFilter == null) return;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var uvs = new List<Vector2>();
        var lift = Up * yOffset;
        int n = waypoints.Count;
        AddQuad(verts, tris, uvs, player.transform.position + lift, waypoints[0] + lift, 0f);
        for (int i = 0; i < n - 1; i++) AddQuad(verts, tris, uvs, waypoints[i] + lift, waypoints[i + 1] + lift, i + 1);
        if (dest != null) AddQuad(verts, tris, uvs, waypoints[n - 1] + lift, dest.position + lift, n);
        var mesh = new Mesh { name = "GPSRoute" };
        mesh.vertices = verts.ToArray();
        mesh.triangles = tris.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.RecalculateNormals();
        meshFilter.sharedMesh = mesh;
    }

    /// <summary>Adds one leg of the ribbon as its own rectangle; V counts legs.</summary>
    public void AddQuad(List<Vector3> verts, List<int> tris, List<Vector2> uvs, Vector3 a, Vector3 b, float u)
    {
        var ab = b - a;
        var d = ab.Length() > 0.00001f ? Vector3.Normalize(ab) : Vector3.Zero;
        var s = Vector3.Cross(Up, d) * routeWidth / 2f;
        int k = verts.Count;
        verts.Add(a - s); verts.Add(a + s); verts.Add(b - s); verts.Add(b + s);
        tris.Add(k); tris.Add(k + 2); tris.Add(k + 1);
        tris.Add(k + 2); tris.Add(k + 3); tris.Add(k + 1);
        uvs.Add(new Vector2(0f, u)); uvs.Add(new Vector2(1f, u)); uvs.Add(new Vector2(0f, u + 1f)); uvs.Add(new Vector2(1f, u + 1f));
    }

    /// <summary>Places arrows along the legs between waypoints.</summary>
    public void SpawnRouteArrows()
    {
        foreach (var a in routeArrows) if (a.IsAlive()) Destroy(a);
        routeArrows.Clear();
        if (arrowPrefab == null || waypoints.Count < 2) return;
        EnsureFolder();
        var lift = Up * (yOffset + 0.2f);
        for (int i = 0; i + 1 < waypoints.Count; i++)
        {
            var a = waypoints[i] + lift;
            var b = waypoints[i + 1] + lift;
            float len = (b - a).Length();
            var d = len > 0.00001f ? (b - a) / len : Vector3.Zero;
            float q = MathF.Floor(len / arrowSpacing);
            int count = float.IsFinite(q) && q >= 1f ? (int)MathF.Min(q, MaxRouteArrows) : 1;
            for (int k = 0; k < count; k++)
            {
                // A tiny spacing would place thousands of arrows: the route keeps at most MaxRouteArrows.
                if (routeArrows.Count >= MaxRouteArrows) return;
                float t = count == 1 ? 0.5f : Math.Clamp(arrowSpacing * k / len, 0f, 1f);
                var arrow = Instantiate(arrowPrefab, a + (b - a) * t, ArrowRotation(d), arrowFolder);
                arrow.name = "RouteArrow";
                SetLayer(arrow);
                routeArrows.Add(arrow);
            }
        }
    }

    /// <summary>Creates the arrow that rides above the player.</summary>
    public void SpawnPlayerArrow()
    {
        var player = PlayerObject;
        if (arrowPrefab == null || player == null) return;
        EnsureFolder();
        playerArrow = Instantiate(arrowPrefab, player.transform.position, Quaternion.identity, arrowFolder);
        playerArrow.name = "PlayerArrow";
        SetLayer(playerArrow);
    }

    void EnsureFolder()
    {
        if (arrowFolder != null && arrowFolder.gameObject.IsAlive()) return;
        var go = new GameObject("Arrows") { layer = gameObject.layer };
        go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.Zero;
        arrowFolder = go.transform;
    }

    void SetLayer(GameObject go)
    {
        go.layer = gameObject.layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject);
    }
}
