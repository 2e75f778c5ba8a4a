using Trayek.Content.Generated;
using Trayek.Engine.Rendering;

namespace Trayek.Content.Templates;

/// <summary>Textures made from generated pictures, once per run each.</summary>
public static class ContentTextures
{
    static readonly Dictionary<string, Texture2D> cache = new(StringComparer.Ordinal);

    /// <summary>The texture of a picture, made on first use and kept under its key.</summary>
    public static Texture2D Get(string key, Func<Pixels> paint, TextureWrapMode wrap = TextureWrapMode.Repeat)
    {
        if (cache.TryGetValue(key, out var tex)) return tex;
        var p = paint();
        tex = new Texture2D(p.Width, p.Height) { name = p.Name, wrapMode = wrap };
        tex.LoadRawTextureData(p.Rgba);
        tex.Apply();
        cache[key] = tex;
        return tex;
    }

    /// <summary>Preset livery design i, painted when first shown or read.</summary>
    public static Texture2D Livery(int i)
    {
        string key = "Livery" + i;
        if (cache.TryGetValue(key, out var tex)) return tex;
        tex = Texture2D.Painted(LiveryPictures.Size, LiveryPictures.Size, () => LiveryPictures.Paint(i).Rgba);
        tex.name = $"Livery{i:00}";
        tex.wrapMode = TextureWrapMode.Clamp;
        cache[key] = tex;
        return tex;
    }

    /// <summary>A sprite of a whole picture.</summary>
    public static Sprite Sprite(string key, Func<Pixels> paint)
    {
        var tex = Get(key, paint, TextureWrapMode.Clamp);
        return Engine.Rendering.Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Forgets the cache (the engine was reset).</summary>
    public static void Reset() => cache.Clear();
}
