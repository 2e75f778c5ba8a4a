using System.Collections;
using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Shell.Loading;

/// <summary>
/// The persistent scene switch: the launch screen, scene loads behind the loading panel with its ring,
/// the menu return behind a black fade and an interstitial, restarts, and the fade-and-interstitial used by
/// the online mode. One lives per run; copies that come with a later menu visit destroy themselves.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    /// <summary>The name the menu return asks for (scene names match regardless of case).</summary>
    public const string MenuSceneName = "menu";
    /// <summary>Length of the launch screen in seconds.</summary>
    public const float LaunchDuration = 8f;

    /// <summary>The live instance.</summary>
    public static LoadingManager? Instance { get; private set; }

    /// <summary>The child object carrying the app-open and interstitial advert components.</summary>
    public GameObject? AdsObject;
    /// <summary>Restarts between interstitials (at least 1).</summary>
    public int adsFrequency = 3;
    /// <summary>Restarts so far in this run.</summary>
    public int restartCounter;
    /// <summary>The panel shown while a scene loads and during the launch screen.</summary>
    public GameObject? LoadingPanel;
    /// <summary>The progress ring (fill 0..1).</summary>
    public Image? circle;
    /// <summary>The whole percent followed by "%".</summary>
    public Text? percent;
    /// <summary>The status text.</summary>
    public Text? loadingInfo;
    /// <summary>Speed of the loading bar's clock, per second.</summary>
    public float ProgressLerpSpeed = 0.3f;
    /// <summary>Real load progress, 0..100.</summary>
    public float ActualLoadPercentage;
    /// <summary>Shown progress, 0..100.</summary>
    public float CurrentLerpPercentage;
    /// <summary>The loading bar's clock.</summary>
    public float m_Time;
    /// <summary>True while the loading bar runs.</summary>
    public bool prossesLoading;
    /// <summary>The full-screen fade image; only its alpha changes.</summary>
    public Image? screenFade;
    /// <summary>Show the launch screen when the service starts (off for a driving scene started without the menu).</summary>
    public bool launchScreen = true;

    [NonSerialized] IAppOpenAdvert? appOpen;

    /// <summary>True from the start of the launch screen until the app-open advert was asked to show.</summary>
    public bool IsLaunching { get; private set; }
    [NonSerialized] IInterstitialAdvert? interstitial;

    /// <summary>The status text of a whole percent.</summary>
    public static string StatusText(int p) =>
        p < 34 ? "Loading..." : p < 68 ? "Please wait..." : p < 98 ? "Almost done..." : "Ready!";

    /// <summary>True when an interstitial component was found on <see cref="AdsObject"/>.</summary>
    public bool HasInterstitial => interstitial != null;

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
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (Instance != this) return;
        if (AdsObject.IsAlive())
        {
            appOpen = AdsObject.GetComponent<IAppOpenAdvert>();
            interstitial = AdsObject.GetComponent<IInterstitialAdvert>();
            AdsObject.SetActive(true);
        }
        if (launchScreen) StartCoroutine(LaunchScreen());
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    IEnumerator LaunchScreen()
    {
        float elapsed = 0f;
        IsLaunching = true;
        SetPanel(true);
        StartCoroutine(ScreenFadeOut(1f));
        while (elapsed < LaunchDuration)
        {
            float fill = elapsed / LaunchDuration;
            ShowProgress(fill);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (circle.IsAlive()) circle.fillAmount = 1f;
        if (percent.IsAlive()) percent.text = "100%";
        if (loadingInfo.IsAlive()) loadingInfo.text = StatusText(100);
        // One dialog at a time: a consent form still waiting for its answer goes first.
        while (Trayek.Game.Shell.Ads.ConsentController.FormShowing) yield return null;
        if (appOpen != null) appOpen.ShowAd();
        else Debug.Log("[LoadingManager] No app-open advert component.");
        IsLaunching = false;
        SetPanel(false);
        StartCoroutine(ScreenFadeOut(0.5f));
    }

    void ShowProgress(float fill)
    {
        int p = (int)MathF.Floor(fill * 100f);
        if (circle.IsAlive()) circle.fillAmount = fill;
        if (percent.IsAlive()) percent.text = PercentText(p);
        if (loadingInfo.IsAlive()) loadingInfo.text = StatusText(p);
    }

    static readonly string[] percentTexts = BuildPercentTexts();
    static string[] BuildPercentTexts()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return a;
    }
    static string PercentText(int p) => percentTexts[Math.Clamp(p, 0, 100)];

    /// <summary>Loads a scene behind the loading panel; bound to UI events.</summary>
    public void LoadYourScene(string sceneName)
    {
        // One load at a time: further presses while the panel shows a load are ignored.
        if (prossesLoading) { Debug.Log("[LoadingManager] A scene is loading already; '" + sceneName + "' ignored."); return; }
        StartCoroutine(LoadSceneRoutine(sceneName));
    }

    /// <summary>Resets the loading bar, writes the initial text and shows the panel.</summary>
    public void PrepareLoading(string initialText)
    {
        ActualLoadPercentage = 0f;
        CurrentLerpPercentage = 0f;
        m_Time = 0f;
        prossesLoading = true;
        if (loadingInfo.IsAlive()) loadingInfo.text = initialText;
        SetPanel(true);
    }

    IEnumerator LoadSceneRoutine(string sceneName)
    {
        PrepareLoading("Loading...");
        var op = SceneManager.LoadSceneAsync(sceneName);
        op.allowSceneActivation = true;
        while (!op.isDone)
        {
            ActualLoadPercentage = Mathf.Clamp(op.progress / 0.9f, 0f, 1f) * 100f;
            yield return null;
        }
        ActualLoadPercentage = 100f;
        while (CurrentLerpPercentage < 99f) yield return null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!prossesLoading) return;
        float fill = circle.IsAlive() ? circle.fillAmount : CurrentLerpPercentage / 100f;
        int p = (int)MathF.Floor(fill * 100f);
        if (percent.IsAlive()) percent.text = PercentText(p);
        if (loadingInfo.IsAlive()) loadingInfo.text = StatusText(p);
        m_Time += ProgressLerpSpeed * Time.deltaTime;
        CurrentLerpPercentage = ActualLoadPercentage * Mathf.Clamp(m_Time, 0f, 1f);
        if (circle.IsAlive()) circle.fillAmount = CurrentLerpPercentage / 100f;
        if (CurrentLerpPercentage >= 100f)
        {
            if (circle.IsAlive()) circle.fillAmount = 0f;
            if (percent.IsAlive()) percent.text = PercentText(0);
            prossesLoading = false;
            SetPanel(false);
            StartCoroutine(ScreenFadeOut(1f));
        }
    }

    /// <summary>Returns to the menu: black fade, interstitial, menu load without the panel, fade back.</summary>
    public void LoadMenu()
    {
        StopAllCoroutines();
        CancelUnfinishedBar();
        StartCoroutine(MenuReturn());
    }

    IEnumerator MenuReturn()
    {
        yield return ScreenFadeIn(2f);
        if (interstitial != null)
        {
            bool finished = false;
            interstitial.ShowAd(() => finished = true);
            while (!finished) yield return null;
        }
        var op = SceneManager.LoadSceneAsync(MenuSceneName);
        while (!op.isDone) yield return null;
        yield return ScreenFadeOut(1.5f);
    }

    /// <summary>Reloads the active scene behind the panel; every <see cref="adsFrequency"/>th restart shows an interstitial first.</summary>
    public void RestartScene()
    {
        string scene = SceneManager.GetActiveScene().name;
        restartCounter++;
        StopAllCoroutines();
        CancelUnfinishedBar();
        if (interstitial != null && restartCounter % Math.Max(1, adsFrequency) == 0)
            StartCoroutine(RestartWithAdvert(scene));
        else
            StartCoroutine(LoadSceneRoutine(scene));
    }

    IEnumerator RestartWithAdvert(string scene)
    {
        yield return ScreenFadeIn(2f);
        bool finished = false;
        interstitial!.ShowAd(() => finished = true);
        while (!finished) yield return null;
        yield return LoadSceneRoutine(scene);
    }

    /// <summary>Black fade, interstitial, fade back, then <paramref name="onAdClosed"/>; without an interstitial calls back at once.</summary>
    public void ShowInterstitialOnly(Action? onAdClosed)
    {
        if (interstitial == null)
        {
            onAdClosed?.Invoke();
            return;
        }
        StartCoroutine(InterstitialOnly(onAdClosed));
    }

    IEnumerator InterstitialOnly(Action? onAdClosed)
    {
        yield return ScreenFadeIn(2f);
        bool finished = false;
        interstitial!.ShowAd(() => finished = true);
        while (!finished) yield return null;
        yield return ScreenFadeOut(2f);
        onAdClosed?.Invoke();
    }

    /// <summary>Turns the screen black: alpha from 0 up by frame time × speed until it reaches 1.</summary>
    public IEnumerator ScreenFadeIn(float speed)
    {
        float a = 0f;
        SetFade(a);
        while (a < 1f)
        {
            yield return null;
            a += Time.deltaTime * speed;
            SetFade(a);
        }
    }

    /// <summary>Clears the screen: alpha from 1 down by frame time × speed until it reaches 0.</summary>
    public IEnumerator ScreenFadeOut(float speed)
    {
        float a = 1f;
        SetFade(a);
        while (a > 0f)
        {
            yield return null;
            a -= Time.deltaTime * speed;
            SetFade(a);
        }
    }

    /// <summary>The fade image's alpha, or 0 without one.</summary>
    public float FadeAlpha => screenFade.IsAlive() ? screenFade.color.a : 0f;

    void SetFade(float a)
    {
        if (!screenFade.IsAlive()) return;
        var c = screenFade.color;
        c.a = Math.Clamp(a, 0f, 1f);
        screenFade.color = c;
        screenFade.raycastTarget = c.a > 0f;
    }

    void SetPanel(bool on)
    {
        if (LoadingPanel.IsAlive()) LoadingPanel.SetActive(on);
    }

    // A bar whose load had not reached 100 % when its routine was stopped would never complete: hide it.
    void CancelUnfinishedBar()
    {
        if (prossesLoading && ActualLoadPercentage < 100f)
        {
            prossesLoading = false;
            if (circle.IsAlive()) circle.fillAmount = 0f;
            SetPanel(false);
        }
    }
}
