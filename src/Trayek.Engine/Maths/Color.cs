using System.Globalization;

namespace Trayek.Engine.Maths;

/// <summary>An RGBA colour with float channels, normally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red.</summary>
    public float r;
    /// <summary>Green.</summary>
    public float g;
    /// <summary>Blue.</summary>
    public float b;
    /// <summary>Alpha.</summary>
    public float a;

    /// <summary>Creates a colour.</summary>
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>Opaque white.</summary>
    public static Color white => new(1, 1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static Color black => new(0, 0, 0, 1);
    /// <summary>Opaque red.</summary>
    public static Color red => new(1, 0, 0, 1);
    /// <summary>Opaque green.</summary>
    public static Color green => new(0, 1, 0, 1);
    /// <summary>Opaque blue.</summary>
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>Opaque yellow (1, 0.92, 0.016).</summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    /// <summary>Opaque cyan.</summary>
    public static Color cyan => new(0, 1, 1, 1);
    /// <summary>Opaque magenta.</summary>
    public static Color magenta => new(1, 0, 1, 1);
    /// <summary>Opaque grey (0.5).</summary>
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>Fully transparent black.</summary>
    public static Color clear => new(0, 0, 0, 0);

    /// <summary>Channel-wise interpolation, t clamped to 0..1.</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Scales all channels.</summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    /// <summary>Channel-wise product.</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>Channel-wise sum.</summary>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    /// <summary>Equality.</summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    /// <summary>Inequality.</summary>
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>Maximum of the red, green and blue channels.</summary>
    public readonly float maxColorComponent => MathF.Max(r, MathF.Max(g, b));

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>To 8-bit channels, clamped and rounded.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes()
        => (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(Mathf.Clamp01(v) * 255f), 0, 255);

    /// <summary>Hue, saturation and value in 0..1 to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        h = Mathf.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>An opaque colour to hue, saturation and value in 0..1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = c.maxColorComponent, min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        v = max;
        float d = max - min;
        s = max > 0 ? d / max : 0;
        if (d <= 0) { h = 0; return; }
        if (max == c.r) h = (c.g - c.b) / d + (c.g < c.b ? 6 : 0);
        else if (max == c.g) h = (c.b - c.r) / d + 2;
        else h = (c.r - c.g) / d + 4;
        h /= 6f;
    }

    /// <summary>
    /// Parses an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (the '#' may be left out),
    /// or one of the named colours red, cyan, blue, darkblue, lightblue, purple, yellow, lime, fuchsia,
    /// white, silver, grey, gray, black, orange, brown, maroon, green, olive, navy, teal, aqua, magenta.
    /// </summary>
    public static bool TryParseHtmlString(string? html, out Color color)
    {
        color = black;
        if (string.IsNullOrWhiteSpace(html)) return false;
        string s = html.Trim();
        if (s[0] != '#')
        {
            if (TryNamed(s.ToLowerInvariant(), out color)) return true;
        }
        else s = s.Substring(1);
        if (s.Length != 3 && s.Length != 4 && s.Length != 6 && s.Length != 8) return false;
        foreach (char ch in s) if (!Uri.IsHexDigit(ch)) return false;
        if (s.Length <= 4)
        {
            int Nib(int i) => Convert.ToInt32(s.Substring(i, 1), 16) * 17;
            color = FromBytes((byte)Nib(0), (byte)Nib(1), (byte)Nib(2), s.Length == 4 ? (byte)Nib(3) : (byte)255);
            return true;
        }
        byte Hex(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        color = FromBytes(Hex(0), Hex(2), Hex(4), s.Length == 8 ? Hex(6) : (byte)255);
        return true;
    }

    static bool TryNamed(string n, out Color c)
    {
        (byte r, byte g, byte b)? v = n switch
        {
            "red" => (255, 0, 0), "cyan" or "aqua" => (0, 255, 255), "blue" => (0, 0, 255),
            "darkblue" => (0, 0, 160), "lightblue" => (173, 216, 230), "purple" => (128, 0, 128),
            "yellow" => (255, 255, 0), "lime" => (0, 255, 0), "fuchsia" or "magenta" => (255, 0, 255),
            "white" => (255, 255, 255), "silver" => (192, 192, 192), "grey" or "gray" => (128, 128, 128),
            "black" => (0, 0, 0), "orange" => (255, 165, 0), "brown" => (165, 42, 42), "maroon" => (128, 0, 0),
            "green" => (0, 128, 0), "olive" => (128, 128, 0), "navy" => (0, 0, 128), "teal" => (0, 128, 128),
            _ => null,
        };
        c = v is { } t ? FromBytes(t.r, t.g, t.b) : black;
        return v.HasValue;
    }

    /// <summary>Formats as "RRGGBB", upper-case hex without '#'.</summary>
    public static string ToHtmlStringRGB(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }

    /// <summary>Formats as "RRGGBBAA", upper-case hex without '#'.</summary>
    public static string ToHtmlStringRGBA(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <inheritdoc/>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <inheritdoc/>
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
