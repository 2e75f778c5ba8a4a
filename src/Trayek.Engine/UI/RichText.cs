namespace Trayek.Engine.UI;

/// <summary>Parses the markup of UI text: &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt; … &lt;/color&gt;; &lt;b&gt;, &lt;i&gt; and &lt;size&gt; tags are dropped;
/// everything between &lt;noparse&gt; and &lt;/noparse&gt; shows as it stands.</summary>
internal static class RichText
{
    /// <summary>Fills characters (as code points) and their colours; unknown or broken tags stay as text.</summary>
    public static void Parse(string text, bool rich, Color baseColor, List<int> chars, List<Color> colors)
    {
        chars.Clear(); colors.Clear();
        // Made only when a tag shows up, so plain text parses without allocating.
        List<Color>? stack = null;
        var cur = baseColor;
        int verbatimEnd = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (i == verbatimEnd) { i += NoParseEnd.Length - 1; verbatimEnd = -1; continue; }
            if (rich && ch == '<' && verbatimEnd < 0)
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                    {
                        int end = text.IndexOf(NoParseEnd, close + 1, StringComparison.OrdinalIgnoreCase);
                        verbatimEnd = end < 0 ? text.Length : end;
                        i = close;
                        continue;
                    }
                    if (TryTag(tag, stack ??= new List<Color>(), ref cur, baseColor)) { i = close; continue; }
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            chars.Add(cp);
            colors.Add(cur);
        }
    }

    const string NoParseEnd = "</noparse>";

    static bool TryTag(string tag, List<Color> stack, ref Color cur, Color baseColor)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            string v = tag[6..].Trim().Trim('"', '\'');
            if (!TryColor(v, out var c)) return false;
            c.a *= baseColor.a;
            stack.Add(cur);
            cur = c;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (stack.Count > 0) { cur = stack[^1]; stack.RemoveAt(stack.Count - 1); } else cur = baseColor;
            return true;
        }
        string t = tag.ToLowerInvariant();
        return t is "b" or "/b" or "i" or "/i" or "/size" || t.StartsWith("size=", StringComparison.Ordinal);
    }

    static bool TryColor(string v, out Color c) => Color.TryParseHtmlString(v, out c);
}
