using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Raylib_cs;
using Trayek.Engine.Rendering;

namespace Trayek.Bench;

/// <summary>
/// The town view in a window beside a bare raylib program of ours: 100 lit draws of raylib's 2400-vertex
/// sphere (800 triangles each) with the game's lit shader in the same kind of window (1280x720, 4x MSAA). Each runs in its own process
/// under the current display, turn about, three times; prints the median frame times, their ratio
/// against the goal, draws and vertices per frame, and whether the settings' 60 fps cap is reached.
/// The game runs at its default tier (MID, four samples a pixel) beside the multisampled program, and at the LOW
/// tier (no edge smoothing, two lights an object) beside the program without multisampling; the bare program with
/// raylib's default shader (no light, no fog, no multisampling) shows what the lighting costs here.
/// Needs a display: run under xvfb-run.
/// </summary>
public static class WindowBench
{
    /// <summary>Goal: the town frame at most this many times the baseline frame.</summary>
    public const double GoalRatio = 1.25;
    /// <summary>Before this work: town 44-49 ms a frame, about 2.3x the baseline at the same draw count.</summary>
    public const string Before = "town 20-22 fps (44-49 ms), 890 draws, 290k vertices";

    const int Frames = 400, Draws = 100, VerticesPerDraw = 2400;

    /// <summary>Runs the comparison; args: [frames] [--compare other/Trayek.dll] (another build's town view, side by side).</summary>
    public static void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.WriteLine("needs a display: run under xvfb-run"); return; }
        int frames = Frames;
        string? other = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--compare" && i + 1 < args.Length) other = args[++i];
            else if (int.TryParse(args[i], out var f) && f > 150) frames = f;
        }
        var bases = new List<double>();
        var towns = new List<double>();
        var others = new List<double>();
        var basesNoMsaa = new List<double>();
        var townsNoMsaa = new List<double>();
        var plains = new List<double>();
        // The runs with the settings' 60 fps cap, per tier, taken in the same turns as the rest.
        var capped = new[] { (tier: 1, name: "MID", runs: new List<JsonNode>()), (tier: 0, name: "LOW", runs: new List<JsonNode>()) };
        JsonNode? last = null;
        for (int run = 0; run < 3; run++)
        {
            if (Bare(frames) is { } b) bases.Add(b);
            var t = Game(frames, fpsTarget: 0, measure: false);
            if (t != null) { towns.Add((double)t["frameMs"]!["p50"]!); last = t; }
            if (other != null && Game(frames, fpsTarget: 0, measure: false, dll: other) is { } o) others.Add((double)o["frameMs"]!["p50"]!);
            if (Bare(frames, "--no-msaa") is { } bn) basesNoMsaa.Add(bn);
            if (Game(frames, fpsTarget: 0, measure: false, tier: 0) is { } tn) townsNoMsaa.Add((double)tn["frameMs"]!["p50"]!);
            if (Bare(frames, "--no-msaa", "--plain") is { } bp) plains.Add(bp);
            foreach (var c in capped)
                if (Game(frames, fpsTarget: 60, measure: false, tier: c.tier) is { } cr) c.runs.Add(cr);
        }
        if (bases.Count == 0 || towns.Count == 0) { Console.WriteLine("a run failed"); return; }
        double bm = Median(bases), tm = Median(towns);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"baseline {Draws} lit draws x {VerticesPerDraw} vertices ({VerticesPerDraw / 3} triangles each), 4x MSAA: {bm:F2} ms ({1000 / bm:F0} fps); town view (Play, day, follow camera, MID tier: 4x): {tm:F2} ms ({1000 / tm:F0} fps)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio town/baseline {tm / bm:F2}   goal <= {GoalRatio:F2}   before: {Before}"));
        if (basesNoMsaa.Count > 0 && townsNoMsaa.Count > 0)
        {
            double bn = Median(basesNoMsaa), tn = Median(townsNoMsaa);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"without multisampling, same runs: baseline {bn:F2} ms ({1000 / bn:F0} fps), town view at the LOW tier {tn:F2} ms ({1000 / tn:F0} fps), ratio {tn / bn:F2}   goal <= {GoalRatio:F2}"));
        }
        if (plains.Count > 0)
        {
            double pm = Median(plains);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the bare program with raylib's default shader (no light, no fog) and no multisampling: {pm:F2} ms ({1000 / pm:F0} fps)"));
        }
        if (others.Count > 0)
        {
            double om = Median(others);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the other build's town view, same runs: {om:F2} ms ({1000 / om:F0} fps), ratio to the baseline {om / bm:F2}; this build is {om / tm:F2}x as fast"));
        }
        var r = last?["render"];
        if (r != null) Console.WriteLine($"town per frame: {(double)r["drawCalls"]!:F0} draws, {(double)r["vertices"]!:F0} vertices, {(double?)r["triangles"] ?? 0:F0} triangles (all cameras)");
        var phases = Game(frames, fpsTarget: 0, measure: true)?["render"];
        if (phases != null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"phases with the GPU finished after each (slower): mirror and map cameras {(double)phases["offscreenMs"]!:F2} ms, scene {(double)phases["sceneMs"]!:F2} ms, UI {(double)phases["overlayMs"]!:F2} ms, present {(double)phases["presentMs"]!:F2} ms"));
        foreach (var (_, name, runs) in capped)
        {
            var fps = runs.Select(r => r["frameIntervalMsAfterWarmUp"]?["fps"]).Where(v => v != null).Select(v => (double)v!).ToList();
            var whole = runs.Select(r => 1 / (double)r["dt"]!).ToList();
            var work = runs.Select(r => r["frameMsAfterWarmUp"]?["p50"]).Where(v => v != null).Select(v => (double)v!).ToList();
            if (whole.Count == 0) continue;
            string each = string.Join(", ", fps.Select(f => f.ToString("F1", CultureInfo.InvariantCulture)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"with FPSTarget 60 at the {name} tier: {(fps.Count > 0 ? $"{Median(fps):F1} fps after warm-up (runs: {each}), " : "")}{Median(whole):F1} fps on average over the whole run{(work.Count > 0 ? $"; the main thread's work per frame after warm-up p50 {Median(work):F1} ms, its waits left out" : "")}"));
        }
    }

    static double? Bare(int frames, params string[] options)
    {
        var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "Trayek.Bench.dll"), "baseline-draw", frames.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(options);
        return Child(args.ToArray(), null) is { } b ? (double)b["frameMs"]!["p50"]! : null;
    }

    static JsonNode? Game(int frames, int fpsTarget, bool measure, string? dll = null, int tier = 1)
    {
        string dir = Path.Combine(Path.GetTempPath(), "trayek-bench-window-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(dir, "report.json");
        var json = Child(new[] { dll ?? Path.Combine(AppContext.BaseDirectory, "Trayek.dll"), "--scene", "Play", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dir, "--report", report, "--seed", "1", "--set", "GameType=Offline", "--set", "StartTimeSetting=11",
            "--set", "TimeCycleSetting=1", "--set", "Qualitylevel=" + tier.ToString(CultureInfo.InvariantCulture),
            "--set", "FPSTarget=" + fpsTarget.ToString(CultureInfo.InvariantCulture) }, report, measure);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return json;
    }

    static JsonNode? Child(string[] args, string? report, bool measure = false)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (measure) psi.Environment["TRAYEK_MEASURE_RENDER"] = "1";
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) return null;
        if (report != null) return File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report)) : null;
        // The baseline prints its figures as one JSON line.
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("{", StringComparison.Ordinal)) return JsonNode.Parse(line);
        return null;
    }

    static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

    /// <summary>
    /// The bare program: 100 lit draws of 2400 vertices (800 triangles) a frame, nothing else; prints {"frameMs":{"p50":..}}.
    /// Args: [frames] [--no-msaa] [--plain] (raylib's default shader instead of the game's lit one).
    /// </summary>
    public static void Baseline(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : Frames;
        Window.Open(1280, 720, "baseline", vsync: false, multisample: !args.Contains("--no-msaa"));
        if (!Window.IsOpen) { Console.Error.WriteLine("no window"); Environment.Exit(1); }
        // The variant the game picks for a lit, fogged draw with point lights.
        var lit = LitShader.Load(3 | LitShader.KeyLit | LitShader.KeyLights)!;
        var mat = Raylib.LoadMaterialDefault();
        if (!args.Contains("--plain")) mat.Shader = lit.Shader;
        // raylib's own sphere: 2400 vertices, drawn as 800 separate triangles, as a bare raylib program makes one.
        var mesh = Raylib.GenMeshSphere(0.6f, 20, 20);
        var cam = new Camera3D(new Vector3(0, 9, -16), new Vector3(0, 1, 14), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var lightPos = new Vector4[LitShader.MaxLights];
        var lightColor = new Vector4[LitShader.MaxLights];
        var lightDir = new Vector4[LitShader.MaxLights];
        for (int i = 0; i < LitShader.MaxLights; i++)
        {
            lightPos[i] = new Vector4(i * 6f - 21f, 4f, i * 5f, 20f);
            lightColor[i] = new Vector4(40f, 36f, 30f, 1f);
            lightDir[i] = new Vector4(0, 0, 1, -2f);
        }
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            double t0 = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(140, 170, 210, 255));
            Raylib.BeginMode3D(cam);
            lit.Set(lit.SunDir, Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));
            lit.Set(lit.SunColor, new Vector3(1f, 0.95f, 0.9f));
            lit.Set(lit.Ambient, new Vector3(0.35f, 0.38f, 0.42f));
            lit.Set(lit.SkyColor, new Vector3(0.5f, 0.65f, 0.85f));
            lit.Set(lit.FogColor, new Vector3(0.8f, 0.85f, 0.9f));
            lit.Set(lit.FogParams, new Vector3(0.01f, 0f, 300f));
            lit.Set(lit.ViewPos, cam.Position);
            lit.Set(lit.LightCount, 2);
            lit.Set(lit.LightPos, lightPos, 2);
            lit.Set(lit.LightColor, lightColor, 2);
            lit.Set(lit.LightDir, lightDir, 2);
            for (int i = 0; i < Draws; i++)
            {
                // Each draw uploads its material values, as a plain renderer does.
                lit.Set(lit.BaseColor, new Vector4(0.5f + (i % 5) * 0.1f, 0.6f, 0.5f, 1f));
                lit.Set(lit.BaseST, new Vector4(1, 1, 0, 0));
                lit.Set(lit.AlphaCutoff, 0f);
                lit.Set(lit.EmissionColor, Vector3.Zero);
                lit.Set(lit.Reflection, 0.2f);
                int x = i % 10, z = i / 10;
                var model = Raymath.MatrixTranslate((x - 4.5f) * 3f, 0.6f, z * 3f);
                Raylib.DrawMesh(mesh, mat, model);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (frame >= 30) times.Add(clock.Elapsed.TotalMilliseconds - t0);
        }
        Raylib.CloseWindow();
        times.Sort();
        double p50 = times.Count > 0 ? times[times.Count / 2] : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"frameMs\":{{\"p50\":{p50:F3}}}}}"));
    }
}
