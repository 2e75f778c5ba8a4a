namespace Trayek.Game.World.Gps;

/// <summary>
/// One point of the GPS graph laid along the roads; the object's world position is the node's position.
/// Its outgoing links are authored while the level is built; play time only reads them.
/// </summary>
public sealed class GPSNode : Behaviour
{
    /// <summary>One outgoing link of a node.</summary>
    [Serializable]
    public sealed class Connection
    {
        /// <summary>The node the link leads to.</summary>
        public GPSNode? targetNode;
        /// <summary>True when the link was made as half of a two-way pair.</summary>
        public bool bidirectional;
    }

    /// <summary>Index written by the connector; not read during play.</summary>
    public int nodeID = -1;
    /// <summary>Stored only.</summary>
    public bool isConnector;
    /// <summary>The node's outgoing links, in authoring order.</summary>
    public List<Connection> connections = new();
    /// <summary>Marks an end node for box auto-connection.</summary>
    public bool autoConnect;
    /// <summary>Full size of the box searched by <see cref="DoAutoConnect"/>, m.</summary>
    public Vector3 autoConnectBoxSize = new(10f, 2f, 10f);
    /// <summary>Offset of the debug drawing.</summary>
    public Vector3 gizmoOffset = new(0f, 0.5f, 0f);
    /// <summary>Switches the debug drawing of all nodes.</summary>
    public static bool showGPSVisuals = true;

    /// <summary>Whether this node's list holds a link to <paramref name="target"/>.</summary>
    public bool HasLinkTo(GPSNode target)
    {
        for (int i = 0; i < connections.Count; i++)
            if (connections[i] != null && connections[i].targetNode == target) return true;
        return false;
    }

    /// <summary>Adds the link to the target, and the reverse link when asked; existing links stay as they are.</summary>
    public void ConnectTo(GPSNode? target, bool bidirectional)
    {
        if (!target.IsAlive() || target == this) return;
        if (!HasLinkTo(target!)) connections.Add(new Connection { targetNode = target, bidirectional = bidirectional });
        if (bidirectional && !target!.HasLinkTo(this)) target.connections.Add(new Connection { targetNode = this, bidirectional = true });
    }

    /// <summary>Removes every link between the two nodes, in both lists.</summary>
    public void DisconnectFrom(GPSNode? target)
    {
        connections.RemoveAll(c => c == null || c.targetNode == target);
        if (target.IsAlive()) target!.connections.RemoveAll(c => c == null || c.targetNode == this);
    }

    /// <summary>Links this node to the nodes of other road pieces inside its box.</summary>
    public void DoAutoConnect() => DoAutoConnect(FindObjectsOfType<GPSNode>());

    /// <summary>
    /// <see cref="DoAutoConnect()"/> over a given set of nodes, for graphs built outside a running scene
    /// (a level template), where the scene search would find nothing.
    /// </summary>
    public void DoAutoConnect(IReadOnlyList<GPSNode> candidates)
    {
        bool flag = connections.Count > 0 && connections[0] != null && connections[0].bidirectional;
        var centre = transform.position;
        var half = autoConnectBoxSize / 2f;
        var parent = transform.parent;
        for (int i = 0; i < candidates.Count; i++)
        {
            var other = candidates[i];
            if (!other.IsAlive() || other == this || other.transform.parent == parent) continue;
            var d = other.transform.position - centre;
            if (MathF.Abs(d.X) > half.X || MathF.Abs(d.Y) > half.Y || MathF.Abs(d.Z) > half.Z) continue;
            if (!HasLinkTo(other)) ConnectTo(other, flag);
        }
    }
}
