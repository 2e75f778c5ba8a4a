namespace Trayek.Game.Common;

/// <summary>
/// The menu's calls into the shared services (click sound, analytics, scene switch, shop wallet). The
/// services set the hooks when they wake; an unset hook leaves the step idle, except the scene switch,
/// which falls back to a plain scene load.
/// </summary>
public static class ShellSeams
{
    /// <summary>Plays the button click.</summary>
    public static Action? PlayClick;
    /// <summary>Logs an analytics event: name, optional int parameter name and its value.</summary>
    public static Action<string, string?, int>? LogEvent;
    /// <summary>Loads a scene behind the loading panel.</summary>
    public static Action<string>? LoadScene;

    /// <summary>The wallet when the registered one serves the shops, else null.</summary>
    public static IShopWallet? Wallet => GameServices.Wallet as IShopWallet;

    /// <summary>The button click sound.</summary>
    public static void Click() => PlayClick?.Invoke();

    /// <summary>An analytics event without parameters.</summary>
    public static void Event(string name) => LogEvent?.Invoke(name, null, 0);

    /// <summary>An analytics event with one int parameter.</summary>
    public static void Event(string name, string parameter, int value) => LogEvent?.Invoke(name, parameter, value);

    /// <summary>Switches to a scene through the loading service, or loads it directly when there is none.</summary>
    public static void Load(string scene)
    {
        if (LoadScene != null) LoadScene(scene);
        else SceneManager.LoadScene(scene);
    }

    /// <summary>Clears every hook (tests, engine reset).</summary>
    public static void Reset() { PlayClick = null; LogEvent = null; LoadScene = null; }
}
