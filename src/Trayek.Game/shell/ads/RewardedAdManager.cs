using Trayek.Game.Common;
using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>The rewarded-advert service of the shops, wallet offer, daily reward, unlocks, jobs and races.</summary>
public sealed class RewardedAdManager : RewardedAdService
{
    static RewardedAdManager? instance;

    /// <summary>The live service of the current scene, or null.</summary>
    public static RewardedAdManager? Instance => instance.IsAlive() ? instance : null;

    /// <inheritdoc/>
    protected override string Unit => AdNetwork.Settings.RewardedUnit;

    /// <inheritdoc/>
    protected override RewardedAdService? Current
    {
        get => Instance;
        set
        {
            instance = value as RewardedAdManager;
            if (instance != null) GameServices.RewardedAdvert = instance;
            else if (GameServices.RewardedAdvert is RewardedAdManager) GameServices.RewardedAdvert = null;
        }
    }

    static readonly (string, string, string, string, string, string) texts =
        ("Iklan belum siap.", "Ad Load Failed: ", "Rewarded Ad Loaded.", "Ad Closed.", "Ad Failed to Show: ", "Koneksi kembali! Mencoba reload iklan...");

    /// <inheritdoc/>
    protected override (string NotReady, string LoadFailed, string Loaded, string Closed, string FailedToShow, string Reconnected) Texts => texts;
}
