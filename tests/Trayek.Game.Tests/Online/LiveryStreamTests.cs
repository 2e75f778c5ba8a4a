/*
 * Tests the livery stream's chunk format and its receiving side. Picture supplies pixels, which
 * become a JPEG, are cut up by LiveryChunk.Split and go to a GameViewDecoder that joins, decodes
 * and paints them on a vehicle. ReceiverRig holds that scene; its Feed hands chunks in and runs
 * frames until the decoder is idle, so results can be read straight after it. Other tests call
 * LiveryChunk, LiveryPictureCodec or LiveryReassembly directly. The hostile-sender tests also
 * watch how much memory is held for frames that never complete.
 */
using System.Buffers.Binary;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Modes.LiveryStream;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Online;

public class LiveryStreamTests
{
    // ---- fixtures ----

    /// <summary>RGBA pixels (rows bottom-up) of a picture with noise, so the JPEG spans several chunks.</summary>
    internal static byte[] Picture(int w, int h, int seed)
    {
        var rnd = new System.Random(seed);
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            int x = i % w, y = i / w;
            px[i * 4] = (byte)(x * 255 / w);
            px[i * 4 + 1] = (byte)(y * 255 / h);
            // Random blue compresses badly, which keeps the file large; red and green are smooth
            // ramps.
            px[i * 4 + 2] = (byte)rnd.Next(256);
            px[i * 4 + 3] = 255;
        }
        return px;
    }

    static byte[] Jpeg(int w = 96, int h = 96, int seed = 1) => LiveryPictureCodec.EncodeJpeg(Picture(w, h, seed), w, h, 4, 40);

    static List<byte[]> Chunks(byte[] picture, ushort id = 0, bool gzip = false, int chunkSize = LiveryChunk.ChunkSize)
    {
        var list = new List<byte[]>();
        LiveryChunk.Split(picture, LiveryChunk.Label, id, gzip, chunkSize, list);
        return list;
    }

    /// <summary>A frame cut into exactly four chunks (the receiver takes any chunk size).</summary>
    static List<byte[]> FourChunks(byte[] picture, ushort id) => Chunks(picture, id, chunkSize: (picture.Length + 3) / 4);

    /// <summary>A scene with one vehicle whose body and glass renderers the receiver paints.</summary>
    sealed class ReceiverRig : IDisposable
    {
        public readonly TestEngine Engine = new();
        public readonly LogCapture Log;
        public readonly GameViewDecoder Decoder;
        public readonly MeshRenderer Body, Glass;

        public ReceiverRig(bool worker = false)
        {
            Log = Debug.Capture();
            SceneManager.Register("LiveryTest", _ => { });
            SceneManager.LoadSceneNow("LiveryTest");
            var bus = new GameObject("Bus");
            var mod = bus.AddComponent<VehicleMod>();
            Body = Part("Body");
            Glass = Part("Glass");
            mod.MeshBodyList.Add(Body);
            mod.MeshGlassList.Add(Glass);
            Decoder = bus.AddComponent<GameViewDecoder>();
            // Both modes are switched together: with worker set, decoding may still be running
            // after a frame, which is why Settle waits.
            Decoder.FastMode = Decoder.AsyncMode = worker;

            MeshRenderer Part(string name)
            {
                var go = new GameObject(name);
                go.transform.SetParent(bus.transform, false);
                var r = go.AddComponent<MeshRenderer>();
                // Each part gets its own material, so paint on one cannot show on the other or on
                // the shared default.
                r.sharedMaterial = new Material(Material.Default);
                return r;
            }
        }

        /// <summary>
        /// All chunks are handed in before a frame runs, so a test's arrival order is not broken up
        /// by frames.
        /// </summary>
        public void Feed(IEnumerable<byte[]> chunks)
        {
            foreach (var c in chunks) Decoder.Action_ProcessImageData(c);
            Settle();
        }

        /// <summary>Runs frames until no decode is running (waiting for a worker when there is one).</summary>
        public void Settle()
        {
            // One frame runs before the first look at ReadyToGetFrame, so that a decode can start;
            // the two after the wait let its result reach the renderers.
            Engine.Frames(1);
            Assert.True(Engine.RunUntil(() => { if (!Decoder.ReadyToGetFrame) Thread.Sleep(1); return Decoder.ReadyToGetFrame; }, 5000));
            Engine.Frames(2);
        }

        public void Dispose()
        {
            Log.Dispose();
            Engine.Dispose();
        }
    }

    // ---- the chunk format ----

    [Theory]
    [InlineData(3000, new[] { 1400, 1400, 200 })]
    [InlineData(2800, new[] { 1400, 1400 })]
    [InlineData(1401, new[] { 1400, 1 })]
    [InlineData(1, new[] { 1 })]
    public void A_frame_splits_into_chunks_whose_headers_read_back_and_whose_data_joins_to_the_frame(int length, int[] sizes)
    {
        var frame = new byte[length];
        new System.Random(length).NextBytes(frame);
        // The data is not really gzipped: Split only records the flag, and the joined bytes must
        // still equal the frame. Id 1024 is the highest that is accepted.
        var chunks = Chunks(frame, id: 1024, gzip: true);

        Assert.Equal(sizes.Length, chunks.Count);
        var joined = new List<byte>();
        for (int k = 0; k < chunks.Count; k++)
        {
            Assert.Null(LiveryChunk.TryRead(chunks[k], out var h));
            Assert.Equal(LiveryChunk.HeaderSize + sizes[k], chunks[k].Length);
            // Every chunk states the whole frame's length and its own offset; for 3000 bytes the
            // offsets are 0, 1400 and 2800.
            Assert.Equal((LiveryChunk.Label, (ushort)1024, length, k * 1400, true, sizes[k]), (h.Label, h.FrameId, h.TotalLength, h.Offset, h.GZip, h.DataLength));
            // The OR is zero only when both bytes are.
            Assert.Equal(0, chunks[k][13] | chunks[k][14]);
            joined.AddRange(chunks[k].AsSpan(LiveryChunk.HeaderSize).ToArray());
        }
        Assert.Equal(frame, joined.ToArray());
    }

    /// <summary>
    /// Each row spoils one thing in a sound chunk, by a change to its bytes or by a cut. The header
    /// is little-endian, with the label at 0, the frame id at 2, the total at 4 and the offset at
    /// 8.
    /// </summary>
    public static TheoryData<string, Action<byte[]>?, int?> Malformed => new()
    {
        { "header only", null, LiveryChunk.HeaderSize },
        { "foreign label", c => BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(0), 1002), null },
        { "frame id over 1024", c => BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(2), 1025), null },
        { "zero total", c => BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), 0), null },
        { "negative total", c => BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), -5), null },
        { "total over the buffer cap", c => BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), LiveryChunk.MaxTotalLength + 1), null },
        { "negative offset", c => BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(8), -1), null },
        { "data past the total", c => BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(8), 1401), null },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_chunk_headers_are_refused(string why, Action<byte[]>? spoil, int? truncateTo)
    {
        // The data ends exactly at the total, 1400 + 1400 = 2800, so moving the offset to 1401
        // takes it one byte too far.
        var chunk = LiveryChunk.Write(LiveryChunk.Label, 3, 2800, 1400, false, new byte[1400]);
        // The chunk must be accepted first, so that the refusal below can come only from the
        // change.
        Assert.Null(LiveryChunk.TryRead(chunk, out _));
        spoil?.Invoke(chunk);
        if (truncateTo is int n) chunk = chunk[..n];
        Assert.True(LiveryChunk.TryRead(chunk, out _) != null, why);
    }

    // ---- the receiver ----

    public static TheoryData<string, int[], bool> Arrivals => new()
    {
        // chunk numbers in arrival order (the frame has 0..last), and whether the frame decodes
        { "in order", new[] { 0, 1, 2, 3 }, true },
        { "reversed", new[] { 3, 2, 1, 0 }, true },
        { "shuffled with a repeat", new[] { 2, 0, 2, 3, 1 }, true },
        { "one missing", new[] { 0, 1, 3 }, false },
        { "a repeat standing in for a missing chunk", new[] { 0, 0, 2, 3 }, false },
        { "repeated after completion", new[] { 0, 1, 2, 3, 0 }, true },
    };

    /// <summary>
    /// Chunks 0, 1 and 2 are equally long, so 0, 0, 2, 3 bring exactly the frame's number of bytes.
    /// Counting bytes alone would take that frame as complete with chunk 1 missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Chunks_reassemble_to_the_encoders_bytes_in_any_order_and_each_chunk_counts_once(string order, int[] arrival, bool decodes)
    {
        using var rig = new ReceiverRig();
        byte[] jpeg = Jpeg();
        // The chunk size is rounded up: 4001 bytes give (4001 + 3) / 4 = 1001, so the chunks are
        // 1001, 1001, 1001 and 998. Rounding down would leave a fifth.
        var chunks = FourChunks(jpeg, 5);
        Assert.Equal(4, chunks.Count);

        rig.Feed(arrival.Select(i => chunks[i]));

        Assert.True((decodes ? 1 : 0) == rig.Decoder.DecodedFrames, order);
        if (!decodes) return;
        Assert.Equal(jpeg, rig.Decoder.dataByte);
        var tex = rig.Decoder.ReceivedTexture2D!;
        Assert.Equal((96, 96), (tex.width, tex.height));
        Assert.Same(tex, rig.Body.material!.GetTexture(VehicleMod.BaseMap));
        Assert.Same(tex, rig.Glass.material!.GetTexture(VehicleMod.BaseMap));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_frame_id_discards_the_partial_frame_and_the_picture_arrives_the_right_way_up(bool worker)
    {
        using var rig = new ReceiverRig(worker);
        var oldFrame = FourChunks(Jpeg(seed: 1), 7);
        // Top half white, bottom half black (rows bottom-up): the top row must come out white.
        int w = 64, h = 64;
        var px = new byte[w * h * 4];
        // i / w is the row counted from the bottom, so rows 32 to 63 are white.
        for (int i = 0; i < w * h; i++) { byte v = i / w >= h / 2 ? (byte)255 : (byte)0; px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = v; px[i * 4 + 3] = 255; }
        // The bytes are gzipped and the flag is set; the two must agree, or the picture is
        // refused.
        var newFrame = Chunks(LiveryPictureCodec.Gzip(LiveryPictureCodec.EncodeJpeg(px, w, h, 4, 40)), id: 8, gzip: true);

        // Half of the old frame, the whole new one, then the old frame's stale rest.
        rig.Feed(oldFrame.Take(2).Concat(newFrame).Concat(oldFrame.Skip(2)));

        // The old frame's late half lacks its first two chunks, so it cannot complete and the
        // count stays at one.
        Assert.Equal(1, rig.Decoder.DecodedFrames);
        var tex = rig.Decoder.ReceivedTexture2D!;
        // GetPixel counts rows from the bottom, so h - 2 is near the top. A picture decoded upside
        // down would be black here.
        Assert.True(tex.GetPixel(10, h - 2).r > 0.9f);
        Assert.True(tex.GetPixel(10, 1).r < 0.1f);
    }

    [Fact]
    public void An_inactive_renderer_keeps_its_texture_and_a_refused_picture_leaves_the_paint_and_frees_the_decoder()
    {
        using var rig = new ReceiverRig();
        var before = rig.Glass.material!.GetTexture(VehicleMod.BaseMap);
        // Made inactive before the picture arrives; the painter must skip it while the body is
        // painted.
        rig.Glass.gameObject.SetActive(false);
        rig.Feed(Chunks(Jpeg(), id: 1));
        var painted = rig.Body.material!.GetTexture(VehicleMod.BaseMap);
        Assert.NotNull(painted);
        Assert.Same(before, rig.Glass.material!.GetTexture(VehicleMod.BaseMap));

        byte[] truncated = Jpeg(seed: 2)[..^300];
        // The chunks state the shortened length, so the frame does complete, and the refusal comes
        // from the picture check and not from the reassembly.
        rig.Feed(Chunks(truncated, id: 2));
        Assert.Equal(1, rig.Decoder.DecodedFrames);
        // A refused picture must set the decoder ready again, or the next frame would not be
        // taken.
        Assert.True(rig.Decoder.ReadyToGetFrame);
        Assert.Same(painted, rig.Body.material!.GetTexture(VehicleMod.BaseMap));
        Assert.True(rig.Log.Contains(LogLevel.Warning, "end marker"));

        rig.Feed(Chunks(Jpeg(seed: 3), id: 3));
        Assert.Equal(2, rig.Decoder.DecodedFrames);
    }

    /// <summary>
    /// Each row has a maker for the picture, the gzip flag to pass and a word that the refusal must
    /// contain. The word shows that the intended check fired and not some other one. The row that
    /// is no JPEG still ends in a proper end marker, so its start must give it away.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, bool, string> Refused => new()
    {
        { "truncated JPEG", () => Jpeg()[..^200], false, "end marker" },
        { "truncated inside gzip", () => LiveryPictureCodec.Gzip(Jpeg()[..^200]), true, "end marker" },
        { "header claims 20000 x 20000", () => WithSize(Jpeg(), 20000, 20000), false, "outside" },
        { "2049 wide", () => Jpeg(2049, 16), false, "outside" },
        { "not a JPEG", () => new byte[] { 1, 2, 3, 4, 5, 6, 0xFF, 0xD9 }, false, "not a JPEG" },
        { "flagged gzip but plain", () => Jpeg(), true, "gzip" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Pictures_are_refused_before_decoding_when_truncated_oversized_or_not_a_JPEG(string why, Func<byte[]> make, bool gzip, string reason)
    {
        string? problem = LiveryPictureCodec.TryDecode(make(), gzip, out _, out _, out _);
        Assert.True(problem != null && problem.Contains(reason), why + ": " + problem);
    }

    [Fact]
    public void A_gzipped_frame_decodes_to_the_same_picture_as_the_plain_JPEG()
    {
        byte[] jpeg = Jpeg();
        Assert.Null(LiveryPictureCodec.TryDecode(jpeg, false, out int w1, out _, out var plain));
        Assert.Null(LiveryPictureCodec.TryDecode(LiveryPictureCodec.Gzip(jpeg), true, out int w2, out _, out var unzipped));
        Assert.Equal((96, 96), (w1, w2));
        Assert.Equal(plain, unzipped);
    }

    // ---- hostile senders ----

    [Fact]
    public void Tiny_chunks_that_alternate_frame_ids_and_claim_the_largest_picture_allocate_next_to_nothing()
    {
        using var rig = new ReceiverRig();
        byte[] noise = { 0x12, 0x34, 0x56 };
        byte[] jpegStart = { 0xFF, 0xD8, 0xFF };
        // Counts this thread's allocations only; the rig runs without a worker, so the chunks are
        // handled on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            // Half claim a picture header, so the buffer must be taken, once, and then reused.
            byte[] data = i % 2 == 0 ? noise : jpegStart;
            // Each chunk carries a new id and so begins a new frame that claims the full length.
            // Ids wrap after 1024 to stay in the accepted range.
            rig.Decoder.Action_ProcessImageData(LiveryChunk.Write(LiveryChunk.Label, (ushort)(i % 1025), LiveryChunk.MaxTotalLength, 0, false, data));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Leaves room for one full buffer plus the small arrays the test makes itself. A new
        // buffer for each of the 1000 picture starts would go far beyond it.
        Assert.True(allocated < 2L * LiveryChunk.MaxTotalLength, $"{allocated} bytes allocated for 2000 tiny chunks");
        Assert.InRange(rig.Decoder.HeldBytes, 1, LiveryChunk.MaxTotalLength);

        // The sender's own next frame still arrives.
        rig.Feed(Chunks(Jpeg(), id: 9));
        Assert.Equal(1, rig.Decoder.DecodedFrames);
    }

    [Fact]
    public void A_chunk_at_an_overlapping_offset_does_not_stall_the_frame()
    {
        using var rig = new ReceiverRig();
        byte[] jpeg = Jpeg();
        var chunks = FourChunks(jpeg, 4);
        // The same rounding as in FourChunks, so the overlap really starts in the middle of chunk
        // 0.
        int quarter = (jpeg.Length + 3) / 4;
        // Bytes from the middle of chunk 0 to the middle of chunk 1, as another chunking would send them.
        var overlapping = LiveryChunk.Write(LiveryChunk.Label, 4, jpeg.Length, quarter / 2, false, jpeg.AsSpan(quarter / 2, quarter));
        // With quarters of 1000 bytes, the overlap covers 500 to 1499. After chunk 2, 4000 bytes
        // have been handed in although chunk 3 is missing, so the byte count alone cannot tell
        // when the frame is whole.
        rig.Feed(new[] { chunks[0], overlapping, chunks[1], chunks[2], chunks[3] });
        Assert.Equal(1, rig.Decoder.DecodedFrames);
        Assert.Equal(jpeg, rig.Decoder.dataByte);

        // The same when the overlapping chunk comes first of all.
        rig.Feed(new[] { LiveryChunk.Write(LiveryChunk.Label, 5, jpeg.Length, quarter / 2, false, jpeg.AsSpan(quarter / 2, quarter)) }
            .Concat(FourChunks(jpeg, 5)));
        Assert.Equal(2, rig.Decoder.DecodedFrames);
    }

    [Fact]
    public void A_frame_whose_first_chunk_is_no_sound_picture_header_is_refused_without_a_buffer()
    {
        using var rig = new ReceiverRig();
        // The 13-byte picture that hangs the picture library's header reader, as one chunk.
        byte[] hostile = { 0xFF, 0xD8, 0xFF, 0xE0, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0xFF, 0xD9 };
        // The segment after the start marker claims FF FF, or 65535 bytes, in a picture of a few
        // bytes.
        rig.Feed(Chunks(hostile, id: 1));
        // The header is checked before any buffer is taken, so nothing is held for this frame.
        Assert.Equal(0, rig.Decoder.HeldBytes);
        Assert.True(rig.Decoder.ReadyToGetFrame);
        Assert.True(rig.Log.Contains(LogLevel.Warning, "runs past the end"));

        // Chunks of a frame whose first never comes are held only up to a cap.
        for (int i = 1; i <= 400; i++)
            rig.Decoder.Action_ProcessImageData(LiveryChunk.Write(LiveryChunk.Label, 2, LiveryChunk.MaxTotalLength, i * 1400, false, new byte[1400]));
        // The loop starts at 1, so offset 0 never arrives. It offers 400 x 1400 = 560,000 bytes of
        // data, of which no more than the cap may be kept.
        Assert.InRange(rig.Decoder.HeldBytes, 1, LiveryReassembly.EarlyChunkBytes);
        Assert.True(rig.Log.Count(LogLevel.Warning) <= 20, "chunk drops are logged a few at a time");
    }

    /// <summary>
    /// Four reassemblies share a budget counted by sender. Each claims the largest frame: the first
    /// two use up the sender's budget, the third is refused, and another sender's is still
    /// accepted.
    /// </summary>
    [Fact]
    public void One_sender_holds_at_most_its_budget_over_all_its_vehicles()
    {
        const int sender = 77;
        var first = new LiveryReassembly(sender: sender);
        var second = new LiveryReassembly(sender: sender);
        var third = new LiveryReassembly(sender: sender);
        var other = new LiveryReassembly(sender: sender + 1);
        byte[] start = { 0xFF, 0xD8, 0xFF };
        try
        {
            foreach (var r in new[] { first, second, third, other })
            {
                // A picture start at offset 0 makes the reassembly take a buffer for the whole
                // claimed length, though only three bytes came.
                r.Add(LiveryChunk.Write(LiveryChunk.Label, 1, LiveryChunk.MaxTotalLength, 0, false, start), out string? dropped);
                Assert.True(r != third == (dropped == null), dropped);
            }
            Assert.Equal(LiveryReceiveBudget.PerSender, LiveryReceiveBudget.HeldFor(sender));
            // Giving back one buffer makes room for exactly the claim that was refused before.
            first.Release();
            third.Add(LiveryChunk.Write(LiveryChunk.Label, 2, LiveryChunk.MaxTotalLength, 0, false, start), out string? again);
            Assert.Null(again);
        }
        finally
        {
            // The budget is static and outlives this test, so it is given back even when an
            // assertion fails. The first reassembly is released twice, which must not lower the
            // count a second time.
            foreach (var r in new[] { first, second, third, other }) r.Release();
        }
        Assert.Equal(0, LiveryReceiveBudget.HeldFor(sender));
    }

    /// <summary>
    /// The sampling byte holds the horizontal factor in its high half and the vertical one in its
    /// low half: 0x22 is two by two brightness samples for each colour sample, 0x11 is one for one.
    /// The row with quality 95 shows that quality does not change the choice.
    /// </summary>
    [Theory]
    [InlineData(ChromaSubsampling.Subsampling420, 40, 0x22)]
    [InlineData(ChromaSubsampling.Subsampling420, 95, 0x22)]
    [InlineData(ChromaSubsampling.Subsampling444, 40, 0x11)]
    public void The_encoder_writes_the_chroma_subsampling_it_is_given(ChromaSubsampling chroma, int quality, int lumaSampling)
    {
        byte[] jpeg = LiveryPictureCodec.EncodeJpeg(Picture(32, 32, 1), 32, 32, 4, quality, chroma);
        int sof = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        Assert.True(sof > 0);
        // Frame header: length, precision, height, width, component count, then id and sampling of Y.
        Assert.Equal(lumaSampling, jpeg[sof + 2 + 2 + 1 + 4 + 1 + 1]);
        Assert.Equal(ChromaSubsampling.Subsampling420, new TextureEncoder().ChromaSubsampling);
    }

    /// <summary>Rewrites the size in a JPEG's frame header.</summary>
    static byte[] WithSize(byte[] jpeg, int w, int h)
    {
        // Works on a copy, so the caller's JPEG stays sound. The picture data is untouched; only
        // the claimed size changes.
        var b = (byte[])jpeg.Clone();
        for (int i = 2; i + 8 < b.Length; i++)
        {
            if (b[i] == 0xFF && b[i + 1] == 0xC0)
            {
                // From the marker at i come two marker bytes, two of length and one of precision,
                // so the height is at i + 5 and the width at i + 7, both big-endian.
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 5), (ushort)h);
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 7), (ushort)w);
                return b;
            }
        }
        throw new InvalidOperationException("no frame header");
    }
}
