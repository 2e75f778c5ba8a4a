using System.Globalization;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.Rewards;
using Trayek.Game.Shell.Services;
using Trayek.Platform.Ads;

namespace Trayek.Tests;

/// <summary>Runs the real game host headless on the Menu scene, as a fresh run, with a test system installed.</summary>
static class MenuRun
{
    /// <summary>Runs <paramref name="frames"/> frames with <paramref name="system"/> in the loop; returns the exit code.</summary>
    public static int Run(EngineSystem system, string dataDir, int frames, params string[] extraArgs)
    {
        void Install(CommandLine _) => GameLoop.AddSystem(system);
        DailyRewardManager.hasShownThisSession = false;
        MenuManager.isInitialized = false;
        AccountManager.isInitialized = false;
        MobileAdsController._isInitialized = false;
        AdsManager.isInitialized = false;
        ConsentInformation.Reset();
        AccountConnection.Reset();
        GameHost.Installing += Install;
        try
        {
            var args = new[] { "--headless", "--scene", "Menu", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir };
            return GameHost.Run(args.Concat(extraArgs).ToArray());
        }
        finally
        {
            GameHost.Installing -= Install;
            GameLoop.Reset();
            AccountConnection.Reset();
            Trayek.Game.Shell.Play.MultiplayerButton.Connect = null;
        }
    }
}
