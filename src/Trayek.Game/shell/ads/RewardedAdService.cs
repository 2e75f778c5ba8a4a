using Trayek.Game.Common;
using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>
/// Keeps one rewarded advert of its unit loaded and shows it on request; the caller's reward callback runs
/// once, on the main thread, when the player has earned the reward. With no advert ready the scene's
/// not-ready panel opens, a load starts and the callback never runs. A failed load retries after 15 s;
/// the network coming back loads after 5 s. One live service per kind and scene.
/// </summary>
public abstract class RewardedAdService : Behaviour, IRewardedAdvert
{
    /// <summary>Delay of the retry after a failed load, seconds.</summary>
    public const float RetrySeconds = 15f;
    /// <summary>Delay of the load after the network comes back, seconds.</summary>
    public const float ReconnectSeconds = 5f;

    /// <summary>The panel that says no advert is ready.</summary>
    public GameObject? ModalAdsNotReady;
    /// <summary>The loaded advert, or null.</summary>
    [NonSerialized] public HouseAd? _rewardedAd;
    /// <summary>The callback of the advert now showing, or null.</summary>
    [NonSerialized] public Action? _onRewarded;
    /// <summary>The network reachability seen last.</summary>
    [NonSerialized] public bool lastReachability;
    /// <summary>True while a load request waits for its answer.</summary>
    [NonSerialized] public bool isLoading;

    [NonSerialized] Coroutine? delayedLoad;

    /// <summary>The advertising unit of this service.</summary>
    protected abstract string Unit { get; }
    /// <summary>The live service of this kind, or null.</summary>
    protected abstract RewardedAdService? Current { get; set; }
    /// <summary>Log texts: not ready, load failed, loaded, closed, failed to show, reconnected.</summary>
    protected abstract (string NotReady, string LoadFailed, string Loaded, string Closed, string FailedToShow, string Reconnected) Texts { get; }

    /// <summary>True when an advert is kept and can be shown now.</summary>
    public bool IsReady => _rewardedAd != null && _rewardedAd.CanShowAd();

    /// <summary>True while this service's advert is on screen.</summary>
    public bool IsShowing => _rewardedAd != null && _rewardedAd.IsShowing;

    /// <inheritdoc/>
    protected override void Awake()
    {
        var live = Current;
        if (live.IsAlive() && live != this)
        {
            Destroy(gameObject);
            return;
        }
        Current = this;
        lastReachability = Device.NetworkReachable;
        LoadRewardedAd();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        CancelInvoke(nameof(LoadRewardedAd));
        _rewardedAd?.Destroy();
        _rewardedAd = null;
        _onRewarded = null;
    }

    /// <summary>Shows the advert; <paramref name="onRewarded"/> runs once when the reward is earned, never when none is ready.</summary>
    public void ShowAd(Action onRewarded)
    {
        var ad = _rewardedAd;
        if (ad != null && ad.CanShowAd())
        {
            _onRewarded = onRewarded;
            ad.Show(_ => Reward(ad));
            return;
        }
        Debug.Log(Texts.NotReady);
        if (ModalAdsNotReady != null) ModalAdsNotReady.SetActive(true);
        LoadRewardedAd();
    }

    void Reward(HouseAd ad)
    {
        if (ad != _rewardedAd) return;
        var cb = _onRewarded;
        _onRewarded = null;
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Asks the network for an advert, unless a load waits, one is ready or there is no network.</summary>
    public void LoadRewardedAd()
    {
        if (isLoading || IsReady || !Device.NetworkReachable || !this.IsAlive()) return;
        isLoading = true;
        AdNetwork.Load(AdFormat.Rewarded, Unit, OnLoadAnswer);
    }

    void OnLoadAnswer(HouseAd? ad, AdError? error)
    {
        isLoading = false;
        if (!this.IsAlive()) { ad?.Destroy(); return; }
        if (ad == null || error != null)
        {
            ad?.Destroy();
            Debug.LogWarning(Texts.LoadFailed + (error?.Message ?? "no advert"));
            Invoke(nameof(LoadRewardedAd), RetrySeconds);
            return;
        }
        Debug.Log(Texts.Loaded);
        _rewardedAd?.Destroy();
        _rewardedAd = ad;
        ad.OnAdFullScreenContentClosed += () =>
        {
            Debug.Log(Texts.Closed);
            Drop(ad);
            LoadRewardedAd();
        };
        ad.OnAdFullScreenContentFailed += e =>
        {
            Debug.LogWarning(Texts.FailedToShow + e.Message);
            Drop(ad);
            LoadRewardedAd();
        };
    }

    void Drop(HouseAd ad)
    {
        ad.Destroy();
        if (_rewardedAd != ad) return;
        _rewardedAd = null;
        _onRewarded = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        bool reachable = Device.NetworkReachable;
        if (reachable == lastReachability) return;
        lastReachability = reachable;
        if (!reachable || IsReady) return;
        Debug.Log(Texts.Reconnected);
        if (delayedLoad != null) StopCoroutine(delayedLoad);
        delayedLoad = StartCoroutine(DelayedLoad());
    }

    /// <summary>Waits 5 s, then loads.</summary>
    public System.Collections.IEnumerator DelayedLoad()
    {
        yield return new WaitForSeconds(ReconnectSeconds);
        delayedLoad = null;
        LoadRewardedAd();
    }

    /// <inheritdoc/>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && Device.NetworkReachable && _rewardedAd == null && !isLoading) LoadRewardedAd();
    }
}
