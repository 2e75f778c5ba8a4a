using Trayek.Engine.UI;

namespace Trayek.Game.World.Gps;

/// <summary>Keeps an icon at its starting orientation and size whatever its parents do.</summary>
public sealed class NorthIcon : Behaviour
{
    /// <summary>The icon (its own rectangle when not set).</summary>
    public RectTransform? imageRectTransform;
    /// <summary>The icon's size at start.</summary>
    public Vector2 originalSizeDelta;
    /// <summary>This object's world rotation at start.</summary>
    public Quaternion originalRotation = Quaternion.identity;

    protected override void Start()
    {
        imageRectTransform ??= GetComponent<RectTransform>();
        if (imageRectTransform != null) originalSizeDelta = imageRectTransform.sizeDelta;
        originalRotation = transform.rotation;
    }

    protected override void Update()
    {
        if (imageRectTransform == null) return;
        var q = Quaternion.Inverse(originalRotation) * transform.rotation;
        imageRectTransform.transform.localRotation = Quaternion.Inverse(q);
        imageRectTransform.sizeDelta = originalSizeDelta;
    }
}
