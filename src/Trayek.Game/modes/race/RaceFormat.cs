using System.Globalization;

namespace Trayek.Game.Modes.Race;

/// <summary>The race texts shared by the track tiles and the race HUD: ordinal positions and race times.</summary>
public static class RaceFormat
{
    /// <summary>The text shown for a missing or negative time.</summary>
    public const string NoTime = "--:--.--";
    /// <summary>The text shown for a missing position.</summary>
    public const string NoPosition = "--";

    /// <summary>A position with its English ordinal suffix: 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 111th.</summary>
    public static string GetRankText(int p)
    {
        int hundred = Math.Abs(p % 100);
        string suffix = hundred is 11 or 12 or 13 ? "th" : Math.Abs(p % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return p.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>Minutes, seconds and hundredths ("01:23.45" for 83.456 s); "--:--.--" for a negative time.</summary>
    public static string FormatRaceTime(float t)
    {
        if (!(t >= 0f) || float.IsInfinity(t)) return NoTime;
        double whole = Math.Floor(t);
        int minutes = (int)Math.Floor(t / 60.0);
        int seconds = (int)Math.Floor(t % 60.0);
        int hundredths = (int)Math.Floor((t - whole) * 100.0);
        return Hundredths(minutes * 6000L + seconds * 100 + hundredths);
    }

    /// <summary>Race times the clock shows are made ahead for this many seconds (under a megabyte).</summary>
    public const int ClockSeconds = 180;

    static string[]? clockTexts;

    /// <summary>
    /// The race time of <paramref name="hundredths"/> hundredths of a second ("01:23.45" for 8345), the same
    /// text <see cref="FormatRaceTime"/> gives. The first <see cref="ClockSeconds"/> seconds come from a
    /// table made on the first call, so a running clock makes no string; later times are formatted.
    /// </summary>
    public static string ClockText(int hundredths)
    {
        if (hundredths < 0) return NoTime;
        var table = clockTexts ??= ClockTable();
        return hundredths < table.Length ? table[hundredths] : Hundredths(hundredths);
    }

    static string[] ClockTable()
    {
        var table = new string[ClockSeconds * 100];
        for (int h = 0; h < table.Length; h++) table[h] = Hundredths(h);
        return table;
    }

    static string Hundredths(long h) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}.{2:00}", h / 6000, h / 100 % 60, h % 100);
}
