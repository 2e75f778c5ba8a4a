using System.Globalization;
using Trayek.Game.Shell.Loading;
using Trayek.Game.Shell.UI;
using Trayek.Platform.Analytics;

namespace Trayek.Game.Common;

/// <summary>
/// The calls into the shared services (click and earn sounds, analytics, scene switch, shop wallet). Unset
/// hooks go to the sound manager, the analytics service and the scene switch (tests set the hooks to watch
/// the calls).
/// </summary>
public static class ShellSeams
{
    /// <summary>Plays the button click.</summary>
    public static Action? PlayClick;
    /// <summary>Plays the coin earn sound.</summary>
    public static Action? PlayEarnMoney;
    /// <summary>Replaces the analytics call: name, optional int parameter name and its value.</summary>
    public static Action<string, string?, int>? LogEvent;
    /// <summary>Replaces the scene switch.</summary>
    public static Action<string>? LoadScene;

    /// <summary>The wallet when the registered one serves the shops, else null.</summary>
    public static IShopWallet? Wallet => GameServices.Wallet as IShopWallet;

    /// <summary>The button click sound.</summary>
    public static void Click()
    {
        if (PlayClick != null) PlayClick();
        else SoundManager.playClick();
    }

    /// <summary>The coin earn sound.</summary>
    public static void EarnMoney()
    {
        if (PlayEarnMoney != null) PlayEarnMoney();
        else SoundManager.playEarnMoney();
    }

    /// <summary>An analytics event without parameters.</summary>
    public static void Event(string name)
    {
        if (LogEvent != null) LogEvent(name, null, 0);
        else Analytics.LogEvent(name);
    }

    /// <summary>An analytics event with one int parameter.</summary>
    public static void Event(string name, string parameter, int value)
    {
        if (LogEvent != null) LogEvent(name, parameter, value);
        else Analytics.LogEvent(name, parameter, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Switches to a scene through the loading service (which loads it directly when there is none).</summary>
    public static void Load(string scene)
    {
        if (LoadScene != null) LoadScene(scene);
        else SceneLoading.Load(scene);
    }

    /// <summary>Clears every hook (tests, engine reset).</summary>
    public static void Reset() { PlayClick = null; PlayEarnMoney = null; LogEvent = null; LoadScene = null; }
}
