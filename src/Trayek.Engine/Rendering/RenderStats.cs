using System.Diagnostics;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Counters of the last window frame: draw calls, vertices and triangles sent, and, when <see cref="Measure"/> is
/// set, the milliseconds each phase took with the GPU finished at its end (off-screen cameras, the 3D
/// scene, the overlays, presenting). For benchmarks; measuring slows the frame down a little.
/// </summary>
public static class RenderStats
{
    /// <summary>Finish the GPU work of each phase before timing the next.</summary>
    public static bool Measure;

    /// <summary>Draw calls of the last frame.</summary>
    public static int DrawCalls { get; private set; }
    /// <summary>Vertices sent by the draw calls of the last frame.</summary>
    public static long Vertices { get; private set; }
    /// <summary>Triangles sent by the draw calls of the last frame.</summary>
    public static long Triangles { get; private set; }
    /// <summary>Off-screen cameras (render textures), ms.</summary>
    public static double OffscreenMs { get; private set; }
    /// <summary>Window cameras, ms.</summary>
    public static double SceneMs { get; private set; }
    /// <summary>Overlays (UI), ms.</summary>
    public static double OverlayMs { get; private set; }
    /// <summary>Presenting the frame, ms.</summary>
    public static double PresentMs { get; private set; }

    static int draws;
    static long verts, tris;
    static long mark;

    internal static void Draw(int vertices, int triangles) { draws++; verts += vertices; tris += triangles; }

    internal enum Phase { Offscreen, Scene, Overlay, Present }

    /// <summary>Starts the frame's counters.</summary>
    internal static void BeginFrame()
    {
        DrawCalls = draws; Vertices = verts; Triangles = tris;
        draws = 0; verts = 0; tris = 0;
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a phase: finishes the GPU work when measuring and records the time since the last mark.</summary>
    internal static void End(Phase phase)
    {
        if (!Measure) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlDirect.Finish();
        long now = Stopwatch.GetTimestamp();
        double ms = (now - mark) * 1000.0 / Stopwatch.Frequency;
        mark = now;
        switch (phase)
        {
            case Phase.Offscreen: OffscreenMs = ms; break;
            case Phase.Scene: SceneMs = ms; break;
            case Phase.Overlay: OverlayMs = ms; break;
            default: PresentMs = ms; break;
        }
    }
}
