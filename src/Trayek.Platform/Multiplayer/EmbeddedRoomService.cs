using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Where the game's client connects. With a server address configured it is that server. Without
/// one, the game hosts a room server in its own process on 127.0.0.1 and the given port, on a
/// <see cref="RoomServerHost"/> thread; when that port is already served (another window of the game,
/// or Trayek.Server) it connects to that server instead, so windows on one machine share rooms.
/// </summary>
public sealed class EmbeddedRoomService : IDisposable
{
    /// <summary>Loopback address the embedded server binds to.</summary>
    public const string LoopbackAddress = "127.0.0.1";

    private EmbeddedRoomService(string host, int port, RoomServerHost? hosted)
    {
        Host = host;
        Port = port;
        HostedServer = hosted;
    }

    /// <summary>Address clients connect to.</summary>
    public string Host { get; }

    /// <summary>Port clients connect to.</summary>
    public int Port { get; }

    /// <summary>The server this process hosts, or null when it uses another one.</summary>
    public RoomServerHost? HostedServer { get; }

    /// <summary>Whether this process hosts the server.</summary>
    public bool IsHosting => HostedServer is not null;

    /// <summary>
    /// Uses <paramref name="serverAddress"/> ("host" or "host:port") when it is set; otherwise hosts
    /// on 127.0.0.1:<paramref name="port"/>, or attaches to the server that already answers there.
    /// </summary>
    public static EmbeddedRoomService Resolve(string? serverAddress, int port, RoomServerOptions? options = null,
        Action<string>? log = null)
    {
        log ??= static _ => { };
        if (!string.IsNullOrWhiteSpace(serverAddress))
        {
            (string host, port) = ServerAddress.Split(serverAddress, port);
            log($"room service: using server {host}:{port}");
            return new EmbeddedRoomService(host, port, null);
        }
        if (IsServed(LoopbackAddress, port, TimeSpan.FromMilliseconds(150)))
        {
            log($"room service: a server already answers on {LoopbackAddress}:{port}; joining it");
            return new EmbeddedRoomService(LoopbackAddress, port, null);
        }
        var transport = new UdpServerTransport(LoopbackAddress, port);
        var server = new RoomServer(transport, options);
        try
        {
            var hosted = new RoomServerHost(server);
            log($"room service: hosting on {LoopbackAddress}:{transport.Port}");
            return new EmbeddedRoomService(LoopbackAddress, transport.Port, hosted);
        }
        catch (IOException)
        {
            server.Dispose();
            log($"room service: port {port} is taken; joining the server there");
            return new EmbeddedRoomService(LoopbackAddress, port, null);
        }
    }

    /// <summary>Creates a client for this service's server.</summary>
    public RoomClient CreateClient() => RoomClient.ForUdp(Host, Port);

    /// <summary>Whether a room server answers the probe on <paramref name="host"/>:<paramref name="port"/> within the timeout.</summary>
    public static bool IsServed(string host, int port, TimeSpan timeout)
    {
        if (port <= 0 || !IPAddress.TryParse(host, out IPAddress? address))
        {
            return false;
        }
        bool answered = false;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
        {
            answered |= reader.RawData.AsSpan(reader.Position, reader.AvailableBytes).SequenceEqual(UdpServerTransport.ProbeAnswer);
            reader.Recycle();
        };
        var manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = false, IPv6Enabled = false };
        if (!manager.Start())
        {
            return false;
        }
        try
        {
            var endPoint = new IPEndPoint(address, port);
            var clock = Stopwatch.StartNew();
            long nextSend = 0;
            while (!answered && clock.Elapsed < timeout)
            {
                if (clock.ElapsedMilliseconds >= nextSend)
                {
                    manager.SendUnconnectedMessage(UdpServerTransport.ProbeRequest, endPoint);
                    nextSend = clock.ElapsedMilliseconds + 50;
                }
                Thread.Sleep(2);
                manager.PollEvents();
            }
            return answered;
        }
        finally
        {
            manager.Stop();
        }
    }

    /// <summary>Stops the hosted server, if this process hosts it.</summary>
    public void Dispose() => HostedServer?.Dispose();
}
