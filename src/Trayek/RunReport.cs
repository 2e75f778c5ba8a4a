using Trayek.Engine.Rendering;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trayek;

/// <summary>Collects per-frame figures of a run and writes them as JSON.</summary>
public sealed class RunReport
{
    readonly List<double> frameMs = new(4096);
    readonly List<long> frameBytes = new(4096);
    // Wall time from one frame's end to the next one's: the frame and any wait for a frame-rate cap.
    readonly List<double> intervalMs = new(4096);
    long lastFrameEnd;
    Vector3? lastPlayerPos;
    float lastSpeed;
    long allocMark = -1;
    int renderFrames;
    GameObject? tracked;
    double drawCalls, vertices, triangles, offscreenMs, sceneMs, overlayMs, presentMs;
    double firstFrameSec = -1;

    /// <summary>Frames at the start of a run that the allocation figure leaves out (pools and caches fill).</summary>
    public const int WarmUpFrames = 120;

    /// <summary>Number of frames seen.</summary>
    public int Frames => frameMs.Count;

    /// <summary>Records the frame just run.</summary>
    public void AfterFrame()
    {
        // Bytes this thread allocated since the end of the previous call: the frame itself, not this report.
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (allocMark >= 0) frameBytes.Add(now - allocMark);
        if (firstFrameSec < 0) firstFrameSec = SecondsSinceProcessStart();
        frameMs.Add(GameLoop.LastFrameWorkMs);
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lastFrameEnd != 0) intervalMs.Add((end - lastFrameEnd) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        lastFrameEnd = end;
        if (Window.IsOpen && frameMs.Count > WarmUpFrames)
        {
            renderFrames++;
            drawCalls += RenderStats.DrawCalls; vertices += RenderStats.Vertices; triangles += RenderStats.Triangles;
            offscreenMs += RenderStats.OffscreenMs; sceneMs += RenderStats.SceneMs;
            overlayMs += RenderStats.OverlayMs; presentMs += RenderStats.PresentMs;
        }
        // Looked up again only now and then: a search of every object each frame shows up in the frame times
        // this report is for.
        if (tracked == null || tracked.destroyed || !tracked.activeInHierarchy || !tracked.CompareTag("Player") || Time.frameCount % 60 == 0)
            tracked = GameObject.FindWithTag("Player");
        var player = tracked;
        if (player != null)
        {
            var p = player.transform.position;
            if (lastPlayerPos.HasValue && Time.deltaTime > 0f)
            {
                var d = p - lastPlayerPos.Value;
                lastSpeed = new Vector2(d.X, d.Z).Length() / Time.deltaTime;
            }
            lastPlayerPos = p;
        }
        else { lastPlayerPos = null; lastSpeed = 0f; }
        allocMark = GC.GetAllocatedBytesForCurrentThread();
    }

    static double SecondsSinceProcessStart()
    {
        try
        {
            using var p = System.Diagnostics.Process.GetCurrentProcess();
            return (DateTime.Now - p.StartTime).TotalSeconds;
        }
        catch (InvalidOperationException) { return 0; }
        catch (NotSupportedException) { return 0; }
    }

    static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        int idx = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Count - 1)];
    }

    // Adds the median, 99th percentile and largest of frame times sorted ascending, in ms.
    static JsonObject Spread(JsonObject into, List<double> sorted)
    {
        into["p50"] = Math.Round(Percentile(sorted, 0.5), 4);
        into["p99"] = Math.Round(Percentile(sorted, 0.99), 4);
        into["max"] = Math.Round(sorted.Count > 0 ? sorted[^1] : 0, 4);
        return into;
    }

    /// <summary>Builds the report object.</summary>
    public JsonObject Build(float dt)
    {
        var sorted = frameMs.OrderBy(x => x).ToList();
        var root = new JsonObject
        {
            ["scene"] = SceneManager.GetActiveScene().name,
            ["frames"] = frameMs.Count,
            ["dt"] = Math.Round(dt, 6),
        };
        root["frameMs"] = Spread(new JsonObject(), sorted);
        root["frameMs"]!["mean"] = Math.Round(sorted.Count > 0 ? sorted.Average() : 0, 4);
        // The same figures over every frame after the warm-up (2 s of game time at the headless rate): what a
        // player meets once the scene has loaded, without the loading frames themselves.
        if (frameMs.Count > WarmUpFrames)
        {
            var warm = frameMs.GetRange(WarmUpFrames, frameMs.Count - WarmUpFrames);
            warm.Sort();
            root["frameMsAfterWarmUp"] = Spread(new JsonObject { ["frames"] = warm.Count }, warm);
        }
        // What a player sees after the warm-up: frames a second of wall time, waits for the cap included.
        // intervalMs[i] ends at frame i+1.
        if (intervalMs.Count > WarmUpFrames)
        {
            var warm = intervalMs.GetRange(WarmUpFrames, intervalMs.Count - WarmUpFrames);
            double mean = warm.Average();
            warm.Sort();
            var o = Spread(new JsonObject { ["frames"] = warm.Count }, warm);
            o["mean"] = Math.Round(mean, 4);
            o["fps"] = mean > 0 ? Math.Round(1000.0 / mean, 2) : 0;
            root["frameIntervalMsAfterWarmUp"] = o;
        }
        // The first frame's allocation is not in frameBytes (it has no start mark); frame i+1 is frameBytes[i].
        long warmBytes = 0, warmMax = 0;
        int warmFrames = 0, allocating = 0;
        for (int i = WarmUpFrames; i < frameBytes.Count; i++)
        {
            warmBytes += frameBytes[i];
            warmMax = Math.Max(warmMax, frameBytes[i]);
            warmFrames++;
            if (frameBytes[i] > 0) allocating++;
        }
        root["allocBytesPerFrame"] = new JsonObject
        {
            ["mean"] = warmFrames > 0 ? Math.Round((double)warmBytes / warmFrames, 1) : 0,
            ["max"] = warmMax,
            ["frames"] = warmFrames,
            ["allocatingFrames"] = allocating,
        };
        root["firstFrameSec"] = Math.Round(firstFrameSec, 3);
        if (renderFrames > 0)
        {
            double n = renderFrames;
            root["render"] = new JsonObject
            {
                ["drawCalls"] = Math.Round(drawCalls / n, 1),
                ["vertices"] = Math.Round(vertices / n),
                ["triangles"] = Math.Round(triangles / n),
                ["offscreenMs"] = Math.Round(offscreenMs / n, 3),
                ["sceneMs"] = Math.Round(sceneMs / n, 3),
                ["overlayMs"] = Math.Round(overlayMs / n, 3),
                ["presentMs"] = Math.Round(presentMs / n, 3),
            };
        }
        var player = GameObject.FindWithTag("Player");
        var pj = new JsonObject { ["present"] = player != null };
        if (player != null)
        {
            var p = player.transform.position;
            pj["name"] = player.name;
            pj["position"] = new JsonArray(Round(p.X), Round(p.Y), Round(p.Z));
            pj["eulerY"] = Round(player.transform.eulerAngles.Y);
            pj["speed"] = Round(lastSpeed);
        }
        root["player"] = pj;
        var counts = new JsonObject();
        var objs = World.Objects;
        int live = 0;
        var tags = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var go in objs)
        {
            if (!go.IsAlive()) continue;
            live++;
            if (!go.activeInHierarchy) continue;
            tags[go.tag] = tags.TryGetValue(go.tag, out var n) ? n + 1 : 1;
        }
        counts["objects"] = live;
        foreach (var kv in tags) counts["tag:" + kv.Key] = kv.Value;
        root["counts"] = counts;
        root["log"] = new JsonObject { ["error"] = Debug.ErrorCount, ["warning"] = Debug.WarningCount };
        return root;
    }

    static double Round(float v) => Math.Round(v, 3);

    /// <summary>Writes the report to a file.</summary>
    public void Write(string path, float dt)
    {
        var json = Build(dt).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, json);
    }
}
