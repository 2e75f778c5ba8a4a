using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// Our baseline JPEG writer for livery frames: 8-bit YCbCr, the usual quality-scaled quantisation and
/// Huffman tables, colour at half resolution both ways (4:2:0) or full (4:4:4). It reads the texture's
/// bottom-up rows in place (no flipped or RGB copy), transforms each block with a fast floating-point
/// DCT whose scale factors are folded into the quantisers, and writes into a per-thread buffer that
/// grows only when a picture needs more than any before it. Safe to call from several threads at once.
/// </summary>
public static class JpegWriter
{
    /// <summary>Position in the block (row-major) of each coefficient in zig-zag order.</summary>
    internal static readonly byte[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    // Base quantisers at quality 50, row-major.
    static readonly byte[] LumaQuant =
    {
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    };
    static readonly byte[] ChromaQuant =
    {
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    };

    // Huffman tables: code counts per length 1..16, then the symbols.
    static readonly byte[] DcLumaBits = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
    static readonly byte[] DcChromaBits = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
    static readonly byte[] DcSymbols = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    static readonly byte[] AcLumaBits = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
    static readonly byte[] AcLumaSymbols =
    {
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };
    static readonly byte[] AcChromaBits = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
    static readonly byte[] AcChromaSymbols =
    {
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };

    // Per symbol: code in the high bits' place (low 16 bits) and its length (bits 16..23).
    static readonly uint[] DcLumaCodes = Codes(DcLumaBits, DcSymbols), DcChromaCodes = Codes(DcChromaBits, DcSymbols);
    static readonly uint[] AcLumaCodes = Codes(AcLumaBits, AcLumaSymbols), AcChromaCodes = Codes(AcChromaBits, AcChromaSymbols);

    // The fast DCT leaves coefficient (u, v) scaled by 8 * s(u) * s(v); the quantiser divides it back out.
    static readonly float[] AanScale = AanScales(8);

    [ThreadStatic] static byte[]? scratch;
    [ThreadStatic] static float[]? blocks;

    /// <summary>
    /// Encodes <paramref name="pixels"/> (<paramref name="stride"/> 3 or 4 bytes per pixel, RGB first,
    /// rows bottom-up as a texture holds them) as a baseline JPEG of quality 1..100, rows top-down.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int stride, int quality, bool subsample420)
    {
        if (stride != 3 && stride != 4) throw new ArgumentException("stride must be 3 or 4", nameof(stride));
        if (width < 1 || height < 1 || width > 65535 || height > 65535 || pixels.Length != (long)width * height * stride)
            throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        quality = Math.Clamp(quality, 1, 100);
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;

        Span<byte> lumaTable = stackalloc byte[64], chromaTable = stackalloc byte[64];
        Span<float> lumaDiv = stackalloc float[64], chromaDiv = stackalloc float[64];
        for (int i = 0; i < 64; i++)
        {
            int z = ZigZag[i];
            lumaTable[i] = (byte)Math.Clamp((LumaQuant[z] * scale + 50) / 100, 1, 255);
            chromaTable[i] = (byte)Math.Clamp((ChromaQuant[z] * scale + 50) / 100, 1, 255);
            lumaDiv[z] = 1f / (lumaTable[i] * AanScale[z]);
            chromaDiv[z] = 1f / (chromaTable[i] * AanScale[z]);
        }

        var w = new Writer(width, height, stride);
        WriteHeaders(ref w, width, height, lumaTable, chromaTable, subsample420);
        blocks ??= new float[6 * 64];
        var b = blocks.AsSpan();
        int mcu = subsample420 ? 16 : 8;
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (int my = 0; my < height; my += mcu)
            for (int mx = 0; mx < width; mx += mcu)
            {
                w.Reserve(6 * 512);
                if (subsample420)
                {
                    Gather420(pixels, width, height, stride, mx, my, b);
                    for (int k = 0; k < 4; k++) dcY = Block(ref w, b.Slice(k * 64, 64), lumaDiv, dcY, DcLumaCodes, AcLumaCodes);
                    dcCb = Block(ref w, b.Slice(256, 64), chromaDiv, dcCb, DcChromaCodes, AcChromaCodes);
                    dcCr = Block(ref w, b.Slice(320, 64), chromaDiv, dcCr, DcChromaCodes, AcChromaCodes);
                }
                else
                {
                    Gather444(pixels, width, height, stride, mx, my, b);
                    dcY = Block(ref w, b[..64], lumaDiv, dcY, DcLumaCodes, AcLumaCodes);
                    dcCb = Block(ref w, b.Slice(64, 64), chromaDiv, dcCb, DcChromaCodes, AcChromaCodes);
                    dcCr = Block(ref w, b.Slice(128, 64), chromaDiv, dcCr, DcChromaCodes, AcChromaCodes);
                }
            }
        w.FlushBits();
        w.Byte(0xFF);
        w.Byte(0xD9);
        return w.ToArray();
    }

    // One 16x16 macro block: four luma blocks (top-left, top-right, bottom-left, bottom-right), then
    // colour averaged over 2x2 pixels. Samples past the picture's edge repeat its last row or column.
    static unsafe void Gather420(ReadOnlySpan<byte> pixels, int width, int height, int stride, int mx, int my, Span<float> blocks)
    {
        Span<int> cols = stackalloc int[16];
        for (int x = 0; x < 16; x++) cols[x] = Math.Min(mx + x, width - 1) * stride;
        fixed (byte* px = pixels)
        fixed (float* b = blocks)
        fixed (int* col = cols)
        {
            float* cb = b + 256, cr = b + 320;
            for (int y = 0; y < 16; y += 2)
            {
                byte* row0 = px + (long)(height - 1 - Math.Min(my + y, height - 1)) * width * stride;
                byte* row1 = px + (long)(height - 1 - Math.Min(my + y + 1, height - 1)) * width * stride;
                float* y0 = b + (y >> 3) * 128 + (y & 7) * 8;
                float* c0 = cb + (y >> 1) * 8, c1 = cr + (y >> 1) * 8;
                for (int x = 0; x < 16; x += 2)
                {
                    byte* p = row0 + col[x], q = row0 + col[x + 1], r = row1 + col[x], t = row1 + col[x + 1];
                    float* yo = y0 + (x >> 3) * 64 + (x & 7);
                    yo[0] = 0.299f * p[0] + 0.587f * p[1] + 0.114f * p[2] - 128f;
                    yo[1] = 0.299f * q[0] + 0.587f * q[1] + 0.114f * q[2] - 128f;
                    yo[8] = 0.299f * r[0] + 0.587f * r[1] + 0.114f * r[2] - 128f;
                    yo[9] = 0.299f * t[0] + 0.587f * t[1] + 0.114f * t[2] - 128f;
                    float sr = p[0] + q[0] + r[0] + t[0], sg = p[1] + q[1] + r[1] + t[1], sb = p[2] + q[2] + r[2] + t[2];
                    c0[x >> 1] = (-0.168736f * sr - 0.331264f * sg + 0.5f * sb) * 0.25f;
                    c1[x >> 1] = (0.5f * sr - 0.418688f * sg - 0.081312f * sb) * 0.25f;
                }
            }
        }
    }

    static unsafe void Gather444(ReadOnlySpan<byte> pixels, int width, int height, int stride, int mx, int my, Span<float> blocks)
    {
        fixed (byte* px = pixels)
        fixed (float* b = blocks)
        {
            for (int y = 0; y < 8; y++)
            {
                byte* row = px + (long)(height - 1 - Math.Min(my + y, height - 1)) * width * stride;
                for (int x = 0; x < 8; x++)
                {
                    byte* p = row + Math.Min(mx + x, width - 1) * stride;
                    float r = p[0], g = p[1], bl = p[2];
                    int o = y * 8 + x;
                    b[o] = 0.299f * r + 0.587f * g + 0.114f * bl - 128f;
                    b[64 + o] = -0.168736f * r - 0.331264f * g + 0.5f * bl;
                    b[128 + o] = 0.5f * r - 0.418688f * g - 0.081312f * bl;
                }
            }
        }
    }

    // Transforms, quantises and writes one block; returns its DC value for the next block's difference.
    static unsafe int Block(ref Writer w, Span<float> block, ReadOnlySpan<float> divisors, int lastDc, uint[] dcCodes, uint[] acCodes)
    {
        int* q = stackalloc int[64];
        int last = 0;
        fixed (float* d = block)
        fixed (float* div = divisors)
        fixed (byte* zz = ZigZag)
        {
            for (int r = 0; r < 64; r += 8) Dct8(d + r, 1);
            for (int c = 0; c < 8; c++) Dct8(d + c, 8);
            for (int i = 0; i < 64; i++)
            {
                int z = zz[i];
                // Baseline holds at most 11 bits of magnitude; only quality 100 on hard edges comes near.
                float v = Math.Clamp(d[z] * div[z], -1023f, 1023f);
                // Rounded to the nearest integer by adding 1.5 * 2^23, which leaves it in the low mantissa
                // bits; much faster than a float-to-int conversion here.
                int n = BitConverter.SingleToInt32Bits(v + 12582912f) - 0x4B400000;
                q[i] = n;
                if (n != 0) last = i;
            }
        }

        int diff = q[0] - lastDc;
        w.Symbol(dcCodes[Magnitude(diff)], diff);
        int run = 0;
        for (int i = 1; i <= last; i++)
        {
            int n = q[i];
            if (n == 0) { run++; continue; }
            while (run >= 16)
            {
                w.Code(acCodes[0xF0]);
                run -= 16;
            }
            w.Symbol(acCodes[(run << 4) | Magnitude(n)], n);
            run = 0;
        }
        if (last < 63) w.Code(acCodes[0x00]);
        return q[0];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Magnitude(int v) => 32 - BitOperations.LeadingZeroCount((uint)Math.Abs(v));

    // The scaled 8-point DCT of eight samples s[0], s[step], ...; results stay in place.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Dct8(float* s, int step)
    {
        float p0 = s[0], p1 = s[step], p2 = s[2 * step], p3 = s[3 * step];
        float p4 = s[4 * step], p5 = s[5 * step], p6 = s[6 * step], p7 = s[7 * step];
        float t0 = p0 + p7, t7 = p0 - p7, t1 = p1 + p6, t6 = p1 - p6;
        float t2 = p2 + p5, t5 = p2 - p5, t3 = p3 + p4, t4 = p3 - p4;

        float e0 = t0 + t3, e3 = t0 - t3, e1 = t1 + t2, e2 = t1 - t2;
        s[0] = e0 + e1;
        s[4 * step] = e0 - e1;
        float z1 = (e2 + e3) * 0.707106781f;
        s[2 * step] = e3 + z1;
        s[6 * step] = e3 - z1;

        float o0 = t4 + t5, o1 = t5 + t6, o2 = t6 + t7;
        float z5 = (o0 - o2) * 0.382683433f;
        float z2 = 0.541196100f * o0 + z5;
        float z4 = 1.306562965f * o2 + z5;
        float z3 = o1 * 0.707106781f;
        float z11 = t7 + z3, z13 = t7 - z3;
        s[5 * step] = z13 + z2;
        s[3 * step] = z13 - z2;
        s[step] = z11 + z4;
        s[7 * step] = z11 - z4;
    }

    /// <summary>
    /// The scale the fast transforms leave on coefficient (u, v), row-major, times <paramref name="factor"/>:
    /// s(u) * s(v), with s(0) = 1 and s(k) = cos(k pi / 16) * sqrt 2.
    /// </summary>
    internal static float[] AanScales(double factor)
    {
        var s = new double[8];
        s[0] = 1;
        for (int k = 1; k < 8; k++) s[k] = Math.Cos(k * Math.PI / 16) * Math.Sqrt(2);
        var table = new float[64];
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++) table[u * 8 + v] = (float)(s[u] * s[v] * factor);
        return table;
    }

    // Canonical Huffman codes from the counts per length.
    static uint[] Codes(byte[] bits, byte[] symbols)
    {
        var table = new uint[256];
        int code = 0, k = 0;
        for (int len = 1; len <= 16; len++)
        {
            for (int i = 0; i < bits[len - 1]; i++) table[symbols[k++]] = (uint)code++ | ((uint)len << 16);
            code <<= 1;
        }
        return table;
    }

    static void WriteHeaders(ref Writer w, int width, int height, ReadOnlySpan<byte> luma, ReadOnlySpan<byte> chroma, bool subsample420)
    {
        w.Reserve(1024);
        w.Bytes(stackalloc byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 });
        w.Bytes(stackalloc byte[] { 0xFF, 0xDB, 0, 132, 0 });
        w.Bytes(luma);
        w.Byte(1);
        w.Bytes(chroma);
        byte lumaSampling = subsample420 ? (byte)0x22 : (byte)0x11;
        w.Bytes(stackalloc byte[]
        {
            0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, lumaSampling, 0, 2, 0x11, 1, 3, 0x11, 1,
        });
        int length = 2 + 4 * 17 + DcSymbols.Length * 2 + AcLumaSymbols.Length + AcChromaSymbols.Length;
        w.Bytes(stackalloc byte[] { 0xFF, 0xC4, (byte)(length >> 8), (byte)length });
        HuffmanTable(ref w, 0x00, DcLumaBits, DcSymbols);
        HuffmanTable(ref w, 0x10, AcLumaBits, AcLumaSymbols);
        HuffmanTable(ref w, 0x01, DcChromaBits, DcSymbols);
        HuffmanTable(ref w, 0x11, AcChromaBits, AcChromaSymbols);
        w.Bytes(stackalloc byte[] { 0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0 });
    }

    static void HuffmanTable(ref Writer w, byte id, byte[] bits, byte[] symbols)
    {
        w.Byte(id);
        w.Bytes(bits);
        w.Bytes(symbols);
    }

    /// <summary>Bytes and entropy-coded bits into the thread's growing buffer, with 0xFF stuffing.</summary>
    struct Writer
    {
        byte[] buf;
        int pos;
        ulong acc;
        int bits;

        public Writer(int width, int height, int stride)
        {
            // A first guess: a tenth of the raw size covers every quality up to about 90.
            int guess = (int)Math.Min(int.MaxValue / 2, (long)width * height * stride / 10 + 4096);
            buf = scratch is { } s && s.Length >= guess ? s : scratch = new byte[guess];
            pos = 0;
            acc = 0;
            bits = 0;
        }

        public void Reserve(int n)
        {
            if (pos + n <= buf.Length) return;
            var bigger = new byte[Math.Max(buf.Length * 2, pos + n)];
            buf.AsSpan(0, pos).CopyTo(bigger);
            buf = scratch = bigger;
        }

        public void Byte(byte v) => buf[pos++] = v;

        public void Bytes(ReadOnlySpan<byte> v)
        {
            v.CopyTo(buf.AsSpan(pos));
            pos += v.Length;
        }

        // A Huffman code followed by the magnitude bits of v (its low bits; one less when negative).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Symbol(uint code, int v)
        {
            int size = (int)(code >> 16) & 0xFF;
            int n = 32 - BitOperations.LeadingZeroCount((uint)Math.Abs(v));
            uint extra = (uint)(v < 0 ? v - 1 : v) & ((1u << n) - 1);
            Put(((code & 0xFFFF) << n) | extra, size + n);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Code(uint code) => Put(code & 0xFFFF, (int)(code >> 16) & 0xFF);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Put(uint value, int count)
        {
            acc = (acc << count) | value;
            bits += count;
            if (bits < 32) return;
            bits -= 32;
            uint word = (uint)(acc >> bits);
            // No 0xFF byte in the word (the common case): all four bytes at once.
            if (((word & 0xFF000000) != 0xFF000000) && ((word & 0xFF0000) != 0xFF0000) && ((word & 0xFF00) != 0xFF00) && ((word & 0xFF) != 0xFF))
            {
                BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(pos), word);
                pos += 4;
                return;
            }
            for (int shift = 24; shift >= 0; shift -= 8)
            {
                byte b = (byte)(word >> shift);
                buf[pos++] = b;
                if (b == 0xFF) buf[pos++] = 0;
            }
        }

        /// <summary>Writes the bits left, padded with ones to a whole byte.</summary>
        public void FlushBits()
        {
            Reserve(16);
            int pad = (8 - bits % 8) % 8;
            acc = (acc << pad) | ((1ul << pad) - 1);
            bits += pad;
            while (bits > 0)
            {
                bits -= 8;
                byte b = (byte)(acc >> bits);
                buf[pos++] = b;
                if (b == 0xFF) buf[pos++] = 0;
            }
        }

        public byte[] ToArray() => buf.AsSpan(0, pos).ToArray();
    }
}
