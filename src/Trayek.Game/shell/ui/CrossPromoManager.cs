using System.Collections;
using Trayek.Engine.Audio;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Loading;

namespace Trayek.Game.Shell.UI;

/// <summary>
/// A pause panel that pauses the game's audio (not its time) and uses the pause to ask for a store rating or
/// to show up to <see cref="maxDisplay"/> tiles of the maker's other games that are not installed.
/// </summary>
public sealed class CrossPromoManager : Behaviour
{
    /// <summary>One promoted game (scene data).</summary>
    [Serializable]
    public sealed class CrossPromoGame
    {
        /// <summary>Title shown on the tile.</summary>
        public string gameName = "";
        /// <summary>Package name, used to tell whether it is installed.</summary>
        public string packageName = "";
        /// <summary>Store page address.</summary>
        public string storeURL = "";
        /// <summary>Tile icon.</summary>
        public Sprite? icon;
    }

    /// <summary>Seconds of the panel animation (unscaled time).</summary>
    public const float AnimationTime = 0.25f;
    /// <summary>Analytics event when a tile opens its store page.</summary>
    public const string CrossPromotionEvent = "CrossPromotion";
    /// <summary>Analytics event when the rating page opens.</summary>
    public const string OpenRateEvent = "OpenRate";
    /// <summary>Analytics event at each pause.</summary>
    public const string PausedEvent = "Game_Paused";

    /// <summary>Answers whether a package is installed; there is no package manager on the desktop, so none is.</summary>
    public static Func<string, bool>? InstalledQuery { get; set; }

    public List<CrossPromoGame> games = new();
    [NonSerialized] public List<CrossPromoGame> availableGames = new();
    public GameObject? crossPromoPanel, ratePanel, PanelPause;
    public Transform? buttonParent;
    /// <summary>Tile template, an object carrying a <see cref="CrossPromoButton"/>.</summary>
    public GameObject? buttonPrefab;
    public int maxDisplay = 3;
    [NonSerialized] public CanvasGroup? pauseCanvasGroup;
    [NonSerialized] public RectTransform? pauseRectTransform;
    [NonSerialized] public bool isAnimating;

    /// <summary>True while the pause panel is up.</summary>
    public bool IsShowing => PanelPause != null && PanelPause.activeSelf;

    /// <inheritdoc/>
    protected override void Awake()
    {
        BuildAvailableList();
        if (PanelPause != null)
        {
            pauseCanvasGroup = PanelPause.GetComponent<CanvasGroup>() ?? PanelPause.AddComponent<CanvasGroup>();
            pauseRectTransform = PanelPause.GetComponent<RectTransform>();
            PanelPause.SetActive(false);
        }
        if (crossPromoPanel != null) crossPromoPanel.SetActive(false);
        if (ratePanel != null) ratePanel.SetActive(false);
    }

    /// <summary>Rebuilds <see cref="availableGames"/>: the games not installed, shuffled.</summary>
    public void BuildAvailableList()
    {
        availableGames.Clear();
        foreach (var g in games)
            if (g != null && !IsGameInstalled(g.packageName)) availableGames.Add(g);
        for (int i = 0; i < availableGames.Count; i++)
        {
            int j = Random.Range(i, availableGames.Count);
            (availableGames[i], availableGames[j]) = (availableGames[j], availableGames[i]);
        }
    }

    /// <summary>True when the package is installed; any failure of the query counts as not installed.</summary>
    public static bool IsGameInstalled(string packageName)
    {
        var query = InstalledQuery;
        if (query == null || string.IsNullOrEmpty(packageName)) return false;
        try { return query(packageName); }
        catch { return false; }
    }

    /// <summary>The driving HUD's pause button: brings the panel in unless it is already showing.</summary>
    public void ShowPause() { if (!IsShowing) ButtonPause(); }

    /// <summary>Pause button and the panel's resume button: shows or hides the pause panel.</summary>
    public void ButtonPause()
    {
        if (PanelPause == null || isAnimating) return;
        StopAllCoroutines();
        if (IsShowing)
        {
            StartCoroutine(Animate(false));
            AudioListener.pause = false;
        }
        else
        {
            StartCoroutine(Animate(true));
            AudioListener.pause = true;
            ChooseSidePanel();
            ShellSeams.Event(PausedEvent);
        }
    }

    /// <summary>Picks the rating prompt or the promotion for this pause.</summary>
    public void ChooseSidePanel()
    {
        BuildAvailableList();
        if (crossPromoPanel != null) crossPromoPanel.SetActive(false);
        if (ratePanel != null) ratePanel.SetActive(false);
        int r = Random.Range(0, 100);
        bool any = availableGames.Count > 0;
        if (PlayerPrefs.GetInt(SavedKeys.HasRated, 0) != 1)
        {
            if (ratePanel == null) { if (any) ShowPromotion(); }
            else if (r < 30 || !any) ratePanel.SetActive(true);
            else ShowPromotion();
        }
        else if (any) ShowPromotion();
    }

    void ShowPromotion()
    {
        if (crossPromoPanel != null) crossPromoPanel.SetActive(true);
        if (buttonParent == null || buttonPrefab == null) return;
        for (int i = buttonParent.childCount - 1; i >= 0; i--) Destroy(buttonParent.GetChild(i).gameObject);
        int n = Math.Min(maxDisplay, availableGames.Count);
        for (int i = 0; i < n; i++)
        {
            var tile = Instantiate(buttonPrefab, buttonParent);
            tile.SetActive(true);
            tile.GetComponent<CrossPromoButton>()?.Setup(availableGames[i], this);
        }
    }

    IEnumerator Animate(bool show)
    {
        isAnimating = true;
        if (show) PanelPause!.SetActive(true);
        float elapsed = 0f;
        do
        {
            elapsed += Time.unscaledDeltaTime;
            float t = show ? elapsed / AnimationTime : 1f - elapsed / AnimationTime;
            Apply(t);
            yield return null;
        } while (elapsed < AnimationTime);
        if (show) Apply(1f);
        else
        {
            if (crossPromoPanel != null) crossPromoPanel.SetActive(false);
            if (ratePanel != null) ratePanel.SetActive(false);
            PanelPause!.SetActive(false);
            // A pause that shows the panel without the animation (the Escape key) must not find it faded out.
            Apply(1f);
        }
        isAnimating = false;
    }

    void Apply(float t)
    {
        if (pauseCanvasGroup != null) pauseCanvasGroup.alpha = t;
        float s = 0.7f + 0.3f * Math.Clamp(t, 0f, 1f);
        if (pauseRectTransform != null) pauseRectTransform.localScale = new Vector3(s, s, 1f);
    }

    /// <summary>Rating prompt: opens the game's own store page, remembers it and logs it.</summary>
    public void OpenRate()
    {
        UrlOpener.Open("market://details?id=" + Device.PackageName);
        PlayerPrefs.SetInt(SavedKeys.HasRated, 1);
        ShellSeams.Event(OpenRateEvent);
    }

    /// <summary>Menu button: un-pauses the audio (and any driving pause) and returns to the menu through the loading service.</summary>
    public void TombolMenu()
    {
        PauseState.Resume();
        SceneLoading.LoadMenu();
    }

    /// <summary>Opens a promoted game's store page and logs it.</summary>
    public void OpenStore(string url)
    {
        UrlOpener.Open(url);
        ShellSeams.Event(CrossPromotionEvent);
    }
}
