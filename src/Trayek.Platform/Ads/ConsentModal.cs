/*
 * Builds the consent question over the game and passes the user's choice to the one callback given
 * to Open. Both buttons and ConsentForm.Answer end in Choose, which closes the screen and then
 * reports. ConsentForm stores the answer and queues its own dismissal event from that callback.
 */
using System;
using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Engine.UI;
using Color = Trayek.Engine.Maths.Color;

namespace Trayek.Platform.Ads;

/// <summary>The consent form's screen.</summary>
internal sealed class ConsentModal : Behaviour
{
    /// <summary>
    /// Doubles as the open flag: set by Open, and null once a choice has been made.
    /// </summary>
    Action<bool>? chosen;

    public bool IsOpen => chosen != null && this.IsAlive();

    public static ConsentModal Open(Action<bool> onChosen)
    {
        var root = OverlayUi.Root("ConsentForm", new Color(0f, 0f, 0f, 0.6f));
        var c = new Vector2(0.5f, 0.5f);
        var box = OverlayUi.Image("Box", root.transform, c, Vector2.Zero, new Vector2(640f, 380f), new Color(0.97f, 0.97f, 0.98f, 1f));
        var ink = new Color(0.12f, 0.14f, 0.18f);
        OverlayUi.Label("Title", box.transform, c, new Vector2(0f, 140f), new Vector2(600f, 50f), 30, "Your privacy", ink, FontStyle.Bold);
        var body = OverlayUi.Label("Body", box.transform, c, new Vector2(0f, 30f), new Vector2(580f, 160f), 20,
            "Trayek shows adverts to stay free. With your consent we may use a device identifier to choose adverts you are more likely to enjoy. You can play either way.", ink);
        body.wrap = true;
        var m = root.AddComponent<ConsentModal>();
        m.chosen = onChosen;
        var accept = OverlayUi.Button("Accept", box.transform, c, new Vector2(140f, -130f), new Vector2(240f, 60f), "Consent", new Color(0.15f, 0.5f, 0.95f), out _);
        var decline = OverlayUi.Button("Decline", box.transform, c, new Vector2(-140f, -130f), new Vector2(240f, 60f), "Do not consent", new Color(0.45f, 0.48f, 0.55f), out _);
        accept.onClick.AddListener(() => m.Choose(true));
        decline.onClick.AddListener(() => m.Choose(false));
        return m;
    }

    public void Choose(bool accept)
    {
        // The callback is taken and cleared before it runs, so a second press or a call from
        // inside the callback returns early, and IsOpen is already false when the callback starts.
        var cb = chosen;
        if (cb == null) return;
        chosen = null;
        Destroy(gameObject);
        cb(accept);
    }
}
