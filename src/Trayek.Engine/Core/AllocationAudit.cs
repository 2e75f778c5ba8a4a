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
    static long counted;

    /// <summary>Whether callbacks are counted.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Bytes counted per owner type since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyDictionary<Type, long> Bytes => bytes;

    /// <summary>Forgets the counts.</summary>
    public static void Clear() { bytes.Clear(); counted = 0; }

    internal static long Mark() => Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;

    internal static void Count(Type owner, long mark)
    {
        // A mark of 0 was taken before counting was switched on.
        if (!Enabled || mark == 0) return;
        long d = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (d <= 0) return;
        counted += d;
        bytes[owner] = bytes.TryGetValue(owner, out var b) ? b + d : d;
    }

    // The frame's own share: what it allocated in all minus what its callbacks were counted for.
    internal static long CountedSoFar => counted;

    internal static void CountFrame(long frameMark, long countedAtStart)
    {
        if (!Enabled || frameMark == 0) return;
        long own = GC.GetAllocatedBytesForCurrentThread() - frameMark - (counted - countedAtStart);
        if (own <= 0) return;
        counted += own;
        bytes[typeof(GameLoop)] = bytes.TryGetValue(typeof(GameLoop), out var b) ? b + own : own;
    }
}
