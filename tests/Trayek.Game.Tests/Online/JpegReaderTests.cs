/*
 * Compares JpegReader with the StbImageSharp library and checks its answers for unsupported and
 * damaged files. Photo makes the pixels, and LiveryPictureCodec or the library's writer turns them
 * into a JPEG. Both readers then read that same file, so compression losses do not enter the
 * comparison. One test goes through LiveryPictureCodec.TryDecode instead, to check the reuse of a
 * pixel array.
 */
using Trayek.Game.Modes.LiveryStream;
using Xunit;

namespace Trayek.Game.Tests.Online;

public class JpegReaderTests
{
    /// <summary>Photo-like RGBA pixels with grain, rows bottom-up.</summary>
    static byte[] Photo(int w, int h, int seed)
    {
        var rnd = new System.Random(seed);
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            int x = i % w, y = i / w;
            px[i * 4] = (byte)Math.Clamp(128 + 100 * MathF.Sin(x * 0.05f + y * 0.02f) + rnd.Next(20), 0, 255);
            px[i * 4 + 1] = (byte)(y * 255 / h);
            // The cast keeps the low eight bits, so blue jumps: at y = 0, x = 36 gives 252 and x =
            // 37 gives 259, stored as 3.
            px[i * 4 + 2] = (byte)((x * 7) ^ (y * 3));
            px[i * 4 + 3] = 255;
        }
        return px;
    }

    /// <summary>The picture library's reading of a file, rows flipped to bottom-up.</summary>
    static byte[] LibraryPixels(byte[] jpeg, int w, int h)
    {
        var img = StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Trayek.Engine.Rendering.Texture2D.FlipRows(img.Data, w * 4, h);
        return img.Data;
    }

    /// <summary>
    /// The rows go in unflipped, so the file holds the picture upside down. That does not matter
    /// here, because two readings of the file are compared with each other and not with px.
    /// </summary>
    static byte[] LibraryJpeg(byte[] px, int w, int h, int quality)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// <summary>
    /// Most sizes are no multiple of the block size, so the right and bottom blocks are only partly
    /// used: at 4:2:0 a unit covers 16 x 16 pixels, and 9 x 17 needs one across and two down.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 40, ChromaSubsampling.Subsampling420, false)]
    [InlineData(101, 67, 75, ChromaSubsampling.Subsampling420, false)]
    [InlineData(75, 53, 95, ChromaSubsampling.Subsampling444, false)]
    [InlineData(9, 17, 100, ChromaSubsampling.Subsampling420, false)]
    [InlineData(1, 1, 40, ChromaSubsampling.Subsampling420, false)]
    [InlineData(97, 45, 50, ChromaSubsampling.Subsampling420, true)]
    [InlineData(33, 70, 95, ChromaSubsampling.Subsampling444, true)]
    public void Files_read_as_the_picture_library_reads_them(int w, int h, int quality, ChromaSubsampling chroma, bool libraryFile)
    {
        var px = Photo(w, h, w * h);
        byte[] jpeg = libraryFile ? LibraryJpeg(px, w, h, quality) : LiveryPictureCodec.EncodeJpeg(px, w, h, 4, quality, chroma);
        Assert.Equal(JpegReader.Outcome.Decoded, JpegReader.Decode(jpeg, out int dw, out int dh, out byte[] ours, out string? error));
        Assert.Null(error);
        Assert.Equal((w, h), (dw, dh));
        byte[] theirs = LibraryPixels(jpeg, w, h);
        Assert.Equal(theirs.Length, ours.Length);
        int worst = 0;
        for (int i = 0; i < ours.Length; i++) worst = Math.Max(worst, Math.Abs(ours[i] - theirs[i]));
        // Both round their transforms differently; a wrong table, sampling or row order is off by far more.
        Assert.True(worst <= 6, $"largest difference {worst}");
    }

    [Fact]
    public void The_next_picture_goes_into_the_pixels_handed_back_when_they_fit()
    {
        byte[] a = LiveryPictureCodec.EncodeJpeg(Photo(32, 16, 1), 32, 16, 4, 60);
        byte[] b = LiveryPictureCodec.EncodeJpeg(Photo(32, 16, 2), 32, 16, 4, 60);
        Assert.Null(LiveryPictureCodec.TryDecode(a, false, out _, out _, out byte[] first));
        Assert.Null(LiveryPictureCodec.TryDecode(b, false, out _, out _, out byte[] second, reuse: first));
        Assert.Same(first, second);
        // A decode into a new array gives the reference: equal bytes show that nothing of the
        // first picture is left in the reused one.
        Assert.Null(LiveryPictureCodec.TryDecode(b, false, out _, out _, out byte[] fresh));
        Assert.Equal(fresh, second);
        // Another size gets its own array.
        byte[] c = LiveryPictureCodec.EncodeJpeg(Photo(16, 16, 3), 16, 16, 4, 60);
        // This picture needs 1024 bytes and the array offered has 2048, so a larger array does not
        // count as fitting.
        Assert.Null(LiveryPictureCodec.TryDecode(c, false, out _, out _, out byte[] third, reuse: second));
        Assert.NotSame(second, third);
        Assert.Equal(16 * 16 * 4, third.Length);
    }

    [Theory]
    [InlineData(0xC2)] // progressive
    [InlineData(0xC3)] // lossless
    public void Other_kinds_of_JPEG_are_left_to_the_picture_library(byte frameMarker)
    {
        byte[] jpeg = LiveryPictureCodec.EncodeJpeg(Photo(16, 16, 1), 16, 16, 4, 60);
        // FF C0 marks a baseline frame header. Changing only its second byte makes the file claim
        // another coding while the rest stays as it was.
        int sof = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        jpeg[sof + 1] = frameMarker;
        Assert.Equal(JpegReader.Outcome.Unsupported, JpegReader.Decode(jpeg, out _, out _, out _, out _));
    }

    [Fact]
    public void Broken_entropy_data_is_refused_or_read_without_running_past_the_file()
    {
        byte[] good = LiveryPictureCodec.EncodeJpeg(Photo(64, 64, 4), 64, 64, 4, 60);
        // FF DA starts the scan. With three components the marker and its header take 14 bytes, so
        // the damage begins at the first entropy-coded byte; the upper bound spares the two-byte
        // end marker.
        int sos = good.AsSpan().IndexOf(new byte[] { 0xFF, 0xDA });
        var rnd = new System.Random(3);
        for (int round = 0; round < 200; round++)
        {
            var bad = (byte[])good.Clone();
            for (int k = 0; k < 4; k++) bad[rnd.Next(sos + 14, bad.Length - 2)] = (byte)rnd.Next(256);
            var outcome = JpegReader.Decode(bad, out int w, out int h, out byte[] px, out string? error);
            // Damaged codes can still be valid codes, so a decode with wrong colours is accepted
            // as long as the array has its full size.
            if (outcome == JpegReader.Outcome.Decoded) Assert.Equal(64 * 64 * 4, px.Length);
            else Assert.Equal(JpegReader.Outcome.Broken, outcome);
            // An error text must come with Broken and with no other outcome.
            Assert.Equal(outcome == JpegReader.Outcome.Broken, error != null);
        }
    }
}
