namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// Walks the marker structure of a received JPEG before any picture library sees it, so that data the
/// library would loop or run away on is refused here: every segment length must lie inside the data, the
/// tables must fill their segments exactly, a supported frame header (baseline or progressive, 8-bit,
/// 1 or 3 components, each side 1..maxSide) must come before the first scan, scans are counted, and the
/// end marker must close the data.
/// </summary>
public static class JpegStructure
{
    /// <summary>Most scans a picture may have (a progressive JPEG has about ten).</summary>
    public const int MaxScans = 32;

    /// <summary>
    /// Checks a whole JPEG. Returns null when it is sound, with the size from its frame header; else why
    /// it is refused.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> jpeg, int maxSide, out int width, out int height) =>
        Walk(jpeg, jpeg.Length, maxSide, out width, out height);

    /// <summary>
    /// Checks the start of a JPEG whose whole length will be <paramref name="totalLength"/>: the segments
    /// that begin inside <paramref name="prefix"/> must be sound and fit that length. Null when nothing is wrong so far.
    /// </summary>
    public static string? CheckPrefix(ReadOnlySpan<byte> prefix, int totalLength, int maxSide) =>
        Walk(prefix, totalLength, maxSide, out _, out _);

    static string? Walk(ReadOnlySpan<byte> d, int total, int maxSide, out int width, out int height)
    {
        width = height = 0;
        bool whole = d.Length == total;
        if (d.Length < 2 || d[0] != 0xFF || d[1] != 0xD8) return d.Length < 2 && !whole ? null : "not a JPEG";
        int pos = 2, scans = 0, components = 0;
        bool frame = false;
        while (true)
        {
            if (pos >= d.Length) return whole ? "the JPEG has no end marker (truncated)" : null;
            if (d[pos] != 0xFF) return $"stray byte where a marker should be, at {pos}";
            while (pos < d.Length && d[pos] == 0xFF) pos++;
            if (pos >= d.Length) return whole ? "the JPEG has no end marker (truncated)" : null;
            byte m = d[pos++];
            if (m == 0xD9)
            {
                if (scans == 0) return "the end marker comes before any scan";
                if (pos != total) return "data after the end marker";
                return null;
            }
            if (m == 0x00 || m == 0x01 || m == 0xD8 || (m >= 0xD0 && m <= 0xD7)) return $"marker {m:X2} out of place at {pos - 1}";
            if (pos + 2 > d.Length) return whole ? "a segment length runs past the end" : null;
            int length = (d[pos] << 8) | d[pos + 1];
            if (length < 2) return $"segment {m:X2} has length {length}";
            if ((long)pos + length > total) return $"segment {m:X2} of {length} bytes runs past the end of the data";
            if (pos + length > d.Length) return null; // the rest of the segment is still to come
            ReadOnlySpan<byte> seg = d.Slice(pos + 2, length - 2);
            pos += length;
            switch (m)
            {
                case 0xC0: case 0xC1: case 0xC2:
                {
                    if (frame) return "a second frame header";
                    if (seg.Length < 6 || seg[0] != 8) return "the frame header is not an 8-bit one";
                    height = (seg[1] << 8) | seg[2];
                    width = (seg[3] << 8) | seg[4];
                    components = seg[5];
                    if (components != 1 && components != 3) return $"{components} colour components";
                    if (seg.Length != 6 + 3 * components) return "the frame header's length does not match its components";
                    for (int c = 0; c < components; c++)
                    {
                        int h = seg[7 + 3 * c] >> 4, v = seg[7 + 3 * c] & 15;
                        if (h < 1 || h > 4 || v < 1 || v > 4 || seg[8 + 3 * c] > 3) return "bad component sampling or table";
                    }
                    if (width < 1 || height < 1 || width > maxSide || height > maxSide)
                        return $"size {width}x{height} is outside 1..{maxSide}";
                    frame = true;
                    break;
                }
                case 0xC4:
                {
                    int off = 0;
                    while (off < seg.Length)
                    {
                        if (off + 17 > seg.Length) return "a Huffman table runs past its segment";
                        if (seg[off] >> 4 > 1 || (seg[off] & 15) > 3) return "bad Huffman table class or id";
                        int n = 0;
                        for (int i = 1; i <= 16; i++) n += seg[off + i];
                        if (n > 256) return "a Huffman table of more than 256 codes";
                        off += 17 + n;
                    }
                    if (off != seg.Length) return "a Huffman table runs past its segment";
                    break;
                }
                case 0xDB:
                {
                    int off = 0;
                    while (off < seg.Length)
                    {
                        int precision = seg[off] >> 4;
                        if (precision > 1 || (seg[off] & 15) > 3) return "bad quantisation table precision or id";
                        off += 1 + 64 * (precision + 1);
                    }
                    if (off != seg.Length) return "a quantisation table runs past its segment";
                    break;
                }
                case 0xDD:
                    if (seg.Length != 2) return "bad restart interval";
                    break;
                case 0xDA:
                {
                    if (!frame) return "a scan before the frame header";
                    if (++scans > MaxScans) return $"more than {MaxScans} scans";
                    if (seg.Length < 1) return "an empty scan header";
                    int n = seg[0];
                    if (n < 1 || n > components || seg.Length != 1 + 2 * n + 3) return "bad scan header";
                    // Entropy-coded data runs to the next marker; FF 00 and restart markers belong to it.
                    while (pos < d.Length)
                    {
                        if (d[pos] != 0xFF) { pos++; continue; }
                        if (pos + 1 >= d.Length) return whole ? "the JPEG has no end marker (truncated)" : null;
                        byte next = d[pos + 1];
                        if (next == 0x00 || (next >= 0xD0 && next <= 0xD7)) { pos += 2; continue; }
                        break;
                    }
                    break;
                }
                case >= 0xE0 and <= 0xEF: case 0xFE:
                    break;
                default:
                    return $"unsupported marker {m:X2}";
            }
        }
    }
}
