namespace Trayek.Platform.Multiplayer;

/// <summary>A networked object in a server room; it owns view ids FirstViewId .. FirstViewId + ViewCount - 1.</summary>
internal sealed class ServerObject(int owner, int firstViewId, int viewCount)
{
    public int Owner { get; } = owner;
    public int FirstViewId { get; } = firstViewId;
    public int ViewCount { get; } = viewCount;
}
