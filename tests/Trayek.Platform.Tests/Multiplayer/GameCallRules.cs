/*
 * Builds a new CallPolicy on every call to Create, with one CallRule per remote-call name, so no
 * two servers under test share an instance; HubRig uses it when a test passes no options of its
 * own.
 */
using Trayek.Platform.Multiplayer;

namespace Trayek.Platform.Tests.Multiplayer;

/// <summary>The game's remote-call table as the tests need it: state, toggle, horn, chunk and master-only names.</summary>
internal static class GameCallRules
{
    public static CallPolicy Create()
    {
        var policy = new CallPolicy();
        foreach (string state in new[] { "RPC_HighBeam", "RPC_SetBrake", "RPC_SetReverse", "RPC_SetLiveryNumber", "RPC_SetRimsColor", "SetSuspension", "RPC_Character" })
        {
            policy.Set(state, new CallRule(BufferKind.LatestPerObject));
        }
        // Both rim calls must spell the StateGroup alike, since that shared string is what ties
        // the two names together.
        policy.Set("RPC_SetRims", new CallRule(BufferKind.LatestPerObject, StateGroup: "Rims"));
        policy.Set("RPC_SetRims_Default", new CallRule(BufferKind.LatestPerObject, StateGroup: "Rims"));
        policy.Set("RPC_SetVariantState", new CallRule(BufferKind.LatestPerObjectAndKey));
        foreach (string toggle in new[] { "RPC_Lampu", "RPC_SignalLeft", "RPC_SignalRight", "RPC_Hazard" })
        {
            policy.Set(toggle, new CallRule(BufferKind.Toggle, MaxPerObject: 64));
        }
        foreach (string horn in new[] { "RPC_Bel", "RPC_Sirene", "RPC_TeloletV3", "RPC_TeloletV4", "RPC_TeloletViral" })
        {
            policy.Set(horn, new CallRule(BufferKind.Never));
        }
        // FrameIdOffset has to agree with the chunk layout that LiveryLikeChunk builds in
        // HostileRecordTests, which puts the frame id at byte 2, after a ushort.
        policy.Set("RPC_SendMessage", new CallRule(BufferKind.FrameChunks, MaxPerObject: 2048, FrameIdOffset: 2));
        foreach (string master in new[] { "SendMsg", "SendMsgConnectionAll", "RPC_SetEnviroTime" })
        {
            policy.Set(master, new CallRule(BufferKind.Never, MasterOnly: true));
        }
        return policy;
    }
}
