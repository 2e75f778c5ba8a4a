namespace Trayek.Engine.UI;

/// <summary>
/// Stacks the active children from the top down, each as wide as the group (minus padding) and as tall as
/// its own size; with <see cref="fitHeight"/> the group's height follows its content (a scroll list's content).
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    /// <summary>Space between children.</summary>
    public float spacing;
    /// <summary>Inner padding: left, right, top, bottom.</summary>
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    /// <summary>Set the group's own height to fit the children.</summary>
    public bool fitHeight = true;

    /// <summary>Places the children; returns the content height.</summary>
    internal float Arrange()
    {
        float y = paddingTop;
        int n = 0;
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (n++ > 0) y += spacing;
            float h = rt.sizeDelta.Y;
            rt.anchorMin = new Vector2(0f, 1f); rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(-(paddingLeft + paddingRight), h);
            rt.anchoredPosition = new Vector2((paddingLeft - paddingRight) * 0.5f, -y);
            y += h;
        }
        return y + paddingBottom;
    }
}
