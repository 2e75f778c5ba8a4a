using System.Globalization;

namespace Trayek.Game.Shell.Services;

/// <summary>
/// Dotted version numbers of two to four whole-number parts, compared part by part from the left; a missing
/// part counts lower than 0, so 1.2 is lower than 1.2.0.
/// </summary>
public readonly struct VersionNumber : IComparable<VersionNumber>
{
    readonly int[] parts;

    VersionNumber(int[] parts) => this.parts = parts;

    /// <summary>Parses "1.2", "1.0.10" or "1.2.3.4"; anything else fails.</summary>
    public static bool TryParse(string? text, out VersionNumber version)
    {
        version = default;
        if (string.IsNullOrEmpty(text)) return false;
        var pieces = text.Split('.');
        if (pieces.Length < 2 || pieces.Length > 4) return false;
        var values = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            string p = pieces[i];
            if (p.Length == 0) return false;
            foreach (char c in p) if (c < '0' || c > '9') return false;
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out values[i])) return false;
        }
        version = new VersionNumber(values);
        return true;
    }

    /// <inheritdoc/>
    public int CompareTo(VersionNumber other)
    {
        var a = parts ?? Array.Empty<int>();
        var b = other.parts ?? Array.Empty<int>();
        int n = Math.Max(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int x = i < a.Length ? a[i] : -1;
            int y = i < b.Length ? b[i] : -1;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    /// <inheritdoc/>
    public override string ToString() => string.Join('.', parts ?? Array.Empty<int>());
}
