/*
 * Picks benchmarks by the first command-line word and runs them one after another in this process,
 * handing each the remaining words as its own options.
 */
namespace Trayek.Bench;

/// <summary>Benchmarks: prints figures and ratios, never passes or fails.</summary>
static class Program
{
    /// <summary>
    /// A new entry also joins the run of "all" unless the loop in Main skips it by name.
    /// </summary>
    static readonly Dictionary<string, Action<string[]>> Benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["rooms"] = RoomServerBench.Run,
        ["driving"] = DrivingBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["accounts"] = AccountServerBench.Run,
        ["fuzz"] = FuzzBench.Run,
        ["scenes"] = SceneBench.Run,
        ["livery"] = LiveryBench.Run,
        ["diff"] = ShotDiff.Run,
        ["window"] = WindowBench.Run,
        ["baseline-draw"] = WindowBench.Baseline,
    };

    static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        // The first word is taken as the name, so options need one before them: "rooms --players
        // 8" passes on "--players" and "8"; no arguments give an empty array.
        var rest = args.Skip(1).ToArray();
        foreach (var (name, run) in Benches)
        {
            if (which != "all" && !string.Equals(which, name, StringComparison.OrdinalIgnoreCase)) continue;
            // Tools and the window's helper process are run by name only.
            if (which == "all" && (name == "diff" || name == "baseline-draw")) continue;
            Console.WriteLine($"== {name} ==");
            run(rest);
        }
        if (Benches.Count == 0) Console.WriteLine("no benchmarks yet");
        return 0;
    }
}
