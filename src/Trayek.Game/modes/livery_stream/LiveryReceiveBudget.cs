namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// How many reassembly bytes the livery receivers hold for each sending player, over all of that
/// player's vehicles: a sender that spawns many vehicles and opens a large frame on each cannot make
/// every receiver hold more than <see cref="PerSender"/> for it. Main thread only.
/// </summary>
public static class LiveryReceiveBudget
{
    /// <summary>Most reassembly bytes held for one sender: two of the largest pictures.</summary>
    public const long PerSender = 2L * LiveryChunk.MaxTotalLength;

    static readonly Dictionary<int, long> held = new();

    /// <summary>Bytes held for a sender now.</summary>
    public static long HeldFor(int sender) => held.TryGetValue(sender, out long bytes) ? bytes : 0;

    /// <summary>
    /// Lets a receiver of <paramref name="sender"/> grow its buffer from <paramref name="from"/> to
    /// <paramref name="to"/> bytes; false (and nothing changes) when that would pass the budget.
    /// Senders 0 and below (no owning player) are not budgeted.
    /// </summary>
    public static bool TryGrow(int sender, int from, int to)
    {
        if (sender <= 0) return true;
        long now = HeldFor(sender) - from + to;
        if (now > PerSender) return false;
        if (now > 0) held[sender] = now; else held.Remove(sender);
        return true;
    }

    /// <summary>Gives back what a receiver held for <paramref name="sender"/>.</summary>
    public static void Release(int sender, int bytes)
    {
        if (sender <= 0 || bytes <= 0) return;
        long now = HeldFor(sender) - bytes;
        if (now > 0) held[sender] = now; else held.Remove(sender);
    }
}
