using Trayek.Engine.Rendering;
using Xunit;

namespace Trayek.Tests;

/// <summary>The saved quality tier sets up the town's drawing when Play starts: lights per object and edge smoothing.</summary>
public class QualityTierTests
{
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1, 4, 4)]
    [InlineData(2, 8, 4)]
    public void The_saved_tier_sets_lights_and_edge_smoothing_in_Play(int tier, int lights, int samples)
    {
        int seenLights = -1, seenSamples = -1;
        QualitySettings.SetQualityLevel(tier == 0 ? 2 : 0);   // the other end, so nothing passes by chance
        SceneRun.Run("Play", 5, f =>
        {
            if (f == 4) { seenLights = QualitySettings.pixelLightCount; seenSamples = QualitySettings.antiAliasing; }
        }, "--set", $"Qualitylevel={tier}");
        Assert.Equal((lights, samples), (seenLights, seenSamples));
    }
}
