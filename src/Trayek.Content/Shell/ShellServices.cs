using Trayek.Content.Driving;
using Trayek.Content.Generated;
using Trayek.Engine.UI;
using Trayek.Game.Shell.Loading;
using Trayek.Game.Shell.Services;
using Trayek.Game.Shell.Wallet;

namespace Trayek.Content.Shell;

/// <summary>
/// Builds the menu's service objects: the persistent loading service, wallet and analytics link, plus the
/// menu's account component. Call it from the menu scene's builder; on later menu visits the persistent
/// copies destroy themselves when they wake and the first ones stay.
/// </summary>
public static class ShellServices
{
    static readonly Color Dark = new(0.08f, 0.1f, 0.14f, 0.92f);

    /// <summary>Creates the service objects in the scene being built; returns the menu's account component for wiring its panels.</summary>
    public static AccountManager Build()
    {
        BuildLoading();
        BuildWallet();
        BuildAnalytics();
        new GameObject("AnalyticsStart").AddComponent<AnalyticsStartEvent>();
        return new GameObject("AccountManager").AddComponent<AccountManager>();
    }

    /// <summary>
    /// For a driving scene started without the menu (the command line's --scene): creates the persistent
    /// loading service, wallet and analytics link that the menu would have left behind, so coins earned
    /// there go into the same saved wallet, plus the once-per-run account login that gives the wallet its
    /// server balance. Services that already live are left alone; the loading service made here skips the
    /// launch screen.
    /// </summary>
    public static void BuildMissingPersistent()
    {
        if (!LoadingManager.Instance.IsAlive()) BuildLoading().launchScreen = false;
        if (!CurrencyManager.Instance.IsAlive()) BuildWallet();
        if (!AnalyticsManager.Instance.IsAlive()) BuildAnalytics();
        if (!AccountManager.isInitialized) new GameObject("AccountManager").AddComponent<AccountManager>();
    }

    static GameObject CanvasRoot(string name, int order)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().sortingOrder = order;
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);
        return root;
    }

    static RectTransform Stretch(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    static LoadingManager BuildLoading()
    {
        var root = CanvasRoot("LoadingManager", 100);
        var m = root.AddComponent<LoadingManager>();
        var ads = new GameObject("AdsObject");
        ads.transform.SetParent(root.transform, false);
        ads.AddComponent<Trayek.Game.Shell.Ads.AppOpen>();
        ads.AddComponent<Trayek.Game.Shell.Ads.Interstitial>();
        ads.SetActive(false);
        m.AdsObject = ads;

        var panel = Stretch("LoadingPanel", root.transform).gameObject;
        panel.AddComponent<Image>().color = new Color(0.06f, 0.08f, 0.12f, 1f);
        var track = UiParts.Image("RingTrack", panel.transform, UiParts.Centre, new Vector2(0f, 40f), new Vector2(180f, 180f),
            new Color(1f, 1f, 1f, 0.15f), DrivingHud.ToSprite(UiPictures.ButtonRound()));
        var ring = UiParts.Image("Ring", panel.transform, UiParts.Centre, new Vector2(0f, 40f), new Vector2(180f, 180f),
            new Color(0.95f, 0.7f, 0.15f, 1f), track.sprite);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0f;
        m.circle = ring;
        m.percent = UiParts.Label("Percent", panel.transform, UiParts.Centre, new Vector2(0f, 40f), new Vector2(160f, 50f), 32, "0%");
        m.percent.color = Color.white;
        m.loadingInfo = UiParts.Label("LoadingInfo", panel.transform, UiParts.Centre, new Vector2(0f, -90f), new Vector2(500f, 40f), 26, "Loading...");
        m.loadingInfo.color = Color.white;
        m.LoadingPanel = panel;
        panel.SetActive(false);

        var fade = Stretch("ScreenFade", root.transform).gameObject.AddComponent<Image>();
        fade.color = new Color(0f, 0f, 0f, 0f);
        fade.raycastTarget = false;
        m.screenFade = fade;
        return m;
    }

    static void BuildWallet()
    {
        var root = CanvasRoot("CurrencyManager", 90);
        var w = root.AddComponent<CurrencyManager>();

        var modal = UiParts.Image("SyncModal", root.transform, UiParts.Centre, Vector2.Zero, new Vector2(560f, 240f), Dark);
        w.modalTitle = UiParts.Label("Title", modal.transform, UiParts.Centre, new Vector2(0f, 70f), new Vector2(520f, 40f), 28, "");
        w.modalTitle.color = Color.white;
        w.modalText = UiParts.Label("Message", modal.transform, UiParts.Centre, new Vector2(0f, 10f), new Vector2(520f, 60f), 20, "");
        w.modalText.color = Color.white;
        var ok = Button("Ok", modal.transform, new Vector2(0f, -75f), "OK");
        ok.onClick.AddPersistentListener(w.CloseModal);
        w.syncModal = modal.gameObject;
        modal.gameObject.SetActive(false);

        var offer = UiParts.Image("AdsOfferModal", root.transform, UiParts.Centre, Vector2.Zero, new Vector2(560f, 260f), Dark);
        var offerText = UiParts.Label("Message", offer.transform, UiParts.Centre, new Vector2(0f, 60f), new Vector2(520f, 80f), 22,
            "Not enough coins.\nWatch an advert for 10,000 coins?");
        offerText.color = Color.white;
        Button("WatchAd", offer.transform, new Vector2(-110f, -70f), "Watch").onClick.AddPersistentListener(w.WatchAdButton);
        Button("Close", offer.transform, new Vector2(110f, -70f), "Close").onClick.AddPersistentListener(w.CloseAdsOffer);
        w.adsOfferModal = offer.gameObject;
        w.adsOfferCG = offer.gameObject.AddComponent<CanvasGroup>();
    }

    static void BuildAnalytics()
    {
        var root = CanvasRoot("AnalyticsManager", 95);
        var a = root.AddComponent<AnalyticsManager>();
        var panel = UiParts.Image("UpdatePanel", root.transform, UiParts.Centre, Vector2.Zero, new Vector2(560f, 220f), Dark);
        var text = UiParts.Label("Message", panel.transform, UiParts.Centre, new Vector2(0f, 50f), new Vector2(520f, 60f), 22, "A new version is available.");
        text.color = Color.white;
        Button("Update", panel.transform, new Vector2(-110f, -60f), "Update").onClick.AddPersistentListener(a.updateLink);
        var later = Button("Later", panel.transform, new Vector2(110f, -60f), "Later");
        var panelObject = panel.gameObject;
        later.onClick.AddPersistentListener(() => panelObject.SetActive(false));
        a.UpdatePanel = panelObject;
        panelObject.SetActive(false);
    }

    static Button Button(string name, Transform parent, Vector2 pos, string label)
        => UiParts.Button(name, parent, UiParts.Centre, pos, new Vector2(180f, 56f), label, new Color(0.95f, 0.7f, 0.15f, 1f), null, 22);
}
