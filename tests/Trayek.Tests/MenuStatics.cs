using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.Rewards;
using Trayek.Game.Shell.Services;
using Trayek.Platform.Ads;

namespace Trayek.Tests;

/// <summary>The menu's once-per-process flags, cleared so a headless run starts the menu as a fresh launch does.</summary>
internal static class MenuStatics
{
    /// <summary>Clears the start-up flags, the consent answer and the account connection.</summary>
    public static void Reset()
    {
        DailyRewardManager.hasShownThisSession = false;
        MenuManager.isInitialized = false;
        AccountManager.isInitialized = false;
        MobileAdsController._isInitialized = false;
        AdsManager.isInitialized = false;
        ConsentInformation.Reset();
        AccountConnection.Reset();
    }
}
