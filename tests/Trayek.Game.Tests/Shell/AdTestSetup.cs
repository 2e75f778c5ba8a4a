using Trayek.Game.Common;
using Trayek.Platform.Ads;
using Trayek.Testing;

namespace Trayek.Game.Tests.Shell;

/// <summary>An engine with the house advert network, with fill and timing chosen per test.</summary>
internal static class AdTestSetup
{
    public const float Dt = 0.05f;

    public static TestEngine Engine(double fill = 1.0, double showFailure = 0.0, float loadSeconds = 1f, float rewardedSeconds = 2f,
        params EngineSystem[] more)
    {
        var systems = new List<EngineSystem>
        {
            new AdNetworkSystem(new AdSettings { FillRate = fill, ShowFailureRate = showFailure, LoadSeconds = loadSeconds, RewardedSeconds = rewardedSeconds, Seed = 7 }),
        };
        systems.AddRange(more);
        GameServices.RewardedAdvert = null;
        GameServices.Wallet = null;
        return new TestEngine(systems.ToArray());
    }

    /// <summary>Runs frames covering a span of game time.</summary>
    public static void Seconds(this TestEngine e, float seconds) => e.Frames((int)MathF.Ceiling(seconds / Dt), Dt);
}
