using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// Jitter2 keeps, per world, tables and a pool of touching pairs, the broad-phase tree's free nodes and a few lists
/// of the pairs made and broken in a step; per body, the set of its touching pairs and the list of the bodies it
/// touches; per island, the set of its bodies. Each is empty or small until first
/// used and grows at its first peak: a car's first knock, two cars' islands merging, a pooled island taken again
/// at a split with a smaller set than the one it replaces. Those are small allocations in the middle of a drive.
/// They are given room once: the world's when it is made, a body's when the body is. These are Jitter2's own
/// fields, reached by name; where a Jitter2 keeps them otherwise, nothing is reserved and it grows them itself.
/// </summary>
static class JitterRoom
{
    /// <summary>Touching pairs a body has room for; a car body against a kerb's triangles has a handful.</summary>
    internal const int ContactsPerBody = 16;

    /// <summary>Bodies an island has room for, and bodies one body can touch, before either grows.</summary>
    internal const int BodiesPerIsland = 16;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    static extern ref Island IslandOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> Bodies(Island island);

    const string IslandHelper = "Jitter2.Collision.IslandHelper, Jitter2";

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_LeftSearchQueue")]
    static extern Queue<RigidBody> LeftQueue([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_RightSearchQueue")]
    static extern Queue<RigidBody> RightQueue([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_VisitedBodiesLeft")]
    static extern List<RigidBody> VisitedLeft([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_VisitedBodiesRight")]
    static extern List<RigidBody> VisitedRight([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    static extern ref List<Arbiter> DispatchArbiters(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPool(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    static extern ref List<Arbiter> RetiredArbiters(Jitter2.World world);

    /// <summary>
    /// Gives a new world all its room up front: its touching-pair tables and pool, the broad-phase tree's list of
    /// free nodes, its per-step lists of pairs and its pool of islands, and this thread's island-split search.
    /// </summary>
    internal static void ReserveWorld(Jitter2.World world)
    {
        ReserveContactPairs(world, ReservedContactPairs);
        ReserveFreeNodes(world.DynamicTree, ReservedTreeLeaves);
        ReserveSplitSearch();
        if (unavailable) return;
        try
        {
            DispatchArbiters(world).EnsureCapacity(ReservedContactPairs);
            RetiredArbiters(world).EnsureCapacity(ReservedContactPairs);
            IslandPool(world).EnsureCapacity(ReservedContactPairs);
            GrowBag(world, "brokenArbiters", ReservedContactPairs);
            GrowBag(world, "deferredArbiters", ReservedContactPairs);
        }
        catch (Exception e) when (e is MissingFieldException or TypeLoadException)
        {
            unavailable = true;
        }
    }

    /// <summary>Tree leaves that may be out of the broad phase at once without its list of free nodes growing.</summary>
    internal const int ReservedTreeLeaves = 512;

    /// <summary>
    /// The broad-phase tree keeps the nodes of the shapes taken out (a signal's blockers, pooled cars) in a list
    /// that grows the first time more are out at once than ever before. It is grown once here: far-off
    /// placeholders, apart from each other, go in and out again before anything else is in the tree.
    /// </summary>
    static void ReserveFreeNodes(Jitter2.Collision.DynamicTree tree, int leaves)
    {
        var made = new Placeholder[leaves];
        for (int i = 0; i < leaves; i++)
        {
            made[i] = new Placeholder(i);
            tree.AddProxy(made[i], false);
        }
        for (int i = leaves - 1; i >= 0; i--) tree.RemoveProxy(made[i]);
    }

    /// <summary>A small box far from any scene, in the tree only while <see cref="ReserveFreeNodes"/> runs.</summary>
    sealed class Placeholder : Jitter2.Collision.IDynamicTreeProxy
    {
        public Placeholder(int i)
        {
            var at = new JVector(-1e6f - 4f * i, -1e6f, -1e6f);
            WorldBoundingBox = new Jitter2.LinearMath.JBoundingBox(at, at + JVector.One);
        }

        public int NodePtr { get; set; } = -1;
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public Jitter2.LinearMath.JBoundingBox WorldBoundingBox { get; }
    }

    /// <summary>Touching shape pairs Jitter2's tables and pool have room for from the start; a busy street has a few dozen.</summary>
    internal const int ReservedContactPairs = 512;

    /// <summary>
    /// Jitter2 files its touching pairs in tables and keeps their objects in a pool, all of which grow the first
    /// time more shapes touch than ever before, in the middle of a drive. They are grown once here: pairs of ids no
    /// shape has are made and taken out again, leaving the room and the pooled pairs behind.
    /// </summary>
    static void ReserveContactPairs(Jitter2.World world, int count)
    {
        var made = new Jitter2.Dynamics.Arbiter[count];
        var none = world.NullBody;
        for (int i = 0; i < count; i++)
        {
            ulong id = ulong.MaxValue - 2ul * (ulong)i;
            world.GetOrCreateArbiter(id, id - 1, none, none, out made[i]);
        }
        for (int i = count - 1; i >= 0; i--) world.Remove(made[i]);
        // Taking a pair out wakes its bodies: the world's own static body goes back to sleep, as it was.
        none.SetActivationState(false);
    }

    /// <summary>The world's bags are an array and a count: the array is swapped for a longer one while empty.</summary>
    static void GrowBag(Jitter2.World world, string name, int capacity)
    {
        const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic;
        object bag = typeof(Jitter2.World).GetField(name, Inside)?.GetValue(world) ?? throw new MissingFieldException(name);
        FieldInfo? arrayField = bag.GetType().GetField("array", Inside);
        FieldInfo? countField = bag.GetType().GetField("counter", Inside);
        if (arrayField?.GetValue(bag) is not Array array || countField?.GetValue(bag) is not int count) throw new MissingFieldException(name);
        if (count == 0 && array.Length < capacity) arrayField.SetValue(bag, Array.CreateInstance(array.GetType().GetElementType()!, capacity));
    }

    static bool unavailable;
    [ThreadStatic] static bool searchReserved;

    /// <summary>
    /// The island split's search queues and lists (one set per thread, made on first use) grow at the first split
    /// of a larger island than before; the stepping thread's are given room for a few islands' worth of bodies.
    /// </summary>
    static void ReserveSplitSearch()
    {
        if (unavailable || searchReserved) return;
        try
        {
            LeftQueue(null).EnsureCapacity(4 * BodiesPerIsland);
            RightQueue(null).EnsureCapacity(4 * BodiesPerIsland);
            VisitedLeft(null).EnsureCapacity(4 * BodiesPerIsland);
            VisitedRight(null).EnsureCapacity(4 * BodiesPerIsland);
            searchReserved = true;
        }
        catch (Exception e) when (e is MissingFieldException or TypeLoadException)
        {
            unavailable = true;
        }
    }

    /// <summary>
    /// Gives <paramref name="body"/>'s set of touching pairs room, and a moving body its list of bodies touched and
    /// its island's set too: a static body joins no island, so those stay empty. Does nothing where this Jitter2
    /// keeps them otherwise.
    /// </summary>
    internal static void Reserve(RigidBody body, bool isStatic)
    {
        if (unavailable) return;
        try
        {
            Contacts(body).EnsureCapacity(ContactsPerBody);
            if (isStatic) return;
            Connections(body).EnsureCapacity(BodiesPerIsland);
            if (IslandOf(body) is { } island) Bodies(island).EnsureCapacity(BodiesPerIsland);
        }
        catch (Exception e) when (e is MissingFieldException or TypeLoadException)
        {
            unavailable = true;
        }
    }
}
