using Trayek.Game.World.Traffic;
using Xunit;

namespace Trayek.Game.Tests.World;

/// <summary>The benchmarks' pool scale: whole cars, the game's own counts at 1 or below, and a bound on silly values.</summary>
public class PoolScaleTests
{
    [Theory]
    [InlineData(3, 1f, 3)]
    [InlineData(3, 0.25f, 3)]
    [InlineData(1, 3f, 3)]
    [InlineData(2, 3.1f, 6)]
    [InlineData(3, 3.3f, 10)]
    [InlineData(1, 2.5f, 3)]
    [InlineData(2, float.NaN, 2)]
    [InlineData(1, 1e9f, 100)]
    public void A_pool_size_scales_to_the_nearest_whole_car(int count, float scale, int expected)
        => Assert.Equal(expected, TrafficManager.ScaledCount(count, scale));
}
