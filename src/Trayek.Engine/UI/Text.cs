using Raylib_cs;

namespace Trayek.Engine.UI;

/// <summary>
/// A block of text in its rectangle: size, alignment, colour, word wrap and &lt;color&gt; rich text,
/// drawn with DejaVu Sans (Raylib's own font when the system font is missing).
/// </summary>
public sealed class Text : Graphic
{
    string value = "";

    /// <summary>Size in canvas units.</summary>
    public int fontSize = 14;
    /// <summary>Regular, bold or slanted face.</summary>
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Placement inside the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Honour &lt;color&gt; tags.</summary>
    public bool supportRichText = true;
    /// <summary>Wrap long lines at the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>Line distance as a multiple of the normal one.</summary>
    public float lineSpacing = 1f;

    [NonSerialized] readonly List<int> chars = new();
    [NonSerialized] readonly List<Color> colors = new();
    [NonSerialized] readonly List<Vector2> glyphPos = new();
    [NonSerialized] readonly List<(int start, int end, float width)> lineStarts = new();
    [NonSerialized] float[] adv = Array.Empty<float>();
    [NonSerialized] int layoutKey;
    [NonSerialized] Vector2 preferred;

    /// <summary>Creates a text in the usual dark grey.</summary>
    public Text() { color = new Color(0.196f, 0.196f, 0.196f, 1f); }

    /// <summary>The text, with markup when rich text is on.</summary>
    public string text
    {
        get => value;
        set
        {
            value ??= "";
            if (value == this.value) return;
            this.value = value;
            UIFonts.Require(value);
            layoutKey = 0;
        }
    }

    /// <summary>The text as shown, without markup.</summary>
    public string plainText
    {
        get
        {
            Relayout(out _);
            var sb = new System.Text.StringBuilder();
            foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c));
            return sb.ToString();
        }
    }

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float preferredWidth { get { Relayout(out _); return preferred.X; } }
    /// <summary>Height the wrapped text needs, in canvas units.</summary>
    public float preferredHeight { get { Relayout(out _); return preferred.Y; } }

    float LineHeight => fontSize * 1.2f * (lineSpacing > 0f ? lineSpacing : 1f);

    float PixelScale()
    {
        var rt = rectTransform;
        var r = rt.rect;
        return r.width > 0f ? (rt.s3 - rt.s0).Length() / r.width : (drawCanvas?.appliedScale ?? 1f);
    }

    void Relayout(out Raylib_cs.Font font)
    {
        float px = fontSize * PixelScale();
        bool fonts = UIFonts.Available;
        font = fonts ? UIFonts.Get(fontStyle, px) : default;
        var r = rectTransform.rect;
        int key = HashCode.Combine(value, fontSize, fontStyle, alignment, supportRichText, wrap, lineSpacing, HashCode.Combine(r.width, r.height, color, font.Texture.Id, font.BaseSize));
        if (key == layoutKey && key != 0) return;
        layoutKey = key;
        RichText.Parse(value, supportRichText, color, chars, colors);
        glyphPos.Clear();
        float lh = LineHeight, w = r.width, maxW = 0f;
        // The line list and advances are reused, so a label whose text changes lays out without allocating.
        lineStarts.Clear();
        int lineStart = 0, lastSpace = -1;
        float lineW = 0f, widthAtSpace = 0f;
        if (adv.Length < chars.Count) adv = new float[Math.Max(chars.Count, adv.Length * 2)];
        for (int i = 0; i < chars.Count; i++) adv[i] = fonts ? UIFonts.Advance(font, chars[i], fontSize) : fontSize * 0.55f;
        for (int i = 0; i < chars.Count; i++)
        {
            int c = chars[i];
            if (c == '\n') { lineStarts.Add((lineStart, i, lineW)); lineStart = i + 1; lineW = 0f; lastSpace = -1; continue; }
            if (wrap && w > 0f && lineW + adv[i] > w && i > lineStart && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    lineStarts.Add((lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    lineW = 0f;
                    for (int k = lineStart; k < i; k++) lineW += adv[k];
                }
                else { lineStarts.Add((lineStart, i, lineW)); lineStart = i; lineW = 0f; }
                lastSpace = -1;
            }
            if (c == ' ') { lastSpace = i; widthAtSpace = lineW; }
            lineW += adv[i];
        }
        lineStarts.Add((lineStart, chars.Count, lineW));
        for (int i = 0; i < chars.Count; i++) glyphPos.Add(new Vector2(float.NaN, 0f));
        float total = lineStarts.Count * lh;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row == 0 ? 0f : row == 1 ? (r.height - total) * 0.5f : r.height - total;
        float unwrapped = 0f;
        for (int l = 0; l < lineStarts.Count; l++)
        {
            var (s, e, lw) = lineStarts[l];
            maxW = MathF.Max(maxW, lw);
            float x = col == 0 ? 0f : col == 1 ? (r.width - lw) * 0.5f : r.width - lw;
            float y = top + l * lh + (lh - fontSize) * 0.5f;
            for (int i = s; i < e; i++) { glyphPos[i] = new Vector2(x, y); x += adv[i]; }
        }
        // Unwrapped width: the longest paragraph.
        float para = 0f;
        for (int i = 0; i < chars.Count; i++) { if (chars[i] == '\n') { unwrapped = MathF.Max(unwrapped, para); para = 0f; } else para += adv[i]; }
        unwrapped = MathF.Max(unwrapped, para);
        preferred = new Vector2(unwrapped, total);
    }

    internal override void Draw(Vector2 offset, Color? colorOverride)
    {
        if (value.Length == 0) return;
        Relayout(out var font);
        var rt = rectTransform;
        var r = rt.rect;
        // Local frame: origin at the top-left corner, x along the top edge, y down the left edge.
        var tl = rt.s1; var ex = rt.s2 - rt.s1; var ey = rt.s0 - rt.s1;
        float sx = r.width > 0f ? ex.Length() / r.width : 1f, sy = r.height > 0f ? ey.Length() / r.height : sx;
        if (sx <= 0f) return;
        float angle = MathF.Atan2(-ex.Y, ex.X) * 180f / MathF.PI;
        float h = UIDraw.ScreenHeight;
        // The batch transforms vertices as they are added, so the matrix can change without a flush.
        Rlgl.PushMatrix();
        Rlgl.Translatef(tl.X, h - tl.Y, 0f);
        Rlgl.Rotatef(angle, 0f, 0f, 1f);
        Rlgl.Scalef(sx, sy, 1f);
        var o = new Vector2(offset.X, -offset.Y);
        for (int i = 0; i < chars.Count; i++)
        {
            int c = chars[i];
            var p = glyphPos[i];
            if (c == ' ' || c == '\t' || float.IsNaN(p.X)) continue;
            var cc = colorOverride ?? DrawColor(colors[i]);
            if (cc.a <= 0f) continue;
            var (rb, gb, bb, ab) = cc.ToBytes();
            Raylib.DrawTextCodepoint(font, c, p + o, fontSize, new Raylib_cs.Color(rb, gb, bb, ab));
        }
        Rlgl.PopMatrix();
    }
}
