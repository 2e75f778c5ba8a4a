/*
 * Feeds malformed, reordered and random data to the livery picture decoder, the livery reassembly
 * and the room server, and tallies how they cope. Each Fuzz method loops until its time budget or
 * case limit is used up: a master random draws a seed per case, the input is built from that seed
 * with Mutate or RandomBytes, and RunWithDeadline runs it on a worker thread. The outcome goes
 * into a Result, with the case seed in each finding. Decoder cases stand alone, while the
 * reassembly and the server carry state from case to case, so there a case seed rebuilds the input
 * but not what went before it.
 */
using System.Diagnostics;
using Trayek.Game.Common;
using Trayek.Game.Modes.LiveryStream;
using Trayek.Platform.Multiplayer;

namespace Trayek.Testing;

/// <summary>
/// Seeded fuzzers for what hostile peers send: the room server's record reader, the livery picture
/// decoder and the livery chunk reassembly. Each case runs under its own deadline on a worker; a case
/// that passes it counts as a hang, an exception that escapes the code under test as a crash. The suite
/// runs them for a few seconds; the bench's "fuzz" command runs them longer.
/// </summary>
public static class HostileInputFuzzer
{
    /// <summary>What one fuzzer saw.</summary>
    public sealed class Result(string target)
    {
        /// <summary>What was fuzzed.</summary>
        public string Target { get; } = target;
        /// <summary>Cases tried.</summary>
        public int Cases { get; set; }
        /// <summary>Cases the code refused (dropped, closed, or a picture it would not decode).</summary>
        public int Refusals { get; set; }
        /// <summary>Cases that threw out of the code under test, or after which the server stopped serving.</summary>
        public int Crashes { get; set; }
        /// <summary>Cases that ran past their deadline.</summary>
        public int Hangs { get; set; }
        /// <summary>The first few crashes and hangs, each with the seed of its case, for a re-run.</summary>
        public List<string> Findings { get; } = new();

        internal void Found(string what)
        {
            // The limit holds only for the texts; callers count crashes and hangs separately, so
            // the totals stay right past ten.
            if (Findings.Count < 10) Findings.Add(what);
        }

        /// <inheritdoc/>
        public override string ToString() => $"{Target}: {Cases} cases, {Refusals} refused, {Crashes} crashes, {Hangs} hangs";
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker and waits at most <paramref name="deadline"/>. Returns
    /// false on a hang (the worker is left behind); <paramref name="crash"/> is what escaped, if anything.
    /// </summary>
    static bool RunWithDeadline(Action work, TimeSpan deadline, out Exception? crash)
    {
        // Written by the worker before it sets the event, so after a successful wait the caller
        // reads the final value.
        Exception? escaped = null;
        using var done = new ManualResetEventSlim();
        // A background thread does not keep the process alive if its case hangs, and the large
        // stack gives deep recursion more room, since a stack overflow can't be caught.
        var thread = new Thread(() =>
        {
            // An exception that left the thread would end the process, so it is kept for the
            // caller. The event is set either way; by then a caller that timed out may have
            // disposed it, which is why that exception is swallowed.
            try { work(); }
            catch (Exception e) { escaped = e; }
            finally { try { done.Set(); } catch (ObjectDisposedException) { } }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = "fuzz case" };
        thread.Start();
        bool finished = done.Wait(deadline);
        // After a timeout this is usually null, so callers test the return value first and look at
        // the crash only for a finished case.
        crash = escaped;
        return finished;
    }

    // ---- mutations -------------------------------------------------------------------------

    static readonly byte[] Interesting = { 0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, 0xD8, 0xD9, 0xDA, 0xC0, 0xC4, 0xDB };

    /// <summary>A mutated copy of <paramref name="input"/>: flips, overwrites, boundary ints, cuts, inserts or splices.</summary>
    public static byte[] Mutate(System.Random rnd, byte[] input, byte[]? other = null)
    {
        // Works on a copy, so the caller can use the same seed array for many cases.
        var data = new List<byte>(input);
        // One to four changes are stacked, each on the result of the one before.
        int rounds = 1 + rnd.Next(4);
        for (int round = 0; round < rounds; round++)
        {
            // An earlier cut may have removed everything; one byte is put back so that the index
            // below exists.
            if (data.Count == 0) data.Add((byte)rnd.Next(256));
            int at = rnd.Next(data.Count);
            switch (rnd.Next(8))
            {
                // Flips exactly one bit.
                case 0: data[at] ^= (byte)(1 << rnd.Next(8)); break;
                case 1: data[at] = Interesting[rnd.Next(Interesting.Length)]; break;
                case 2: data[at] = (byte)rnd.Next(256); break;
                case 3:
                {
                    // A 16- or 32-bit field set to a boundary value, either byte order.
                    int[] values = { 0, 1, -1, 2, 0x7FFF, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, 1400, 1401, 65536 };
                    int v = values[rnd.Next(values.Length)];
                    int width = rnd.Next(2) == 0 ? 2 : 4;
                    // Stops at the end of the data, so a field near the end is written in part.
                    // The byte order is drawn anew for each byte: 0x7FFF in two bytes can come out
                    // as FF 7F, 7F FF, FF FF or 7F 7F.
                    for (int i = 0; i < width && at + i < data.Count; i++)
                        data[at + i] = (byte)(rnd.Next(2) == 0 ? v >> (8 * i) : v >> (8 * (width - 1 - i)));
                    break;
                }
                // Cuts between nothing and the whole rest; from index 0 it can empty the list.
                case 4: data.RemoveRange(at, rnd.Next(data.Count - at + 1)); break;
                case 5:
                {
                    var extra = new byte[1 + rnd.Next(16)];
                    rnd.NextBytes(extra);
                    data.InsertRange(at, extra);
                    break;
                }
                case 6:
                {
                    // Repeats a run of up to 64 bytes elsewhere. GetRange returns a copy, so
                    // inserting into the same list is sound, and the run lands before an existing
                    // byte, not after the last.
                    int len = Math.Min(data.Count - at, 1 + rnd.Next(64));
                    data.InsertRange(rnd.Next(data.Count), data.GetRange(at, len));
                    break;
                }
                default:
                    // Keeps the data before the index and appends the tail of the other input:
                    // with index 4, and 20 other bytes taken from 15, the result has 9 bytes.
                    // Without another input the round changes nothing.
                    if (other is { Length: > 0 })
                    {
                        int from = rnd.Next(other.Length);
                        data.RemoveRange(at, data.Count - at);
                        data.AddRange(other.AsSpan(from).ToArray());
                    }
                    break;
            }
        }
        return data.ToArray();
    }

    static byte[] RandomBytes(System.Random rnd, int max)
    {
        // The length runs from 0 to max inclusive, so empty input occurs too.
        var b = new byte[rnd.Next(max + 1)];
        rnd.NextBytes(b);
        return b;
    }

    // ---- the livery picture decoder ----------------------------------------------------------

    /// <summary>Valid pictures the decoder fuzzing starts from: colour, grey, 4:2:0, 4:4:4, odd sizes.</summary>
    public static List<byte[]> PictureSeeds()
    {
        var seeds = new List<byte[]>();
        foreach (var (w, h, stride, quality, chroma) in new[]
        {
            (48, 32, 4, 40, ChromaSubsampling.Subsampling420), (17, 9, 3, 95, ChromaSubsampling.Subsampling444),
            (64, 64, 4, 10, ChromaSubsampling.Subsampling420), (9, 40, 3, 60, ChromaSubsampling.Subsampling444),
        })
        {
            // Seeded from the size, so the pictures are the same in each run and a case seed keeps
            // its meaning.
            var rnd = new System.Random(w * 31 + h);
            var px = new byte[w * h * stride];
            // At four bytes a pixel the fourth is fixed at 255; at three, the remainder never
            // reaches 3 and all bytes get the noisy ramp.
            for (int i = 0; i < px.Length; i++) px[i] = (byte)(i % stride == 3 ? 255 : (i * 7 + rnd.Next(40)) & 0xFF);
            seeds.Add(LiveryPictureCodec.EncodeJpeg(px, w, h, stride, quality, chroma));
        }
        // The refused pictures serve as seeds as well, so mutations also start from input that is
        // already malformed.
        seeds.AddRange(HostilePictures().Select(p => p.Bytes));
        return seeds;
    }

    /// <summary>
    /// The hostile picture corpus: each must be refused before the picture library decodes it. The first
    /// is the 13-byte picture whose segment length runs past the data.
    /// </summary>
    public static List<(string Name, byte[] Bytes)> HostilePictures()
    {
        // A valid picture that the patched entries below are made from; Patch clones it, so one
        // change does not leak into the next.
        byte[] good = LiveryPictureCodec.EncodeJpeg(Grey(32, 32), 32, 32, 3, 40);
        var list = new List<(string, byte[])>
        {
            ("APP0 length FFFF in 13 bytes", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0xFF, 0xD9 }),
            ("APP0 length past the end", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x40, 0x4A, 0x46, 0x49, 0x46, 0, 0xFF, 0xD9 }),
            ("segment length 0", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x00, 0, 0, 0, 0, 0, 0xFF, 0xD9 }),
            ("end marker right after the start", new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }),
            ("a scan before any frame header", new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00, 0x12, 0x34, 0xFF, 0xD9 }),
        };
        // Offsets count from the byte after the marker. 3 skips the two length bytes and the
        // sample precision and lands on height and width, where 4E 20 is 20000.
        list.Add(("frame header claims 20000 x 20000", Patch(good, 0xC0, 3, new byte[] { 0x4E, 0x20, 0x4E, 0x20 })));
        list.Add(("frame header claims 0 x 0", Patch(good, 0xC0, 3, new byte[] { 0, 0, 0, 0 })));
        list.Add(("12-bit frame", Patch(good, 0xC0, 2, new byte[] { 12 })));
        // -1 replaces the marker byte itself, turning a baseline frame into a lossless one.
        list.Add(("lossless frame kind", Patch(good, 0xC0, -1, new byte[] { 0xC3 })));
        // Offset 3 skips the length and the table id and lands on the code counts; the first two
        // alone then claim 510 codes.
        list.Add(("Huffman table with more than 256 codes", Patch(good, 0xC4, 3, new byte[] { 0xFF, 0xFF })));
        // Offset 2 is the byte whose high half is the precision and whose low half is the table
        // number.
        list.Add(("quantisation table of precision 3", Patch(good, 0xDB, 2, new byte[] { 0x30 })));
        // The length field counts its own two bytes, so 2 leaves no room for any header content.
        list.Add(("frame header length 2", Patch(good, 0xC0, 0, new byte[] { 0x00, 0x02 })));
        // A progressive-looking picture with far too many scans.
        var many = new List<byte>(good[..^2]);
        // Each round adds a complete scan header of length 8 and one data byte. Two more than the
        // limit are added on top of the picture's own, in place of the end marker that was cut
        // off.
        for (int i = 0; i < JpegStructure.MaxScans + 2; i++) many.AddRange(new byte[] { 0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00, 0x55 });
        many.AddRange(new byte[] { 0xFF, 0xD9 });
        list.Add(("too many scans", many.ToArray()));
        // The extra bytes finish with a second end marker, so a look at the last two bytes alone
        // would find nothing odd.
        list.Add(("data after the end marker", good.Concat(new byte[] { 1, 2, 3, 0xFF, 0xD9 }).ToArray()));
        return list;
    }

    static byte[] Grey(int w, int h)
    {
        var px = new byte[w * h * 3];
        // A ramp that wraps at 256: byte 85 is 255 and byte 86 is 2.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 3);
        return px;
    }

    /// <summary>Overwrites bytes after the first marker <paramref name="marker"/> (offset from its FF; -1 is the marker byte itself).</summary>
    static byte[] Patch(byte[] jpeg, byte marker, int offset, byte[] bytes)
    {
        var b = (byte[])jpeg.Clone();
        // Starts behind the two-byte start marker. The search compares plain byte pairs without
        // following segment lengths, and the first match wins.
        for (int i = 2; i + 1 < b.Length; i++)
        {
            if (b[i] != 0xFF || b[i + 1] != marker) continue;
            // With the FF at 100, offset 0 writes at 102, offset 3 at 105 and -1 at 101.
            int at = offset < 0 ? i + 1 : i + 2 + offset;
            bytes.CopyTo(b, at);
            return b;
        }
        // Fails loudly, as an unpatched picture would be valid and have no place among the hostile
        // ones.
        throw new InvalidOperationException($"no marker {marker:X2}");
    }

    /// <summary>Feeds the livery decoder random and mutated pictures (plain and gzipped) until the budget runs out.</summary>
    public static Result FuzzLiveryDecoder(int seed, TimeSpan budget, TimeSpan perCase, int maxCases = int.MaxValue)
    {
        var result = new Result("livery decoder");
        var seeds = PictureSeeds();
        var clock = Stopwatch.StartNew();
        var master = new System.Random(seed);
        while (clock.Elapsed < budget && result.Cases < maxCases)
        {
            // One draw per case, so however many numbers a case uses, the seeds of later cases
            // stay the same.
            int caseSeed = master.Next();
            var rnd = new System.Random(caseSeed);
            // One case in ten is pure noise; the others mutate one seed, with a second at hand for
            // splicing.
            byte[] data = rnd.Next(10) == 0 ? RandomBytes(rnd, 2048) : Mutate(rnd, seeds[rnd.Next(seeds.Count)], seeds[rnd.Next(seeds.Count)]);
            bool gzip = rnd.Next(6) == 0;
            // Half of the cases flagged as gzip are really compressed; the rest give the
            // decompressor bytes that are not a gzip stream.
            if (gzip && rnd.Next(2) == 0) data = LiveryPictureCodec.Gzip(data);
            // Declared inside the loop, so a worker left behind by a hang writes to its own case's
            // variable and not to a later one's.
            string? problem = null;
            result.Cases++;
            if (!RunWithDeadline(() => problem = LiveryPictureCodec.TryDecode(data, gzip, out _, out _, out _), perCase, out Exception? crash))
            {
                result.Hangs++;
                result.Found($"hang: case seed {caseSeed}, {data.Length} bytes");
                continue;
            }
            if (crash != null)
            {
                result.Crashes++;
                result.Found($"crash: case seed {caseSeed}: {crash.GetType().Name}: {crash.Message}");
                continue;
            }
            // The decoder's text is its reason for refusing; null means the picture was decoded.
            if (problem != null) result.Refusals++;
        }
        return result;
    }

    // ---- the livery chunk reassembly ---------------------------------------------------------

    /// <summary>
    /// Feeds one reassembly streams of real, shuffled, repeated, overlapping and mutated chunks, and
    /// random ones; checks it never holds more than its caps and that every frame it completes has its
    /// announced length (and decodes, or is refused, in time).
    /// </summary>
    public static Result FuzzLiveryReassembly(int seed, TimeSpan budget, TimeSpan perCase, int maxCases = int.MaxValue)
    {
        var result = new Result("livery reassembly");
        var pictures = PictureSeeds();
        // Shared by successive cases, so a frame left unfinished by one case meets the chunks of
        // the next.
        var reassembly = new LiveryReassembly();
        var clock = Stopwatch.StartNew();
        var master = new System.Random(seed);
        ushort nextId = 0;
        while (clock.Elapsed < budget && result.Cases < maxCases)
        {
            int caseSeed = master.Next();
            var rnd = new System.Random(caseSeed);
            byte[] picture = pictures[rnd.Next(pictures.Count)];
            bool gzip = rnd.Next(4) == 0;
            if (gzip) picture = LiveryPictureCodec.Gzip(picture);
            var chunks = new List<byte[]>();
            // Kept before the counter moves on, because the overlapping chunks added below must
            // name this same frame.
            ushort id = nextId;
            LiveryChunk.Split(picture, LiveryChunk.Label, id, gzip, 1 + rnd.Next(Math.Max(1, picture.Length)), chunks);
            nextId = LiveryChunk.NextId(nextId);
            // Fixed before the loop, since the loop itself adds chunks and would otherwise chase a
            // growing list. Three of the eight draws below change nothing, so part of the real
            // stream tends to survive.
            int n = chunks.Count;
            for (int k = 0; k < n; k++)
            {
                switch (rnd.Next(8))
                {
                    case 0: chunks.Add(chunks[rnd.Next(chunks.Count)]); break;
                    case 1: chunks[k] = Mutate(rnd, chunks[k]); break;
                    case 2:
                    {
                        // A chunk at an overlapping offset with the right bytes there.
                        int off = rnd.Next(picture.Length), len = 1 + rnd.Next(picture.Length - off);
                        // The range stays inside the picture: with 100 bytes and offset 90, the
                        // length is 1 to 10.
                        chunks.Add(LiveryChunk.Write(LiveryChunk.Label, id, picture.Length, off, gzip, picture.AsSpan(off, len)));
                        break;
                    }
                    case 3: chunks.Add(RandomBytes(rnd, 64)); break;
                    case 4:
                    {
                        // A tiny chunk of another frame id claiming the largest total.
                        var tiny = LiveryChunk.Write(LiveryChunk.Label, (ushort)rnd.Next(1025), LiveryChunk.MaxTotalLength, 0, false, new byte[] { 0xFF, 0xD8, 0xFF });
                        // The upper bound lets it land behind the last chunk as well as before any
                        // other.
                        chunks.Insert(rnd.Next(chunks.Count + 1), tiny);
                        break;
                    }
                }
            }
            // Two cases in three keep the order built above, so in-order delivery is exercised
            // too.
            if (rnd.Next(3) == 0) Shuffle(rnd, chunks);
            result.Cases++;
            bool refusedAny = false;
            // Holds the first broken rule only; the ??= below keep later ones from replacing it.
            string? broken = null;
            var completed = new List<byte[]>();
            if (!RunWithDeadline(() =>
            {
                foreach (var c in chunks)
                {
                    byte[]? frame = reassembly.Add(c, out string? dropped);
                    refusedAny |= dropped != null;
                    // Checked after each chunk and not just at the end, so a brief excess in the
                    // middle of a stream is noticed.
                    if (reassembly.HeldBytes > LiveryChunk.MaxTotalLength + LiveryReassembly.EarlyChunkBytes)
                        broken ??= $"holds {reassembly.HeldBytes} bytes";
                    if (frame == null) continue;
                    // Compared at once, before a further chunk can start another frame and change
                    // the announced total.
                    if (frame.Length != reassembly.TotalLength) broken ??= $"a frame of {frame.Length} bytes for a total of {reassembly.TotalLength}";
                    completed.Add(frame);
                }
                // The decoder's verdict is ignored here: it only has to return within the deadline
                // without throwing.
                foreach (var frame in completed) LiveryPictureCodec.TryDecode(frame, reassembly.GZip, out _, out _, out _);
            }, perCase, out Exception? crash))
            {
                result.Hangs++;
                result.Found($"hang: case seed {caseSeed}");
                reassembly = new LiveryReassembly();
                continue;
            }
            // A broken rule counts as a crash although nothing was thrown; its finding is labelled
            // "invariant".
            if (crash != null || broken != null)
            {
                result.Crashes++;
                result.Found($"crash: case seed {caseSeed}: {crash?.GetType().Name ?? "invariant"}: {crash?.Message ?? broken}");
                // Starting afresh keeps state left by the failed case from failing the following
                // ones too.
                reassembly = new LiveryReassembly();
                continue;
            }
            // Counts the case once, however many of its chunks were dropped.
            if (refusedAny) result.Refusals++;
        }
        return result;
    }

    static void Shuffle<T>(System.Random rnd, List<T> list)
    {
        // Fisher-Yates from the end: position i swaps with one of 0 to i, itself included, which
        // makes all orders equally likely. Lists of zero or one entry are left alone.
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rnd.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- the room server's record reader --------------------------------------------------------

    const byte Hello = 1, JoinLobby = 2, LeaveLobby = 3, CreateRoom = 4, JoinRoom = 5, LeaveRoom = 6, SetPlayerProperties = 7,
        SetRoomProperties = 8, SetRoomFlags = 9, Instantiate = 10, Call = 11, Stream = 12, Kick = 13, Destroy = 14;

    /// <summary>Well-formed client records the server fuzzing starts from.</summary>
    static List<byte[]> RecordSeeds()
    {
        // Builds one record with a writer of its own; the first byte written is the record kind.
        static byte[] R(Action<WireWriter> write)
        {
            var w = new WireWriter();
            write(w);
            return w.ToArray();
        }
        // Announces 2800 bytes in total but carries six, so it opens a frame without finishing it.
        // In the list below the Hello record has to stay first, because FuzzRoomServer sends entry
        // 0 to introduce itself.
        var chunk = LiveryChunk.Write(LiveryChunk.Label, 3, 2800, 0, false, new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 });
        return new List<byte[]>
        {
            R(w => { w.WriteByte(Hello); w.WriteByte(MultiplayerLimits.ProtocolVersion); w.WriteString("fuzz"); w.WriteString("Fuzzer"); }),
            R(w => w.WriteByte(JoinLobby)),
            R(w => w.WriteByte(LeaveLobby)),
            R(w => { w.WriteByte(CreateRoom); w.WriteString("Fz"); w.WriteByte(0); w.WriteBool(true); w.WriteBool(true); w.WriteString("123456");
                w.WriteUInt16(2); w.WriteString("Password"); w.WriteValue("654321"); w.WriteString("Map"); w.WriteValue(3); w.WriteUInt16(1); w.WriteString("Map"); }),
            R(w => { w.WriteByte(JoinRoom); w.WriteString("Yard"); w.WriteString(null); }),
            R(w => { w.WriteByte(JoinRoom); w.WriteString("Vault"); w.WriteString("000000"); }),
            R(w => w.WriteByte(LeaveRoom)),
            R(w => { w.WriteByte(SetPlayerProperties); w.WriteUInt16(2); w.WriteString("VehicleID"); w.WriteValue(2); w.WriteString("Blob"); w.WriteValue(new byte[300]); }),
            R(w => { w.WriteByte(SetRoomProperties); w.WriteUInt16(1); w.WriteString("Map"); w.WriteValue(1.5f); }),
            R(w => { w.WriteByte(SetRoomFlags); w.WriteByte(3); w.WriteBool(false); w.WriteBool(true); }),
            R(w => { w.WriteByte(Instantiate); w.WriteInt32(20001); w.WriteByte(2); w.WriteString("Bus"); w.WriteVector3(new System.Numerics.Vector3(1, 2, 3)); w.WriteQuaternion(System.Numerics.Quaternion.Identity); w.WriteUInt16(1); w.WriteValue(7); }),
            R(w => { w.WriteByte(Call); w.WriteInt32(20001); w.WriteString(RemoteCalls.SendMessage); w.WriteByte((byte)RpcTarget.Others); w.WriteInt32(0); w.WriteBool(true); w.WriteByte(1); w.WriteValue(chunk); }),
            R(w => { w.WriteByte(Call); w.WriteInt32(20001); w.WriteString(RemoteCalls.Lampu); w.WriteByte((byte)RpcTarget.All); w.WriteInt32(0); w.WriteBool(true); w.WriteByte(0); }),
            R(w => { w.WriteByte(Call); w.WriteInt32(20001); w.WriteString("SetSuspension"); w.WriteByte((byte)RpcTarget.Others); w.WriteInt32(0); w.WriteBool(true); w.WriteByte(6);
                for (int i = 0; i < 6; i++) w.WriteValue(0.5f * i); }),
            R(w => { w.WriteByte(Call); w.WriteInt32(2); w.WriteString("sendChatMaster"); w.WriteByte((byte)RpcTarget.MasterClient); w.WriteInt32(0); w.WriteBool(false); w.WriteByte(3);
                w.WriteValue(false); w.WriteValue("hi"); w.WriteValue("Fuzzer"); }),
            R(w => { w.WriteByte(Stream); w.WriteInt32(20001); w.WriteRaw(new byte[40]); }),
            R(w => { w.WriteByte(Kick); w.WriteInt32(1); }),
            R(w => { w.WriteByte(Destroy); w.WriteInt32(20001); }),
        };
    }

    /// <summary>
    /// The fuzzed connection's listener: it ignores what the server sends and only notes a
    /// disconnect, which tells the loop to connect again.
    /// </summary>
    sealed class Sink : IClientTransportEvents
    {
        public bool Closed;
        public void OnConnected() { }
        public void OnReceived(ReadOnlySpan<byte> record) { }
        public void OnDisconnected(DisconnectCause cause) => Closed = true;
    }

    /// <summary>
    /// Feeds a room server (in-process hub) random and mutated records from one attacking connection that
    /// reconnects whenever it is closed, while a well-behaved pair shares a room; every so often and at
    /// the end the pair must still reach each other through the server.
    /// </summary>
    public static Result FuzzRoomServer(int seed, TimeSpan budget, TimeSpan perCase, int maxCases = int.MaxValue)
    {
        var result = new Result("room server records");
        // Server and clients share this in-process hub, and the code below drives them by hand.
        var hub = new LocalHub();
        long dropped = 0;
        var server = new RoomServer(hub, new RoomServerOptions
        {
            GameVersion = "fuzz",
            CallPolicy = GameCallRules.Create(),
            Log = _ => dropped++,
        });
        server.Start();
        var a = new RoomClient(hub.CreateClient());
        var b = new RoomClient(hub.CreateClient());
        int heard = 0;
        // Counts the calls that got from the first client through the server to the second; Alive
        // compares this number before and after.
        b.CallReceived += c => { if (c.Method == RemoteCalls.Bel) heard++; };
        void Pump()
        {
            server.Service();
            a.Pump();
            b.Pump();
        }
        // Gives up silently after 200 rounds, so a caller that cares must test the condition
        // again, as Alive does.
        void Until(Func<bool> done)
        {
            for (int i = 0; i < 200 && !done(); i++) Pump();
        }
        // The version matches the server's GameVersion, as does the one in the Hello seed.
        a.Connect("Alpha", "fuzz");
        b.Connect("Beta", "fuzz");
        Until(() => a.IsConnectedAndReady && b.IsConnectedAndReady);
        a.CreateRoom("Yard", new RoomOptions { MaxPlayers = 16 });
        Until(() => a.InRoom);
        b.JoinRoom("Yard");
        Until(() => b.InRoom);
        // Without an object the id is 0, and the Alive check below is left to report the failed
        // set-up.
        int bus = a.Instantiate("Bus", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)?.ViewId ?? 0;
        Until(() => b.FindObject(bus) != null);
        bool Alive()
        {
            // One call must arrive within the rounds Until allows, and both clients must still be
            // in the room.
            int before = heard;
            a.Rpc(bus, RemoteCalls.Bel, RpcTarget.Others, false);
            Until(() => heard > before);
            return heard > before && a.InRoom && b.InRoom;
        }
        // Thrown and not recorded, since a pair that can't talk beforehand says nothing about the
        // fuzzed records.
        if (!Alive()) throw new InvalidOperationException("the well-behaved pair could not talk before fuzzing");

        var seeds = RecordSeeds();
        var sink = new Sink();
        LocalHubClient? attacker = null;
        var clock = Stopwatch.StartNew();
        var master = new System.Random(seed);
        bool stopped = false;
        while (clock.Elapsed < budget && result.Cases < maxCases && !stopped)
        {
            if (attacker == null || sink.Closed)
            {
                attacker?.Dispose();
                // Cleared after the old connection is disposed, so a disconnect reported during
                // disposal does not mark the new one as closed.
                sink.Closed = false;
                attacker = hub.CreateClient("10.9.9.9");
                attacker.Connect(sink);
                // Introduces the connection first, so the following records can get past the
                // greeting.
                attacker.Send(seeds[0], Delivery.Reliable);
                server.Service();
                attacker.Poll();
            }
            int caseSeed = master.Next();
            var rnd = new System.Random(caseSeed);
            // One record in eight is noise. Of the others a third go out unchanged, which lets the
            // connection move through lobby and room states, and the rest are mutated.
            byte[] record = rnd.Next(8) == 0 ? RandomBytes(rnd, 512)
                : rnd.Next(3) == 0 ? seeds[rnd.Next(seeds.Count)]
                : Mutate(rnd, seeds[rnd.Next(seeds.Count)], seeds[rnd.Next(seeds.Count)]);
            // The server's count covers the whole run, so a refusal in this case shows as a rise
            // above this value.
            long droppedBefore = server.Stats.RecordsDropped;
            result.Cases++;
            LocalHubClient sender = attacker;
            // The calling thread waits meanwhile, so the server is worked by one thread at a time
            // as long as the deadline holds.
            if (!RunWithDeadline(() =>
            {
                sender.Send(record, Delivery.Reliable);
                server.Service();
                sender.Poll();
            }, perCase, out Exception? crash))
            {
                result.Hangs++;
                result.Found($"hang: case seed {caseSeed}");
                // The abandoned worker may still be inside the server, so the run ends here and
                // the server is neither used nor disposed afterwards.
                stopped = true;
                break;
            }
            if (crash != null)
            {
                result.Crashes++;
                result.Found($"crash: case seed {caseSeed}: {crash.GetType().Name}: {crash.Message}");
                // An exception may have left the server's state half changed, so later results
                // would mean little.
                stopped = true;
                break;
            }
            if (server.Stats.RecordsDropped > droppedBefore || sink.Closed) result.Refusals++;
            // Checked every 200 cases to save time. The seed named is merely the latest: the cause
            // may be any record since the previous check.
            if (result.Cases % 200 == 0 && !Alive())
            {
                result.Crashes++;
                result.Found($"the server stopped serving the pair after case seed {caseSeed}");
                stopped = true;
            }
        }
        // Covers the cases since the last regular check; skipped after a stop, which already has
        // its finding.
        if (!stopped && !Alive())
        {
            result.Crashes++;
            result.Found("the server stopped serving the pair at the end");
        }
        attacker?.Dispose();
        a.Dispose();
        b.Dispose();
        if (!stopped) server.Dispose();
        return result;
    }
}
