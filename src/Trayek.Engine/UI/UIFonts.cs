using Raylib_cs;

namespace Trayek.Engine.UI;

/// <summary>
/// Font atlases for UI text: DejaVu Sans from the system fonts (Raylib's built-in font when it is missing),
/// one atlas per face and size step, holding ASCII, Latin-1 and every other character the texts asked for.
/// </summary>
internal static class UIFonts
{
    const string Dir = "/usr/share/fonts/truetype/dejavu/";
    static readonly string[] Files = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };
    static readonly int[] Sizes = { 12, 16, 20, 24, 32, 40, 48, 64, 96, 128 };
    static readonly Dictionary<int, Raylib_cs.Font> loaded = new();
    static readonly HashSet<int> codepoints = InitialCodepoints();
    static bool dirty;

    static HashSet<int> InitialCodepoints()
    {
        var s = new HashSet<int>();
        for (int c = 32; c < 127; c++) s.Add(c);
        for (int c = 160; c < 256; c++) s.Add(c);
        foreach (char c in "–—‘’“”•…€°±×÷←↑→↓⚠✓") s.Add(c);
        return s;
    }

    /// <summary>Makes sure every character of the text gets a glyph (atlases reload at the next draw when needed).</summary>
    public static void Require(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp >= 32 && codepoints.Add(cp)) dirty = true;
        }
    }

    /// <summary>True when fonts can be loaded (a window with a GL context).</summary>
    public static bool Available => Rendering.Window.IsOpen;

    /// <summary>The atlas for a face that suits a pixel size.</summary>
    public static unsafe Raylib_cs.Font Get(FontStyle style, float pixelSize)
    {
        if (dirty) { Unload(); dirty = false; }
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelSize) { size = s; break; }
        int key = (int)style * 1000 + size;
        if (loaded.TryGetValue(key, out var f)) return f;
        string path = Dir + Files[(int)style];
        if (File.Exists(path))
        {
            var cps = new int[codepoints.Count];
            codepoints.CopyTo(cps);
            f = Raylib.LoadFontEx(path, size, cps, cps.Length);
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            else f = Raylib.GetFontDefault();
        }
        else f = Raylib.GetFontDefault();
        loaded[key] = f;
        return f;
    }

    /// <summary>Horizontal advance of a character at a font size.</summary>
    public static unsafe float Advance(Raylib_cs.Font f, int cp, float fontSize)
    {
        if (f.GlyphCount <= 0 || f.BaseSize <= 0) return fontSize * 0.55f;
        int i = Raylib.GetGlyphIndex(f, cp);
        var g = f.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
        return adv * fontSize / f.BaseSize;
    }

    /// <summary>Frees every atlas.</summary>
    public static void Unload()
    {
        var def = Available ? Raylib.GetFontDefault().Texture.Id : 0u;
        foreach (var f in loaded.Values) if (f.Texture.Id != def && f.Texture.Id != 0) Raylib.UnloadFont(f);
        loaded.Clear();
    }
}
