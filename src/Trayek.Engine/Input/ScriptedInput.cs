using System.Globalization;

namespace Trayek.Engine.Input;

/// <summary>
/// Input from a script of frame ranges, for headless runs and tests:
/// "0-600:Vertical=1;300-400:Horizontal=-0.5;120:key=L;10-20:button=Jump".
/// A range "a-b" covers frames a to b-1; a single number covers that frame. Frames count from 0.
/// </summary>
public sealed class ScriptedInput : InputSource
{
    readonly record struct Entry(int From, int To, string Kind, string Name, float Value, KeyCode Key);

    readonly List<Entry> entries = new();
    readonly Func<int> frame;

    /// <summary>Parses a script; <paramref name="frameIndex"/> gives the current frame (default: engine frames from 0).</summary>
    public ScriptedInput(string script, Func<int>? frameIndex = null)
    {
        frame = frameIndex ?? (() => Core.Time.frameCount - 1);
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            entries.Add(ParseEntry(raw));
    }

    static Entry ParseEntry(string raw)
    {
        int colon = raw.IndexOf(':');
        if (colon <= 0) throw new FormatException($"Input entry '{raw}' needs 'frames:action'.");
        string range = raw[..colon].Trim(), action = raw[(colon + 1)..].Trim();
        int from, to;
        int dash = range.IndexOf('-');
        if (dash > 0)
        {
            from = int.Parse(range[..dash], CultureInfo.InvariantCulture);
            to = int.Parse(range[(dash + 1)..], CultureInfo.InvariantCulture);
        }
        else { from = int.Parse(range, CultureInfo.InvariantCulture); to = from + 1; }
        if (from < 0 || to < from) throw new FormatException($"Bad frame range '{range}'.");
        int eq = action.IndexOf('=');
        if (eq <= 0) throw new FormatException($"Input action '{action}' needs 'name=value'.");
        string name = action[..eq].Trim(), val = action[(eq + 1)..].Trim();
        switch (name.ToLowerInvariant())
        {
            case "key":
                return new Entry(from, to, "key", val, 0, ParseKey(val));
            case "button":
                return new Entry(from, to, "button", val, 0, KeyCode.None);
            default:
                float v = float.Parse(val, NumberStyles.Float, CultureInfo.InvariantCulture);
                if (!float.IsFinite(v)) throw new FormatException($"Axis value '{val}' is not finite.");
                return new Entry(from, to, "axis", name, v, KeyCode.None);
        }
    }

    /// <summary>Parses a key name: letters, digits, and names such as Space, Escape, Shift, Up.</summary>
    public static KeyCode ParseKey(string s)
    {
        if (s.Length == 1 && char.IsDigit(s[0])) return KeyCode.Alpha0 + (s[0] - '0');
        switch (s.ToLowerInvariant())
        {
            case "shift": return KeyCode.LeftShift;
            case "ctrl": case "control": return KeyCode.LeftControl;
            case "alt": return KeyCode.LeftAlt;
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "esc": return KeyCode.Escape;
            case "enter": return KeyCode.Return;
        }
        if (Enum.TryParse<KeyCode>(s, true, out var k)) return k;
        throw new FormatException($"Unknown key '{s}'.");
    }

    /// <inheritdoc/>
    public override void Poll()
    {
        int f = frame();
        foreach (var e in entries)
        {
            if (f < e.From || f >= e.To) continue;
            switch (e.Kind)
            {
                case "key": VirtualInput.FeedKey(e.Key); break;
                case "button": VirtualInput.FeedButton(e.Name); break;
                default: VirtualInput.FeedAxis(e.Name, e.Value); break;
            }
        }
    }
}
