namespace Trayek;

/// <summary>
/// Holds a windowed run to its frame-rate cap on a schedule of frame starts one budget apart. A frame that runs a
/// little long is made up by the next ones starting sooner, so frames that take 15 ms on average under a
/// 60 fps cap still come 60 a second; a frame late by more than a whole budget starts the schedule afresh
/// instead of being chased with a burst of frames.
/// </summary>
public sealed class FramePacer
{
    double nextStart = double.NaN;

    /// <summary>
    /// Seconds to wait before the next frame starts, for a frame that started at <paramref name="frameStart"/>
    /// and ended at <paramref name="now"/> (seconds on one clock) under a cap of <paramref name="fps"/> a second;
    /// 0 without a cap.
    /// </summary>
    public double WaitAfter(double frameStart, double now, int fps)
    {
        if (fps <= 0) { nextStart = double.NaN; return 0; }
        double budget = 1.0 / fps;
        // The first capped frame, or the first after the cap was off, starts the schedule at its own start.
        nextStart = (double.IsNaN(nextStart) ? frameStart : nextStart) + budget;
        if (now > nextStart + budget) nextStart = now;
        return Math.Max(0, nextStart - now);
    }
}
