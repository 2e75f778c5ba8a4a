using System.Diagnostics;
using System.Globalization;
using Trayek.Game.Modes.LiveryStream;

namespace Trayek.Bench;

/// <summary>
/// A photo-like 1024x1024 livery (smooth gradients with fine grain) through the stream's coding: JPEG
/// encoding at the sender's quality plus cutting into chunks, and decoding, each beside the picture
/// library's coder the stream used before (and its decoding with a second copy to flip the rows). Medians of 15 runs.
/// </summary>
public static class LiveryBench
{
    /// <summary>Goals, ms.</summary>
    public const double EncodeGoalMs = 25, DecodeGoalMs = 15;
    const int Side = 1024, Runs = 15, Quality = 40;

    /// <summary>Runs the benchmark.</summary>
    public static void Run(string[] args)
    {
        var rgba = Picture();
        var chunks = new List<byte[]>();
        byte[] jpeg = LiveryPictureCodec.EncodeJpeg(rgba, Side, Side, 4, Quality);
        double encode = Median(() => { chunks.Clear(); LiveryChunk.Split(LiveryPictureCodec.EncodeJpeg(rgba, Side, Side, 4, Quality), LiveryChunk.Label, 1, false, LiveryChunk.ChunkSize, chunks); });
        double encodeLib = Median(() => { chunks.Clear(); LiveryChunk.Split(LibraryJpeg(rgba), LiveryChunk.Label, 1, false, LiveryChunk.ChunkSize, chunks); });
        int libLength = LibraryJpeg(rgba).Length;
        chunks.Clear();
        LiveryChunk.Split(jpeg, LiveryChunk.Label, 1, false, LiveryChunk.ChunkSize, chunks);
        // As the receiver does: each decode goes into the pixels of the one before.
        byte[]? pixels = null;
        double decode = Median(() => LiveryPictureCodec.TryDecode(jpeg, false, out _, out _, out pixels, reuse: pixels));
        double decodeLib = Median(() => LibraryDecode(jpeg));
        double decodeOld = Median(() => FlipCopy(LibraryDecode(jpeg), Side * 4, Side));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"1024x1024 photo-like, quality {Quality}: {jpeg.Length / 1024} KB in {chunks.Count} chunks of {LiveryChunk.ChunkSize} B"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"encode + chunk {encode:F1} ms (the picture library's encoder, as before: {encodeLib:F1} ms, {libLength / 1024} KB)   goal <= {EncodeGoalMs} ms; before this work 28-32 ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"decode {decode:F1} ms (the picture library's decoder, flipped in place: {decodeLib:F1} ms; with the old extra copy: {decodeOld:F1} ms)   goal <= {DecodeGoalMs} ms; before this work 15-21 ms"));
    }

    static byte[] Picture()
    {
        var px = new byte[Side * Side * 4];
        var rnd = new System.Random(7);
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int i = (y * Side + x) * 4;
                float u = x / (float)Side, v = y / (float)Side;
                float grain = (float)rnd.NextDouble() * 18f;
                px[i] = (byte)Math.Clamp(120 + 100 * MathF.Sin(u * 6f + v * 2f) + grain, 0, 255);
                px[i + 1] = (byte)Math.Clamp(110 + 90 * MathF.Cos(v * 5f - u) + grain, 0, 255);
                px[i + 2] = (byte)Math.Clamp(90 + 80 * MathF.Sin((u + v) * 9f) + grain, 0, 255);
                px[i + 3] = 255;
            }
        return px;
    }

    // The encoder the stream used before ours: a flipped copy, then the picture library's writer.
    static byte[] LibraryJpeg(byte[] rgba)
    {
        var topDown = FlipCopy(rgba, Side * 4, Side);
        using var ms = new MemoryStream(rgba.Length / 8 + 1024);
        new StbImageWriteSharp.ImageWriter().WriteJpg(topDown, Side, Side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Quality);
        return ms.ToArray();
    }

    // The decoder the stream used before ours, with the rows flipped in place.
    static byte[] LibraryDecode(byte[] jpeg)
    {
        var img = StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Trayek.Engine.Rendering.Texture2D.FlipRows(img.Data, Side * 4, Side);
        return img.Data;
    }

    static byte[] FlipCopy(byte[] src, int row, int height)
    {
        var dst = new byte[src.Length];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(src, y * row, dst, (height - 1 - y) * row, row);
        return dst;
    }

    static double Median(Action a)
    {
        a();
        var t = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            t[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(t);
        return t[Runs / 2];
    }
}
