/*
 * Checks that the game hosts its own room server when no server address is set, and that it
 * recovers when that server fails. Each test builds an engine with the room network system, picks
 * a free port and then connects. Connecting and joining finish over later frames, so RunUntil
 * drives the engine until the expected state appears. RoomNetwork is static, and both the hosted
 * server and the last problem are read from it.
 */
using System.Net;
using System.Net.Sockets;
using Trayek.Engine.Storage;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;
using Trayek.Testing;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

public sealed class EmbeddedServiceTests
{
    /// <summary>Points the embedded server at a port that is free now (tests never use the fixed default).</summary>
    private static int UseFreePort()
    {
        int port;
        // Port 0 lets the operating system choose a free port. The probe closes at the end of this
        // block, which frees the port for the server to bind.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        // The setting has to be in place before Connect, which is when the server gets hosted.
        PlayerPrefs.SetInt(RoomNetwork.ServerPortKey, port);
        return port;
    }

    [Fact]
    public void Without_a_server_address_the_game_hosts_the_server_on_the_configured_port_and_joins_it()
    {
        using var engine = new TestEngine(new RoomNetworkSystem(GameCallRules.Create(), RemoteCalls.Check));
        int port = UseFreePort();

        Assert.True(RoomNetwork.Connect("Ana", "1.0"));
        // A true result from Connect only means the attempt began. The short sleep in the
        // condition lets real time pass for the network traffic between frames.
        Assert.True(engine.RunUntil(() => { Thread.Sleep(2); return RoomNetwork.IsConnectedAndReady; }, 2500));
        Assert.True(RoomNetwork.CreateRoom("Terminal", new RoomOptions { MaxPlayers = OnlineRoom.MaxPlayers }));
        Assert.True(engine.RunUntil(() => { Thread.Sleep(2); return RoomNetwork.InRoom; }, 2500));

        Assert.NotNull(RoomNetwork.HostedServer);
        // Asks over loopback at the chosen port, which proves that the server listens there and
        // not on the default port.
        Assert.True(EmbeddedRoomService.IsServed(EmbeddedRoomService.LoopbackAddress, port, TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void When_the_hosted_server_fails_the_player_is_told_and_reconnecting_hosts_a_fresh_one()
    {
        using var engine = new TestEngine(new RoomNetworkSystem(GameCallRules.Create(), RemoteCalls.Check));
        int port = UseFreePort();
        var causes = new List<DisconnectCause>();
        RoomNetwork.Disconnected += causes.Add;
        Assert.True(RoomNetwork.Connect("Ana", "1.0"));
        Assert.True(engine.RunUntil(() => { Thread.Sleep(2); return RoomNetwork.IsConnectedAndReady; }, 2500));
        // The reference is kept because HostedServer becomes null after the fault, and the last
        // checks need the old server for comparison.
        RoomServerHost failed = RoomNetwork.HostedServer!;

        using var log = Trayek.Engine.Core.Debug.Capture();
        // The fault is reported by hand, so the test needs no real breakdown. The disconnect
        // follows while the engine runs, hence the wait for a recorded cause.
        failed.ReportFault(new InvalidOperationException("broken room state"));
        Assert.True(engine.RunUntil(() => { Thread.Sleep(2); return causes.Count > 0; }, 2500));
        Assert.Equal(RoomNetwork.ServerStoppedText, RoomNetwork.ServiceProblem);
        Assert.Contains(log.Entries, e => e.level == Trayek.Engine.Core.LogLevel.Error && e.text.Contains("stopped"));
        Assert.Null(RoomNetwork.HostedServer);

        Assert.True(RoomNetwork.Connect("Ana", "1.0"));
        Assert.True(engine.RunUntil(() => { Thread.Sleep(2); return RoomNetwork.IsConnectedAndReady; }, 2500));
        Assert.NotNull(RoomNetwork.HostedServer);
        // A different object shows that the failed server was replaced and not started again; the
        // problem text must be cleared with it.
        Assert.NotSame(failed, RoomNetwork.HostedServer);
        Assert.Null(RoomNetwork.ServiceProblem);
    }
}
