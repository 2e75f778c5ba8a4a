namespace Trayek.Game.Common;

/// <summary>The operations that wipe saved preferences, with the exact keys each one deletes.</summary>
public static class SavedPrefsWipes
{
    /// <summary>Keys the wallet's clean start deletes.</summary>
    public static readonly string[] WalletCleanStartKeys =
        { SavedKeys.UserServerBalance, SavedKeys.UserPendingData, SavedKeys.UserBalanceCheck, SavedKeys.UserPendingCheck,
          SavedKeys.UserPendingPush, SavedKeys.UserPendingPushCheck };

    /// <summary>Keys the settings reset deletes.</summary>
    public static readonly string[] SettingsResetKeys =
        { SavedKeys.Qualitylevel, SavedKeys.AntiAliasSlider, SavedKeys.RenderScale, SavedKeys.AntiAliaslevel, SavedKeys.Muted, SavedKeys.MainVolume };

    /// <summary>Keys the graphics auto-detect reset deletes before writing them again.</summary>
    public static readonly string[] AutoDetectKeys = { SavedKeys.Qualitylevel, SavedKeys.FPSTarget, SavedKeys.Fog };

    /// <summary>Daily reward values and checks deleted by the full daily reset.</summary>
    public static readonly string[] DailyAllKeys =
    {
        SavedKeys.GameDailyLastClaim, SavedKeys.GameDailyStreak, SavedKeys.GameDailyStreakCheck,
        SavedKeys.GameDailyCycle, SavedKeys.GameDailyCycleCheck,
    };

    /// <summary>Wallet reset: deletes every key and flushes.</summary>
    public static void ResetAllData()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Account deletion: deletes every key and flushes, so that a crash or forced stop before the app quits
    /// cannot bring the deleted account's data back.
    /// </summary>
    public static void DeleteAccount()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }

    /// <summary>Wallet clean start: deletes the balance, journal and their checks, without flushing.</summary>
    public static void WalletCleanStart() => DeleteKeys(WalletCleanStartKeys);

    /// <summary>Settings reset: deletes the quality, anti-alias, render-scale and audio keys, without flushing.</summary>
    public static void DeleteSavedSettings() => DeleteKeys(SettingsResetKeys);

    /// <summary>Graphics auto-detect reset: deletes quality, frame-rate target and fog (the caller writes them again), without flushing.</summary>
    public static void DeleteAutoDetectKeys() => DeleteKeys(AutoDetectKeys);

    /// <summary>Daily reward test reset: deletes the last claim, or also both daily values with their checks; flushes.</summary>
    public static void ResetDaily(bool valuesToo)
    {
        if (valuesToo) DeleteKeys(DailyAllKeys); else PlayerPrefs.DeleteKey(SavedKeys.GameDailyLastClaim);
        PlayerPrefs.Save();
    }

    static void DeleteKeys(string[] keys)
    {
        foreach (var k in keys) PlayerPrefs.DeleteKey(k);
    }
}
