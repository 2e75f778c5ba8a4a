namespace Trayek.Game.Shell.Play;

/// <summary>
/// The multiplayer button: offline it only opens the no-internet panel; online it connects (when a connector
/// is set and not yet connected) and hands over to the online mode.
/// </summary>
public class MultiplayerButton : Behaviour
{
    /// <summary>Shown when the device has no network.</summary>
    public GameObject? noInternetPanel;

    /// <summary>Connects to the multiplayer service with the saved "Username"; set by the online service.</summary>
    public static Action? Connect;

    /// <summary>Button: the online hand-over, or the no-internet panel.</summary>
    public void TombolMultiplayer()
    {
        if (!Device.NetworkReachable)
        {
            noInternetPanel?.SetActive(true);
            return;
        }
        Connect?.Invoke();
        PlayHandOver.Online.Execute();
    }

    /// <summary>Button: closes the no-internet panel.</summary>
    public void TombolCloseNoInternet() => noInternetPanel?.SetActive(false);
}
