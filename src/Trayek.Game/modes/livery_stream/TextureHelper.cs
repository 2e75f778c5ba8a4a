using Trayek.Engine.Rendering;
namespace Trayek.Game.Modes.LiveryStream;

/// <summary>Texture resizing for the livery stream.</summary>
public static class TextureHelper
{
    /// <summary>
    /// A new texture of <paramref name="width"/> x <paramref name="height"/>: pixel (x, y) takes the
    /// source's bilinear sample at (x / width, y / height).
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        var dst = new Texture2D(width, height, format, false) { name = source.name };
        byte[] src = source.GetRawTextureData();
        int sw = source.width, sh = source.height;
        var outPx = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float fy = (float)y / height * sh - 0.5f;
            int y0 = (int)MathF.Floor(fy);
            float ty = fy - y0;
            int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
            for (int x = 0; x < width; x++)
            {
                float fx = (float)x / width * sw - 0.5f;
                int x0 = (int)MathF.Floor(fx);
                float tx = fx - x0;
                int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                int o = (y * width + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = src[(ya * sw + xa) * 4 + c] * (1 - tx) + src[(ya * sw + xb) * 4 + c] * tx;
                    float bottom = src[(yb * sw + xa) * 4 + c] * (1 - tx) + src[(yb * sw + xb) * 4 + c] * tx;
                    outPx[o + c] = (byte)Math.Clamp(MathF.Round(top * (1 - ty) + bottom * ty), 0, 255);
                }
            }
        }
        dst.LoadRawTextureData(outPx);
        dst.Apply();
        return dst;
    }

    /// <summary>A same-size copy of <paramref name="texture"/> (textures hold RGBA bytes whatever the format).</summary>
    public static Texture2D ChangeFormat(Texture2D texture, TextureFormat format)
    {
        var dst = new Texture2D(texture.width, texture.height, format, false) { name = texture.name };
        dst.LoadRawTextureData(texture.GetRawTextureData());
        dst.Apply();
        return dst;
    }
}
