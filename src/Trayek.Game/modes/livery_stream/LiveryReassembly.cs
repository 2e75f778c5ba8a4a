namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// Puts one sender's livery chunks back together into frames. A chunk of a new frame id discards the
/// partial frame; data bytes are counted once however chunks overlap, so a stray overlapping chunk never
/// stalls a frame. Nothing is allocated for a frame until its first chunk (offset 0) shows a sound picture
/// header; chunks that come before it are held, up to <see cref="EarlyChunkBytes"/>. One buffer is reused
/// from frame to frame and grows by doubling, up to the largest picture, within the sender's
/// <see cref="LiveryReceiveBudget"/>. Not thread-safe: one receiver, one thread.
/// </summary>
public sealed class LiveryReassembly
{
    /// <summary>Most bytes of chunks kept while a frame's first chunk has not arrived yet.</summary>
    public const int EarlyChunkBytes = 256 * 1024;

    /// <summary>Smallest reassembly buffer.</summary>
    public const int MinBufferBytes = 64 * 1024;

    readonly ushort label;
    readonly List<(int Start, int End)> covered = new();
    readonly List<byte[]> early = new();
    byte[]? buffer;
    int earlyBytes;
    bool open, started, done;

    /// <summary>Takes chunks of <paramref name="label"/>; <paramref name="sender"/> is the sending player (0 or less: not budgeted).</summary>
    public LiveryReassembly(ushort label = LiveryChunk.Label, int sender = 0)
    {
        this.label = label;
        Sender = sender;
    }

    /// <summary>The sending player whose budget the buffer counts against.</summary>
    public int Sender { get; set; }

    /// <summary>Id of the frame being put together.</summary>
    public ushort FrameId { get; private set; }

    /// <summary>Its total length.</summary>
    public int TotalLength { get; private set; }

    /// <summary>Its data bytes received so far, each counted once.</summary>
    public int ReceivedLength { get; private set; }

    /// <summary>The gzip flag of the last chunk taken.</summary>
    public bool GZip { get; private set; }

    /// <summary>Byte 13 of the last chunk taken.</summary>
    public int ColorReductionLevel { get; private set; }

    /// <summary>Bytes held now: the buffer and the early chunks.</summary>
    public int HeldBytes => (buffer?.Length ?? 0) + earlyBytes;

    /// <summary>
    /// Takes one chunk. Returns the frame's bytes (a fresh array of its exact length) when this chunk
    /// completes it, else null; <paramref name="dropped"/> says why a chunk was not taken.
    /// </summary>
    public byte[]? Add(byte[] chunk, out string? dropped)
    {
        dropped = LiveryChunk.TryRead(chunk, out var h, label);
        if (dropped != null) return null;
        if (!open || h.FrameId != FrameId)
        {
            FrameId = h.FrameId;
            TotalLength = h.TotalLength;
            ReceivedLength = 0;
            covered.Clear();
            ForgetEarly();
            open = true;
            started = false;
            done = false;
        }
        else if (h.TotalLength != TotalLength)
        {
            dropped = "its total length differs from its frame's";
            return null;
        }
        if (done) return null;
        GZip = h.GZip;
        ColorReductionLevel = h.ColorReductionLevel;

        if (!started)
        {
            if (h.Offset != 0)
            {
                // Held, without copying, until the first chunk shows what the frame is.
                if (earlyBytes + chunk.Length > EarlyChunkBytes)
                {
                    dropped = "too many chunks before its frame's first one";
                    return null;
                }
                early.Add(chunk);
                earlyBytes += chunk.Length;
                return null;
            }
            if (Start(h, chunk) is { } refused)
            {
                // Nothing more of this frame id is taken.
                done = true;
                ForgetEarly();
                dropped = "frame " + h.FrameId + " refused: " + refused;
                return null;
            }
            started = true;
            Place(h, chunk);
            for (int i = 0; i < early.Count; i++)
            {
                if (LiveryChunk.TryRead(early[i], out var eh, label) == null) Place(eh, early[i]);
            }
            ForgetEarly();
        }
        else
        {
            Place(h, chunk);
        }

        if (ReceivedLength != TotalLength) return null;
        done = true;
        return buffer.AsSpan(0, TotalLength).ToArray();
    }

    /// <summary>Gives back the buffer (the receiver is going away).</summary>
    public void Release()
    {
        LiveryReceiveBudget.Release(Sender, buffer?.Length ?? 0);
        buffer = null;
        ForgetEarly();
        open = false;
    }

    void ForgetEarly()
    {
        early.Clear();
        earlyBytes = 0;
    }

    /// <summary>Checks the picture header in a frame's first chunk, then makes room for the frame; null when it may go on.</summary>
    string? Start(LiveryChunkHeader h, byte[] chunk)
    {
        var data = chunk.AsSpan(LiveryChunk.HeaderSize, h.DataLength);
        if (h.GZip)
        {
            if (data.Length >= 3 && (data[0] != 0x1F || data[1] != 0x8B || data[2] != 8)) return "not a gzip stream";
        }
        else if (JpegStructure.CheckPrefix(data, h.TotalLength, LiveryPictureCodec.MaxSide) is { } broken)
        {
            return broken;
        }
        int have = buffer?.Length ?? 0;
        if (have >= h.TotalLength) return null;
        int want = (int)Math.Min(LiveryChunk.MaxTotalLength, Math.Max(h.TotalLength, Math.Max(2L * have, MinBufferBytes)));
        if (!LiveryReceiveBudget.TryGrow(Sender, have, want))
            return "its sender already holds " + LiveryReceiveBudget.HeldFor(Sender) + " bytes here";
        buffer = new byte[want];
        return null;
    }

    /// <summary>Copies a chunk's data into the frame, counting only bytes no earlier chunk covered.</summary>
    void Place(LiveryChunkHeader h, byte[] chunk)
    {
        int start = h.Offset, end = h.Offset + h.DataLength;
        int added = end - start;
        int i = 0;
        while (i < covered.Count && covered[i].End < start) i++;
        int j = i, mergedStart = start, mergedEnd = end;
        while (j < covered.Count && covered[j].Start <= end)
        {
            var c = covered[j];
            int overlap = Math.Min(c.End, end) - Math.Max(c.Start, start);
            if (overlap > 0) added -= overlap;
            mergedStart = Math.Min(mergedStart, c.Start);
            mergedEnd = Math.Max(mergedEnd, c.End);
            j++;
        }
        covered.RemoveRange(i, j - i);
        covered.Insert(i, (mergedStart, mergedEnd));
        Buffer.BlockCopy(chunk, LiveryChunk.HeaderSize, buffer!, start, h.DataLength);
        ReceivedLength += added;
    }
}
