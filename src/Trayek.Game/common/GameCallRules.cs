using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Common;

/// <summary>
/// How the room buffer treats the game's remote calls. The one table for every server: the one the
/// game embeds and Trayek.Server.
/// </summary>
public static class GameCallRules
{
    /// <summary>Calls whose latest value per object is the state: earlier ones are dropped from the buffer.</summary>
    public static readonly string[] StateCalls =
    [
        RemoteCalls.HighBeam, RemoteCalls.SetBrake, RemoteCalls.SetReverse, RemoteCalls.SetLiveryNumber,
        RemoteCalls.SetRimsColor, RemoteCalls.SetSuspension, RemoteCalls.Character,
    ];

    /// <summary>Toggles: their count sets the state, so they stay in order under a cap.</summary>
    public static readonly string[] ToggleCalls = [RemoteCalls.Lampu, RemoteCalls.SignalLeft, RemoteCalls.SignalRight, RemoteCalls.Hazard];

    /// <summary>Horns and the bell: relayed live, never replayed to a late joiner.</summary>
    public static readonly string[] HornCalls =
        [RemoteCalls.Bel, RemoteCalls.Sirene, RemoteCalls.TeloletV3, RemoteCalls.TeloletV4, RemoteCalls.TeloletViral];

    /// <summary>Most toggles of one kind kept per object.</summary>
    public const int ToggleCap = 64;

    /// <summary>Most livery chunks kept per object: 2048 chunks of 1400 bytes is room for a 2.8 MB picture.</summary>
    public const int ChunkCap = 2048;

    /// <summary>Byte offset of the frame id in a livery chunk (after the 2-byte label).</summary>
    public const int ChunkFrameIdOffset = 2;

    /// <summary>Builds the table.</summary>
    public static CallPolicy Create()
    {
        var policy = new CallPolicy();
        foreach (string name in StateCalls)
        {
            policy.Set(name, new CallRule(BufferKind.LatestPerObject));
        }
        // Custom rims and default rims are one state: the later of the two wins.
        policy.Set(RemoteCalls.SetRims, new CallRule(BufferKind.LatestPerObject, StateGroup: "Rims"));
        policy.Set(RemoteCalls.SetRimsDefault, new CallRule(BufferKind.LatestPerObject, StateGroup: "Rims"));
        policy.Set(RemoteCalls.SetVariantState, new CallRule(BufferKind.LatestPerObjectAndKey));
        foreach (string name in ToggleCalls)
        {
            policy.Set(name, new CallRule(BufferKind.Toggle, MaxPerObject: ToggleCap));
        }
        foreach (string name in HornCalls)
        {
            policy.Set(name, new CallRule(BufferKind.Never));
        }
        // Livery chunks: a chunk of a new frame id replaces the chunks of the old one.
        policy.Set(RemoteCalls.SendMessage, new CallRule(BufferKind.FrameChunks, MaxPerObject: ChunkCap, FrameIdOffset: ChunkFrameIdOffset));
        foreach (RemoteCallInfo info in RemoteCalls.All)
        {
            if (info.MasterOnly)
            {
                policy.Set(info.Name, new CallRule(BufferKind.Never, MasterOnly: true));
            }
        }
        return policy;
    }
}
