using System.Globalization;
using System.Text;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Log lines that peers can provoke, limited per kind: at most <c>linesPerWindow</c> lines of one kind
/// in each window, then one line that says how many were left out. Text that came from a peer goes
/// through <see cref="Clean"/> first, so a nickname cannot put control bytes or fake lines into the log.
/// </summary>
/// <remarks>Thread-safe; the kinds are a small fixed set chosen by the code, never by a peer.</remarks>
public sealed class LogLimiter
{
    private readonly Action<string> _sink;
    private readonly Func<long> _clock;
    private readonly int _linesPerWindow;
    private readonly long _windowMs;
    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    private sealed class Window
    {
        public long Start;
        public int Written;
        public int Suppressed;
    }

    /// <summary>Writes to <paramref name="sink"/>, timing windows with <paramref name="clockMs"/> (milliseconds).</summary>
    public LogLimiter(Action<string> sink, Func<long> clockMs, int linesPerWindow = 20, long windowMs = 10_000)
    {
        _sink = sink;
        _clock = clockMs;
        _linesPerWindow = Math.Max(1, linesPerWindow);
        _windowMs = Math.Max(1, windowMs);
    }

    /// <summary>Lines left out so far, over every kind.</summary>
    public long SuppressedTotal { get; private set; }

    /// <summary>Writes <paramref name="line"/> unless its kind has used up its window.</summary>
    public void Write(string kind, string line)
    {
        string? summary = null;
        bool write;
        lock (_gate)
        {
            long now = _clock();
            if (!_windows.TryGetValue(kind, out Window? w))
            {
                w = new Window { Start = now };
                _windows[kind] = w;
            }
            else if (now - w.Start >= _windowMs)
            {
                summary = Roll(kind, w, now);
            }
            write = w.Written < _linesPerWindow;
            if (write)
            {
                w.Written++;
            }
            else
            {
                w.Suppressed++;
                SuppressedTotal++;
            }
        }
        if (summary is not null)
        {
            _sink(summary);
        }
        if (write)
        {
            _sink(line);
        }
    }

    /// <summary>Reports the left-out counts of windows that have ended. Call it now and then.</summary>
    public void Tick()
    {
        List<string>? summaries = null;
        lock (_gate)
        {
            long now = _clock();
            foreach (KeyValuePair<string, Window> pair in _windows)
            {
                if (pair.Value.Suppressed > 0 && now - pair.Value.Start >= _windowMs)
                {
                    (summaries ??= new()).Add(Roll(pair.Key, pair.Value, now)!);
                }
            }
        }
        if (summaries is not null)
        {
            foreach (string s in summaries)
            {
                _sink(s);
            }
        }
    }

    private string? Roll(string kind, Window w, long now)
    {
        string? summary = w.Suppressed > 0
            ? $"{w.Suppressed} more \"{kind}\" lines left out in the last {(now - w.Start) / 1000.0:0.#} s"
            : null;
        w.Start = now;
        w.Written = 0;
        w.Suppressed = 0;
        return summary;
    }

    /// <summary>
    /// Text from a peer made safe for one log line: control, format and separator characters become
    /// \xNN or \uNNNN, a backslash becomes two, and anything past <paramref name="maxChars"/> is cut with "...".
    /// </summary>
    public static string Clean(string? text, int maxChars = 64)
    {
        if (text is null)
        {
            return "(null)";
        }
        StringBuilder? sb = null;
        int limit = Math.Min(text.Length, maxChars);
        for (int i = 0; i < limit; i++)
        {
            char c = text[i];
            string? escape = null;
            if (c == '\\')
            {
                escape = "\\\\";
            }
            else if (NeedsEscape(c))
            {
                escape = c < 0x100 ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
            }
            if (escape is null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(text, 0, i, limit + 16);
            sb.Append(escape);
        }
        string clean = sb?.ToString() ?? (limit == text.Length ? text : text[..limit]);
        return limit < text.Length ? clean + "..." : clean;
    }

    private static bool NeedsEscape(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.PrivateUse => true,
        _ => false,
    };
}
