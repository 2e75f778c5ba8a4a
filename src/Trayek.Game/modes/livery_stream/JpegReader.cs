/*
 * Turns a JPEG file into RGBA pixels in two stages. Decode walks the marker segments, gathering
 * quantisation tables, Huffman tables and the frame's component layout until it meets a scan
 * header, then hands them to DecodeScan. DecodeScan pulls coefficients block by block through Bits
 * and Block and writes them as samples, by Flat or Idct, into one scratch buffer that holds the
 * three planes. Once the last block is in, Colour upsamples the chroma and writes the output rows
 * through Row and Pixel. The scratch buffer stays with the thread between calls, and data after
 * the first scan is not looked at.
 */
using System.Runtime.CompilerServices;

namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// Our reader for the JPEG files livery frames arrive as: baseline or extended Huffman, 8-bit, three YCbCr
/// components in one interleaved scan, colour at full resolution or half both ways, no restart markers.
/// It writes RGBA rows bottom-up, as a texture holds them, with no flipped copy. Other files (progressive,
/// 12-bit, grey, other samplings, several scans, restart markers) are left to the picture library:
/// <see cref="Decode"/> says so. All reads are bounds-checked, and the work is bounded by the frame's size.
/// </summary>
public static class JpegReader
{
    /// <summary>What <see cref="Decode"/> made of a file.</summary>
    public enum Outcome
    {
        /// <summary>Decoded.</summary>
        Decoded,
        /// <summary>A kind of JPEG this reader leaves to the picture library.</summary>
        Unsupported,
        /// <summary>Broken data.</summary>
        Broken,
    }

    /// <summary>
    /// Maps a coefficient's place in the file's order to its index in the natural 8x8 layout, row *
    /// 8 + column.
    /// </summary>
    static readonly byte[] ZigZag = JpegWriter.ZigZag;

    /// <summary>
    /// Indexed in natural order. Decode folds it into the quantisation tables, because Idct8
    /// expects coefficients already scaled this way.
    /// </summary>
    static readonly float[] AanScale = JpegWriter.AanScales(1);

    /// <summary>
    /// One buffer per thread, so decodes on different threads do not overwrite each other. It grows
    /// when a larger picture comes and is not cleared: a new picture overwrites its planes in full
    /// before Colour reads them.
    /// </summary>
    [ThreadStatic] static byte[]? planeScratch;

    /// <summary>
    /// Codes up to this length resolve with one lookup in a table of 512 entries; codes of 10 to 16
    /// bits take the loop in Bits.Decode.
    /// </summary>
    const int FastBits = 9;

    /// <summary>One Huffman table: a lookup of the first <see cref="FastBits"/> bits, then the canonical limits.</summary>
    sealed class Huffman
    {
        /// <summary>
        /// Zero is free to mean this because a real entry holds a length of at least 1 and so is at
        /// least 256.
        /// </summary>
        public readonly ushort[] Fast = new ushort[1 << FastBits]; // (length << 8) | symbol; 0: longer code
        /// <summary>
        /// The last code of each length, or -1 where a length has no codes, which no prefix can be
        /// less than or equal to.
        /// </summary>
        public readonly int[] MaxCode = new int[18];
        /// <summary>
        /// Added to a code of the given length, this gives its index in Symbols. With two codes of
        /// length 2 and one of length 3, the third symbol has code 4 and Offset[3] is 2 - 4 = -2,
        /// so 4 - 2 finds index 2.
        /// </summary>
        public readonly int[] Offset = new int[17];
        public readonly byte[] Symbols = new byte[256];
        /// <summary>
        /// Set by a successful Build. The scan header is refused if it names a table that lacks it.
        /// </summary>
        public bool Defined;

        /// <summary>
        /// Assigns canonical codes: consecutive numbers within one length, doubled on moving to the
        /// next length. The caller has checked that symbols holds as many entries as the counts add
        /// up to, at most 256.
        /// </summary>
        public bool Build(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> symbols)
        {
            // A file may define the same table again, and entries left from the earlier one would
            // still match as short codes.
            Array.Clear(Fast);
            symbols.CopyTo(Symbols);
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                int n = counts[len - 1];
                Offset[len] = k - code;
                for (int i = 0; i < n; i++, k++, code++)
                {
                    if (len <= FastBits)
                    {
                        // The bits after a short code can be anything, so the entry is repeated
                        // for each ending. Code 2 (binary 10) of length 2 has shift 7 and fills
                        // entries 256 to 383.
                        int shift = FastBits - len;
                        for (int f = code << shift; f < (code + 1) << shift; f++) Fast[f] = (ushort)((len << 8) | symbols[k]);
                    }
                }
                MaxCode[len] = n > 0 ? code - 1 : -1;
                // Codes longer than their length allows mean broken counts.
                if (code > 1 << len) return false;
                code <<= 1;
            }
            MaxCode[17] = int.MaxValue;
            Defined = true;
            return true;
        }
    }

    struct Component
    {
        /// <summary>
        /// Quant comes from the frame header; Dc and Ac are table numbers from the scan header.
        /// Pred is the running DC value, before dequantisation, carried from one block of the
        /// component to the next.
        /// </summary>
        public int Id, H, V, Quant, Dc, Ac, Pred;
        public int Stride, Rows; // plane size in samples (whole blocks)
        public int Offset; // start of its plane in the scratch buffer
    }

    /// <summary>Entropy-coded bits, with 0xFF00 unstuffed; past a marker or the end, zeros.</summary>
    ref struct Bits
    {
        readonly ReadOnlySpan<byte> data;
        public int Pos;
        /// <summary>
        /// The next unread bit is the top one; count says how many bits from the top are loaded.
        /// </summary>
        ulong acc;
        int count;
        /// <summary>
        /// Once set, Fill stops advancing Pos and supplies zero bits. A cut-off scan therefore does
        /// not fail here, and decoding still ends because DecodeScan asks for a fixed number of
        /// blocks.
        /// </summary>
        public bool HitMarker;

        public Bits(ReadOnlySpan<byte> data, int pos)
        {
            this.data = data;
            Pos = pos;
            acc = 0;
            count = 0;
            HitMarker = false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Fill()
        {
            // At 56 loaded bits there is still room for one byte, so this leaves between 57 and 64
            // bits loaded.
            while (count <= 56)
            {
                int b = 0;
                if (!HitMarker && Pos < data.Length)
                {
                    b = data[Pos];
                    if (b == 0xFF)
                    {
                        // A lone 0xFF as the last byte is treated as an end marker. When the next
                        // byte is 0, b stays 0xFF as data and both bytes are consumed.
                        int next = Pos + 1 < data.Length ? data[Pos + 1] : 0xD9;
                        if (next == 0) Pos += 2;
                        else { HitMarker = true; b = 0; }
                    }
                    else Pos++;
                }
                acc |= (ulong)b << (56 - count);
                count += 8;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Peek(int n)
        {
            if (count < n) Fill();
            return (int)(acc >> (64 - n));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Skip(int n)
        {
            // Valid only for bits a Peek has already loaded; otherwise count would go negative.
            acc <<= n;
            count -= n;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Get(int n)
        {
            // C# takes a 64-bit shift count modulo 64, so Peek(0) would shift by nothing and
            // return accumulator bits instead of 0.
            if (n == 0) return 0;
            int v = Peek(n);
            Skip(n);
            return v;
        }

        /// <summary>
        /// Returns the next symbol, 0 to 255, or -1 when the bits match no code.
        /// </summary>
        public int Decode(Huffman h)
        {
            int look = Peek(FastBits);
            int f = h.Fast[look];
            if (f != 0)
            {
                Skip(f >> 8);
                return f & 0xFF;
            }
            int code = Peek(16);
            // Shorter codes were settled by the lookup. The prefix of a longer code is greater
            // than the last code of the current length, so the first length whose limit is not
            // exceeded is the right one.
            for (int len = FastBits + 1; len <= 16; len++)
            {
                int c = code >> (16 - len);
                if (c <= h.MaxCode[len])
                {
                    Skip(len);
                    int i = h.Offset[len] + c;
                    return (uint)i < 256 ? h.Symbols[i] : -1;
                }
            }
            return -1;
        }
    }

    /// <summary>
    /// Decodes <paramref name="jpeg"/> to RGBA pixels, rows bottom-up, into <paramref name="reuse"/> when it
    /// has the picture's size (a fresh array otherwise). <see cref="Outcome.Unsupported"/> leaves the file
    /// to another decoder; <see cref="Outcome.Broken"/> sets <paramref name="error"/>.
    /// </summary>
    public static Outcome Decode(ReadOnlySpan<byte> jpeg, out int width, out int height, out byte[] rgba, out string? error, byte[]? reuse = null)
    {
        // After a failure past the frame header, width and height may already be set while rgba is
        // empty, so callers must go by the outcome.
        width = height = 0;
        rgba = Array.Empty<byte>();
        error = null;
        var quant = new float[4][];
        var dc = new Huffman[4];
        var ac = new Huffman[4];
        for (int i = 0; i < 4; i++) { dc[i] = new Huffman(); ac[i] = new Huffman(); }
        // Three are enough: a frame with another component count is turned away before any entry
        // is written.
        Span<Component> comps = stackalloc Component[3];
        int compCount = 0;
        bool frame = false;
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) { error = "not a JPEG"; return Outcome.Broken; }
        int pos = 2;
        while (true)
        {
            // Four bytes are the marker and the length field after it.
            if (pos + 4 > jpeg.Length) { error = "no scan"; return Outcome.Broken; }
            if (jpeg[pos] != 0xFF) { error = "no marker where one belongs"; return Outcome.Broken; }
            byte m = jpeg[pos + 1];
            // Extra 0xFF bytes may pad the space before a marker; step over one and look again.
            if (m == 0xFF) { pos++; continue; }
            // These markers stand alone, with no length field to skip by.
            if (m == 0xD8 || m == 0x01 || (m >= 0xD0 && m <= 0xD7)) { pos += 2; continue; }
            if (m == 0xD9) { error = "no scan"; return Outcome.Broken; }
            // The length counts its own two bytes, so the content is length - 2 bytes and the next
            // marker starts at pos + 2 + length.
            int length = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            if (length < 2 || pos + 2 + length > jpeg.Length) { error = "a segment runs past the end"; return Outcome.Broken; }
            var seg = jpeg.Slice(pos + 4, length - 2);
            // Segments without a case, such as application data and comments, are skipped by their
            // length.
            switch (m)
            {
                case 0xDB:
                    while (seg.Length > 0)
                    {
                        int pq = seg[0] >> 4, tq = seg[0] & 15;
                        // A non-zero precision means 16-bit entries.
                        if (pq != 0) return Outcome.Unsupported;
                        if (tq > 3 || seg.Length < 65) { error = "bad quantisation table"; return Outcome.Broken; }
                        // Components keep a table number, not the array, so a table redefined
                        // before the scan is the one used.
                        var table = quant[tq] = new float[64];
                        // Natural order, with the fast transform's scale and its final division by 8.
                        for (int k = 0; k < 64; k++) table[ZigZag[k]] = seg[1 + k] * AanScale[ZigZag[k]];
                        seg = seg[65..];
                    }
                    break;
                case 0xC4:
                    while (seg.Length > 0)
                    {
                        int tc = seg[0] >> 4, th = seg[0] & 15;
                        if (tc > 1 || th > 3 || seg.Length < 17) { error = "bad Huffman table"; return Outcome.Broken; }
                        int total = 0;
                        for (int k = 0; k < 16; k++) total += seg[1 + k];
                        if (total > 256 || seg.Length < 17 + total) { error = "bad Huffman table"; return Outcome.Broken; }
                        if (!(tc == 0 ? dc : ac)[th].Build(seg.Slice(1, 16), seg.Slice(17, total))) { error = "bad Huffman table"; return Outcome.Broken; }
                        seg = seg[(17 + total)..];
                    }
                    break;
                case 0xC0:
                case 0xC1:
                    if (frame || seg.Length < 6) { error = "bad frame header"; return Outcome.Broken; }
                    frame = true;
                    if (seg[0] != 8) return Outcome.Unsupported;
                    height = (seg[1] << 8) | seg[2];
                    width = (seg[3] << 8) | seg[4];
                    compCount = seg[5];
                    // Zero is legal in the standard, where the height may follow after the first
                    // scan, hence Unsupported and not Broken.
                    if (height == 0) return Outcome.Unsupported;
                    if (width == 0) { error = "bad frame size"; return Outcome.Broken; }
                    if (compCount != 3) return Outcome.Unsupported;
                    if (seg.Length < 6 + 3 * compCount) { error = "bad frame header"; return Outcome.Broken; }
                    for (int c = 0; c < compCount; c++)
                    {
                        comps[c].Id = seg[6 + 3 * c];
                        comps[c].H = seg[7 + 3 * c] >> 4;
                        comps[c].V = seg[7 + 3 * c] & 15;
                        comps[c].Quant = seg[8 + 3 * c];
                        if (comps[c].Quant > 3) { error = "bad frame header"; return Outcome.Broken; }
                    }
                    // Luma must be 1x1 or 2x2 and chroma 1x1. DecodeScan relies on this when it
                    // takes luma's factors as the largest.
                    if (comps[0].H != comps[0].V || comps[0].H is < 1 or > 2
                        || comps[1].H != 1 || comps[1].V != 1 || comps[2].H != 1 || comps[2].V != 1)
                        return Outcome.Unsupported;
                    break;
                // Progressive, lossless, differential and arithmetic-coded frames.
                case 0xC2: case 0xC3: case 0xC5: case 0xC6: case 0xC7:
                case 0xC9: case 0xCA: case 0xCB: case 0xCD: case 0xCE: case 0xCF:
                    return Outcome.Unsupported;
                case 0xDD:
                    if (seg.Length < 2) { error = "bad restart interval"; return Outcome.Broken; }
                    // An interval of zero means restart markers are off.
                    if (((seg[0] << 8) | seg[1]) != 0) return Outcome.Unsupported;
                    break;
                case 0xDA:
                {
                    if (!frame || seg.Length < 1) { error = "a scan before the frame"; return Outcome.Broken; }
                    int ns = seg[0];
                    // A scan with fewer components than the frame means the picture is spread over
                    // several scans.
                    if (ns != compCount) return Outcome.Unsupported;
                    if (seg.Length < 1 + 2 * ns + 3) { error = "bad scan header"; return Outcome.Broken; }
                    for (int i = 0; i < ns; i++)
                    {
                        // Scan components in frame order only.
                        if (seg[1 + 2 * i] != comps[i].Id) return Outcome.Unsupported;
                        comps[i].Dc = seg[2 + 2 * i] >> 4;
                        comps[i].Ac = seg[2 + 2 * i] & 15;
                        // The range tests must come before the array lookups they guard. Quant was
                        // checked against 3 in the frame header.
                        if (comps[i].Dc > 3 || comps[i].Ac > 3 || !dc[comps[i].Dc].Defined || !ac[comps[i].Ac].Defined || quant[comps[i].Quant] == null)
                        { error = "a scan names a missing table"; return Outcome.Broken; }
                    }
                    // A sequential scan covers coefficients 0 to 63 at full precision; other
                    // values belong to progressive files.
                    int ss = seg[1 + 2 * ns], se = seg[2 + 2 * ns], a = seg[3 + 2 * ns];
                    if (ss != 0 || se != 63 || a != 0) return Outcome.Unsupported;
                    return DecodeScan(jpeg, pos + 2 + length, width, height, comps[..compCount], quant, dc, ac, reuse, out rgba, out error);
                }
            }
            pos += 2 + length;
        }
    }

    static Outcome DecodeScan(ReadOnlySpan<byte> jpeg, int start, int width, int height, Span<Component> comps, float[][] quant,
        Huffman[] dc, Huffman[] ac, byte[]? reuse, out byte[] rgba, out string? error)
    {
        rgba = Array.Empty<byte>();
        error = null;
        int hmax = comps[0].H, vmax = comps[0].V;
        // Rounded up to whole units. A width of 100 with hmax 2 gives 115 / 16 = 7 units, so luma
        // rows are 112 samples long and chroma rows 56.
        int mcusX = (width + 8 * hmax - 1) / (8 * hmax), mcusY = (height + 8 * vmax - 1) / (8 * vmax);
        int total = 0;
        for (int c = 0; c < comps.Length; c++)
        {
            comps[c].Stride = mcusX * comps[c].H * 8;
            comps[c].Rows = mcusY * comps[c].V * 8;
            comps[c].Offset = total;
            comps[c].Pred = 0;
            total += comps[c].Stride * comps[c].Rows;
        }
        var planes = planeScratch is { } p && p.Length >= total ? p : planeScratch = new byte[total];
        var bits = new Bits(jpeg, start);
        Span<float> block = stackalloc float[64];
        for (int my = 0; my < mcusY; my++)
            for (int mx = 0; mx < mcusX; mx++)
            {
                for (int c = 0; c < comps.Length; c++)
                {
                    // By reference, because Block updates Pred and a copy would lose it.
                    ref var comp = ref comps[c];
                    // Within a unit a component's blocks come row by row: at 2x2, four luma
                    // blocks, then one Cb and one Cr.
                    for (int by = 0; by < comp.V; by++)
                        for (int bx = 0; bx < comp.H; bx++)
                        {
                            if (!Block(ref bits, block, quant[comp.Quant], dc[comp.Dc], ac[comp.Ac], ref comp.Pred, out bool dcOnly))
                            {
                                error = "bad entropy-coded data";
                                return Outcome.Broken;
                            }
                            // With mx 3, H 2 and bx 1 the block starts at sample (3 * 2 + 1) * 8 =
                            // 56.
                            int x0 = (mx * comp.H + bx) * 8, y0 = (my * comp.V + by) * 8;
                            var at = planes.AsSpan(comp.Offset + y0 * comp.Stride + x0);
                            // With only a DC value the transform gives the same number at all 64
                            // places, so it can be skipped.
                            if (dcOnly) Flat(block[0], at, comp.Stride);
                            else Idct(block, at, comp.Stride);
                        }
                }
            }
        // A fresh array costs a page fault per 4 KB on first write: reuse the caller's when it fits.
        rgba = reuse != null && reuse.Length == width * height * 4 ? reuse : GC.AllocateUninitializedArray<byte>(width * height * 4);
        // The caller's array is first written here, after the last block has decoded, so broken
        // data leaves it unchanged. Colour fills every pixel, which the uninitialised array
        // depends on.
        Colour(planes, comps, hmax, vmax, width, height, rgba);
        return Outcome.Decoded;
    }

    /// <summary>
    /// Reads one block into natural order, already dequantised. False means an invalid code, an
    /// oversized value or a run past the last coefficient.
    /// </summary>
    static bool Block(ref Bits bits, scoped Span<float> block, float[] q, Huffman dc, Huffman ac, ref int pred, out bool dcOnly)
    {
        block.Clear();
        dcOnly = true;
        int t = bits.Decode(dc);
        // With 8-bit samples a DC difference needs at most 11 bits, and an AC value at most 10.
        if (t < 0 || t > 11) return false;
        pred += Extend(bits.Get(t), t);
        block[0] = pred * q[0];
        for (int k = 1; k < 64;)
        {
            int rs = bits.Decode(ac);
            if (rs < 0) return false;
            // The high half is a run of zero coefficients, the low half the bit count of the value
            // after it. At k = 5, 0x23 skips two places and reads a 3-bit value for k = 7.
            int r = rs >> 4, s = rs & 15;
            if (s == 0)
            {
                // Size 0 with run 15 stands for sixteen zeros; with another run it ends the block,
                // whose remaining places are already zero.
                if (r != 15) break;
                k += 16;
                continue;
            }
            k += r;
            // The run may have pushed k past the end, so this must precede the ZigZag lookup.
            if (k > 63 || s > 10) return false;
            int z = ZigZag[k];
            block[z] = Extend(bits.Get(s), s) * q[z];
            dcOnly = false;
            k++;
        }
        return true;
    }

    /// <summary>
    /// Values whose top bit is clear are the negative ones. For n = 3, 4 to 7 stay as they are and
    /// 0 to 3 become -7 to -4: 2 gives 2 - 8 + 1 = -5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Extend(int v, int n) => n == 0 ? 0 : v < 1 << (n - 1) ? v - (1 << n) + 1 : v;

    // A block with only its DC value is one flat colour.
    static void Flat(float dc, Span<byte> plane, int stride)
    {
        // A dequantised DC of 80 gives 80 / 8 + 128 = 138.
        float v = Math.Clamp(dc * 0.125f + 128f, 0f, 255f);
        // Floats of this size are 1 apart, so the sum is rounded to a whole number held in its low
        // bits; subtracting the bit pattern of 12582912 leaves that number. The clamp must come
        // first so that it fits a byte.
        byte b = (byte)(BitConverter.SingleToInt32Bits(v + 12582912f) - 0x4B400000);
        for (int r = 0; r < 8; r++) plane.Slice(r * stride, 8).Fill(b);
    }

    // The fast inverse transform: columns, then rows into the plane (level shift and clamping on the way).
    static unsafe void Idct(Span<float> block, Span<byte> plane, int stride)
    {
        // The writes below go through pointers without bounds checks, and the last one lands at 7
        // * stride + 7.
        if (plane.Length < 7 * stride + 8) throw new IndexOutOfRangeException();
        fixed (float* d = block)
        fixed (byte* o = plane)
        {
            // Both passes work in place, and a row needs the results of all eight columns, so the
            // loops cannot be merged.
            for (int c = 0; c < 8; c++) Idct8(d + c, 8);
            for (int r = 0; r < 8; r++)
            {
                float* s = d + r * 8;
                Idct8(s, 1);
                byte* row = o + r * stride;
                for (int x = 0; x < 8; x++)
                {
                    // Rounded by adding 1.5 * 2^23 (see the writer): far faster than a float-to-int conversion.
                    float v = Math.Clamp(s[x] * 0.125f + 128f, 0f, 255f);
                    row[x] = (byte)(BitConverter.SingleToInt32Bits(v + 12582912f) - 0x4B400000);
                }
            }
        }
    }

    /// <summary>
    /// An eight-point inverse transform in place, over values step apart: 8 for a column, 1 for a
    /// row. Its result is right only for coefficients scaled by AanScale.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Idct8(float* s, int step)
    {
        // All eight inputs are loaded first because the outputs overwrite them.
        float i0 = s[0], i1 = s[step], i2 = s[2 * step], i3 = s[3 * step];
        float i4 = s[4 * step], i5 = s[5 * step], i6 = s[6 * step], i7 = s[7 * step];

        // The even coefficients make the half that is symmetric about the middle.
        float t10 = i0 + i4, t11 = i0 - i4;
        float t13 = i2 + i6, t12 = (i2 - i6) * 1.414213562f - t13;
        float e0 = t10 + t13, e3 = t10 - t13, e1 = t11 + t12, e2 = t11 - t12;

        // The odd coefficients make the antisymmetric half. o6, o5 and o4 each build on the one
        // before, so their order matters.
        float z13 = i5 + i3, z10 = i5 - i3, z11 = i1 + i7, z12 = i1 - i7;
        float o7 = z11 + z13;
        float o11 = (z11 - z13) * 1.414213562f;
        float z5 = (z10 + z12) * 1.847759065f;
        float o10 = z5 - z12 * 1.082392200f;
        float o12 = z5 - z10 * 2.613125930f;
        float o6 = o12 - o7;
        float o5 = o11 - o6;
        float o4 = o10 - o5;

        // Mirrored outputs share their terms: one is the sum of the halves, the other the
        // difference.
        s[0] = e0 + o7;
        s[7 * step] = e0 - o7;
        s[step] = e1 + o6;
        s[6 * step] = e1 - o6;
        s[2 * step] = e2 + o5;
        s[5 * step] = e2 - o5;
        s[3 * step] = e3 + o4;
        s[4 * step] = e3 - o4;
    }

    // Colour is brought to full resolution with the usual triangle filter (3/4 of the nearest sample, 1/4 of
    // the next), then converted to RGB, each row written to its bottom-up place.
    static void Colour(byte[] planes, Span<Component> comps, int hmax, int vmax, int width, int height, byte[] rgba)
    {
        var luma = planes.AsSpan(comps[0].Offset, comps[0].Stride * comps[0].Rows);
        int yStride = comps[0].Stride, cStride = comps[1].Stride;
        // The chroma size that belongs to the picture, without the padding that fills out whole
        // blocks. A width of 101 at half resolution gives 51.
        int cw = (width + hmax - 1) / hmax, ch = (height + vmax - 1) / vmax;
        var cb = planes.AsSpan(comps[1].Offset, cStride * comps[1].Rows);
        var cr = planes.AsSpan(comps[2].Offset, cStride * comps[2].Rows);
        // Chroma of one output row, times 4 after the vertical pass.
        Span<int> vb = stackalloc int[cw + 2], vr = stackalloc int[cw + 2];
        for (int y = 0; y < height; y++)
        {
            int cy = y / vmax;
            // With full vertical resolution far stays equal to near, and 3 + 1 still gives 4 times
            // the sample.
            int near = cy * cStride, far = near;
            if (vmax == 2)
            {
                // Even rows lie nearer the chroma row above, odd rows the one below: row 4 blends
                // chroma rows 2 and 1, row 5 blends 2 and 3. At the top and bottom the nearest row
                // stands in for the missing one.
                int other = (y & 1) == 0 ? Math.Max(cy - 1, 0) : Math.Min(cy + 1, ch - 1);
                far = other * cStride;
            }
            for (int i = 0; i < cw; i++)
            {
                vb[i + 1] = 3 * cb[near + i] + cb[far + i];
                vr[i + 1] = 3 * cr[near + i] + cr[far + i];
            }
            // Repeating the edge samples lets Row read a neighbour on both sides without testing
            // for the border.
            vb[0] = vb[1];
            vr[0] = vr[1];
            vb[cw + 1] = vb[cw];
            vr[cw + 1] = vr[cw];
            // The slice stops at width, which drops luma's block padding. Row 0 goes to the last
            // row of the output.
            Row(luma.Slice(y * yStride, width), vb, vr, hmax, rgba.AsSpan((height - 1 - y) * width * 4, width * 4));
        }
    }

    // One output row from its luma and its vertically filtered chroma (4 times its value, padded by one each side).
    static unsafe void Row(ReadOnlySpan<byte> luma, ReadOnlySpan<int> vb, ReadOnlySpan<int> vr, int hmax, Span<byte> rgba)
    {
        int width = luma.Length;
        // Checked once here because the loops below use raw pointers. A width of 101 at half
        // resolution needs 51 + 2 = 53 chroma entries.
        if (rgba.Length < width * 4 || vb.Length < (hmax == 2 ? (width + 1) / 2 + 2 : width + 2) || vr.Length < vb.Length)
            throw new IndexOutOfRangeException();
        fixed (byte* src = luma)
        fixed (int* b4 = vb)
        fixed (int* r4 = vr)
        fixed (byte* dst = rgba)
        {
            if (hmax == 2)
            {
                // Two pixels share a chroma sample: 3/4 of it and 1/4 of its left or right neighbour.
                for (int x = 0; x < width; x += 2)
                {
                    // The extra 1 steps over the padding entry at the left.
                    int i = (x >> 1) + 1;
                    int b3 = 3 * b4[i], r3 = 3 * r4[i];
                    Pixel(src[x], b3 + b4[i - 1], r3 + r4[i - 1], dst + 4 * x);
                    // An odd width leaves the last chroma sample with a single pixel.
                    if (x + 1 < width) Pixel(src[x + 1], b3 + b4[i + 1], r3 + r4[i + 1], dst + 4 * x + 4);
                }
            }
            else
            {
                // The vertical pass gave 4 times the value; another 4 makes the 16 that Pixel
                // expects.
                for (int x = 0; x < width; x++) Pixel(src[x], 4 * b4[x + 1], 4 * r4[x + 1], dst + 4 * x);
            }
        }
    }

    // One pixel from luma and chroma at 16 times its value, in 16.16 fixed point.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Pixel(int luma, int cb16, int cr16, byte* o)
    {
        // Chroma is centred on 128, here at the same scale of 16.
        int cbv = cb16 - 16 * 128, crv = cr16 - 16 * 128;
        // Half a unit is added so that the shift rounds to nearest instead of down.
        int yv = (luma << 16) + (1 << 15);
        // The factors are the usual YCbCr ones times 65536 / 16, since chroma already carries 16:
        // 1.402 * 4096 is about 5743.
        o[0] = Clamp((yv + 5743 * crv) >> 16);
        o[1] = Clamp((yv - 1410 * cbv - 2925 * crv) >> 16);
        o[2] = Clamp((yv + 7258 * cbv) >> 16);
        o[3] = 255;
    }

    /// <summary>
    /// As unsigned, a negative value becomes huge, so one comparison settles the common in-range
    /// case.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte Clamp(int v) => (uint)v <= 255 ? (byte)v : v < 0 ? (byte)0 : (byte)255;
}
