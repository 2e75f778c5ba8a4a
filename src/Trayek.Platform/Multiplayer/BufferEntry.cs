namespace Trayek.Platform.Multiplayer;

/// <summary>One kept record of a room buffer: an instantiation (Method null) or a remote call.</summary>
internal sealed class BufferEntry(int sender, int viewId, string? method, byte[] record)
{
    public int Sender { get; } = sender;
    public int ViewId { get; } = viewId;
    public string? Method { get; } = method;

    /// <summary>The server-to-client record, replayed as it is to late joiners.</summary>
    public byte[] Record { get; } = record;
}
