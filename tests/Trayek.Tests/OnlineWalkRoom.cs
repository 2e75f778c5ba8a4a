using System.Net;
using System.Net.Sockets;
using Trayek.Game.Common;
using Trayek.Game.Driving.Avatar;
using Trayek.Game.Modes.Online;
using Trayek.Platform.Multiplayer;

namespace Trayek.Tests;

/// <summary>
/// A room for the real online scene on an in-process hub: the game connects through the hub, a second
/// player's bare client creates the room, the game joins it, and the second client records what it is told
/// about our avatar (its get-out and get-in calls and how far its stream moved).
/// </summary>
sealed class OnlineWalkRoom : IDisposable
{
    public const string RoomName = "JalanRaya";
    /// <summary>Frames allowed for connecting, joining and spawning before the watched script starts.</summary>
    public const int MaxFramesToSpawn = 600;

    readonly LocalHub hub = new();
    RoomServer? server;
    RoomClient? peer;
    bool created, joined;
    int avatarView = -1;
    Vector3? firstPose;

    /// <summary>The avatar calls the other client received, as "out" and "in".</summary>
    public readonly List<string> CallsSeen = new();
    /// <summary>The farthest the avatar's streamed position got from its first streamed one between the get-out and get-in calls.</summary>
    public float AvatarStreamMoved;
    /// <summary>Whether our bus exists in the room.</summary>
    public bool Spawned => EngineObject.FindObjectOfType<OnlineManager>()?.Player != null;

    /// <summary>Called while the game host installs its systems: starts the server and both clients.</summary>
    public void Install()
    {
        // Streams are held as the game's own servers hold them, so they reach the other player among
        // the calls in the order they were sent.
        server = new RoomServer(hub, new RoomServerOptions
        {
            GameVersion = Device.AppVersion,
            CallPolicy = GameCallRules.Create(),
            StreamRelayInterval = RoomServerOptions.PlayStreamRelayInterval,
        });
        server.Start();
        GameLoop.AddSystem(new Pump(this));
        RoomNetwork.Connect("Budi", Device.AppVersion, hub.CreateClient());
        peer = new RoomClient(hub.CreateClient());
        peer.CallReceived += c =>
        {
            if (c.Method == RemoteCalls.TurunKendaraan) CallsSeen.Add("out");
            else if (c.Method == RemoteCalls.NaikKendaraan) CallsSeen.Add("in");
        };
        peer.StreamReceived += OnStream;
        peer.Connect("Ana", Device.AppVersion);
    }

    void OnStream(int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        if (viewId != avatarView || CallsSeen.Count != 1 || !AvatarStreamCodec.TryRead(payload, out var rec, out _)) return;
        firstPose ??= rec.Position;
        AvatarStreamMoved = MathF.Max(AvatarStreamMoved, Vector3.Distance(firstPose.Value, rec.Position));
    }

    /// <summary>Watches the stream of our avatar's network view from now on.</summary>
    public void WatchAvatar(CharacterManager avatar) => avatarView = avatar.GetComponent<NetworkView>()?.ViewID ?? -1;

    /// <summary>Each frame: the second client makes the room, then the game joins it from the lobby.</summary>
    public void Step()
    {
        if (peer != null) Trayek.Testing.HostedRoom.MakeAndJoin(peer, RoomName, ref created, ref joined);
    }

    public void Dispose()
    {
        RoomNetwork.Shutdown();
        peer?.Dispose();
        server?.Dispose();
    }

    sealed class Pump(OnlineWalkRoom room) : EngineSystem
    {
        public override int Order => -100;

        public override void BeginFrame()
        {
            room.server?.Service();
            room.peer?.Pump();
        }
    }
}
