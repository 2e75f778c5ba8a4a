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
    /// <summary>The scenes a player reaches, with the settings that start them; "Online" is Play in a room.</summary>
    static readonly (string name, string scene, string[] sets)[] Scenes =
    {
        ("Menu", "Menu", Array.Empty<string>()),
        ("Play", "Play", new[] { "GameType=Offline" }),
        ("Race", "Race", new[] { "SelectedTrack=Track1" }),
        ("Extreme", "Extreme", Array.Empty<string>()),
        ("Online", "Play", new[] { "GameType=Online", "Username=Budi" }),
    };

    /// <summary>Bytes per frame after warm-up in the issue (Menu, Play, Race, Extreme).</summary>
    public const string AllocBaseline = "Menu 8.0 KB, Play 2.8 KB, Race 4.0 KB, Extreme 2.5 KB";

    /// <summary>The same figure before this work (efd6908, 1200 frames from frame 120).</summary>
    public const string AllocBaselineEfd6908 = "Menu 0.1, Play 36.5, Race 75.3, Extreme 17.9 B/frame";

    /// <summary>Frames before counting: the menu's 8 s launch screen and the race's countdown are over.</summary>
    public const int AllocWarmUpFrames = 600;

    /// <summary>Start-up goal, seconds from process start to the first frame.</summary>
    public const double StartupGoalSec = 1.0;

    /// <summary>Start-up measured before this work, seconds.</summary>
    public const double StartupBaselineSec = 2.5;

    /// <summary>
    /// Runs the benchmark; args: [frames] (counted after warm-up, default 3600) [--startup] (start-up only)
    /// [--window] (the scenes in a window at a fixed 1/60 s frame; needs a display, e.g. under xvfb-run)
    /// [--compare other/Trayek.dll] (another build's start-up, taking turns with this one).
    /// </summary>
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 3600;
        int at = Array.IndexOf(args, "--compare");
        string? other = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        if (Array.IndexOf(args, "--startup") < 0) Allocation(frames, Array.IndexOf(args, "--window") >= 0);
        Startup(other);
    }

    static void Allocation(int frames, bool window)
    {
        Console.WriteLine($"allocation on the main thread, {frames} frames counted after {AllocWarmUpFrames} warm-up frames (Online: after our bus appeared in the room), {(window ? "in a window" : "headless")}; goal 0 B/frame");
        Console.WriteLine($"baseline: issue {AllocBaseline}; before this work {AllocBaselineEfd6908}");
        Console.WriteLine("scene       B/frame   in Jitter2   from frame 120 B/frame   max B   frames that allocate   frame p50 ms   p99 ms   callbacks that allocate (B/frame)");
        foreach (var (name, scene, sets) in Scenes)
        {
            var r = RunInProcess(scene, sets, frames, name == "Online", window);
            if (r == null) { Console.WriteLine($"{name,-10}  run failed"); continue; }
            var (json, owners) = r.Value;
            var a = json["allocBytesPerFrame"]!;
            var fm = json["frameMs"]!;
            long all = 0, physics = 0;
            foreach (var (t, b) in owners) { all += b; if (InPhysicsLayer(t)) physics += b; }
            var top = owners.OrderByDescending(o => o.bytes).Take(5)
                .Select(o => string.Create(CultureInfo.InvariantCulture, $"{o.type.Name} {(double)o.bytes / frames:F1}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-10}  {(double)all / frames,7:F2}   {(double)physics / frames,10:F2}   {(double)a["mean"]!,22:F1}   {(long)a["max"]!,5}   {(int)a["allocatingFrames"]!,8} of {(int)a["frames"]!,-9}   {(double)fm["p50"]!,12:F3}   {(double)fm["p99"]!,6:F3}   {string.Join(", ", top)}"));
        }
        Console.WriteLine("in Jitter2: what Jitter2 allocates inside its own step, counted apart from the physics system around it");
        Console.WriteLine("(before its sets were given room up front: a body's touching pairs at its first knock, islands as bodies meet).");
    }

    // Jitter2's own step, which the physics system counts on its own (see SceneAllocationTests).
    static bool InPhysicsLayer(Type t) => t == typeof(Jitter2.World);

    static (JsonNode json, List<(Type type, long bytes)> owners)? RunInProcess(string scene, string[] sets, int frames, bool online, bool window)
    {
        string dir = Path.Combine(Path.GetTempPath(), "trayek-bench-scene-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(dir, "report.json");
        using var room = online ? new Trayek.Testing.HostedRoom() : null;
        int total = AllocWarmUpFrames + frames + 1 + (online ? Trayek.Testing.HostedRoom.MaxFramesToSpawn : 0);
        var args = new List<string> { window ? "--dt" : "--headless", "--scene", scene, "--frames", total.ToString(CultureInfo.InvariantCulture),
            "--report", report, "--data-dir", dir, "--seed", "1" };
        if (window) args.Insert(1, "0.0166667");
        foreach (var s in sets) { args.Add("--set"); args.Add(s); }
        if (room != null) { args.Add("--set"); args.Add(room.PortSetting); }
        var counter = new AuditWindow(room, frames);
        void Install(CommandLine _) { room?.Install(); GameLoop.AddSystem(counter); }
        bool console = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = false;
        GameHost.Installing += Install;
        int rc;
        try { rc = GameHost.Run(args.ToArray()); }
        finally
        {
            GameHost.Installing -= Install;
            Debug.ConsoleEnabled = console;
            AllocationAudit.Enabled = false;
            AllocationAudit.Clear();
        }
        JsonNode? json = rc == 0 && counter.Done && File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report)) : null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return json == null ? null : (json, counter.Owners);
    }

    /// <summary>Counts allocation by callback owner for a window of frames after warm-up (and, online, after spawning).</summary>
    sealed class AuditWindow(Trayek.Testing.HostedRoom? room, int frames) : EngineSystem
    {
        int start = room == null ? AllocWarmUpFrames : -1;
        public readonly List<(Type type, long bytes)> Owners = new();
        public bool Done;

        public override void AfterUpdate()
        {
            int frame = Time.frameCount - 1;
            if (room != null)
            {
                room.Step();
                if (start < 0 && room.Spawned) start = frame + 120;
            }
            if (frame == start) { AllocationAudit.Clear(); AllocationAudit.Enabled = true; }
            else if (start >= 0 && frame == start + frames && !Done)
            {
                AllocationAudit.Enabled = false;
                foreach (var kv in AllocationAudit.Bytes) Owners.Add((kv.Key, kv.Value));
                Done = true;
            }
        }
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
