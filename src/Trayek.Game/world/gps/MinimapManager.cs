using Trayek.Engine.UI;

namespace Trayek.Game.World.Gps;

/// <summary>
/// The circular marker map of the HUD: turns the map with the player's heading and places each marker on the
/// disc by its distance and direction from the player, clamped to the rim.
/// </summary>
public sealed class MinimapManager : Behaviour
{
    static MinimapManager? instance;

    /// <summary>The player object.</summary>
    [MayBeEmpty("written by the spawner, else taken from the GPS manager")]
    public GameObject? Player;
    /// <summary>World distance that maps to the rim (times <see cref="scale"/>), m.</summary>
    public float radarDistance = 10f;
    /// <summary>Stored only.</summary>
    public bool hideOutOfRadius = true;
    /// <summary>Stored only.</summary>
    public float maxRadarDistance = 10f;
    /// <summary>Multiplies <see cref="radarDistance"/>.</summary>
    public float scale = 1f;
    /// <summary>The rectangle turned with the player's heading (its own when not set).</summary>
    [MayBeEmpty("found on its own object when it wakes")]
    public RectTransform? mapRect;
    /// <summary>The map disc (a child named "Disc" when not set).</summary>
    [MayBeEmpty("found as the child \"Disc\" when it wakes")]
    public Image? disc;
    /// <summary>The player arrow (a child named "PlayerArrow" when not set).</summary>
    [MayBeEmpty("found as the child \"PlayerArrow\" when it wakes")]
    public RectTransform? playerArrow;
    /// <summary>Parent of the markers (a child named "Markers" when not set).</summary>
    [MayBeEmpty("found as the child \"Markers\" when it wakes")]
    public RectTransform? markersParent;
    /// <summary>Radius of the usable disc, UI units.</summary>
    public float discRadius;

    /// <summary>The one manager of the scene, or null when there is none or more than one.</summary>
    public static MinimapManager? Instance
    {
        get
        {
            if (instance.IsAlive()) return instance;
            instance = null;
            var all = FindObjectsOfType<MinimapManager>();
            if (all.Length == 1) instance = all[0];
            else if (all.Length > 1) Debug.LogError("You have more than one MinimapManager in the scene.");
            return instance;
        }
    }

    /// <summary>The map disc.</summary>
    public Image? Disc => disc;
    /// <summary>The markers' parent.</summary>
    public RectTransform? MarkersParent => markersParent;

    protected override void Awake()
    {
        mapRect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        disc ??= transform.FindDeep("Disc")?.GetComponent<Image>();
        playerArrow ??= transform.FindDeep("PlayerArrow")?.GetComponent<RectTransform>();
        markersParent ??= transform.FindDeep("Markers")?.GetComponent<RectTransform>();
        if (disc != null && discRadius <= 0f) discRadius = MathF.Min(disc.rectTransform.sizeDelta.X, disc.rectTransform.sizeDelta.Y) / 2f;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        // The offline spawner hands the player to the GPS; the map takes it from there when nobody set it.
        if (!Player.IsAlive() && GPSManager.Instance.IsAlive()) Player = GPSManager.Instance.Player;
        if (!Player.IsAlive() || mapRect == null) return;
        mapRect.transform.rotation = Quaternion.Euler(0f, 0f, Player.transform.eulerAngles.Y);
        if (playerArrow != null) playerArrow.transform.rotation = Quaternion.identity;
    }

    /// <summary>Horizontal (x, z) distance from the player to a position.</summary>
    public float distanceToPlayer(Vector3 position)
    {
        if (!Player.IsAlive()) return 0f;
        var p = Player.transform.position;
        float dx = position.X - p.X, dz = position.Z - p.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Places a marker on the disc for this frame.</summary>
    public void checkIn(MinimapMarker marker)
    {
        if (!Player.IsAlive() || marker == null) return;
        var tracked = marker.TrackedPosition;
        if (tracked == null) return;
        var pos = tracked.Value;
        float d = distanceToPlayer(pos);
        marker.Show();
        float range = radarDistance * scale;
        float r = range > 0f ? MathF.Min(range, d) / range * (discRadius - marker.Size / 2f) : 0f;
        var p = Player.transform.position;
        float dx = pos.X - p.X, dz = pos.Z - p.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        var dir = len > 0.00001f ? new Vector2(dx / len, dz / len) : Vector2.Zero;
        marker.SetLocalPosition(new Vector3(dir.X * r, dir.Y * r, 0f));
    }
}
