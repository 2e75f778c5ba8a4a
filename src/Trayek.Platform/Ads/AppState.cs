namespace Trayek.Platform.Ads;

/// <summary>The app's state as the advert network reports it.</summary>
public enum AppState
{
    /// <summary>The app came to the foreground.</summary>
    Foreground = 0,
    /// <summary>The app went to the background.</summary>
    Background = 1,
}
