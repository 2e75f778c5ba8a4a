using Trayek.Game.Modes.LiveryStream;
using Xunit;

namespace Trayek.Game.Tests.Online;

public class JpegWriterTests
{
    /// <summary>Photo-like pixels (smooth gradients with grain), rows bottom-up, 3 or 4 bytes each.</summary>
    static byte[] Photo(int w, int h, int stride, int seed)
    {
        var rnd = new System.Random(seed);
        var px = new byte[w * h * stride];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * stride;
                float u = x / (float)w, v = y / (float)h, grain = (float)rnd.NextDouble() * 18f;
                px[i] = (byte)Math.Clamp(120 + 100 * MathF.Sin(u * 6f + v * 2f) + grain, 0, 255);
                px[i + 1] = (byte)Math.Clamp(110 + 90 * MathF.Cos(v * 5f - u) + grain, 0, 255);
                px[i + 2] = (byte)Math.Clamp(90 + 80 * MathF.Sin((u + v) * 9f) + grain, 0, 255);
                if (stride == 4) px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>Hard-edged saturated blocks and one-pixel lines: the largest coefficients and many 0xFF bytes.</summary>
    static byte[] Edges(int w, int h, int stride)
    {
        var px = new byte[w * h * stride];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * stride;
                bool on = ((x / 3) + (y / 5)) % 2 == 0 || x == y;
                px[i] = on ? (byte)255 : (byte)0;
                px[i + 1] = (x & 4) != 0 ? (byte)255 : (byte)0;
                px[i + 2] = on ? (byte)0 : (byte)255;
                if (stride == 4) px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>Decodes with the receiver's own path and measures the colour error against the source, in dB.</summary>
    static double Psnr(byte[] source, int w, int h, int stride, byte[] jpeg)
    {
        Assert.Null(LiveryPictureCodec.TryDecode(jpeg, false, out int dw, out int dh, out byte[] rgba));
        Assert.Equal((w, h), (dw, dh));
        double sum = 0;
        for (int p = 0; p < w * h; p++)
            for (int c = 0; c < 3; c++)
            {
                double d = source[p * stride + c] - rgba[p * 4 + c];
                sum += d * d;
            }
        double mse = sum / (w * h * 3.0);
        return mse == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    /// <summary>The picture library's encoder, which the stream used before ours (it wants rows top-down).</summary>
    static byte[] LibraryJpeg(byte[] px, int w, int h, int stride, int quality)
    {
        var topDown = new byte[px.Length];
        int row = w * stride;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(px, y * row, topDown, (h - 1 - y) * row, row);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(topDown, w, h,
            stride == 4 ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    // The library picks 4:2:0 at quality 90 or less and 4:4:4 above, so those are the pairs it can match.
    [Theory]
    [InlineData(256, 256, 4, 40, ChromaSubsampling.Subsampling420)]
    [InlineData(256, 256, 4, 10, ChromaSubsampling.Subsampling420)]
    [InlineData(101, 67, 3, 75, ChromaSubsampling.Subsampling420)]
    [InlineData(75, 53, 4, 95, ChromaSubsampling.Subsampling444)]
    [InlineData(9, 17, 3, 40, ChromaSubsampling.Subsampling420)]
    public void Pictures_come_back_as_close_and_as_small_as_from_the_library_encoder(int w, int h, int stride, int quality, ChromaSubsampling chroma)
    {
        foreach (var px in new[] { Photo(w, h, stride, w + h), Edges(w, h, stride) })
        {
            byte[] ours = LiveryPictureCodec.EncodeJpeg(px, w, h, stride, quality, chroma);
            byte[] theirs = LibraryJpeg(px, w, h, stride, quality);
            Assert.Null(JpegStructure.Check(ours, LiveryPictureCodec.MaxSide, out int sw, out int sh));
            Assert.Equal((w, h), (sw, sh));
            double mine = Psnr(px, w, h, stride, ours), library = Psnr(px, w, h, stride, theirs);
            Assert.True(mine >= library - 0.5, $"PSNR {mine:F2} dB against the library's {library:F2} dB");
            Assert.True(ours.Length <= theirs.Length * 1.1 + 64, $"{ours.Length} B against the library's {theirs.Length} B");
        }
    }

    [Theory]
    [InlineData(ChromaSubsampling.Subsampling444)]
    [InlineData(ChromaSubsampling.Subsampling420)]
    public void Quality_100_keeps_hard_grey_edges_nearly_exact(ChromaSubsampling chroma)
    {
        // At quality 100 every quantiser is 1, so the coefficients reach their largest magnitudes. Grey
        // pixels leave colour flat, so halving its resolution costs nothing either.
        var px = Edges(64, 48, 4);
        for (int i = 0; i < px.Length; i += 4) px[i + 1] = px[i + 2] = px[i];
        double psnr = Psnr(px, 64, 48, 4, LiveryPictureCodec.EncodeJpeg(px, 64, 48, 4, 100, chroma));
        Assert.True(psnr >= 40, $"PSNR {psnr:F2} dB");
    }

    [Fact]
    public void Rows_are_written_top_down_from_the_textures_bottom_up_rows()
    {
        // Bottom half of the texture (its first rows) black, top half white: the file's first rows are white.
        const int w = 16, h = 32;
        var px = new byte[w * h * 4];
        for (int i = w * h / 2 * 4; i < px.Length; i++) px[i] = 255;
        byte[] jpeg = LiveryPictureCodec.EncodeJpeg(px, w, h, 4, 90);
        var img = StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.True(img.Data[0] > 240, "first row of the file is white");
        Assert.True(img.Data[(h - 1) * w * 4] < 15, "last row of the file is black");
    }

    [Theory]
    [InlineData(0, 8, 4)]
    [InlineData(8, 8, 2)]
    [InlineData(8, 70000, 3)]
    public void Bad_sizes_and_strides_are_refused(int w, int h, int stride)
    {
        Assert.Throws<ArgumentException>(() => JpegWriter.Encode(new byte[Math.Max(0, w * h * stride)], w, h, stride, 40, true));
    }
}
