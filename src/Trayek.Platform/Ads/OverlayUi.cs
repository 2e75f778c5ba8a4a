/*
 * Builds the canvas and widgets for the network's overlay screens and the labels on in-world
 * adverts. Rect creates and places a child object, Image and Label add their component to it, and
 * Button combines an Image with a Label. Root stands apart and makes the top-level canvas under
 * which such widgets can hang.
 */
using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Engine.UI;
using Color = Trayek.Engine.Maths.Color;

namespace Trayek.Platform.Ads;

/// <summary>Widgets of the network's own screens (house advert overlay, consent form), drawn above the game.</summary>
internal static class OverlayUi
{
    public const int SortingOrder = 32000;

    /// <summary>A persistent full-screen canvas with a dimmed background that takes every press.</summary>
    public static GameObject Root(string name, Color dim)
    {
        // The object outlives scene loads, so whoever opens the screen must also destroy it.
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);
        go.AddComponent<RectTransform>().StretchToParent();
        go.AddComponent<Image>().color = dim;
        return go;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // Equal anchors pin the widget to one point of the parent, so sizeDelta is its actual size
        // and pos an offset from that point.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var img = Rect(name, parent, anchor, pos, size).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, string text, Color color,
        FontStyle style = FontStyle.Normal)
    {
        var t = Rect(name, parent, anchor, pos, size).gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.alignment = TextAnchor.MiddleCenter;
        t.text = text;
        t.color = color;
        t.fontStyle = style;
        // Text stays out of hit testing, so a press on a caption lands on the image behind it.
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, out Text text)
    {
        var img = Image(name, parent, anchor, pos, size, color);
        var b = img.gameObject.AddComponent<Button>();
        // Caption size is half the button height, cut to a whole number and capped at 24: height
        // 45 gives 22, height 60 gives 24.
        text = Label("Label", img.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, (int)System.MathF.Min(24f, size.Y * 0.5f), label, Color.white, FontStyle.Bold);
        return b;
    }
}
