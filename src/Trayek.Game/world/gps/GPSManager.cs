using Trayek.Game.Common;

namespace Trayek.Game.World.Gps;

/// <summary>
/// The scene's GPS: collects the nodes, destination points and crane points when it wakes, keeps the current
/// destination and answers the nearest-node and route queries.
/// </summary>
public sealed class GPSManager : Behaviour, IPlayerFollower
{
    /// <summary>The last manager to wake.</summary>
    public static GPSManager? Instance;

    /// <summary>The player object.</summary>
    [MayBeEmpty("written by the spawner, else found by the player tag")]
    public GameObject? Player;
    /// <summary>Every active object tagged "Teleport"; a destination index is an index into this list.</summary>
    public List<Transform> destinationPoints = new();
    /// <summary>Every active object tagged "Crane".</summary>
    public List<Transform> cranePoints = new();
    /// <summary>Index into <see cref="destinationPoints"/>; negative or out of range = no destination.</summary>
    public int currentDestinationIndex;
    /// <summary>Every active node of the scene.</summary>
    public List<GPSNode> nodes = new();

    [NonSerialized] readonly Queue<GPSNode> queue = new();
    [NonSerialized] readonly Dictionary<GPSNode, GPSNode?> came = new();

    /// <inheritdoc/>
    public void SetPlayer(GameObject player) => Player = player;

    /// <summary>The current destination, or null when the index is out of range.</summary>
    public Transform? CurrentDestination =>
        currentDestinationIndex >= 0 && currentDestinationIndex < destinationPoints.Count && destinationPoints[currentDestinationIndex].IsAlive()
            ? destinationPoints[currentDestinationIndex] : null;

    protected override void Awake()
    {
        Instance = this;
        RefreshDestinations();
        RefreshNodes();
    }

    protected override void Start()
    {
        if (!Player.IsAlive()) Player = GameObject.FindWithTag(Tags.Player);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Refills the destination ("Teleport") and crane ("Crane") lists.</summary>
    public void RefreshDestinations()
    {
        destinationPoints.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(Tags.Teleport)) destinationPoints.Add(go.transform);
        cranePoints.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(Tags.Crane)) cranePoints.Add(go.transform);
    }

    /// <summary>Refills the node list with every active node of the scene.</summary>
    public void RefreshNodes()
    {
        nodes.Clear();
        nodes.AddRange(FindObjectsOfType<GPSNode>());
    }

    /// <summary>The node nearest to a position (ties to the earlier one), or null for no nodes.</summary>
    public GPSNode? GetNearestNode(Vector3 position)
    {
        GPSNode? best = null;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (!n.IsAlive()) continue;
            float d = Vector3.Distance(n.transform.position, position);
            if (d < bestD) { bestD = d; best = n; }
        }
        return best;
    }

    /// <summary>The route with the fewest links from start to goal (both included), or null when there is none.</summary>
    public List<GPSNode>? FindPath(GPSNode? start, GPSNode? goal)
    {
        if (!start.IsAlive() || !goal.IsAlive()) return null;
        queue.Clear();
        came.Clear();
        queue.Enqueue(start);
        came[start] = null;
        while (queue.Count > 0)
        {
            var cur = queue.Dequeue();
            if (cur == goal) break;
            var links = cur.connections;
            for (int i = 0; i < links.Count; i++)
            {
                var t = links[i]?.targetNode;
                if (!t.IsAlive() || came.ContainsKey(t)) continue;
                queue.Enqueue(t);
                came[t] = cur;
            }
        }
        if (!came.ContainsKey(goal)) return null;
        var path = new List<GPSNode>();
        for (GPSNode? n = goal; n != null; n = came[n]) path.Add(n);
        path.Reverse();
        return path;
    }

    /// <summary>Makes the destination at the index current; an index outside the list changes nothing.</summary>
    public void SetDestination(int index)
    {
        if (index < 0 || index >= destinationPoints.Count) return;
        currentDestinationIndex = index;
        var p = destinationPoints[index];
        Debug.Log(string.Format("GPSManager → Tujuan diubah ke index {0}, nama: {1}", index, p.IsAlive() ? p.gameObject.name : ""));
    }

    /// <summary>Makes the given destination point current; a point not in the list changes nothing.</summary>
    public void SetDestination(Transform? target)
    {
        if (target == null) return;
        int index = destinationPoints.IndexOf(target);
        if (index < 0) return;
        currentDestinationIndex = index;
        Debug.Log("GPSManager → Tujuan diubah langsung ke " + target.gameObject.name);
    }

    /// <summary>The crane point nearest to the player, or null.</summary>
    public Transform? GetNearestCrane(GameObject? player)
    {
        if (!player.IsAlive()) return null;
        Transform? best = null;
        float bestD = float.PositiveInfinity;
        var pos = player.transform.position;
        for (int i = 0; i < cranePoints.Count; i++)
        {
            var c = cranePoints[i];
            if (c == null || !c.gameObject.IsAlive()) continue;
            float d = Vector3.Distance(c.position, pos);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>Points the GPS at the crane point nearest to the player (only when it is also a destination).</summary>
    public void UpdateDestinationToNearestCrane()
    {
        if (!Player.IsAlive()) return;
        var crane = GetNearestCrane(Player);
        if (crane != null) SetDestination(crane);
    }
}
