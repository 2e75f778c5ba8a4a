using System.IO.Compression;
using StbImageSharp;

namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// JPEG and gzip coding of livery frames, safe to call from the livery workers. Pixels are RGBA or RGB
/// bytes in the texture's row order (bottom-up); the JPEG holds them top-down, as a picture file does.
/// </summary>
public static class LiveryPictureCodec
{
    /// <summary>Largest side of a received picture; larger ones are refused before decoding.</summary>
    public const int MaxSide = 2048;

    /// <summary>Largest gunzipped frame accepted.</summary>
    public const int MaxJpegBytes = LiveryChunk.MaxTotalLength;

    /// <summary>
    /// Encodes <paramref name="pixels"/> (<paramref name="stride"/> 3 or 4 bytes per pixel, rows bottom-up) as a
    /// baseline JPEG of <paramref name="quality"/> (1..100) with the chroma subsampling asked for.
    /// </summary>
    public static byte[] EncodeJpeg(byte[] pixels, int width, int height, int stride, int quality,
        ChromaSubsampling subsampling = ChromaSubsampling.Subsampling420) =>
        JpegWriter.Encode(pixels, width, height, stride, quality, subsampling == ChromaSubsampling.Subsampling420);

    /// <summary>A gzip stream (RFC 1952) of <paramref name="data"/>.</summary>
    public static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream(data.Length + 64);
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>Gunzips <paramref name="data"/>; null when it is not gzip or unpacks to more than <paramref name="maxBytes"/>.</summary>
    public static byte[]? Gunzip(byte[] data, int maxBytes = MaxJpegBytes)
    {
        try
        {
            using var gz = new GZipStream(new MemoryStream(data, false), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            var buf = new byte[16 * 1024];
            int n;
            while ((n = gz.Read(buf, 0, buf.Length)) > 0)
            {
                if (ms.Length + n > maxBytes) return null;
                ms.Write(buf, 0, n);
            }
            return ms.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Decodes a received frame (gunzipping it first when <paramref name="gzip"/>) to RGBA pixels, rows
    /// bottom-up. Refuses, before any decoding, data that is not a JPEG, lacks the FFD9 end marker, or
    /// claims a side over <paramref name="maxSide"/>, or whose marker structure does not hold together
    /// (<see cref="JpegStructure"/>). Returns null on success, else why it was refused. The pixels go into
    /// <paramref name="reuse"/> when it has the picture's size.
    /// </summary>
    public static string? TryDecode(byte[] data, bool gzip, out int width, out int height, out byte[] rgba, int maxSide = MaxSide, byte[]? reuse = null)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        byte[]? jpeg = gzip ? Gunzip(data) : data;
        if (jpeg == null) return "not a gzip stream, or it unpacks too large";
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return "not a JPEG";
        if (jpeg[^2] != 0xFF || jpeg[^1] != 0xD9) return "the JPEG has no end marker (truncated)";
        // The picture library's own header reader loops for good on some broken segment lengths: walk
        // the structure ourselves first.
        if (JpegStructure.Check(jpeg, maxSide, out int frameWidth, out int frameHeight) is { } broken) return broken;
        try
        {
            switch (JpegReader.Decode(jpeg, out width, out height, out rgba, out string? error, reuse))
            {
                case JpegReader.Outcome.Decoded:
                    if (width == frameWidth && height == frameHeight) return null;
                    width = height = 0;
                    rgba = Array.Empty<byte>();
                    return "undecodable";
                case JpegReader.Outcome.Broken:
                    width = height = 0;
                    rgba = Array.Empty<byte>();
                    return "undecodable: " + error;
            }
        }
        catch (IndexOutOfRangeException)
        {
            width = height = 0;
            rgba = Array.Empty<byte>();
            return "undecodable";
        }
        // Kinds of JPEG our reader leaves alone (progressive and the like) go through the picture library.
        width = height = 0;
        rgba = Array.Empty<byte>();
        ImageResult img;
        try { img = ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            return "undecodable: " + e.Message;
        }
        if (img?.Data == null || img.Width != frameWidth || img.Height != frameHeight || img.Data.Length != img.Width * img.Height * 4)
            return "undecodable";
        width = img.Width;
        height = img.Height;
        // Rows flipped to bottom-up in place: no second copy of the picture.
        rgba = img.Data;
        Trayek.Engine.Rendering.Texture2D.FlipRows(rgba, width * 4, height);
        return null;
    }
}
