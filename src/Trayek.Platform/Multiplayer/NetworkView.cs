using Trayek.Engine.Core;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// An object's identity in an online room: who owns it, the remote calls sent on it and the
/// streamed state of its observed components.
/// </summary>
/// <remarks>
/// A networked object (made by <see cref="RoomNetwork.Instantiate"/>) gets its view ids and owner
/// from the room. A scene object's view carries a fixed <see cref="ViewID"/> below
/// <see cref="MultiplayerLimits.ViewIdsPerActor"/>, the same on every client; the master client
/// counts as its owner. Outside a room every view counts as owned and calls are dropped.
/// A remote call runs the <see cref="RemoteCallAttribute"/> methods of that name on every component
/// of the view's object.
/// </remarks>
[ExecutionOrder(-30000)]
public sealed class NetworkView : Behaviour
{
    /// <summary>The view's id in the room (set on scene views by the scene; 0 = not networked).</summary>
    public int ViewID;

    /// <summary>Components whose state is streamed; each must implement <see cref="INetworkObserved"/>.</summary>
    public List<Component> ObservedComponents = new();

    // Copied from the template at networked instantiation, so it is right before any Awake runs.
    private int ownerActorNumber;

    [NonSerialized] private bool registered;

    /// <summary>Creation data given by the owner to networked instantiation (empty otherwise).</summary>
    [NonSerialized] public object?[] InstantiationData = [];

    /// <summary>Whether the view belongs to a scene object rather than to a player.</summary>
    public bool IsSceneView => ViewID > 0 && ViewID < MultiplayerLimits.ViewIdsPerActor;

    /// <summary>Whether the view was made by networked instantiation (a player's object).</summary>
    public bool IsPlayerObject => ViewID >= MultiplayerLimits.ViewIdsPerActor;

    /// <summary>
    /// Whether the local player owns this view: always outside a room and for views that are not
    /// networked; in a room, the owner's copy of a player's object, and the master client for scene views.
    /// </summary>
    public bool IsMine
    {
        get
        {
            if (!RoomNetwork.InRoom || ViewID <= 0)
            {
                return true;
            }
            return IsSceneView ? RoomNetwork.IsMasterClient : ownerActorNumber == RoomNetwork.LocalActorNumber;
        }
    }

    /// <summary>Actor number of the owner in the current room (0 outside a room or when not networked).</summary>
    public int OwnerActorNumber
    {
        get
        {
            if (!RoomNetwork.InRoom || ViewID <= 0)
            {
                return 0;
            }
            return IsSceneView ? RoomNetwork.CurrentRoom?.MasterActorNumber ?? 0 : ownerActorNumber;
        }
    }

    /// <summary>The owner in the current room, or null.</summary>
    public PlayerInfo? Owner => RoomNetwork.FindPlayer(OwnerActorNumber);

    /// <summary>The owner's nickname; the local nickname outside a room.</summary>
    public string OwnerNickName => RoomNetwork.InRoom ? Owner?.NickName ?? "" : RoomNetwork.NickName;

    /// <summary>Sends a remote call, not kept for later joiners. Returns false when it was dropped.</summary>
    public bool RPC(string method, RpcTarget target, params object?[] args) =>
        RoomNetwork.SendCall(this, method, target, 0, false, args);

    /// <summary>Sends a remote call that the room keeps and replays to later joiners (All or Others).</summary>
    public bool RPCBuffered(string method, RpcTarget target, params object?[] args) =>
        RoomNetwork.SendCall(this, method, target, 0, true, args);

    /// <summary>Sends a remote call to one player, by actor number.</summary>
    public bool RPCTo(string method, int actorNumber, params object?[] args) =>
        RoomNetwork.SendCall(this, method, RpcTarget.Player, actorNumber, false, args);

    internal void SetIdentity(int viewId, int owner)
    {
        ViewID = viewId;
        ownerActorNumber = owner;
    }

    internal int TemplateOwner => ownerActorNumber;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (ViewID > 0)
        {
            registered = RoomNetwork.Register(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (registered)
        {
            RoomNetwork.Unregister(this);
            registered = false;
        }
    }
}
