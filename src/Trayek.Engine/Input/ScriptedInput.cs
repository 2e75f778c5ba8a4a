using System.Numerics;
using System.Globalization;

namespace Trayek.Engine.Input;

/// <summary>
/// Input from a script of frame ranges, for headless runs and tests:
/// "0-600:Vertical=1;300-400:Horizontal=-0.5;120:key=L;10-20:button=Jump".
/// A range "a-b" covers frames a to b-1; a single number covers that frame. Frames count from 0.
/// Pointer actions (pointer 0, screen pixels from the bottom-left corner, y up): "click=x,y" or
/// "pointer=x,y" hold the pointer down there over the range (released on the frame after);
/// "drag=x1,y1,x2,y2" holds it down while moving from the first point to the second over the range;
/// "hover=x,y" places it without pressing; "text=abc" types characters on each frame of the range.
/// </summary>
public sealed class ScriptedInput : InputSource
{
    readonly record struct Entry(int From, int To, string Kind, string Name, float Value, KeyCode Key, Vector4 P = default);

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
            from = ParseFrame(range[..dash], range);
            to = ParseFrame(range[(dash + 1)..], range);
        }
        else
        {
            from = ParseFrame(range, range);
            if (from == int.MaxValue) throw new FormatException($"Frame '{range}' is past the last frame {int.MaxValue - 1}.");
            to = from + 1;
        }
        if (to < from) throw new FormatException($"Bad frame range '{range}'.");
        int eq = action.IndexOf('=');
        if (eq <= 0) throw new FormatException($"Input action '{action}' needs 'name=value'.");
        string name = action[..eq].Trim(), val = action[(eq + 1)..].Trim();
        switch (name.ToLowerInvariant())
        {
            case "key":
                return new Entry(from, to, "key", val, 0, ParseKey(val));
            case "button":
                return new Entry(from, to, "button", val, 0, KeyCode.None);
            case "click":
            case "pointer":
            case "hover":
            {
                var p = ParseNumbers(val, 2);
                return new Entry(from, to, name.ToLowerInvariant() == "hover" ? "hover" : "pointer", "", 0, KeyCode.None, new Vector4(p[0], p[1], p[0], p[1]));
            }
            case "drag":
            {
                var p = ParseNumbers(val, 4);
                return new Entry(from, to, "pointer", "", 0, KeyCode.None, new Vector4(p[0], p[1], p[2], p[3]));
            }
            case "text":
                return new Entry(from, to, "text", val, 0, KeyCode.None);
            default:
                if (!VirtualInput.StandardAxes.Contains(name))
                    throw new FormatException($"Unknown axis '{name}'. Known: {string.Join(", ", VirtualInput.StandardAxes)}.");
                if (!float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw new FormatException($"Axis value '{val}' is not a finite number.");
                return new Entry(from, to, "axis", name, v, KeyCode.None);
        }
    }

    static int ParseFrame(string s, string range)
    {
        if (!int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int f))
            throw new FormatException($"Bad frame range '{range}': frames are whole numbers from 0 to {int.MaxValue}.");
        return f;
    }

    static float[] ParseNumbers(string s, int count)
    {
        var parts = s.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != count) throw new FormatException($"'{s}' needs {count} numbers separated by commas.");
        var r = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]) || !float.IsFinite(r[i])) throw new FormatException($"'{parts[i]}' is not a finite number.");
        }
        return r;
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
                case "text": VirtualInput.FeedText(e.Name); break;
                case "pointer":
                case "hover":
                {
                    float t = e.To - e.From > 1 ? (f - e.From) / (float)(e.To - e.From - 1) : 0f;
                    var pos = new Vector2(e.P.X + (e.P.Z - e.P.X) * t, e.P.Y + (e.P.W - e.P.Y) * t);
                    VirtualInput.FeedPointer(0, pos, e.Kind == "pointer");
                    break;
                }
                default: VirtualInput.FeedAxis(e.Name, e.Value); break;
            }
        }
    }
}
