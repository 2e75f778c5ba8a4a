namespace Trayek.Platform.Ads;

/// <summary>The kinds of advert the network serves.</summary>
public enum AdFormat
{
    /// <summary>Full screen, shown when the app opens or returns to the foreground.</summary>
    AppOpen = 0,
    /// <summary>Full screen, between screens.</summary>
    Interstitial = 1,
    /// <summary>Full screen, pays a reward once watched.</summary>
    Rewarded = 2,
}
