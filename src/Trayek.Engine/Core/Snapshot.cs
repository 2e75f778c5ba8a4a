namespace Trayek.Engine.Core;

/// <summary>
/// A copy of a list taken into a pooled array, so callbacks may change the list while it is walked
/// without a new array each time. Dispose it to hand the array back.
/// </summary>
/// <remarks>
/// The arrays come from a pool of this thread's own. The runtime's shared pool trims its idle arrays after
/// a full collection, so a frame after one would allocate again; this pool keeps what it has.
/// </remarks>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    readonly T[] items;

    /// <summary>Number of items copied.</summary>
    public readonly int Count;

    /// <summary>Copies the list.</summary>
    public Snapshot(List<T> list)
    {
        Count = list.Count;
        items = Rent(Count);
        list.CopyTo(items);
    }

    /// <summary>The item at an index.</summary>
    public T this[int i] => items[i];

    /// <summary>The copied items.</summary>
    public Span<T> Span => items.AsSpan(0, Count);

    /// <inheritdoc/>
    public void Dispose()
    {
        if (items == null) return;
        Array.Clear(items, 0, Count);
        (free ??= new List<T[]>()).Add(items);
    }

    // Arrays handed back, free for the next copy; walks nest, so several may be out at once.
    [ThreadStatic] static List<T[]>? free;

    static T[] Rent(int count)
    {
        var list = free ??= new List<T[]>();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var a = list[i];
            if (a.Length < count) continue;
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
            return a;
        }
        return new T[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, 1)))];
    }
}
