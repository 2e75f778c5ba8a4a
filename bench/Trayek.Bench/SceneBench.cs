using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Trayek.Bench;

/// <summary>
/// Every real scene headless: bytes allocated per frame after warm-up (goal 0) and frame-time
/// percentiles; then Play's start-up in a fresh process, from process start to the end of the first frame.
/// </summary>
public static class SceneBench
{
    /// <summary>The scenes a player reaches, with the settings that start them.</summary>
    static readonly (string scene, string[] sets)[] Scenes =
    {
        ("Menu", Array.Empty<string>()),
        ("Play", new[] { "GameType=Offline" }),
        ("Race", new[] { "SelectedTrack=Track1" }),
        ("Extreme", Array.Empty<string>()),
    };

    /// <summary>Bytes per frame after warm-up before this work (Menu, Play, Race, Extreme).</summary>
    public const string AllocBaseline = "Menu 8.0 KB, Play 2.8 KB, Race 4.0 KB, Extreme 2.5 KB";

    /// <summary>Start-up goal, seconds from process start to the first frame.</summary>
    public const double StartupGoalSec = 1.0;

    /// <summary>Start-up measured before this work, seconds.</summary>
    public const double StartupBaselineSec = 2.5;

    /// <summary>
    /// Runs the benchmark; args: [frames] [--startup] (start-up only) [--compare other/Trayek.dll] (another build's
    /// start-up, taking turns with this one).
    /// </summary>
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > RunReport.WarmUpFrames ? f : 600;
        int at = Array.IndexOf(args, "--compare");
        string? other = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        if (Array.IndexOf(args, "--startup") < 0) Allocation(frames);
        Startup(other);
    }

    static void Allocation(int frames)
    {
        Console.WriteLine($"allocation after {RunReport.WarmUpFrames} warm-up frames, {frames} frames headless; goal 0 B/frame; baseline {AllocBaseline}");
        Console.WriteLine("scene       alloc mean B/frame   alloc max B   frames that allocate   frame p50 ms   p99 ms");
        foreach (var (scene, sets) in Scenes)
        {
            var json = RunInProcess(scene, sets, frames);
            if (json == null) { Console.WriteLine($"{scene,-10}  run failed"); continue; }
            var a = json["allocBytesPerFrame"]!;
            var fm = json["frameMs"]!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene,-10}  {(double)a["mean"]!,18:F1}   {(long)a["max"]!,11}   {(int)a["allocatingFrames"]!,11} of {(int)a["frames"]!,-6}   {(double)fm["p50"]!,12:F3}   {(double)fm["p99"]!,6:F3}"));
        }
    }

    static JsonNode? RunInProcess(string scene, string[] sets, int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "trayek-bench-scene-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(dir, "report.json");
        var args = new List<string> { "--headless", "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--report", report, "--data-dir", dir, "--seed", "1" };
        foreach (var s in sets) { args.Add("--set"); args.Add(s); }
        bool console = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = false;
        int rc;
        try { rc = GameHost.Run(args.ToArray()); }
        finally { Debug.ConsoleEnabled = console; }
        JsonNode? json = rc == 0 && File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report)) : null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return json;
    }

    /// <summary>
    /// Play in fresh processes: the median of the first frame's end (from process start, as the game reports it)
    /// and of the whole process's wall clock for one frame. With another build, the two take turns.
    /// </summary>
    static void Startup(string? other)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Trayek.dll");
        var builds = other == null ? new[] { ("this build", dll) } : new[] { ("this build", dll), ("other build", other) };
        int runs = other == null ? 3 : 5;
        var firsts = builds.Select(_ => new List<double>()).ToArray();
        var walls = builds.Select(_ => new List<double>()).ToArray();
        for (int run = 0; run < runs; run++)
            for (int b = 0; b < builds.Length; b++)
                if (StartOnce(builds[b].Item2) is (double first, double wall)) { firsts[b].Add(first); walls[b].Add(wall); }
        for (int b = 0; b < builds.Length; b++)
        {
            if (firsts[b].Count == 0) { Console.WriteLine($"start-up ({builds[b].Item1}): run failed"); continue; }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Play start-up to first frame ({builds[b].Item1}, fresh process, median of {firsts[b].Count}): {Median(firsts[b]):F3} s   whole process {Median(walls[b]):F3} s   baseline {StartupBaselineSec:F1} s   goal <= {StartupGoalSec:F1} s"));
        }
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    static (double first, double wall)? StartOnce(string dll)
    {
        string dir = Path.Combine(Path.GetTempPath(), "trayek-bench-start-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--headless", "--scene", "Play", "--frames", "1", "--report", report,
            "--data-dir", dir, "--set", "GameType=Offline", "--seed", "1" }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        output.Wait();
        p.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        (double, double)? result = null;
        if (p.ExitCode == 0 && File.Exists(report))
            result = ((double)JsonNode.Parse(File.ReadAllText(report))!["firstFrameSec"]!, wall);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return result;
    }
}
