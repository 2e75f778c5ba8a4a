namespace Trayek.Game.Common;

/// <summary>
/// Hooks for scene services that are not in the game yet (the coin wallet, the sound manager's clicks,
/// the loading screen's restart and menu load). A service sets its hook when it wakes and clears it when
/// it goes; callers treat an unset hook as an absent service.
/// </summary>
public static class ServiceSeams
{
    /// <summary>Adds coins to the wallet.</summary>
    public static Action<int>? AddMoney;
    /// <summary>Button click sound.</summary>
    public static Action? PlayClick;
    /// <summary>Coins-earned sound.</summary>
    public static Action? PlayEarnMoney;
    /// <summary>Reloads the active scene through the loading screen.</summary>
    public static Action? Restart;
    /// <summary>Loads the menu through the loading screen.</summary>
    public static Action? LoadMenu;

    /// <summary>Forgets every hook (a test or a new run starts clean).</summary>
    public static void Clear() { AddMoney = null; PlayClick = PlayEarnMoney = Restart = LoadMenu = null; }
}
