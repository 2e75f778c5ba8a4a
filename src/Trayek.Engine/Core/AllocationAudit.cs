namespace Trayek.Engine.Core;

/// <summary>
/// While on, counts the bytes the main thread allocates inside each frame callback (system phases, behaviour
/// callbacks and starts, routines and timed calls), by the type that owns the callback; what the frame loop
/// allocates outside them is counted under <see cref="GameLoop"/>. Benchmarks and tests use it to find what
/// allocates after warm-up. Off, it costs one flag test per callback.
/// </summary>
public static class AllocationAudit
{
    // Made with room for every owner type a scene has, so counting a new type allocates nothing itself.
    static readonly Dictionary<Type, long> bytes = new(1024);
    // Every byte claimed by a count so far; it only grows, so that a mark taken before a Clear stays valid.
    static long counted;

    /// <summary>Whether callbacks are counted.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Bytes counted per owner type since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyDictionary<Type, long> Bytes => bytes;

    /// <summary>Forgets the counts.</summary>
    public static void Clear() => bytes.Clear();

    // A mark taken while counting was off.
    const long Off = long.MinValue;

    /// <summary>
    /// A mark for <see cref="Count"/>: the bytes allocated so far that no count has claimed, so that a count
    /// nested inside another (a library call inside a system's step) is not counted again by the outer one.
    /// </summary>
    internal static long Mark() => Enabled ? GC.GetAllocatedBytesForCurrentThread() - counted : Off;

    /// <summary>Counts for <paramref name="owner"/> what was allocated since <paramref name="mark"/> and no nested count claimed.</summary>
    internal static void Count(Type owner, long mark)
    {
        if (!Enabled || mark == Off) return;
        long d = GC.GetAllocatedBytesForCurrentThread() - counted - mark;
        if (d <= 0) return;
        counted += d;
        bytes[owner] = bytes.TryGetValue(owner, out var b) ? b + d : d;
    }
}
