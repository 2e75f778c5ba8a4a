namespace Trayek.Game.Common;

/// <summary>The interstitial advert as the loading service sees it.</summary>
public interface IInterstitialAdvert
{
    /// <summary>Shows a loaded advert and calls <paramref name="onClosed"/> once when it closes or fails to open; at once when none is loaded.</summary>
    void ShowAd(Action? onClosed);
}
