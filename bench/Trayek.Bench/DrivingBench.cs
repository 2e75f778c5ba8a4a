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

    /// <summary>Pool scale that puts about 40 traffic cars on the road in the town.</summary>
    public const float FortyCarScale = 3f;

    /// <summary>Runs the benchmark with the default traffic and with bigger pools; args: [frames] [pool scale ...].</summary>
    public static void Run(string[] args)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : Frames;
        var scales = new List<float>();
        for (int i = 1; i < args.Length; i++)
            if (float.TryParse(args[i], System.Globalization.NumberStyles.Float, inv, out var s) && s >= 1f) scales.Add(s);
        if (scales.Count == 0) scales.AddRange(new[] { 1f, FortyCarScale });
        // A short run first, so that compiling the code does not land in the measured frames.
        Console.WriteLine("warm-up run:");
        RunOnce(300, 1f);
        foreach (float scale in scales)
        {
            Trayek.Game.World.Traffic.TrafficManager.BenchmarkPoolScale = scale;
            try { RunOnce(frames, scale); }
            finally { Trayek.Game.World.Traffic.TrafficManager.BenchmarkPoolScale = 1f; }
        }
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
        Console.WriteLine($"vehicle physics step: {stepUs:F1} us per vehicle per step over {VehicleController.StepCount} steps");
        Console.WriteLine($"player: {json["player"]?.ToJsonString()}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
