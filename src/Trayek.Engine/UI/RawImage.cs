namespace Trayek.Engine.UI;

/// <summary>Shows a texture (a picture or a render texture) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture; a plain coloured rectangle when null.</summary>
    public Rendering.Texture? texture;
    /// <summary>The part of the texture shown, in texture coordinates (0..1, v up).</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    internal override void Draw(Vector2 offset, Color? colorOverride)
    {
        var col = colorOverride ?? DrawColor(color);
        if (col.a <= 0f) return;
        uint tex = UIDraw.White;
        var uv = new Rect(0f, 0f, 1f, 1f);
        if (texture.IsAlive() && texture.TryGetGpu(out var gpu)) { tex = gpu.Id; uv = uvRect; }
        var rt = rectTransform;
        var off = OffsetToScreen(offset);
        UIDraw.Quad(rt.s0 + off, rt.s1 + off, rt.s2 + off, rt.s3 + off,
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin), tex, col);
    }
}
