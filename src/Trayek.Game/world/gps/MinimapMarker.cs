using Trayek.Engine.UI;

namespace Trayek.Game.World.Gps;

/// <summary>A marker of the circular minimap: each frame it asks the manager where on the disc it stands.</summary>
public sealed class MinimapMarker : Behaviour
{
    /// <summary>The world object the marker tracks; null follows the GPS destination.</summary>
    [MayBeEmpty("set when a destination is picked")]
    public Transform? target;
    /// <summary>Follow the current GPS destination when no target is set.</summary>
    public bool followDestination = true;
    /// <summary>The icon kept upright on the turning map.</summary>
    public Image? icon;

    [NonSerialized] RectTransform? rect;

    /// <summary>The marker's rectangle.</summary>
    public RectTransform Rect => rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Size of the marker in UI units (its larger side).</summary>
    public float Size => MathF.Max(Rect.sizeDelta.X, Rect.sizeDelta.Y);

    /// <summary>The tracked world position, or null when there is nothing to track.</summary>
    public Vector3? TrackedPosition
    {
        get
        {
            if (target != null && target.gameObject.IsAlive()) return target.position;
            if (!followDestination) return null;
            var dest = GPSManager.Instance.IsAlive() ? GPSManager.Instance.CurrentDestination : null;
            return dest?.position;
        }
    }

    /// <summary>Shows the marker's icon.</summary>
    public void Show() { if (icon != null) icon.enabled = true; }

    /// <summary>Hides the marker's icon.</summary>
    public void Hide() { if (icon != null) icon.enabled = false; }

    /// <summary>Places the marker inside the markers' parent.</summary>
    public void SetLocalPosition(Vector3 local) => Rect.anchoredPosition = new Vector2(local.X, local.Y);

    protected override void Update()
    {
        var manager = MinimapManager.Instance;
        if (manager == null || TrackedPosition == null) { Hide(); return; }
        manager.checkIn(this);
        transform.rotation = Quaternion.identity;
    }
}
