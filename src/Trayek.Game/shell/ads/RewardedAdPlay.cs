using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>The rewarded-advert service of the driving scene's teleports, with its own unit.</summary>
public sealed class RewardedAdPlay : RewardedAdService
{
    static RewardedAdPlay? instance;

    /// <summary>The live service of the current scene, or null.</summary>
    public static RewardedAdPlay? Instance => instance.IsAlive() ? instance : null;

    /// <inheritdoc/>
    protected override string Unit => AdNetwork.Settings.RewardedPlayUnit;

    /// <inheritdoc/>
    protected override RewardedAdService? Current
    {
        get => Instance;
        set => instance = value as RewardedAdPlay;
    }

    static readonly (string, string, string, string, string, string) texts =
        ("Ad Play belum siap.", "Ad Play Load Failed: ", "Ad Play Loaded.", "Ad Play Closed.", "Ad Play Failed to Show: ", "Koneksi Internet pulih! Reload Ad Play...");

    /// <inheritdoc/>
    protected override (string NotReady, string LoadFailed, string Loaded, string Closed, string FailedToShow, string Reconnected) Texts => texts;
}
