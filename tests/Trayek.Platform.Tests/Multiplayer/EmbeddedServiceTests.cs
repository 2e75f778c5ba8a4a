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
    [Fact]
    public void Without_a_server_address_the_game_hosts_the_server_on_the_configured_port_and_joins_it()
    {
        using var engine = new TestEngine(new RoomNetworkSystem(GameCallRules.Create(), RemoteCalls.Check));
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        PlayerPrefs.SetInt(RoomNetwork.ServerPortKey, port);

        Assert.True(RoomNetwork.Connect("Ana", "1.0"));
        Assert.True(engine.RunUntil(() => { Thread.Sleep(2); return RoomNetwork.IsConnectedAndReady; }, 2500));
        Assert.True(RoomNetwork.CreateRoom("Terminal", new RoomOptions { MaxPlayers = OnlineRoom.MaxPlayers }));
        Assert.True(engine.RunUntil(() => { Thread.Sleep(2); return RoomNetwork.InRoom; }, 2500));

        Assert.NotNull(RoomNetwork.HostedServer);
        Assert.True(EmbeddedRoomService.IsServed(EmbeddedRoomService.LoopbackAddress, port, TimeSpan.FromSeconds(1)));
    }
}
