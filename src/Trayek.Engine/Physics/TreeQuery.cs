using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// The broad-phase tree's box query, walked here: the same tests in the same order, so the same proxies come
/// back in the same order as from Jitter2's own query, at about a third of its cost (its query is shared
/// generic code that reaches every node and result through interfaces).
/// </summary>
internal static class TreeQuery
{
    [ThreadStatic] static int[]? stack;

    /// <summary>Adds to <paramref name="hits"/> every proxy whose world box touches <paramref name="box"/>, in the tree's order.</summary>
    public static void Overlaps(DynamicTree tree, List<IDynamicTreeProxy> hits, in JBoundingBox box)
    {
        int root = tree.Root;
        if (root < 0) return;
        var nodes = tree.Nodes;
        var s = stack ??= new int[256];
        var sbox = new TreeBox(box);
        int top = 0;
        s[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[s[--top]];
            var proxy = node.Proxy;
            if (proxy != null)
            {
                if (!JBoundingBox.Disjoint(proxy.WorldBoundingBox, box)) hits.Add(proxy);
                continue;
            }
            if (top + 2 > s.Length) { Array.Resize(ref s, s.Length * 2); stack = s; }
            int left = node.Left, right = node.Right;
            if (!TreeBox.Disjoint(nodes[left].ExpandedBox, sbox)) s[top++] = left;
            if (!TreeBox.Disjoint(nodes[right].ExpandedBox, sbox)) s[top++] = right;
        }
    }
}
