using Raylib_cs;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Hands a frame's meshes to the GL driver in a few parts instead of all at once when the frame is presented.
/// A rasterizer that shades on worker threads while the main thread sends the draws (Mesa's software one,
/// for instance) then shades the first part while the rest is still being sent; with one submission its workers
/// sit idle until the whole frame has been sent, and the main thread then waits for them. The parts follow
/// the last frame's draw count.
/// </summary>
internal static class FrameSubmission
{
    /// <summary>Parts a frame is cut into: each part begins with the picture so far read back in, so more costs more.</summary>
    internal const int Parts = 3;
    const int MinDrawsPerPart = 16;
    static int drawn, next = int.MaxValue, step;

    /// <summary>Starts a frame whose drawing is expected to take about as many draws as the last one.</summary>
    internal static void BeginFrame(int lastFrameDraws)
    {
        step = Math.Max(MinDrawsPerPart, lastFrameDraws / Parts);
        next = step;
        drawn = 0;
    }

    /// <summary>Counts a mesh draw; hands what has been drawn so far to the driver at a part's end.</summary>
    internal static void AfterDraw()
    {
        if (++drawn < next) return;
        next += step;
        Rlgl.DrawRenderBatchActive();
        GlDirect.Flush();
    }
}
