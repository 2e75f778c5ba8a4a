using System.Buffers;

namespace Trayek.Engine.Core;

/// <summary>
/// A copy of a list taken into a pooled array, so callbacks may change the list while it is walked
/// without a new array each time. Dispose it to hand the array back.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    readonly T[] items;

    /// <summary>Number of items copied.</summary>
    public readonly int Count;

    /// <summary>Copies the list.</summary>
    public Snapshot(List<T> list)
    {
        Count = list.Count;
        items = ArrayPool<T>.Shared.Rent(Count);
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
        ArrayPool<T>.Shared.Return(items);
    }
}
