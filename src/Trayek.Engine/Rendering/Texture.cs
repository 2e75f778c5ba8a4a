using Trayek.Engine.Core;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Base of pictures that materials and UI can show. Rows run bottom-up: texel row 0 is the bottom
/// of the picture, which is where texture coordinate v = 0 samples.
/// </summary>
public abstract class Texture : EngineObject
{
    string texName = "";
    FilterMode filter = FilterMode.Bilinear;
    TextureWrapMode wrap = TextureWrapMode.Repeat;

    /// <inheritdoc/>
    public override string name { get => texName; set => texName = value ?? ""; }

    /// <summary>Width in texels.</summary>
    public abstract int width { get; }
    /// <summary>Height in texels.</summary>
    public abstract int height { get; }

    /// <summary>Sampling filter.</summary>
    public FilterMode filterMode { get => filter; set { if (filter != value) { filter = value; SamplingVersion++; } } }
    /// <summary>Wrap mode on both axes.</summary>
    public TextureWrapMode wrapMode { get => wrap; set { if (wrap != value) { wrap = value; SamplingVersion++; } } }

    /// <summary>Bumped when the filter or wrap changes, so the GPU side re-applies them.</summary>
    internal int SamplingVersion { get; private set; }

    /// <summary>The GPU texture, created or refreshed on demand; false without a window.</summary>
    internal abstract bool TryGetGpu(out Raylib_cs.Texture2D texture);

    /// <summary>Applies the filter and wrap to a GPU texture.</summary>
    internal void ApplySampling(Raylib_cs.Texture2D t, bool hasMips)
    {
        var f = filter switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Trilinear when hasMips => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        };
        Raylib_cs.Raylib.SetTextureFilter(t, f);
        var w = wrap switch
        {
            TextureWrapMode.Clamp => Raylib_cs.TextureWrap.Clamp,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => Raylib_cs.TextureWrap.MirrorClamp,
            _ => Raylib_cs.TextureWrap.Repeat,
        };
        Raylib_cs.Raylib.SetTextureWrap(t, w);
    }

    /// <summary>
    /// Draws a part of the texture in 2D (window pixels, y down) for UI code. <paramref name="uv"/> is the
    /// part to show in texture coordinates (0..1, v up). Does nothing without a window.
    /// </summary>
    public void Draw2D(Rect uv, Rect screen, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (!TryGetGpu(out var t)) return;
        // Rows are stored bottom-up, so the source rectangle runs with a negative height.
        var src = new Raylib_cs.Rectangle(uv.x * t.Width, uv.y * t.Height, uv.width * t.Width, -uv.height * t.Height);
        var dst = new Raylib_cs.Rectangle(screen.x, screen.y, screen.width, screen.height);
        var (r, g, b, a) = tint.ToBytes();
        Raylib_cs.Raylib.DrawTexturePro(t, src, dst, origin, rotationDegrees, new Raylib_cs.Color(r, g, b, a));
    }
}
