using System;
using Trayek.Engine.Core;

namespace Trayek.Platform.Ads;

/// <summary>
/// A loaded full-screen house advert. <see cref="Show"/> draws it over the game with a countdown and a close
/// button; a rewarded advert reports its reward once the countdown has run out, before it is closed. Events
/// arrive on the main thread. An advert shows once; after that, or after <see cref="Destroy"/>, it cannot be shown.
/// </summary>
public sealed class HouseAd
{
    readonly HousePictures.Creative creative;
    Action<AdReward>? onReward;
    HouseAdOverlay? overlay;

    /// <summary>The advert's kind.</summary>
    public AdFormat Format { get; }
    /// <summary>The unit it was loaded for.</summary>
    public string Unit { get; }
    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>True once shown (an advert shows once).</summary>
    public bool WasShown { get; private set; }
    /// <summary>True while it is on screen.</summary>
    public bool IsShowing => overlay.IsAlive();
    /// <summary>True once a rewarded advert's reward was earned.</summary>
    public bool RewardEarned { get; private set; }
    /// <summary>The creative's title.</summary>
    public string Title => creative.Title;

    /// <summary>Raised with the value (micros) and currency code when the advert earns.</summary>
    public event Action<long, string>? OnAdPaid;
    /// <summary>Raised when the advert was seen.</summary>
    public event Action? OnAdImpressionRecorded;
    /// <summary>Raised when the picture was pressed.</summary>
    public event Action? OnAdClicked;
    /// <summary>Raised when the advert covers the screen.</summary>
    public event Action? OnAdFullScreenContentOpened;
    /// <summary>Raised when the advert was closed.</summary>
    public event Action? OnAdFullScreenContentClosed;
    /// <summary>Raised when the advert could not be shown.</summary>
    public event Action<AdError>? OnAdFullScreenContentFailed;

    internal HouseAd(AdFormat format, string unit, HousePictures.Creative creative)
    {
        Format = format;
        Unit = unit;
        this.creative = creative;
    }

    /// <summary>The response information of the load (network, unit, creative).</summary>
    public string GetResponseInfo() => $"HouseAdapter unit={Unit} creative={creative.Index} \"{creative.Title}\"";

    /// <summary>True while the advert can be shown: not destroyed, not shown before, nothing else on screen.</summary>
    public bool CanShowAd() => !IsDestroyed && !WasShown && AdNetwork.Showing == null;

    /// <summary>Shows the advert; the reward callback (rewarded adverts) runs once when the reward is earned.</summary>
    public void Show(Action<AdReward>? rewardCallback = null)
    {
        if (!CanShowAd())
        {
            AdNetwork.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError(IsDestroyed ? "The ad was destroyed." : "The ad is not ready to be shown.")));
            return;
        }
        WasShown = true;
        if (!AdNetwork.Roll(1.0 - AdNetwork.Settings.ShowFailureRate))
        {
            AdNetwork.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError("The ad failed to show.")));
            return;
        }
        onReward = rewardCallback;
        AdNetwork.Showing = this;
        float seconds = Format == AdFormat.Rewarded ? AdNetwork.Settings.RewardedSeconds : AdNetwork.Settings.InterstitialSeconds;
        overlay = HouseAdOverlay.Open(this, creative, seconds);
        AdNetwork.Post(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(0, "USD");
        });
    }

    /// <summary>Closes the advert now (the overlay's close button; also hosts and tests).</summary>
    public void Close()
    {
        if (!overlay.IsAlive()) return;
        EngineObject.Destroy(overlay!.gameObject);
        overlay = null;
        if (AdNetwork.Showing == this) AdNetwork.Showing = null;
        AdNetwork.Post(() => OnAdFullScreenContentClosed?.Invoke());
    }

    /// <summary>Frees the advert; one on screen is taken off without a close event.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (overlay.IsAlive()) EngineObject.Destroy(overlay!.gameObject);
        overlay = null;
        if (AdNetwork.Showing == this) AdNetwork.Showing = null;
        onReward = null;
    }

    internal void Earn()
    {
        if (RewardEarned || Format != AdFormat.Rewarded) return;
        RewardEarned = true;
        var cb = onReward;
        onReward = null;
        cb?.Invoke(new AdReward("coins", 1));
    }

    internal void Clicked() => OnAdClicked?.Invoke();
}
