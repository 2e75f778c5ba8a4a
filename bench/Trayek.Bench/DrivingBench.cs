using System.Diagnostics;
using System.Text.Json.Nodes;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Bench;

/// <summary>
/// Headless "Play" with the bus driving a scripted lap: full throttle with alternating turns and a brake
/// stop. Prints the frame-time percentiles and the vehicle-physics step cost per vehicle.
/// </summary>
public static class DrivingBench
{
    /// <summary>Frames driven.</summary>
    public const int Frames = 3000;

    /// <summary>The scripted lap.</summary>
    public const string Lap =
        "0-2800:Vertical=1;300-500:Horizontal=1;900-1100:Horizontal=-1;1500-1650:Horizontal=1;2100-2300:Horizontal=-0.6;2800-3000:Jump=1";

    /// <summary>Goal for the frame-time p99 with 40 active traffic cars, ms.</summary>
    public const double GoalP99Ms = 1.7;
    /// <summary>Before this work: p99 with the default 10-14 cars, ms.</summary>
    public const string Before = "p99 2.5-2.9 ms with the default 10-14 cars";

    /// <summary>Before this work: p99 at 40 cars when the x3 run follows only a short warm-up run, ms.</summary>
    public const string BeforeAlone = "x3 after a 300-frame warm-up run p99 4.4-7.3 ms";

    /// <summary>Pool scale that puts about 40 traffic cars on the road in the town.</summary>
    public const float FortyCarScale = 3f;

    /// <summary>
    /// Runs the benchmark with the default traffic and with bigger pools; args: [frames] [pool scale ...] [--alone]
    /// [--runs N]. By default a short run first compiles the code, then each scale runs in turn. <c>--alone</c> runs
    /// only the scales given (x3 when none), with no run before them, so the figures after the warm-up are those of
    /// a fresh process. <c>--runs N</c> starts N fresh processes that each run alone, and sums them up.
    /// </summary>
    public static void Run(string[] args)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : Frames;
        bool alone = Array.IndexOf(args, "--alone") >= 0;
        int runsAt = Array.IndexOf(args, "--runs");
        int runs = runsAt >= 0 && runsAt + 1 < args.Length && int.TryParse(args[runsAt + 1], out var r) && r > 0 ? r : 0;
        var scales = new List<float>();
        for (int i = 1; i < args.Length; i++)
        {
            if (i == runsAt + 1 && runsAt >= 0) continue;
            if (float.TryParse(args[i], System.Globalization.NumberStyles.Float, inv, out var s) && s >= 1f) scales.Add(s);
        }
        if (runs > 0) { FreshRuns(frames, scales.Count > 0 ? scales : new List<float> { FortyCarScale }, runs); return; }
        if (scales.Count == 0)
        {
            if (alone) scales.Add(FortyCarScale); else scales.AddRange(new[] { 1f, FortyCarScale });
        }
        if (!alone)
        {
            // A short run first, so that compiling the code does not land in the measured frames.
            Console.WriteLine("warm-up run:");
            RunOnce(300, 1f);
        }
        foreach (float scale in scales)
        {
            Trayek.Game.World.Traffic.TrafficManager.BenchmarkPoolScale = scale;
            try { RunOnce(frames, scale); }
            finally { Trayek.Game.World.Traffic.TrafficManager.BenchmarkPoolScale = 1f; }
        }
    }

    // Each run in a process of its own, the machine's load beside it; the p99 after the warm-up is the figure the
    // goal is about.
    static void FreshRuns(int frames, List<float> scales, int runs)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string self = typeof(DrivingBench).Assembly.Location;
        foreach (float scale in scales)
        {
            var p99s = new List<double>();
            string sc = scale.ToString("0.##", inv);
            Console.WriteLine($"x{sc}, {runs} fresh processes, {frames} frames each; p99 over the frames after a {RunReport.WarmUpFrames}-frame warm-up ({RunReport.WarmUpFrames / 60f:0.#} s of game time)");
            for (int i = 0; i < runs; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { self, "driving", frames.ToString(inv), sc, "--alone" }) psi.ArgumentList.Add(a);
                string load = LoadAverage();
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                err.Wait();
                p.WaitForExit();
                string? line = null;
                foreach (var l in output.Split('\n'))
                    if (l.StartsWith("after warm-up", StringComparison.Ordinal)) line = l.TrimEnd();
                double p99 = line != null && TryField(line, "p99", out var v) ? v : double.NaN;
                if (!double.IsNaN(p99)) p99s.Add(p99);
                Console.WriteLine($"run {i + 1}: load {load}  {line ?? $"run failed (exit {p.ExitCode})"}");
            }
            if (p99s.Count == 0) continue;
            p99s.Sort();
            int met = p99s.Count(x => x <= GoalP99Ms);
            Console.WriteLine($"x{sc}: p99 after warm-up {p99s[0]:F3}-{p99s[^1]:F3} ms (median {p99s[p99s.Count / 2]:F3}); at most {GoalP99Ms} ms in {met} of {p99s.Count} runs; goal p99 <= {GoalP99Ms} ms at 40 cars; before: {BeforeAlone}, {Before}");
        }
    }

    static bool TryField(string line, string name, out double value)
    {
        value = 0;
        int at = line.IndexOf(name + " ", StringComparison.Ordinal);
        if (at < 0) return false;
        var rest = line.AsSpan(at + name.Length + 1).TrimStart();
        int end = rest.IndexOf(' ');
        return double.TryParse(end < 0 ? rest : rest[..end], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    static void RunOnce(int frames, float scale)
    {
        string dir = Path.Combine(Path.GetTempPath(), "trayek-bench-driving-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(dir, "report.json");
        var cl = CommandLine.Parse(new[]
        {
            "--headless", "--scene", "Play", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", Lap, "--report", report, "--data-dir", dir, "--set", "GameType=Offline", "--seed", "1",
        });
        VehicleController.StepTicks = 0;
        VehicleController.StepCount = 0;
        var wall = Stopwatch.StartNew();
        int rc = GameHost.Run(cl);
        wall.Stop();
        if (rc != 0 || !File.Exists(report)) { Console.WriteLine($"run failed (exit {rc})"); return; }
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        var fm = json["frameMs"]!;
        double stepUs = VehicleController.StepCount > 0
            ? VehicleController.StepTicks * 1e6 / Stopwatch.Frequency / VehicleController.StepCount : 0;
        int cars = (int?)json["counts"]?["tag:Car"] ?? 0;
        Console.WriteLine($"traffic pools x{scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}: {cars} active traffic cars at the end; frames {frames}, wall {wall.Elapsed.TotalSeconds:F2} s");
        Console.WriteLine($"frameMs p50 {(double)fm["p50"]!:F3}  p99 {(double)fm["p99"]!:F3}  max {(double)fm["max"]!:F3}   goal p99 <= {GoalP99Ms} ms at 40 cars; before: {Before}");
        var warm = json["frameMsAfterWarmUp"];
        if (warm != null)
            Console.WriteLine($"after warm-up ({RunReport.WarmUpFrames} frames): p50 {(double)warm["p50"]!:F3}  p99 {(double)warm["p99"]!:F3}  max {(double)warm["max"]!:F3} over {(int)warm["frames"]!} frames   goal p99 <= {GoalP99Ms} ms at 40 cars");
        Console.WriteLine($"vehicle physics step: {stepUs:F1} us per vehicle per step over {VehicleController.StepCount} steps");
        Console.WriteLine($"player: {json["player"]?.ToJsonString()}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
