namespace Trayek.Game.Modes.LiveryStream;

/// <summary>The header fields of one livery chunk, as read by <see cref="LiveryChunk.TryRead"/>.</summary>
public readonly record struct LiveryChunkHeader(
    ushort Label, ushort FrameId, int TotalLength, int Offset, byte GZipFlag, byte ColorReductionLevel, int DataLength)
{
    /// <summary>True when the picture data is a gzip stream of the JPEG.</summary>
    public bool GZip => GZipFlag == 1;
}
