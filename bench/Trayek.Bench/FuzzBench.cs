using System.Globalization;
using Trayek.Testing;

namespace Trayek.Bench;

/// <summary>
/// The suite's hostile-input fuzzers run for longer: the room server's record reader, the livery picture
/// decoder and the livery chunk reassembly. Prints cases tried, refusals, crashes and hangs per target,
/// with the case seeds of the first findings.
/// Options: --seconds 20 (per target)  --seed 1  --deadline 5 (seconds per case)  --target all|rooms|decoder|reassembly
/// </summary>
public static class FuzzBench
{
    /// <summary>Runs the fuzzers and prints what they found.</summary>
    public static void Run(string[] args)
    {
        double seconds = 20, deadline = 5;
        int seed = 1;
        string target = "all";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--deadline": deadline = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--target": target = args[i + 1]; break;
            }
        }
        var budget = TimeSpan.FromSeconds(seconds);
        var perCase = TimeSpan.FromSeconds(deadline);
        Console.WriteLine($"seed {seed}, {seconds:0.#} s per target, {deadline:0.#} s deadline per case");
        Console.WriteLine("target                 cases  refused  crashes  hangs  cases/s");
        var runs = new (string Name, Func<HostileInputFuzzer.Result> Run)[]
        {
            ("rooms", () => HostileInputFuzzer.FuzzRoomServer(seed, budget, perCase)),
            ("decoder", () => HostileInputFuzzer.FuzzLiveryDecoder(seed, budget, perCase)),
            ("reassembly", () => HostileInputFuzzer.FuzzLiveryReassembly(seed, budget, perCase)),
        };
        foreach (var (name, run) in runs)
        {
            if (target != "all" && !string.Equals(target, name, StringComparison.OrdinalIgnoreCase)) continue;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            HostileInputFuzzer.Result r = run();
            double rate = r.Cases / Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
            Console.WriteLine($"{r.Target,-22} {r.Cases,6} {r.Refusals,8} {r.Crashes,8} {r.Hangs,6} {rate,8:0}");
            foreach (string finding in r.Findings) Console.WriteLine("  " + finding);
        }
    }
}
