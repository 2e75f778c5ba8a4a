/*
 * Puts together the menu's race panel in code: a dark box on the panel's right edge with a title,
 * a column for the track tiles and a back button. Build adds a TrackManager to that box and gives
 * it the column and one tile template from Tile; no track tile is placed in the column here. The
 * back button joins the caller's modal list, and the box's rect is returned so that the caller can
 * move it.
 */
using Trayek.Engine.UI;
using Trayek.Game.Modes.Race;
using Trayek.Game.Shell.UI;

namespace Trayek.Content.Scenes;

/// <summary>The menu's race panel: the track list (<see cref="TrackManager"/>) with one tile per track and a back button.</summary>
public static class MenuTrackList
{
    static readonly Color PanelColor = new(0.06f, 0.08f, 0.12f, 0.78f);

    /// <summary>Builds the list on the race panel; returns the sliding content rect.</summary>
    public static RectTransform Build(Transform panel, UIThemeConfig theme, List<Button?> modal, Action back)
    {
        var content = UiParts.Image("Race Content", panel, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(440f, 640f), PanelColor);
        // Matches the (1, 0.5) anchor, so the zero offset puts the box's right edge on the
        // panel's; with a centred pivot, 220 of its 440 units would stick out.
        content.rectTransform.pivot = new Vector2(1f, 0.5f);
        var title = UiParts.Label("Race Title", content.transform, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(400f, 40f), 24, "PILIH SIRKUIT", TextAnchor.MiddleCenter);
        title.color = theme.HeaderColor;
        var tiles = UiParts.Rect("Tracks", content.transform, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(400f, 500f));
        var layout = tiles.gameObject.AddComponent<VerticalLayoutGroup>();
        // Five tiles at the template's height of 88 take 5 * 88 + 4 * 8 = 472 of the column's 500
        // units; a sixth would need 568.
        layout.spacing = 8f;

        var manager = content.gameObject.AddComponent<TrackManager>();
        manager.trackParent = tiles.transform;
        manager.trackButtonPrefab = Tile(theme);
        modal.Add(Button(content.transform, "Back", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(200f, 48f), "< KEMBALI", UiParts.Themed, back));
        return content.rectTransform;
    }

    static GameObject Tile(UIThemeConfig theme)
    {
        // The scope stays open until the return, so the tile and all its children are created
        // inside it. The root gets no parent, which keeps the template out of the panel.
        using (SceneManager.BuildTemplates())
        {
            var bg = UiParts.Image("Track Tile", null!, UiParts.Centre, Vector2.Zero, new Vector2(400f, 88f), new Color(1f, 1f, 1f, 0.08f));
            var b = bg.gameObject.AddComponent<TrackButton>();
            b.trackNameText = Label(bg.transform, "Title", new Vector2(0f, 0.5f), new Vector2(80f, 16f), new Vector2(150f, 34f), 22, TextAnchor.MiddleLeft);
            b.bestPositionText = Label(bg.transform, "Best Position", new Vector2(0f, 0.5f), new Vector2(55f, -20f), new Vector2(100f, 28f), 16, TextAnchor.MiddleLeft);
            b.bestTimeText = Label(bg.transform, "Best Time", new Vector2(0f, 0.5f), new Vector2(165f, -20f), new Vector2(120f, 28f), 16, TextAnchor.MiddleLeft);
            var play = Button(bg.transform, "Play", new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(140f, 56f), "MAIN", theme.PrimaryColor, null);
            // Bound as a target and a method name, not as a closure. With nameof, renaming the
            // method breaks the build instead of the click.
            play.onClick.AddPersistentListener(b, nameof(TrackButton.PlayTrack));
            var ads = Button(bg.transform, "Watch Ads", new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(140f, 56f), "BUKA (IKLAN)", theme.SecondaryColor, null);
            ads.onClick.AddPersistentListener(b, nameof(TrackButton.WatchAdsUnlock));
            // Play and Watch Ads have the same place and size, so TrackButton is given both
            // objects to tell them apart; with both active, one covers the other.
            b.playButton = play.gameObject;
            b.watchAdsButton = ads.gameObject;
            return bg.gameObject;
        }
    }

    static Text Label(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, TextAnchor align)
    {
        var t = UiParts.Label(name, parent, anchor, pos, size, fontSize, "", align);
        t.color = Color.white;
        // Keeps the text from catching clicks meant for what lies under it.
        t.raycastTarget = false;
        return t;
    }

    static Button Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Action? onClick)
        => UiParts.Button(name, parent, anchor, pos, size, label, color, onClick);
}
