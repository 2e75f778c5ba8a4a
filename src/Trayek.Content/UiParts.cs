using Trayek.Engine.Rendering;
using Trayek.Engine.UI;

namespace Trayek.Content;

/// <summary>Small builders for the screen widgets that scene builders lay out by hand.</summary>
internal static class UiParts
{
    /// <summary>
    /// The colour a builder gives a button that the menu's theme pass paints: the theme pass is that
    /// button's one colour writer.
    /// </summary>
    public static readonly Color Themed = Color.white;

    /// <summary>The centre anchor.</summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A child object with a rect anchored at one point.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A coloured image, optionally with a sprite.</summary>
    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Sprite? sprite = null)
    {
        var img = Rect(name, parent, anchor, pos, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A text label.</summary>
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, string text,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Rect(name, parent, anchor, pos, size).gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.alignment = align;
        t.text = text;
        return t;
    }

    /// <summary>
    /// The game's one button: a flat image with a bold white label. <paramref name="onClick"/> is the
    /// builder's listener; pass null for a button that a component wires when it starts.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color,
        Action? onClick, int fontSize = 18, Sprite? sprite = null)
    {
        var b = LabelledImage(name, parent, anchor, pos, size, label, color, fontSize, sprite).gameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddPersistentListener(onClick);
        return b;
    }

    /// <summary>A button's look without the button: for controls that take the pointer themselves (a held pedal).</summary>
    public static Image LabelledImage(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color,
        int fontSize = 18, Sprite? sprite = null)
    {
        var img = Image(name, parent, anchor, pos, size, color, sprite);
        var t = Label("Label", img.transform, Centre, Vector2.Zero, size, fontSize, label);
        t.color = Color.white;
        t.fontStyle = FontStyle.Bold;
        t.raycastTarget = false;
        return img;
    }
}
