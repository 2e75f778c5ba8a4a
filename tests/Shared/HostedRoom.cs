using System.Net;
using System.Net.Sockets;
using Trayek.Engine.Core;
using Trayek.Game.Common;
using Trayek.Game.Modes.Online;
using Trayek.Engine.Storage;
using Trayek.Platform.Multiplayer;

namespace Trayek.Testing;

/// <summary>
/// A room on the room server the game hosts itself, over its real transport on a free loopback port: once the
/// game is online a second player's client connects and makes the room, and the game joins it from the lobby.
/// Pass <see cref="PortSetting"/> with "--set", call <see cref="Install"/> while the host installs its systems
/// and <see cref="Step"/> every frame.
/// </summary>
public sealed class HostedRoom : IDisposable
{
    /// <summary>The room's name.</summary>
    public const string RoomName = "Hemat";
    /// <summary>Frames allowed for connecting, joining and spawning.</summary>
    public const int MaxFramesToSpawn = 900;
    readonly int port = FreeUdpPort();
    RoomClient? peer;
    bool created, joined;

    /// <summary>The preference that points the game's own room server at the port.</summary>
    public string PortSetting => "RoomServerPort=" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>Whether our bus exists in the room.</summary>
    public bool Spawned => EngineObject.FindObjectOfType<OnlineManager>()?.Player != null;

    /// <summary>Adds the system that pumps the second player's client.</summary>
    public void Install() => GameLoop.AddSystem(new Pump(this));

    /// <summary>The second player connects once the game is online and makes the room; then the game joins it.</summary>
    public void Step()
    {
        if (peer == null && RoomNetwork.IsConnectedAndReady)
        {
            peer = RoomClient.ForUdp("127.0.0.1", port);
            peer.Connect("Ana", Device.AppVersion);
        }
        if (peer != null) MakeAndJoin(peer, RoomName, ref created, ref joined);
    }

    /// <summary>
    /// One frame of the hand-over: the other player's client makes the room once it is ready, and once it is
    /// in the room the game joins it from its lobby.
    /// </summary>
    public static void MakeAndJoin(RoomClient other, string room, ref bool created, ref bool joined)
    {
        if (!created && other.IsConnectedAndReady)
        {
            created = true;
            other.CreateRoom(room, new RoomOptions { MaxPlayers = OnlineRoom.MaxPlayers });
        }
        if (!joined && other.InRoom && RoomNetwork.InLobby)
        {
            joined = true;
            LobbyManager.JoinRoom(room);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => peer?.Dispose();

    static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    sealed class Pump(HostedRoom room) : EngineSystem
    {
        public override int Order => -100;
        public override void BeginFrame() => room.peer?.Pump();
    }
}
