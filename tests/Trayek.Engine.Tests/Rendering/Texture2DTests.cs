/*
 * Round-trips small in-memory pictures through ImageWriter and Texture2D.LoadImage. One test pins
 * the row order and the change of size on loading. The other gives LoadImage damaged, meaningless
 * and oversized input, and checks that a refusal returns false and keeps the old size and pixels.
 * PngHeader and BigEndian build the oversized case by hand, so no huge picture has to be encoded.
 */
using StbImageWriteSharp;
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public void PngRowsAreStoredBottomUp()
    {
        // 1 x 2 picture: red on top, blue below.
        var rgba = new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 };
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, 1, 2, ColorComponents.RedGreenBlueAlpha, ms);
        var t = new Texture2D(4, 4);
        Assert.True(t.LoadImage(ms.ToArray()));
        // The texture was made 4 x 4, so a successful load replaces its size as well as its
        // pixels.
        Assert.Equal((1, 2), (t.width, t.height));
        Assert.Equal(Color.blue, t.GetPixel(0, 0));
        Assert.Equal(Color.red, t.GetPixel(0, 1));
    }

    [Fact]
    public void BadPicturesAreRefusedAndLeaveTheTextureAsItWas()
    {
        using var e = new TestEngine();
        using var cap = Debug.Capture();
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.green);

        var pixels = new byte[2 * 2 * 4];
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, 2, 2, ColorComponents.RedGreenBlueAlpha, ms, 90);
        var jpeg = ms.ToArray();
        var truncated = jpeg.AsSpan(0, jpeg.Length - 20).ToArray();

        Assert.False(t.LoadImage(truncated));
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.False(t.LoadImage(PngHeader(20000, 20000)));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(Color.green, t.GetPixel(0, 0));
        // The same bytes load when uncut, so the first refusal came from the missing 20 bytes and
        // not from the JPEG format.
        Assert.True(t.LoadImage(jpeg));
    }

    // Signature and an IHDR chunk claiming the given size; no pixel data.
    static byte[] PngHeader(int w, int h)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        b.AddRange(BigEndian(w)); b.AddRange(BigEndian(h));
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 20000 is 0x4E20 and gives 0, 0, 0x4E, 0x20.
    /// </summary>
    static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };
}
