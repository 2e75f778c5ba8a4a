namespace Trayek.Platform.Multiplayer;

/// <summary>What the server does with remote calls of one method name.</summary>
/// <param name="Buffer">How a buffered call is kept.</param>
/// <param name="MasterOnly">Obeyed only when the current master client sends it.</param>
/// <param name="StateGroup">For <see cref="BufferKind.LatestPerObject"/>: calls sharing a group replace each other
/// (null means the method name).</param>
/// <param name="MaxPerObject">Cap on kept calls of this method per object (Append, Toggle, FrameChunks).</param>
/// <param name="FrameIdOffset">For <see cref="BufferKind.FrameChunks"/>: byte offset of the frame id in the first argument.</param>
public sealed record CallRule(
    BufferKind Buffer = BufferKind.Append,
    bool MasterOnly = false,
    string? StateGroup = null,
    int MaxPerObject = 256,
    int FrameIdOffset = 0)
{
    /// <summary>The rule for method names the policy does not list.</summary>
    public static CallRule Default { get; } = new();
}
