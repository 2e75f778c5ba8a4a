using Trayek.Game.Common;
using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>
/// The interstitial shown by the loading service on the way back to the menu, on every third restart and
/// before the online mode leaves a room. <see cref="ShowAd"/> always calls back once: when the advert closes
/// or fails to open, or at once when none is ready. A request made while an advert is on screen waits for that
/// advert to close, so no caller is ever left without its callback.
/// </summary>
public sealed class Interstitial : Behaviour, IInterstitialAdvert
{
    /// <summary>The loaded advert, or null.</summary>
    [NonSerialized] public HouseAd? _interstitialAd;
    /// <summary>The callbacks waiting for the advert being shown (every request's, in order), or null.</summary>
    [NonSerialized] public Action? OnAdClosed;

    /// <inheritdoc/>
    protected override void Start() => LoadAd();

    /// <summary>Loads a new advert (a kept one is destroyed first).</summary>
    public void LoadAd()
    {
        if (_interstitialAd != null) DestroyAd();
        AdNetwork.Load(AdFormat.Interstitial, AdNetwork.Settings.InterstitialUnit, (ad, error) =>
        {
            if (error != null) { Debug.LogError("Interstitial ad failed to load an ad with error : " + error.Message); return; }
            if (ad == null) { Debug.LogError("Interstitial load event fired with null ad and null error."); return; }
            if (!this.IsAlive()) { ad.Destroy(); return; }
            _interstitialAd = ad;
            ad.OnAdFullScreenContentClosed += () =>
            {
                Debug.Log("Interstitial ad full screen content closed.");
                RunCallback();
                if (this.IsAlive()) LoadAd();
            };
            ad.OnAdFullScreenContentFailed += e =>
            {
                Debug.LogError("Interstitial ad failed to open");
                RunCallback();
            };
        });
    }

    /// <summary>True when an advert is loaded and can be shown.</summary>
    public bool IsReady => _interstitialAd != null && _interstitialAd.CanShowAd();

    /// <summary>Shows the advert; <paramref name="onClosedCallback"/> runs once it closes, or at once when none is ready.</summary>
    public void ShowAd(Action? onClosedCallback)
    {
        OnAdClosed += onClosedCallback;
        if (_interstitialAd != null && _interstitialAd.IsShowing) return;
        if (IsReady)
        {
            Debug.Log("Showing interstitial ad.");
            _interstitialAd!.Show();
            return;
        }
        Debug.LogError("Interstitial ad is not ready yet.");
        RunCallback();
    }

    /// <summary>Destroys the kept advert.</summary>
    public void DestroyAd()
    {
        if (_interstitialAd == null) return;
        Debug.Log("Destroying interstitial ad.");
        _interstitialAd.Destroy();
        _interstitialAd = null;
    }

    void RunCallback()
    {
        var cb = OnAdClosed;
        OnAdClosed = null;
        if (cb == null) return;
        foreach (var d in cb.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
