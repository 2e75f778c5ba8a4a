using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Engine.UI;
using Color = Trayek.Engine.Maths.Color;
using Quaternion = Trayek.Engine.Maths.Quaternion;

namespace Trayek.Platform.Ads;

/// <summary>
/// A loaded in-world display advert: a square 300 x 300 picture object that the game hangs under one of its
/// interface objects, hidden until <see cref="Show"/>.
/// </summary>
public sealed class ImmersiveAd
{
    /// <summary>Natural width and height of the advert, UI units.</summary>
    public const float NaturalSize = 300f;

    readonly GameObject root;

    /// <summary>The advert's object (inactive until shown).</summary>
    public GameObject GameObject => root;
    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>True once shown.</summary>
    public bool IsShown { get; private set; }
    /// <summary>The unit it was loaded for.</summary>
    public string Unit { get; }

    internal ImmersiveAd(string unit, HousePictures.Creative creative)
    {
        Unit = unit;
        root = new GameObject("ImmersiveAd");
        root.SetActive(false);
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(NaturalSize, NaturalSize);
        var img = root.AddComponent<Image>();
        img.sprite = HousePictures.Sprite(HousePictures.Picture(creative.Index, 256, 256));
        var title = OverlayUi.Label("Title", root.transform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(290f, 40f), 24, creative.Title, Color.white, FontStyle.Bold);
        title.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);
        OverlayUi.Label("AdMark", root.transform, new Vector2(0f, 1f), new Vector2(24f, -16f), new Vector2(40f, 24f), 16, "Ad", new Color(0.95f, 0.75f, 0.1f), FontStyle.Bold);
    }

    /// <summary>Puts the advert under a parent.</summary>
    public void SetParent(Transform? parent) { if (!IsDestroyed) root.transform.SetParent(parent, false); }
    /// <summary>Sets the local position.</summary>
    public void SetLocalPosition(Vector3 p) { if (!IsDestroyed) root.transform.localPosition = p; }
    /// <summary>Sets the local rotation.</summary>
    public void SetLocalRotation(Quaternion q) { if (!IsDestroyed) root.transform.localRotation = q; }
    /// <summary>Sets a uniform local scale.</summary>
    public void SetLocalScale(float s) { if (!IsDestroyed) root.transform.localScale = new Vector3(s, s, s); }
    /// <summary>The uniform local scale.</summary>
    public float LocalScale => root.transform.localScale.X;
    /// <summary>The parent it hangs under.</summary>
    public Transform? Parent => IsDestroyed ? null : root.transform.parent;

    /// <summary>Shows the advert.</summary>
    public void Show()
    {
        if (IsDestroyed) return;
        IsShown = true;
        root.SetActive(true);
    }

    /// <summary>Removes the advert.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        EngineObject.Destroy(root);
    }
}
