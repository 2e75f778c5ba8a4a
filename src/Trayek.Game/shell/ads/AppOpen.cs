using System.Globalization;
using Trayek.Game.Common;
using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>
/// The app-open advert: loaded once the network has started, fresh for 4 hours, shown at the end of the launch
/// screen and whenever the app returns to the foreground. Sits on the loading service's advert object.
/// </summary>
public sealed class AppOpen : Behaviour, IAppOpenAdvert
{
    /// <summary>How long a loaded advert stays fresh.</summary>
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>Time (UTC, so a change of the local offset does not stretch or cut it) after which the loaded advert is stale.</summary>
    [NonSerialized] public DateTime _expireTime;
    /// <summary>The loaded advert, or null.</summary>
    [NonSerialized] public HouseAd? _appOpenAd;
    [NonSerialized] bool subscribed;

    /// <inheritdoc/>
    protected override void Start()
    {
        AdNetwork.AppStateChanged += OnAppStateChanged;
        subscribed = true;
        AdNetwork.Initialize(_ => { if (this.IsAlive()) LoadAd(); });
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (subscribed) AdNetwork.AppStateChanged -= OnAppStateChanged;
        subscribed = false;
    }

    /// <summary>Loads a new advert (a kept one is destroyed first).</summary>
    public void LoadAd()
    {
        if (_appOpenAd != null) DestroyAd();
        Debug.Log("Loading app open ad.");
        AdNetwork.Load(AdFormat.AppOpen, AdNetwork.Settings.AppOpenUnit, (ad, error) =>
        {
            if (error != null) { Debug.LogError("App open ad failed to load an ad with error : " + error.Message); return; }
            if (ad == null) { Debug.LogError("Unexpected error: App open ad load event fired with  null ad and null error."); return; }
            if (!this.IsAlive()) { ad.Destroy(); return; }
            Debug.Log("App open ad loaded with response : " + ad.GetResponseInfo());
            _appOpenAd = ad;
            _expireTime = LocalClock.UtcNow + TIMEOUT;
            Register(ad);
        });
    }

    void Register(HouseAd ad)
    {
        ad.OnAdPaid += (value, currency) => Debug.Log(string.Format(CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", value, currency));
        ad.OnAdImpressionRecorded += () => Debug.Log("App open ad recorded an impression.");
        ad.OnAdClicked += () => Debug.Log("App open ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Debug.Log("App open ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Debug.Log("App open ad full screen content closed.");
            if (this.IsAlive()) LoadAd();
        };
        ad.OnAdFullScreenContentFailed += e => Debug.LogError("App open ad failed to open full screen content with error : " + e.Message);
    }

    /// <summary>Shows the advert when one is loaded, can be shown and is still fresh.</summary>
    public void ShowAd()
    {
        if (_appOpenAd != null && _appOpenAd.CanShowAd() && LocalClock.UtcNow < _expireTime)
        {
            Debug.Log("Showing app open ad.");
            _appOpenAd.Show();
            return;
        }
        Debug.LogError("App open ad is not ready yet.");
    }

    /// <summary>Destroys the kept advert.</summary>
    public void DestroyAd()
    {
        if (_appOpenAd == null) return;
        Debug.Log("Destroying app open ad.");
        _appOpenAd.Destroy();
        _appOpenAd = null;
    }

    /// <summary>Logs the kept advert's response information.</summary>
    public void LogResponseInfo()
    {
        if (_appOpenAd != null) Debug.Log(_appOpenAd.GetResponseInfo());
    }

    void OnAppStateChanged(AppState state)
    {
        Debug.Log("App State changed to : " + state);
        if (state == AppState.Foreground && this.IsAlive()) ShowAd();
    }
}
