/*
 * Checks that a painted texture puts off its painter until pixels are needed, and that FlipRows
 * reverses rows in place. The painters count their own calls, so a test can tell a pending paint
 * from a finished or skipped one. Readers supplies the calls that must trigger painting, each run
 * against a fresh texture.
 */
using Trayek.Engine.Rendering;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

/// <summary>A painted texture paints its pixels the first time they are needed, once, and never for a full replacement.</summary>
public class PaintedTextureTests
{
    /// <summary>
    /// Four bytes a pixel, with red first and alpha last; green and blue stay 0.
    /// </summary>
    static byte[] Solid(int w, int h, byte r)
    {
        var b = new byte[w * h * 4];
        for (int i = 0; i < b.Length; i += 4) { b[i] = r; b[i + 3] = 255; }
        return b;
    }

    public static TheoryData<string, Action<Texture2D>> Readers => new()
    {
        { "GetPixel", t => t.GetPixel(1, 1) },
        { "GetPixels32", t => t.GetPixels32() },
        { "GetRawTextureData", t => t.GetRawTextureData() },
        { "SetPixel", t => t.SetPixel(0, 0, Color.white) },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Pixels_are_painted_once_on_first_use(string what, Action<Texture2D> use)
    {
        int paints = 0;
        var t = Texture2D.Painted(4, 2, () => { paints++; return Solid(4, 2, 200); });
        Assert.Equal(4, t.width);
        Assert.Equal(2, t.height);
        Assert.True(t.IsPaintPending);
        Assert.Equal(0, paints);
        use(t);
        // The second use must find the pixels already there, which keeps the count at 1.
        use(t);
        Assert.Equal(1, paints);
        Assert.False(t.IsPaintPending, what);
        // Pixel 5 of a texture four wide is column 1 of row 1, so the SetPixel case, which writes
        // only pixel (0, 0), leaves it as painted.
        Assert.Equal(200, t.GetPixels32()[5].r);
    }

    [Fact]
    public void Replacing_every_pixel_skips_the_painting()
    {
        int paints = 0;
        var t = Texture2D.Painted(2, 2, () => { paints++; return Solid(2, 2, 10); });
        t.LoadRawTextureData(Solid(2, 2, 99));
        Assert.Equal(0, paints);
        Assert.Equal(99, t.GetPixels32()[3].r);
    }

    [Fact]
    public void A_painter_that_gives_the_wrong_size_leaves_a_white_texture_and_logs()
    {
        using var log = Debug.Capture();
        // A 2 by 2 texture needs 16 bytes; this painter gives 3. It runs at the read below, so the
        // error can only be counted after that.
        var t = Texture2D.Painted(2, 2, () => new byte[3]);
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixels32()[0]);
        Assert.Equal(1, log.Count(LogLevel.Error));
    }
}

/// <summary>Rows of a picture reversed in place, for odd and even row counts.</summary>
public class FlipRowsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(6)]
    public void Rows_come_out_in_reverse_order_and_flipping_twice_restores_them(int rows)
    {
        const int row = 8;
        var px = new byte[row * rows];
        // Each byte tells its row and column: row 2, column 3 holds 23. The largest, 57, still
        // fits a byte.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i / row * 10 + i % row);
        var original = (byte[])px.Clone();
        Texture2D.FlipRows(px, row, rows);
        // With an odd count the middle row has to stay where it is; a single row comes out
        // unchanged.
        for (int y = 0; y < rows; y++)
            Assert.Equal(original.AsSpan((rows - 1 - y) * row, row).ToArray(), px.AsSpan(y * row, row).ToArray());
        Texture2D.FlipRows(px, row, rows);
        Assert.Equal(original, px);
    }
}
