using Trayek.Game.World.Traffic;
using Xunit;

namespace Trayek.Game.Tests.World;

/// <summary>Periodic looks: at once, then once per interval with the time since the last, at a phase fixed by the name.</summary>
public class SensorCadenceTests
{
    const float Interval = 1f / 15f, Dt = 1f / 120f;

    static List<int> DueFrames(string name, int frames, List<float>? gaps = null)
    {
        var c = new SensorCadence();
        var due = new List<int>();
        for (int f = 0; f < frames; f++)
            if (c.Due(Dt, Interval, name, out float since)) { due.Add(f); gaps?.Add(since); }
        return due;
    }

    [Theory]
    [InlineData("Sedan0")]
    [InlineData("Truck3")]
    [InlineData("")]
    public void Looks_at_once_then_fifteen_times_a_second_with_the_time_since_the_last(string name)
    {
        var gaps = new List<float>();
        var due = DueFrames(name, 240, gaps);
        Assert.Equal(0, due[0]);
        Assert.InRange(due.Count, 30, 31); // two seconds
        for (int i = 2; i < gaps.Count; i++) Assert.InRange(gaps[i], Interval - 1e-4f, Interval + Dt + 1e-4f);
        Assert.Equal(DueFrames(name, 240), due); // the same in every run
    }

    [Fact]
    public void Cars_of_a_pool_look_at_different_phases()
    {
        var second = new HashSet<int>();
        for (int i = 0; i < 12; i++) second.Add(DueFrames("Sedan" + i, 40)[1]);
        Assert.True(second.Count >= 3, $"{second.Count} phases");
    }

    // At 60 frames a second a look every 1/15 s falls on one of four frames: how many cars look on each.
    static int[] CarsPerFrame(IEnumerable<string> names, int kind = 0)
    {
        var slots = new int[4];
        foreach (var name in names)
        {
            var c = new SensorCadence();
            for (int f = 0; f < 12; f++)
                if (c.Due(1f / 60f, Interval, name, out _, kind) && f >= 4) slots[f % 4]++;
        }
        return slots;
    }

    [Theory]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(41)]
    public void A_pool_spreads_its_cars_evenly_over_the_frames(int cars)
    {
        var slots = CarsPerFrame(Enumerable.Range(0, cars).Select(i => "Sedan" + i));
        Assert.Equal(cars * 2, slots.Sum());   // two looks each in frames 4-11
        Assert.True(slots.Max() - slots.Min() <= 2 * 2, string.Join(" ", slots));
    }

    [Fact]
    public void A_cars_looks_of_different_kinds_fall_on_different_frames()
    {
        foreach (var name in new[] { "Sedan0", "Sedan7", "Truck3", "Bus12" })
        {
            var frames = new HashSet<int>();
            for (int kind = 0; kind < 3; kind++)
            {
                var c = new SensorCadence();
                var due = new List<int>();
                for (int f = 0; f < 12; f++) if (c.Due(1f / 60f, Interval, name, out _, kind)) due.Add(f);
                frames.Add(due[1] % 4);
            }
            Assert.Equal(3, frames.Count);
        }
    }
}
