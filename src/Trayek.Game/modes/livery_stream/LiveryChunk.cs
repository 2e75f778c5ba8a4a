using System.Buffers.Binary;
using Trayek.Game.Common;

namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// The livery chunk: a 15-byte little-endian header (label, frame id, total length, offset, gzip flag,
/// two reserved bytes) followed by one slice of the picture data. One chunk is the only argument of
/// "RPC_SendMessage".
/// </summary>
public static class LiveryChunk
{
    /// <summary>The label every chunk carries.</summary>
    public const ushort Label = 1001;
    /// <summary>Bytes before the data.</summary>
    public const int HeaderSize = 15;
    /// <summary>Data bytes per chunk when chunking is on.</summary>
    public const int ChunkSize = 1400;
    /// <summary>Data bytes per chunk when chunking is off (one chunk per frame).</summary>
    public const int MaximumChunkSize = 2147482623;
    /// <summary>Highest frame id; the id after it is 0.</summary>
    public const ushort MaxID = 1024;
    /// <summary>Largest picture a receiver accepts: what the room buffer keeps of one frame.</summary>
    public const int MaxTotalLength = GameCallRules.ChunkCap * ChunkSize;

    /// <summary>Builds one chunk around <paramref name="data"/>.</summary>
    public static byte[] Write(ushort label, ushort frameId, int totalLength, int offset, bool gzip, ReadOnlySpan<byte> data)
    {
        var chunk = new byte[HeaderSize + data.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(chunk.AsSpan(0), label);
        BinaryPrimitives.WriteUInt16LittleEndian(chunk.AsSpan(2), frameId);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), totalLength);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(8), offset);
        chunk[12] = gzip ? (byte)1 : (byte)0;
        data.CopyTo(chunk.AsSpan(HeaderSize));
        return chunk;
    }

    /// <summary>
    /// Cuts a frame into chunks in order of offset and appends them to <paramref name="into"/>: every chunk
    /// holds <paramref name="chunkSize"/> data bytes but the last, which holds the rest. Returns the count.
    /// </summary>
    public static int Split(byte[] picture, ushort label, ushort frameId, bool gzip, int chunkSize, ICollection<byte[]> into)
    {
        if (picture.Length == 0 || chunkSize < 1) return 0;
        int count = (int)((picture.Length + (long)chunkSize - 1) / chunkSize);
        for (int k = 1; k <= count; k++)
        {
            int offset = (k - 1) * chunkSize;
            int n = k < count ? chunkSize : picture.Length - offset;
            into.Add(Write(label, frameId, picture.Length, offset, gzip, picture.AsSpan(offset, n)));
        }
        return count;
    }

    /// <summary>The frame id after <paramref name="id"/>: 0 after <see cref="MaxID"/>.</summary>
    public static ushort NextId(ushort id, ushort maxId = MaxID) => id >= maxId ? (ushort)0 : (ushort)(id + 1);

    /// <summary>
    /// Reads and checks a chunk's header. Returns null when the chunk is usable, else why it is refused:
    /// too short, another label, a frame id over <see cref="MaxID"/>, a total length outside
    /// 1..<see cref="MaxTotalLength"/>, a negative offset, or data that does not fit inside the total length.
    /// </summary>
    public static string? TryRead(byte[]? chunk, out LiveryChunkHeader header, ushort label = Label)
    {
        header = default;
        if (chunk == null || chunk.Length <= HeaderSize) return "shorter than the header plus one data byte";
        var s = chunk.AsSpan();
        ushort l = BinaryPrimitives.ReadUInt16LittleEndian(s);
        if (l != label) return "foreign label " + l;
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(s[2..]);
        int total = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        int offset = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int n = chunk.Length - HeaderSize;
        if (id > MaxID) return "frame id " + id + " over " + MaxID;
        if (total < 1 || total > MaxTotalLength) return "total length " + total + " outside 1.." + MaxTotalLength;
        if (offset < 0 || (long)offset + n > total) return "data at " + offset + "+" + n + " outside the total length " + total;
        header = new LiveryChunkHeader(l, id, total, offset, chunk[12], chunk[13], n);
        return null;
    }
}
