using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Common;

/// <summary>
/// The remote calls that copies of the game send each other in an online room: names, targets,
/// buffering and argument types. Send through <see cref="Send"/> and <see cref="SendTo"/> so every
/// call goes out as this table says; <see cref="Check"/> is the gate every received call passes.
/// </summary>
public static class RemoteCalls
{
    // Vehicle lamps, signals and horn (VehicleLamp).
    public const string Bel = "RPC_Bel";
    public const string Lampu = "RPC_Lampu";
    public const string HighBeam = "RPC_HighBeam";
    public const string SetBrake = "RPC_SetBrake";
    public const string SetReverse = "RPC_SetReverse";
    public const string SignalLeft = "RPC_SignalLeft";
    public const string SignalRight = "RPC_SignalRight";
    public const string Hazard = "RPC_Hazard";

    // Horn sets (TeloletManager).
    public const string Sirene = "RPC_Sirene";
    public const string TeloletV3 = "RPC_TeloletV3";
    public const string TeloletV4 = "RPC_TeloletV4";
    public const string TeloletViral = "RPC_TeloletViral";

    // Body, rims and suspension (VehicleMod, VehicleSuspension).
    public const string SetLiveryNumber = "RPC_SetLiveryNumber";
    public const string SetRimsColor = "RPC_SetRimsColor";
    public const string SetRims = "RPC_SetRims";
    public const string SetRimsDefault = "RPC_SetRims_Default";
    public const string SetVariantState = "RPC_SetVariantState";
    public const string SetSuspension = "SetSuspension";

    // Livery picture chunks (SendManager).
    public const string SendMessage = "RPC_SendMessage";

    // Walking avatar (CharacterManager).
    public const string Character = "RPC_Character";
    public const string NaikKendaraan = "RPC_naikKendaraan";
    public const string TurunKendaraan = "RPC_turunKendaraan";
    public const string Dancing = "RPC_Dancing";

    // Sky clock (OnlineManager).
    public const string RequestEnviroTime = "RPC_RequestEnviroTime";
    public const string SetEnviroTime = "RPC_SetEnviroTime";

    // Chat (ChatManager).
    public const string SendChatMaster = "sendChatMaster";
    public const string SendMsg = "SendMsg";
    public const string SendMsgConnectionMaster = "SendMsgConnectionMaster";
    public const string SendMsgConnectionAll = "SendMsgConnectionAll";

    /// <summary>Most bytes in one livery chunk argument.</summary>
    public const int ChunkMaxBytes = MultiplayerLimits.MessageMaxBytes;

    /// <summary>Most characters in a chat line.</summary>
    public const int ChatMaxChars = MultiplayerLimits.MessageMaxBytes / 3;

    private static readonly RemoteArg[] NoArgs = [];
    private static readonly RemoteArg[] Index = [RemoteArg.Int(0)];
    private static readonly RemoteArg[] Flag = [RemoteArg.Bool];
    private static readonly RemoteArg[] Chat = [RemoteArg.Bool, RemoteArg.Text(ChatMaxChars), RemoteArg.Text()];
    private static readonly RemoteArg[] Nick = [RemoteArg.Text()];

    /// <summary>Every call of the protocol, in table order.</summary>
    public static IReadOnlyList<RemoteCallInfo> All { get; } =
    [
        new(Bel, RpcTarget.Others, false, NoArgs),
        new(Lampu, RpcTarget.All, true, NoArgs),
        new(HighBeam, RpcTarget.All, true, Flag),
        new(SetBrake, RpcTarget.All, true, Flag),
        new(SetReverse, RpcTarget.All, true, Flag),
        new(SignalLeft, RpcTarget.Others, true, NoArgs),
        new(SignalRight, RpcTarget.Others, true, NoArgs),
        new(Hazard, RpcTarget.Others, true, NoArgs),
        new(Sirene, RpcTarget.Others, true, Index),
        new(TeloletV3, RpcTarget.Others, true, Index),
        new(TeloletV4, RpcTarget.Others, true, Index),
        new(TeloletViral, RpcTarget.Others, true, Index),
        new(SetLiveryNumber, RpcTarget.Others, true, Index),
        new(SetRimsColor, RpcTarget.Others, true, [RemoteArg.Text()]),
        new(SetRims, RpcTarget.Others, true, Index),
        new(SetRimsDefault, RpcTarget.Others, true, NoArgs),
        new(SetVariantState, RpcTarget.Others, true, [RemoteArg.Text(), RemoteArg.Int()]),
        new(SetSuspension, RpcTarget.Others, true,
            [RemoteArg.Float, RemoteArg.Float, RemoteArg.Float, RemoteArg.Float, RemoteArg.Float, RemoteArg.Float]),
        new(SendMessage, RpcTarget.Others, true, [RemoteArg.Bytes(ChunkMaxBytes)]),
        new(Character, RpcTarget.Others, true, Index),
        new(NaikKendaraan, RpcTarget.Others, true, NoArgs),
        new(TurunKendaraan, RpcTarget.Others, true, NoArgs),
        new(Dancing, RpcTarget.Others, true, Index),
        new(RequestEnviroTime, RpcTarget.MasterClient, false, NoArgs),
        new(SetEnviroTime, RpcTarget.Player, false,
            [RemoteArg.Int(1, 9999), RemoteArg.Int(1, 366), RemoteArg.Int(0, 23), RemoteArg.Int(0, 59), RemoteArg.Int(0, 59)],
            MasterOnly: true),
        new(SendChatMaster, RpcTarget.MasterClient, false, Chat),
        new(SendMsg, RpcTarget.All, false, Chat, MasterOnly: true),
        new(SendMsgConnectionMaster, RpcTarget.MasterClient, false, Nick),
        new(SendMsgConnectionAll, RpcTarget.All, false, Nick, MasterOnly: true),
    ];

    private static readonly Dictionary<string, RemoteCallInfo> ByName = BuildIndex();

    private static Dictionary<string, RemoteCallInfo> BuildIndex()
    {
        var index = new Dictionary<string, RemoteCallInfo>(StringComparer.Ordinal);
        foreach (RemoteCallInfo info in All)
        {
            index.Add(info.Name, info);
        }
        return index;
    }

    /// <summary>The call of that name, or null when it is not part of the protocol.</summary>
    public static RemoteCallInfo? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>
    /// Sends call <paramref name="name"/> on <paramref name="view"/> with the target and buffering of the
    /// table. Returns false (and logs) when the view is missing, the name or the arguments do not fit,
    /// or the client is not in a room.
    /// </summary>
    public static bool Send(NetworkView? view, string name, params object?[] args)
    {
        if (Prepare(view, name, args) is not { } info)
        {
            return false;
        }
        if (info.Target == RpcTarget.Player)
        {
            Debug.LogError($"remote call {name} goes to one player: use SendTo");
            return false;
        }
        return info.Buffered ? view!.RPCBuffered(name, info.Target, args) : view!.RPC(name, info.Target, args);
    }

    /// <summary>Sends call <paramref name="name"/> (one whose target is one player) to the player with <paramref name="actorNumber"/>.</summary>
    public static bool SendTo(NetworkView? view, string name, int actorNumber, params object?[] args)
    {
        if (Prepare(view, name, args) is not { } info)
        {
            return false;
        }
        if (info.Target != RpcTarget.Player)
        {
            Debug.LogError($"remote call {name} does not go to one player: use Send");
            return false;
        }
        return view!.RPCTo(name, actorNumber, args);
    }

    private static RemoteCallInfo? Prepare(NetworkView? view, string name, object?[] args)
    {
        if (view == null)
        {
            return null;
        }
        if (Find(name) is not { } info)
        {
            Debug.LogError($"remote call {name} is not part of the protocol");
            return null;
        }
        if (info.CheckArguments(args ?? [null]) is { } problem)
        {
            Debug.LogError($"remote call {name} not sent: {problem}");
            return null;
        }
        return info;
    }

    /// <summary>
    /// The check every received call passes before it runs: a known name, arguments of the right
    /// count, types, ranges and sizes, and master-only calls from the current master client.
    /// Returns null to accept, else why the call is dropped.
    /// </summary>
    public static string? Check(RemoteCall call)
    {
        if (Find(call.Method) is not { } info)
        {
            return "not part of the protocol";
        }
        if (info.CheckArguments(call.Arguments) is { } problem)
        {
            return problem;
        }
        if (info.MasterOnly && call.SenderActorNumber != (RoomNetwork.CurrentRoom?.MasterActorNumber ?? 0))
        {
            return "master-only call from a player who is not the master client";
        }
        return null;
    }
}
