/*
 * Turns the process arguments into typed options that the game host reads while it sets up and
 * runs the game. Parse walks the arguments once from left to right; an option with a value pulls
 * it through a local function that advances the same index, and whole numbers and preferences go
 * through ParseInt and ParseSet. Bad input ends in a FormatException whose message is meant for
 * the user. Numbers are read with the invariant culture, so "0.5" means the same on any machine.
 */
using System.Globalization;

namespace Trayek;

/// <summary>The parsed command line.</summary>
public sealed class CommandLine
{
    /// <summary>Scene to start in.</summary>
    public string Scene = "Menu";
    /// <summary>Preferences written before start.</summary>
    public readonly List<(string key, object value)> Sets = new();
    /// <summary>Data folder override.</summary>
    public string? DataDir;
    /// <summary>Run without a window.</summary>
    public bool Headless;
    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames;
    /// <summary>Fixed frame time; headless default 1/60.</summary>
    public float? Dt;
    /// <summary>Scripted input.</summary>
    public string? Input;
    /// <summary>PNG written from the last frame.</summary>
    public string? Screenshot;
    /// <summary>JSON report path.</summary>
    public string? Report;
    /// <summary>Seed for the engine random.</summary>
    public int? Seed;
    /// <summary>Show usage and exit.</summary>
    public bool Help;

    /// <summary>The usage text.</summary>
    public const string Usage = """
        Trayek: drive a bus through a generated town.
          --scene NAME          start in that scene (default: Menu)
          --set KEY=VALUE       write a preference before start (repeatable; int/float/string inferred)
          --data-dir DIR        use DIR as the data folder
          --headless            no window, no GPU, no sound device
          --frames N            quit after N frames
          --dt SECONDS          fixed frame time (headless default 1/60)
          --input SCRIPT        scripted input, e.g. "0-600:Vertical=1;300-400:Horizontal=-0.5;120:key=L"
          --screenshot PATH     save a PNG of the last frame (window)
          --report PATH         write a JSON report of the run
          --seed N              seed the engine random
        """;

    /// <summary>Parses arguments; throws <see cref="FormatException"/> with a message on bad input.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                // Moves the loop's own index, so the value is not seen again as an option. It is
                // taken as it stands, even if it begins with dashes.
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": c.Scene = Next(); break;
                // Repeats are kept in the order given, and the host writes them in that order.
                case "--set": c.Sets.Add(ParseSet(Next())); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = ParseInt(a, Next(), 0); break;
                case "--dt":
                    var dt = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
                    // float.Parse accepts "NaN", and NaN fails neither comparison, hence the
                    // separate test for a finite value.
                    if (!float.IsFinite(dt) || dt <= 0f || dt > 1f) throw new FormatException("--dt must be in (0, 1] seconds.");
                    c.Dt = dt; break;
                case "--input": c.Input = Next(); break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--report": c.Report = Next(); break;
                // The lowest int as minimum lets negative seeds through, while --frames stops at
                // 0.
                case "--seed": c.Seed = ParseInt(a, Next(), int.MinValue); break;
                case "-h": case "--help": c.Help = true; break;
                default: throw new FormatException($"Unknown option '{a}'.");
            }
        }
        return c;
    }

    static int ParseInt(string opt, string s, int min)
    {
        // Text that is no number, a number too big for an int and one below the minimum share one
        // message.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new FormatException($"{opt} needs a whole number.");
        return v;
    }

    /// <summary>Parses KEY=VALUE, inferring int, then float, then string.</summary>
    public static (string key, object value) ParseSet(string s)
    {
        // Splits at the first '=', so "A=b=c" gives key "A" and value "b=c". An empty key is
        // refused, but "A=" is accepted and stores an empty string.
        int eq = s.IndexOf('=');
        if (eq <= 0) throw new FormatException($"--set needs KEY=VALUE, got '{s}'.");
        string key = s[..eq], val = s[(eq + 1)..];
        // The order decides the stored type: "3" is an int, "3.0" and "3000000000" become floats,
        // and "NaN" stays a string.
        if (int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return (key, i);
        if (float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return (key, f);
        return (key, val);
    }
}
