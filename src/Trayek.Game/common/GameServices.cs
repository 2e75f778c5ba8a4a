namespace Trayek.Game.Common;

/// <summary>
/// The per-scene services world code pays and rewards through. The wallet and the advert service register
/// themselves here when they wake; absent services leave the calling step idle.
/// </summary>
public static class GameServices
{
    /// <summary>The coin wallet, or null while there is none.</summary>
    public static ICoinWallet? Wallet;
    /// <summary>The rewarded-advert service, or null while there is none.</summary>
    public static IRewardedAdvert? RewardedAdvert;
}
