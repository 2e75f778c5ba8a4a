/*
 * Assembles the menu's start-up objects in code and hands their parts to the managers that run
 * them. Build is the single entry point: it makes the sound object, the advert and consent
 * controllers and the rewarded-advert manager as root objects, then builds two panels under the
 * given canvas. NotReadyPanel and DailyReward lay out those panels with the shared Fullscreen and
 * Button helpers. The daily reward layout does no claiming itself: it stores its texts, tiles and
 * button groups in the fields of a DailyRewardManager and connects the buttons to that manager's
 * methods. Build returns the manager so the caller can use it.
 */
using Trayek.Content.Driving;
using Trayek.Content.Generated;
using Trayek.Engine.UI;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Play;
using Trayek.Game.Shell.Rewards;

namespace Trayek.Content.Shell;

/// <summary>
/// The menu's start-up objects beside the persistent services: the interface sounds and menu music, the
/// advert network start, the consent
/// flow, the rewarded-advert service with its not-ready panel, the daily reward panel, and the
/// multiplayer button's connection.
/// </summary>
public static class MenuStartup
{
    static readonly Color Dark = new(0.08f, 0.1f, 0.14f, 0.96f);
    static readonly Color Gold = new(0.95f, 0.7f, 0.15f, 1f);

    /// <summary>Tints of the daily reward panel by cycle tier (daily, loyalty, elite, prestige, legend).</summary>
    public static readonly Color[] TierColors =
    {
        new(0.1f, 0.13f, 0.2f, 0.97f), new(0.08f, 0.22f, 0.18f, 0.97f), new(0.2f, 0.1f, 0.26f, 0.97f),
        new(0.28f, 0.16f, 0.06f, 0.97f), new(0.3f, 0.06f, 0.08f, 0.97f),
    };

    /// <summary>Creates the objects in the scene being built; the panels go under the menu's canvas.</summary>
    public static DailyRewardManager Build(Transform canvas)
    {
        var sounds = DrivingHud.BuildSounds();
        // One source carries the menu music and the clicks; it follows the music volume under the main one.
        var source = sounds.GetComponent<Trayek.Engine.Audio.AudioSource>();
        // Without an AudioSource on the sounds object the routing is skipped and the rest of the
        // menu is still built.
        if (source != null) source.outputAudioMixerGroup = GameAudio.Music;
        new GameObject("MobileAdsController").AddComponent<MobileAdsController>();
        new GameObject("ConsentController").AddComponent<ConsentController>();

        var rewarded = new GameObject("RewardedAdManager").AddComponent<RewardedAdManager>();
        rewarded.ModalAdsNotReady = NotReadyPanel(canvas);

        // Connect is static, so it outlasts this menu scene. The lambda captures nothing, so it
        // keeps no menu object alive, and a later Build just assigns an equivalent one.
        MultiplayerButton.Connect = static () => MultiplayerConnection.ConnectWithSavedName();
        return DailyReward(canvas);
    }

    /// <summary>
    /// Builds the "advert not ready" message and returns its root hidden; the rewarded-advert
    /// manager receives that root in ModalAdsNotReady. The box and OK button are children of the
    /// root, so switching the root on or off covers the whole message.
    /// </summary>
    static GameObject NotReadyPanel(Transform canvas)
    {
        var bg = Fullscreen("ModalAdsNotReady", canvas, new Color(0f, 0f, 0f, 0.5f));
        var box = UiParts.Image("Box", bg.transform, UiParts.Centre, Vector2.Zero, new Vector2(460f, 220f), Dark);
        UiParts.Label("Text", box.transform, UiParts.Centre, new Vector2(0f, 40f), new Vector2(420f, 90f), 22,
            "Iklan belum siap.\nCoba lagi sebentar lagi.").color = Color.white;
        // OK hides the panel without destroying it, so the same object can be shown again.
        Button("Ok", box.transform, new Vector2(0f, -60f), new Vector2(160f, 52f), "OK", Gold, () => bg.SetActive(false));
        bg.SetActive(false);
        return bg;
    }

    /// <summary>
    /// Builds the daily reward panel and fills in its manager. The manager component sits on the
    /// same object it holds as rewardPanel, so deactivating the panel also deactivates the
    /// manager's own object. The root is left active here, unlike the not-ready panel.
    /// </summary>
    static DailyRewardManager DailyReward(Transform canvas)
    {
        var root = Fullscreen("DailyReward", canvas, new Color(0f, 0f, 0f, 0.55f));
        var m = root.AddComponent<DailyRewardManager>();
        m.rewardPanel = root;
        m.tierColors = TierColors;

        var content = UiParts.Image("Content", root.transform, UiParts.Centre, Vector2.Zero, new Vector2(900f, 460f), TierColors[0]);
        m.panelContent = content.rectTransform;
        m.panelBackgroundImage = content;
        // Must stay equal to the name given to the content image above.
        m.panelBackgroundName = "Content";
        m.mainTitleText = UiParts.Label("Title", content.transform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 48f), 32, "DAILY REWARD");
        m.mainTitleText.color = Gold;
        m.mainTitleText.fontStyle = FontStyle.Bold;
        m.progressText = UiParts.Label("Progress", content.transform, new Vector2(0.5f, 1f), new Vector2(0f, -82f), new Vector2(400f, 32f), 20, "");
        m.progressText.color = Color.white;
        Button("Close", content.transform, new Vector2(420f, 200f), new Vector2(44f, 40f), "X", new Color(0.6f, 0.2f, 0.2f), m.ClosePanel);

        // Seven day tiles.
        var tiles = new GameObject[DailyRewardManager.coinRewards.Length];
        const float w = 112f, gap = 9f;
        // Centres the row whatever the number of rewards. With 7 tiles the step is 112 + 9 = 121,
        // so x0 = -6 * 121 / 2 = -363 and the last tile sits at +363; the outer edges at 419 stay
        // inside the panel's half width of 450.
        float x0 = -(tiles.Length - 1) * (w + gap) / 2f;
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = UiParts.Image("Day" + (i + 1), content.transform, UiParts.Centre, new Vector2(x0 + i * (w + gap), 20f), new Vector2(w, 150f),
                new Color(0.16f, 0.19f, 0.27f, 1f));
            tile.gameObject.AddComponent<Outline>();
            UiParts.Label("DayText", tile.transform, UiParts.Centre, new Vector2(0f, 50f), new Vector2(w, 30f), 17, "").color = Color.white;
            UiParts.Label("Coin", tile.transform, UiParts.Centre, new Vector2(0f, 5f), new Vector2(w, 40f), 30, "●").color = Gold;
            UiParts.Label("RewardText", tile.transform, UiParts.Centre, new Vector2(0f, -42f), new Vector2(w, 30f), 17, "").color = Gold;
            var check = UiParts.Image("CheckMark", tile.transform, UiParts.Centre, Vector2.Zero, new Vector2(w, 150f), new Color(0.05f, 0.45f, 0.2f, 0.75f));
            check.raycastTarget = false;
            UiParts.Label("Tick", check.transform, UiParts.Centre, Vector2.Zero, new Vector2(w, 60f), 40, "✓").color = Color.white;
            // The tick is a child of the check mark, so one switch shows or hides both; each tile
            // starts unchecked.
            check.gameObject.SetActive(false);
            tiles[i] = tile.gameObject;
        }
        m.daySlots = tiles;

        // Claim buttons, or the countdown to midnight.
        var buttons = UiParts.Rect("ButtonSet", content.transform, UiParts.Centre, new Vector2(0f, -150f), new Vector2(600f, 70f));
        m.claimButton = Button("Claim", buttons.transform, new Vector2(-130f, 0f), new Vector2(220f, 60f), "KLAIM", new Color(0.15f, 0.55f, 0.3f), m.ClaimNormal);
        m.doubleButton = Button("ClaimDouble", buttons.transform, new Vector2(130f, 0f), new Vector2(220f, 60f), "x2  (IKLAN)", Gold, m.ClaimDouble);
        m.buttonSet = buttons.gameObject;
        // Takes the same position and size as the button set, so the two must not show together.
        // The buttons start visible and the timer hidden.
        var timer = UiParts.Rect("TimerSet", content.transform, UiParts.Centre, new Vector2(0f, -150f), new Vector2(600f, 70f));
        UiParts.Label("Next", timer.transform, UiParts.Centre, new Vector2(0f, 18f), new Vector2(500f, 28f), 18, "HADIAH BERIKUTNYA").color = Color.white;
        m.timerText = UiParts.Label("Timer", timer.transform, UiParts.Centre, new Vector2(0f, -14f), new Vector2(500f, 36f), 28, "");
        m.timerText.color = Gold;
        m.timerSet = timer.gameObject;
        timer.gameObject.SetActive(false);
        return m;
    }

    /// <summary>
    /// Adds a coloured image stretched over its parent; the two panels use it as their dimmed
    /// backdrop and root.
    /// </summary>
    static GameObject Fullscreen(string name, Transform parent, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().StretchToParent();
        go.AddComponent<Image>().color = color;
        return go;
    }

    /// <summary>
    /// Fixes the centre anchor, font size 20 and button picture, so callers give positions relative
    /// to the parent's centre.
    /// </summary>
    static Button Button(string name, Transform parent, Vector2 pos, Vector2 size, string label, Color color, Action onClick)
        => UiParts.Button(name, parent, UiParts.Centre, pos, size, label, color, onClick, 20, DrivingHud.ToSprite(UiPictures.Button()));
}
