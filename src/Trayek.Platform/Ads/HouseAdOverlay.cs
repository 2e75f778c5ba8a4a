/*
 * Draws a house advert and counts down until it may be closed or its reward is earned. Open builds
 * the screen and runs a first Tick; Update then ticks with unscaled time, so a changed time scale
 * does not affect the countdown. At zero Tick calls HouseAd.Earn for a rewarded advert, but the
 * overlay stays until the close button calls HouseAd.Close, which destroys it.
 */
using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Engine.UI;
using Color = Trayek.Engine.Maths.Color;

namespace Trayek.Platform.Ads;

/// <summary>The screen of a house advert: picture, title, countdown and close button; ticks in real time.</summary>
internal sealed class HouseAdOverlay : Behaviour
{
    HouseAd ad = null!;
    Text countdown = null!;
    Text closeLabel = null!;
    GameObject closeButton = null!;
    float remaining;
    /// <summary>
    /// Last whole second written to the label; -1 matches no running countdown, so the first Tick
    /// fills in the label and button.
    /// </summary>
    int shownSeconds = -1;
    bool done;

    public static HouseAdOverlay Open(HouseAd ad, HousePictures.Creative creative, float seconds)
    {
        var root = OverlayUi.Root("HouseAdOverlay", new Color(0f, 0f, 0f, 0.88f));
        var t = root.transform;
        var c = new Vector2(0.5f, 0.5f);
        var frame = OverlayUi.Image("Frame", t, c, new Vector2(0f, 10f), new Vector2(980f, 580f), new Color(1f, 1f, 1f, 1f));
        var pic = OverlayUi.Image("Picture", frame.transform, c, new Vector2(0f, 40f), new Vector2(960f, 480f), Color.white);
        pic.sprite = HousePictures.Sprite(HousePictures.Picture(creative.Index, 640, 320));
        var click = pic.gameObject.AddComponent<Button>();
        OverlayUi.Label("Title", frame.transform, c, new Vector2(0f, -230f), new Vector2(940f, 50f), 40, creative.Title, new Color(0.1f, 0.12f, 0.16f), FontStyle.Bold);
        OverlayUi.Label("Line", frame.transform, c, new Vector2(0f, -268f), new Vector2(940f, 30f), 22, creative.Line, new Color(0.25f, 0.28f, 0.32f));
        OverlayUi.Label("AdMark", frame.transform, new Vector2(0f, 1f), new Vector2(40f, -22f), new Vector2(60f, 30f), 18, "Ad", new Color(0.95f, 0.75f, 0.1f), FontStyle.Bold);

        var o = root.AddComponent<HouseAdOverlay>();
        o.ad = ad;
        o.remaining = seconds;
        o.countdown = OverlayUi.Label("Countdown", t, new Vector2(1f, 1f), new Vector2(-260f, -40f), new Vector2(300f, 40f), 24, "", Color.white, FontStyle.Bold);
        var close = OverlayUi.Button("Close", t, new Vector2(1f, 1f), new Vector2(-60f, -40f), new Vector2(90f, 50f), "X", new Color(0.2f, 0.22f, 0.28f, 0.95f), out o.closeLabel);
        o.closeButton = close.gameObject;
        close.onClick.AddListener(ad.Close);
        click.onClick.AddListener(ad.Clicked);
        // Sets the label and close button before the first Update. With zero seconds the countdown
        // ends here, so a reward callback runs inside HouseAd.Show, which stores it before calling
        // Open.
        o.Tick(0f);
        return o;
    }

    protected override void Update() => Tick(Time.unscaledDeltaTime);

    void Tick(float dt)
    {
        if (done) return;
        remaining -= dt;
        bool rewarded = ad.Format == AdFormat.Rewarded;
        if (remaining <= 0f)
        {
            // Set first so that later frames neither count on nor call Earn again.
            done = true;
            countdown.text = rewarded ? "Reward earned" : "";
            closeButton.SetActive(true);
            closeLabel.text = "X";
            if (rewarded) ad.Earn();
            return;
        }
        // Rounds up, so 4.2 s left reads 5 and the label never shows 0; the texts change only when
        // this number does.
        int s = (int)System.MathF.Ceiling(remaining);
        if (s == shownSeconds) return;
        shownSeconds = s;
        countdown.text = rewarded ? "Reward in " + s + " s" : s + " s";
        // A rewarded advert may be skipped (no reward); the others close once the countdown ends.
        closeButton.SetActive(rewarded);
        closeLabel.text = "SKIP";
    }
}
