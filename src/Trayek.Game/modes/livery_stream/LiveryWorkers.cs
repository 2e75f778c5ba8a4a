namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// The worker runner of the livery coders: at most one job per processor at a time. A job fills its
/// owner's fields and clears the owner's busy flag; the owner polls that flag on the main thread.
/// </summary>
public static class LiveryWorkers
{
    static int busy;

    /// <summary>Most jobs running at once.</summary>
    public static int Limit => Environment.ProcessorCount;

    /// <summary>True when every worker is taken.</summary>
    public static bool AtLimit => Volatile.Read(ref busy) >= Limit;

    /// <summary>Starts <paramref name="job"/> on a worker; false (and nothing started) when all are taken.</summary>
    public static bool TryRun(Action job)
    {
        while (true)
        {
            int now = Volatile.Read(ref busy);
            if (now >= Limit) return false;
            if (Interlocked.CompareExchange(ref busy, now + 1, now) == now) break;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            try { ((Action)state!)(); }
            catch (Exception) { /* the job swallows its own coder errors; nothing may escape a worker */ }
            finally { Interlocked.Decrement(ref busy); }
        }, job);
        return true;
    }
}
