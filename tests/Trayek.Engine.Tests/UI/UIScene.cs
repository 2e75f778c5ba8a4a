using Trayek.Engine.UI;

namespace Trayek.Engine.Tests.UI;

/// <summary>Builds small UI scenes in code: a screen canvas at the headless size (1280 x 720, scale 1).</summary>
static class UIScene
{
    public static Canvas Load(Action<Canvas> build)
    {
        Canvas? canvas = null;
        SceneManager.Register("UIT", _ =>
        {
            var go = new GameObject("Canvas");
            canvas = go.AddComponent<Canvas>();
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.referenceResolution = new Vector2(1280f, 720f);
            build(canvas);
        });
        SceneManager.LoadSceneNow("UIT");
        return canvas!;
    }

    public static T Add<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>A button with an image at a position relative to the canvas centre.</summary>
    public static Button Button(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var img = Add<Image>(name, parent, pos, size);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>Screen point (bottom-left origin) of a position relative to the canvas centre.</summary>
    public static string At(Vector2 p) => FormattableString.Invariant($"{640f + p.X},{360f + p.Y}");
}
