namespace Trayek.Game.World.Gps;

/// <summary>Level-authoring helper on the parent of one road's nodes: links each node to its near neighbours.</summary>
public sealed class GPSConnector : Behaviour
{
    /// <summary>Nodes at most this far apart are linked, m.</summary>
    public float maxConnectionDistance = 40f;
    /// <summary>Make two-way links.</summary>
    public bool bidirectional = true;
    /// <summary>Mark the end nodes (fewer than two links) for box auto-connection.</summary>
    public bool enableAutoConnectAtEnds = true;
    /// <summary>Node count of the last run.</summary>
    public int totalNodesFound;

    /// <summary>Renames, numbers and relinks every active node on this object and below it.</summary>
    public void ConnectAllChildNodes()
    {
        var found = gameObject.GetComponentsInChildren<GPSNode>();
        totalNodesFound = found.Length;
        if (found.Length == 0) return;
        for (int i = 0; i < found.Length; i++)
        {
            found[i].nodeID = i;
            found[i].gameObject.name = string.Format("GPS_Node_{0:00}", i);
            found[i].connections.Clear();
        }
        for (int i = 0; i < found.Length; i++)
            for (int j = i + 1; j < found.Length; j++)
                if (Vector3.Distance(found[i].transform.position, found[j].transform.position) <= maxConnectionDistance)
                    found[i].ConnectTo(found[j], bidirectional);
        if (enableAutoConnectAtEnds)
            foreach (var n in found) n.autoConnect = n.connections.Count < 2;
        Debug.Log(string.Format("GPSConnector: {0} Node diproses. Nama & ID diperbarui.", found.Length));
    }

    /// <summary>Empties every active node's links on this object and below it.</summary>
    public void DisconnectAllChildNodes()
    {
        foreach (var n in gameObject.GetComponentsInChildren<GPSNode>())
        {
            n.connections.Clear();
            n.autoConnect = false;
        }
    }
}
