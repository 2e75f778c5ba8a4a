namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Runs a <see cref="RoomServer"/> on a background thread that services it whenever something arrives
/// (and at least every few milliseconds while idle). The server's transport events and sends all happen
/// on that thread; other threads may read
/// <see cref="RoomServer.Stats"/>. Dispose stops the thread and the server.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    /// <summary>Longest wait between services while nothing arrives (so a stop is seen promptly).</summary>
    private const int IdleWaitMs = 5;

    private readonly Thread _thread;
    private volatile bool _stopping;

    /// <summary>Starts <paramref name="server"/> (throwing if its transport cannot listen) and its service thread.</summary>
    public RoomServerHost(RoomServer server)
    {
        Server = server;
        server.Start();
        _thread = new Thread(Run) { IsBackground = true, Name = "RoomServer" };
        _thread.Start();
    }

    /// <summary>The hosted server.</summary>
    public RoomServer Server { get; }

    /// <summary>Unhandled error that stopped the service thread, if any.</summary>
    public Exception? Fault { get; private set; }

    private void Run()
    {
        try
        {
            while (!_stopping)
            {
                Server.Service();
                Server.WaitForIncoming(IdleWaitMs);
            }
        }
        catch (Exception e)
        {
            Fault = e;
        }
    }

    /// <summary>Reports <paramref name="fault"/> as if the service thread had failed on it (tests of what a failure shows).</summary>
    internal void ReportFault(Exception fault) => Fault ??= fault;

    /// <summary>Stops servicing and disposes the server (clients are told it shut down).</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }
        _stopping = true;
        _thread.Join();
        Server.Dispose();
    }
}
