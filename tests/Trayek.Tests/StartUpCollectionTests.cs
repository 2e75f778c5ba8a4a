using System.Runtime;
using Xunit;

namespace Trayek.Tests;

/// <summary>
/// Start-up holds garbage collections back while the first scene builds and draws its first frame, and only
/// then: from the second frame on, the runtime collects as usual.
/// </summary>
public class StartUpCollectionTests
{
    [Fact]
    public void Collections_are_held_through_the_first_frame_only()
    {
        var modes = new List<GCLatencyMode>();
        SceneRun.Run("Play", 3, _ => modes.Add(GCSettings.LatencyMode), "--set", "GameType=Offline");
        Assert.Equal(3, modes.Count);
        Assert.Equal(GCLatencyMode.NoGCRegion, modes[0]);
        Assert.DoesNotContain(GCLatencyMode.NoGCRegion, modes.Skip(1));
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
