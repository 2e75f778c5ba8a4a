namespace Trayek.Game.World.Gps;

/// <summary>Level-authoring helper for placing nodes: finds the nearest node and links a new node to it.</summary>
[NotInScene("authoring tool: links new GPS nodes while the editor places them")]
public sealed class GPSTool : Behaviour
{
    /// <summary>How a new node is linked.</summary>
    public enum ConnectionType
    {
        /// <summary>One-way link.</summary>
        OneWay = 0,
        /// <summary>Two-way link.</summary>
        TwoWay = 1,
    }

    /// <summary>The shared parent under which the level tools keep their folders.</summary>
    public static Transform? GlobalParentTarget;
    /// <summary>Name of this tool's folder.</summary>
    public const string CATEGORY_NAME = "GPS";
    /// <summary>How <see cref="AutoConnectNode"/> links.</summary>
    public ConnectionType defaultConnectionType = ConnectionType.OneWay;
    /// <summary>Editor state only.</summary>
    public bool editMode;

    /// <summary>The folder the tool works in (the tool itself without a shared parent); may be missing.</summary>
    public Transform? GetRoot() => GlobalParentTarget == null ? transform : GlobalParentTarget.Find(CATEGORY_NAME);

    /// <summary>The node nearest to a position under the root, other than <paramref name="exclude"/>.</summary>
    public GPSNode? FindNearestNode(Vector3 position, GPSNode? exclude)
    {
        var root = GetRoot() ?? transform;
        GPSNode? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var n in root.gameObject.GetComponentsInChildren<GPSNode>())
        {
            if (!n.IsAlive() || n == exclude) continue;
            float d = Vector3.Distance(n.transform.position, position);
            if (d < bestD) { bestD = d; best = n; }
        }
        return best;
    }

    /// <summary>Links a new node to its nearest neighbour.</summary>
    public void AutoConnectNode(GPSNode? newNode)
    {
        if (!newNode.IsAlive()) return;
        var near = FindNearestNode(newNode.transform.position, newNode);
        if (near != null) newNode.ConnectTo(near, defaultConnectionType == ConnectionType.TwoWay);
    }

    /// <summary>Does nothing (kept for the authoring scripts).</summary>
    public void ReverseAllGPS() { }
}
