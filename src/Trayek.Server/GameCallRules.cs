using Trayek.Platform.Multiplayer;

namespace Trayek.Server;

/// <summary>
/// How the room buffer treats the game's remote calls. The game hands the same table to the server
/// it embeds; keep the two in step when a call is added.
/// </summary>
public static class GameCallRules
{
    /// <summary>Calls whose latest value per object is the state: earlier ones are dropped from the buffer.</summary>
    public static readonly string[] StateCalls =
    [
        "RPC_HighBeam", "RPC_SetBrake", "RPC_SetReverse", "RPC_SetLiveryNumber", "RPC_SetRimsColor",
        "SetSuspension", "RPC_Character",
    ];

    /// <summary>Toggles: their count sets the state, so they stay in order under a cap.</summary>
    public static readonly string[] ToggleCalls = ["RPC_Lampu", "RPC_SignalLeft", "RPC_SignalRight", "RPC_Hazard"];

    /// <summary>Horns and the bell: relayed live, never replayed to a late joiner.</summary>
    public static readonly string[] HornCalls = ["RPC_Bel", "RPC_Sirene", "RPC_TeloletV3", "RPC_TeloletV4", "RPC_TeloletViral"];

    /// <summary>Obeyed only from the current master client.</summary>
    public static readonly string[] MasterOnlyCalls = ["SendMsg", "SendMsgConnectionAll", "RPC_SetEnviroTime"];

    /// <summary>Builds the table.</summary>
    public static CallPolicy Create()
    {
        var policy = new CallPolicy();
        foreach (string name in StateCalls)
        {
            policy.Set(name, new CallRule(BufferKind.LatestPerObject));
        }
        // Custom rims and default rims are one state: the later of the two wins.
        policy.Set("RPC_SetRims", new CallRule(BufferKind.LatestPerObject, StateGroup: "Rims"));
        policy.Set("RPC_SetRims_Default", new CallRule(BufferKind.LatestPerObject, StateGroup: "Rims"));
        policy.Set("RPC_SetVariantState", new CallRule(BufferKind.LatestPerObjectAndKey));
        foreach (string name in ToggleCalls)
        {
            policy.Set(name, new CallRule(BufferKind.Toggle, MaxPerObject: 64));
        }
        foreach (string name in HornCalls)
        {
            policy.Set(name, new CallRule(BufferKind.Never));
        }
        // Livery chunks: label at bytes 0-1, frame id at bytes 2-3; a new frame replaces the old one.
        // 2048 chunks of 1400 bytes is room for a 2.8 MB picture.
        policy.Set("RPC_SendMessage", new CallRule(BufferKind.FrameChunks, MaxPerObject: 2048, FrameIdOffset: 2));
        foreach (string name in MasterOnlyCalls)
        {
            policy.Set(name, new CallRule(BufferKind.Never, MasterOnly: true));
        }
        return policy;
    }
}
