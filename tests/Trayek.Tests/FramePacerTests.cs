using Xunit;

namespace Trayek.Tests;

/// <summary>The frame-rate cap of a windowed run, on a simulated clock: frames of given lengths, and the starts it gives them.</summary>
public class FramePacerTests
{
    // Runs frames of the given work (seconds) under the cap and returns each frame's start time.
    static List<double> Starts(int fps, IEnumerable<double> work)
    {
        var pacer = new FramePacer();
        var starts = new List<double>();
        double t = 5.0;
        foreach (var w in work)
        {
            starts.Add(t);
            double end = t + w;
            double wait = pacer.WaitAfter(t, end, fps);
            Assert.True(wait >= 0);
            t = end + wait;
        }
        return starts;
    }

    static IEnumerable<double> Repeat(int n, params double[] pattern)
    {
        for (int i = 0; i < n; i++) yield return pattern[i % pattern.Length];
    }

    [Theory]
    // Frames that sometimes run past the budget but fit it on average still come at the full rate.
    [InlineData(60, new[] { 0.012, 0.019 }, 60.0)]
    [InlineData(60, new[] { 0.010, 0.010, 0.010, 0.030 }, 60.0)]
    [InlineData(30, new[] { 0.020, 0.040 }, 30.0)]
    // Frames that never fit are not held at all.
    [InlineData(60, new[] { 0.025 }, 40.0)]
    // A quick frame is held to the cap.
    [InlineData(60, new[] { 0.002 }, 60.0)]
    public void Frames_come_at_the_cap_when_they_fit_it_on_average(int fps, double[] pattern, double expectedFps)
    {
        var s = Starts(fps, Repeat(601, pattern));
        double rate = 600 / (s[^1] - s[0]);
        Assert.InRange(rate, expectedFps * 0.995, expectedFps * 1.005);
    }

    [Fact]
    public void A_long_stall_starts_the_schedule_afresh_instead_of_a_burst_of_frames()
    {
        var work = new List<double>(Repeat(30, 0.005)) { 0.5 };
        work.AddRange(Repeat(30, 0.005));
        var s = Starts(60, work);
        // After the stall the frames keep their spacing: none is crowded in to catch up the half second.
        for (int i = 32; i < s.Count; i++) Assert.InRange(s[i] - s[i - 1], 1 / 60.0 - 1e-9, 1 / 60.0 + 1e-9);
        Assert.InRange(s[31] - (s[30] + 0.5), 0, 1e-9);
    }

    [Fact]
    public void Without_a_cap_nothing_waits_and_a_cap_set_later_starts_from_that_frame()
    {
        var pacer = new FramePacer();
        Assert.Equal(0, pacer.WaitAfter(0, 0.001, 0));
        Assert.Equal(0, pacer.WaitAfter(0.001, 0.002, 0));
        // The cap comes on at a frame that started at 10 s and took 4 ms: the next starts one budget after it.
        Assert.Equal(1 / 60.0 - 0.004, pacer.WaitAfter(10, 10.004, 60), 9);
    }
}
