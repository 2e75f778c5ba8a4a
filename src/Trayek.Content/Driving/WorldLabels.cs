using Trayek.Engine.UI;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Content.Driving;

/// <summary>Small world-space text labels: the buses' number plates and the name labels over buses and avatars.</summary>
public static class WorldLabels
{
    /// <summary>
    /// Adds a world canvas under <paramref name="parent"/> holding one centred, empty text label and returns the
    /// label. The canvas shows its face to a viewer looking along its forward direction; <paramref name="pixel"/>
    /// is the size of one canvas pixel in metres. A billboard label turns parallel to the screen each frame.
    /// </summary>
    public static Text Add(Transform parent, string name, Vector3 localPosition, Quaternion localRotation, Vector2 size,
        float pixel, int fontSize, Color color, bool billboard)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = localRotation;
        go.transform.localScale = new Vector3(pixel, pixel, pixel);
        go.AddComponent<RectTransform>().sizeDelta = size;
        go.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        if (billboard) go.AddComponent<UIBillboard>();
        var text = UiParts.Label("Text", go.transform, UiParts.Centre, Vector2.Zero, size, fontSize, "");
        text.color = color;
        text.raycastTarget = false;
        return text;
    }
}
