using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Trayek.Engine.Physics;

/// <summary>
/// Jitter2 keeps, per body, the set of its touching pairs and the list of the bodies it touches, per island the
/// set of its bodies, and per world a few lists of the pairs made and broken in a step. Each is empty until first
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
    /// Gives the world's own per-step lists of pairs, and its pool of islands, room for <paramref name="pairs"/>.
    /// </summary>
    internal static void ReserveWorld(Jitter2.World world, int pairs)
    {
        if (unavailable) return;
        try
        {
            DispatchArbiters(world).EnsureCapacity(pairs);
            RetiredArbiters(world).EnsureCapacity(pairs);
            IslandPool(world).EnsureCapacity(pairs);
            GrowBag(world, "brokenArbiters", pairs);
            GrowBag(world, "deferredArbiters", pairs);
        }
        catch (Exception e) when (e is MissingFieldException or TypeLoadException)
        {
            unavailable = true;
        }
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
    internal static void ReserveSplitSearch()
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

    /// <summary>Gives <paramref name="body"/>'s sets and its island room; does nothing where this Jitter2 keeps them otherwise.</summary>
    internal static void Reserve(RigidBody body)
    {
        if (unavailable) return;
        try
        {
            Contacts(body).EnsureCapacity(ContactsPerBody);
            Connections(body).EnsureCapacity(BodiesPerIsland);
            if (IslandOf(body) is { } island) Bodies(island).EnsureCapacity(BodiesPerIsland);
        }
        catch (Exception e) when (e is MissingFieldException or TypeLoadException)
        {
            unavailable = true;
        }
    }
}
