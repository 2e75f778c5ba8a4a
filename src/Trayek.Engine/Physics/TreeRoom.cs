using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Trayek.Engine.Physics;

/// <summary>
/// Asks the broad-phase tree to file a proxy again at its next update. Filed there, a proxy's room reaches ahead
/// along its body's velocity; filed by a teleport, it is the proxy's own box. The tree's node array is Jitter2's
/// own field, reached by name; where a Jitter2 keeps it otherwise, nothing is asked and teleports file as before.
/// </summary>
static class TreeRoom
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    static extern ref DynamicTree.Node[] Nodes(DynamicTree tree);

    static bool unavailable;

    /// <summary>Marks the proxy for filing at the tree's next update; false where that cannot be asked.</summary>
    public static bool FileAtNextUpdate(DynamicTree tree, IDynamicTreeProxy proxy)
    {
        if (unavailable) return false;
        DynamicTree.Node[] nodes;
        try { nodes = Nodes(tree); }
        catch (MissingFieldException) { unavailable = true; return false; }
        int node = proxy.NodePtr;
        if (nodes == null || node < 0 || node >= nodes.Length || !ReferenceEquals(nodes[node].Proxy, proxy)) return false;
        nodes[node].ForceUpdate = true;
        return true;
    }
}
