namespace Trayek.Platform.Multiplayer;

/// <summary>How the room buffer keeps a buffered remote call of one method name.</summary>
public enum BufferKind : byte
{
    /// <summary>Kept in sending order, under the rule's per-object cap (the oldest goes first).</summary>
    Append = 0,

    /// <summary>Never kept, even when the sender asks: relayed live only (horns and bells).</summary>
    Never = 1,

    /// <summary>Only the latest call of the rule's state group on each object is kept.</summary>
    LatestPerObject = 2,

    /// <summary>Only the latest call per object and per value of the first argument (a key string) is kept.</summary>
    LatestPerObjectAndKey = 3,

    /// <summary>
    /// Toggles: kept in order, because their count sets the state. At the per-object cap the two
    /// oldest are dropped together, which keeps the count's parity and so the state.
    /// </summary>
    Toggle = 4,

    /// <summary>
    /// Chunks of numbered frames: the first argument is a byte array holding an unsigned 16-bit
    /// frame id at <see cref="CallRule.FrameIdOffset"/>. A chunk of a new frame id drops the
    /// buffered chunks of every other frame id on the same object.
    /// </summary>
    FrameChunks = 5,
}
