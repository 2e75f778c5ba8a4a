/*
 * Builds the whole race canvas in code and connects it to a RaceUI component on the canvas root.
 * Build creates four full-size panels in turn (race, pause, result, replay), stores their texts,
 * images and groups in the component's fields, and points the buttons at methods of RaceUI or of
 * the ReplayManager passed in. It ends by hiding all but the race panel and returning the
 * component. Nothing here updates the texts during a race; those without fixed wording start
 * empty. The private helpers only shorten the calls to UiParts and set common defaults.
 */
using Trayek.Engine.UI;
using Trayek.Game.Modes.Race;

namespace Trayek.Content.Scenes;

/// <summary>The race HUD canvas: in-race texts, countdown, pause, result and replay panels, bound to a <see cref="RaceUI"/>.</summary>
public static class RaceHud
{
    static readonly Color Dark = new(0.06f, 0.08f, 0.12f, 0.8f);
    /// <summary>
    /// Marks what should stand out: rank, countdown, the finish title, the double-reward button and
    /// replay progress. Ordinary buttons use Blue.
    /// </summary>
    static readonly Color Accent = new(0.95f, 0.62f, 0.1f, 1f);
    static readonly Color Blue = new(0.2f, 0.45f, 0.85f, 1f);

    /// <summary>Builds the canvas and the HUD component; <paramref name="controlPanel"/> is the driving HUD that the
    /// pause and result panels hide (the whole driving canvas, so its top row leaves the results clear).</summary>
    public static RaceUI Build(GameObject? controlPanel, ReplayManager replay)
    {
        var root = new GameObject("CanvasRace");
        var canvas = root.AddComponent<Canvas>();
        // Canvases with a higher order draw over this one and lower ones under it, so changing it
        // can put the race HUD behind the driving HUD or over other overlays.
        canvas.sortingOrder = 8;
        // Positions and sizes below are in units of a 1280 by 720 layout, not in screen pixels.
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);
        var ui = root.AddComponent<RaceUI>();
        // May be null; it is only stored here, neither shown nor hidden.
        ui.controlPanel = controlPanel;
        // A shorthand for the component's own object: the fields set through it must land in
        // RaceUI, so racingUI has to be a class instance that exists as soon as the component is
        // added. The same holds for resultUI further down.
        var r = ui.racingUI;

        var race = Panel("RacePanel", root.transform);
        ui.racePanel = race;
        // Under the driving HUD's top rows (lamps, doors, clock and coins); the speed sits above the D/R buttons.
        var top = UiParts.Image("TopBar", race.transform, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(620f, 56f), Dark);
        r.TrackName = Label("TrackName", top.transform, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(170f, 48f), 22, TextAnchor.MiddleLeft);
        r.rank = Label("Rank", top.transform, new Vector2(0.5f, 0.5f), new Vector2(-70f, 0f), new Vector2(110f, 48f), 30);
        r.rank.color = Accent;
        r.currentTime = Label("CurrentTime", top.transform, new Vector2(0.5f, 0.5f), new Vector2(70f, 0f), new Vector2(160f, 48f), 26);
        r.bestTime = Label("BestTime", top.transform, new Vector2(1f, 0.5f), new Vector2(-80f, 10f), new Vector2(150f, 24f), 16);
        r.bestPositionText = Label("BestPosition", top.transform, new Vector2(1f, 0.5f), new Vector2(-80f, -12f), new Vector2(150f, 24f), 16);
        r.countdown = Label("Countdown", race.transform, UiParts.Centre, new Vector2(0f, 90f), new Vector2(400f, 160f), 110);
        r.countdown.color = Accent;
        r.countdown.fontStyle = FontStyle.Bold;
        r.raceInfo = Label("RaceInfo", race.transform, UiParts.Centre, new Vector2(0f, 145f), new Vector2(600f, 50f), 30);
        r.wrongwayImage = UiParts.Image("WrongWay", race.transform, UiParts.Centre, new Vector2(0f, -10f), new Vector2(360f, 70f), new Color(0.85f, 0.1f, 0.1f, 0.85f));
        var wrongText = Label("Text", r.wrongwayImage.transform, UiParts.Centre, Vector2.Zero, new Vector2(360f, 70f), 32);
        wrongText.text = "WRONG WAY";
        // Disabling the Image below hides only its own graphic, not its children, so the text is
        // switched off through its own object. Showing the whole warning takes both switches.
        wrongText.gameObject.SetActive(false);
        r.wrongwayImage.enabled = false;
        Button(race.transform, "Pause", new Vector2(1f, 1f), new Vector2(-50f, -34f), new Vector2(60f, 50f), "II", Blue, ui.TombolPause);
        var speedGo = new GameObject("Speed");
        speedGo.transform.SetParent(race.transform, false);
        // Sits on a child of the race panel, so it is inactive whenever that panel is. The label
        // it writes to is a sibling, not a child.
        var speed = speedGo.AddComponent<SpeedText>();
        speed.speedText = Label("SpeedLabel", race.transform, new Vector2(1f, 0f), new Vector2(-90f, 345f), new Vector2(140f, 50f), 34);

        // Siblings draw in the order they are created, so each panel from here on covers the ones
        // before it. Moving these blocks changes what lies on top.
        var pause = Panel("PausePanel", root.transform);
        ui.pausePanel = pause;
        var pbox = UiParts.Image("Box", pause.transform, UiParts.Centre, Vector2.Zero, new Vector2(380f, 300f), Dark);
        Label("Title", pbox.transform, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(360f, 48f), 30).text = "PAUSE";
        Button(pbox.transform, "Resume", UiParts.Centre, new Vector2(0f, 30f), new Vector2(260f, 52f), "LANJUT", Blue, ui.TombolResume);
        Button(pbox.transform, "Restart", UiParts.Centre, new Vector2(0f, -32f), new Vector2(260f, 52f), "ULANG", Blue, ui.Restart);
        Button(pbox.transform, "Exit", UiParts.Centre, new Vector2(0f, -94f), new Vector2(260f, 52f), "KELUAR", Blue, ui.ExitToGarage);

        var result = Panel("RaceCompletePanel", root.transform);
        ui.raceCompletePanel = result;
        var rbox = UiParts.Image("Box", result.transform, UiParts.Centre, Vector2.Zero, new Vector2(520f, 460f), Dark);
        var res = ui.resultUI;
        res.finishedText = Label("Finished", rbox.transform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(500f, 50f), 32);
        res.finishedText.color = Accent;
        res.positionText = Label("Position", rbox.transform, new Vector2(0.5f, 1f), new Vector2(0f, -105f), new Vector2(500f, 70f), 56);
        res.timeText = Label("Time", rbox.transform, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(500f, 40f), 26);
        res.bestTime = Label("BestTime", rbox.transform, new Vector2(0.5f, 1f), new Vector2(-110f, -200f), new Vector2(220f, 30f), 18);
        res.bestPositionText = Label("BestPosition", rbox.transform, new Vector2(0.5f, 1f), new Vector2(110f, -200f), new Vector2(220f, 30f), 18);
        res.rewardText = Label("Reward", rbox.transform, new Vector2(0.5f, 1f), new Vector2(0f, -245f), new Vector2(500f, 40f), 26);
        var coins = UiParts.Image("Coins", rbox.transform, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(220f, 36f), new Color(0f, 0f, 0f, 0.35f));
        coins.raycastTarget = false;
        ui.totalCoinText = Label("TotalCoinText", coins.transform, UiParts.Centre, Vector2.Zero, new Vector2(210f, 32f), 20);
        ui.totalCoinText.color = new Color(1f, 0.8f, 0.25f);
        // The reward and navigation groups fill the same 500 by 120 area: Claim spans -240 to -10
        // across and Restart -240 to -90. RaceUI therefore holds each group as one object, so that
        // a single switch shows or hides all its buttons.
        var rewards = UiParts.Rect("RewardGroup", rbox.transform, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(500f, 120f)).gameObject;
        ui.rewardGroup = rewards;
        Button(rewards.transform, "Claim", UiParts.Centre, new Vector2(-125f, 0f), new Vector2(230f, 56f), "AMBIL", Blue, ui.TombolClaimNormal);
        Button(rewards.transform, "Double", UiParts.Centre, new Vector2(125f, 0f), new Vector2(230f, 56f), "x2 (IKLAN)", Accent, ui.TombolDoubleReward);
        var nav = UiParts.Rect("NavigationGroup", rbox.transform, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(500f, 120f)).gameObject;
        ui.navigationGroup = nav;
        Button(nav.transform, "Restart", UiParts.Centre, new Vector2(-165f, 0f), new Vector2(150f, 56f), "ULANG", Blue, ui.Restart);
        // Goes straight to the ReplayManager, as the replay panel's buttons do, so RaceUI is not
        // told of these clicks by the button.
        Button(nav.transform, "Replay", UiParts.Centre, new Vector2(0f, 0f), new Vector2(150f, 56f), "REPLAY", Blue, replay.ViewReplay);
        Button(nav.transform, "Exit", UiParts.Centre, new Vector2(165f, 0f), new Vector2(150f, 56f), "KELUAR", Blue, ui.ExitToGarage);

        var replayPanel = Panel("ReplayPanel", root.transform);
        ui.replayPanel = replayPanel;
        var bar = UiParts.Image("ProgressBack", replayPanel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 14f), Dark);
        ui.progressBar = UiParts.Image("Progress", bar.transform, UiParts.Centre, Vector2.Zero, new Vector2(700f, 14f), Accent);
        // A filled image keeps its 700-unit rect and draws only a share of it, so progress is set
        // through the fill amount, not the width: at 0.5, 350 units are drawn.
        ui.progressBar.type = ImageType.Filled;
        ui.progressBar.fillMethod = FillMethod.Horizontal;
        // Slow and Fast share one method and differ only in sign. The lambdas are there because a
        // button takes an action without arguments.
        Button(replayPanel.transform, "Slow", new Vector2(0.5f, 0f), new Vector2(-180f, 90f), new Vector2(100f, 50f), "<<", Blue, () => replay.AdjustPlaybackSpeed(-2));
        Button(replayPanel.transform, "PauseReplay", new Vector2(0.5f, 0f), new Vector2(-60f, 90f), new Vector2(100f, 50f), "II", Blue, replay.PauseReplay);
        Button(replayPanel.transform, "Fast", new Vector2(0.5f, 0f), new Vector2(60f, 90f), new Vector2(100f, 50f), ">>", Blue, () => replay.AdjustPlaybackSpeed(2));
        Button(replayPanel.transform, "ExitReplay", new Vector2(0.5f, 0f), new Vector2(180f, 90f), new Vector2(100f, 50f), "X", Blue, replay.ExitReplay);

        // The double-reward button's advert service, with its not-ready panel above the result panel.
        var rewarded = new GameObject("RewardedAdManager").AddComponent<Trayek.Game.Shell.Ads.RewardedAdManager>();
        // Parented to the canvas root after the four panels, so it draws over them and does not
        // vanish when the result panel is hidden.
        rewarded.ModalAdsNotReady = Trayek.Content.Driving.AdsRig.NotReadyPanel(root.transform);

        // Hidden only once their contents are built and wired. RaceUI reaches them through the
        // references stored above, which work for inactive objects too. The race panel is left
        // active.
        pause.SetActive(false);
        result.SetActive(false);
        replayPanel.SetActive(false);
        return ui;
    }

    static GameObject Panel(string name, Transform parent)
    {
        // The zero size does not matter, as stretching makes the rect follow its parent. The panel
        // is a bare rect without an image, so it neither dims the view nor catches clicks outside
        // its boxes.
        var rt = UiParts.Rect(name, parent, UiParts.Centre, Vector2.Zero, Vector2.Zero);
        rt.StretchToParent();
        return rt.gameObject;
    }

    static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiParts.Label(name, parent, anchor, pos, size, fontSize, "", align);
        t.color = Color.white;
        // Labels lie over bars and boxes; they must not take clicks from what is below them.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Returns nothing, since no caller here changes a button after it is made; whatever onClick
    /// refers to must already exist.
    /// </summary>
    static void Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Action onClick)
        => UiParts.Button(name, parent, anchor, pos, size, label, color, onClick, 20);
}
