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

    /// <summary>Runs the benchmark; args: [frames].</summary>
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > RunReport.WarmUpFrames ? f : 600;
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
        Startup();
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

    /// <summary>Play in fresh processes: the median of three start-ups.</summary>
    static void Startup()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Trayek.dll");
        var firsts = new List<double>();
        for (int run = 0; run < 3; run++)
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
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0 && File.Exists(report))
                firsts.Add((double)JsonNode.Parse(File.ReadAllText(report))!["firstFrameSec"]!);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        if (firsts.Count == 0) { Console.WriteLine("start-up: run failed"); return; }
        firsts.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Play start-up to first frame (fresh process, median of {firsts.Count}): {firsts[firsts.Count / 2]:F3} s   baseline {StartupBaselineSec:F1} s   goal <= {StartupGoalSec:F1} s"));
    }
}
