using System.Collections;
using Trayek.Platform.Analytics;

namespace Trayek.Game.Shell.Services;

/// <summary>
/// The persistent link to analytics, remote configuration and push messages: starts the service once per
/// run, logs "app_open", fetches the remote configuration and offers an update when the published "version"
/// is newer than the running one.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    /// <summary>The remote key of the published version.</summary>
    public const string VersionKey = "version";
    /// <summary>The store address prefix of the update offer.</summary>
    public const string StorePrefix = "market://details?id=";

    /// <summary>The live instance.</summary>
    public static AnalyticsManager? Instance { get; private set; }
    /// <summary>True once the service started in this run.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>The panel that offers the update.</summary>
    public GameObject? UpdatePanel;

    /// <summary>The remote configuration this component reads (the game's by default).</summary>
    [NonSerialized] public RemoteConfig? Config;
    /// <summary>The maximum cache age of the start-up fetch.</summary>
    [NonSerialized] public TimeSpan FetchCacheAge = TimeSpan.FromDays(1);

    [NonSerialized] bool handlersRegistered;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        Debug.Log("[Analytics] Notification permission is not needed on this platform.");
        StartCoroutine(StartService());
    }

    IEnumerator StartService()
    {
        IsReady = false;
        var check = Analytics.CheckAndFixDependenciesAsync();
        yield return check;
        if (check.IsFaulted || check.Result != DependencyStatus.Available)
        {
            Debug.LogError("[Analytics] The analytics service cannot start: " + (check.IsFaulted ? check.Exception!.GetBaseException().Message : check.Result.ToString()));
            yield break;
        }
        PushMessaging.TokenReceived += OnTokenReceived;
        PushMessaging.MessageReceived += OnMessageReceived;
        handlersRegistered = true;
        Analytics.CollectionEnabled = true;
        Analytics.LogEvent("app_open");
        Debug.Log("[Analytics] Analytics service started.");
        IsReady = true;
        yield return FetchRemoteConfig();
    }

    IEnumerator FetchRemoteConfig()
    {
        var config = Config ??= RemoteConfig.Instance;
        var defaults = new Dictionary<string, string> { [VersionKey] = Device.AppVersion };
        var step = config.SetDefaultsAsync(defaults);
        yield return step;
        if (Failed(step)) yield break;
        step = config.FetchAsync(FetchCacheAge);
        yield return step;
        if (Failed(step)) yield break;
        var activate = config.ActivateAsync();
        yield return activate;
        if (Failed(activate)) yield break;

        string remote = config.GetString(VersionKey);
        if (!VersionNumber.TryParse(remote, out var remoteVersion))
        {
            Debug.LogWarning($"[Analytics] Remote version '{remote}' is not a version number.");
            yield break;
        }
        if (!VersionNumber.TryParse(Device.AppVersion, out var localVersion))
        {
            Debug.LogWarning($"[Analytics] App version '{Device.AppVersion}' is not a version number.");
            yield break;
        }
        CheckAppVersion(remoteVersion, localVersion, remote, Device.AppVersion);
    }

    static bool Failed(Task t)
    {
        if (!t.IsFaulted && !t.IsCanceled) return false;
        Debug.LogError("[Analytics] Remote configuration failed: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
        return true;
    }

    /// <summary>Offers the update when the remote version is greater than the local one.</summary>
    public void CheckAppVersion(VersionNumber remote, VersionNumber local, string remoteText, string localText)
    {
        if (remote.CompareTo(local) <= 0) return;
        if (UpdatePanel.IsAlive()) UpdatePanel.SetActive(true);
        Analytics.LogEvent("update_available", new[]
        {
            new KeyValuePair<string, string>("remote_version", remoteText),
            new KeyValuePair<string, string>("local_version", localText),
        });
        Debug.Log($"[Analytics] Update available: {remoteText} (running {localText}).");
    }

    /// <summary>The update panel's button: opens the app's store page through the safe address opener.</summary>
    public void updateLink()
    {
        string address = StorePrefix + Device.PackageName;
        if (!UrlOpener.Open(address)) Debug.LogWarning("[Analytics] The store page could not be opened: " + address);
    }

    void OnTokenReceived(string token) => Debug.Log("[Analytics] Push token received.");

    void OnMessageReceived(PushMessage message)
    {
        if (message.HasNotification) Analytics.LogEvent("fcm_received_foreground");
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Instance != this) return;
        if (handlersRegistered)
        {
            PushMessaging.TokenReceived -= OnTokenReceived;
            PushMessaging.MessageReceived -= OnMessageReceived;
        }
        Instance = null;
        IsReady = false;
    }
}
