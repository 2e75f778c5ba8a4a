using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.Online;

/// <summary>
/// On another player's vehicle: beyond <see cref="hideDistance"/> from the local player it is not drawn
/// and its body rests kinematic without collisions. The local player is this client's object tagged
/// "Player" (remote copies carry no such tag). On the local player's own vehicle and offline it stays idle.
/// </summary>
public class PlayerCulling : Behaviour
{
    /// <summary>Distance beyond which the vehicle is hidden, m.</summary>
    public float hideDistance = 400f;
    /// <summary>Every renderer of the vehicle, collected before the first frame.</summary>
    [NonSerialized] public Renderer[] renderers = Array.Empty<Renderer>();
    /// <summary>The vehicle's rigid body.</summary>
    [NonSerialized] public Rigidbody? rb;
    /// <summary>The local player's vehicle (or walking driver).</summary>
    [NonSerialized] public Transform? localPlayer;
    /// <summary>Whether the vehicle is shown now.</summary>
    [NonSerialized] public bool visible = true;

    /// <summary>Seconds between two looks for the local player while there is none.</summary>
    public const float LookupInterval = 1f;

    [NonSerialized] NetworkView? networkView;
    [NonSerialized] Collider[] colliders = Array.Empty<Collider>();
    [NonSerialized] bool[] colliderWasEnabled = Array.Empty<bool>();
    [NonSerialized] bool[] rendererWasEnabled = Array.Empty<bool>();
    [NonSerialized] bool wasKinematic;
    [NonSerialized] float nextLookup;

    /// <inheritdoc/>
    protected override void Start()
    {
        networkView = GetComponent<NetworkView>();
        if (networkView == null || networkView.IsMine || !RoomNetwork.InRoom)
        {
            // Only other players' copies are culled.
            enabled = false;
            return;
        }
        renderers = GetComponentsInChildren<Renderer>(true);
        rendererWasEnabled = new bool[renderers.Length];
        rb = GetComponent<Rigidbody>();
        if (rb != null) wasKinematic = rb.isKinematic;
        var all = GetComponentsInChildren<Collider>(true);
        var solid = new List<Collider>(all.Length);
        foreach (var c in all)
            if (!c.isTrigger) solid.Add(c);
        colliders = solid.ToArray();
        colliderWasEnabled = new bool[colliders.Length];
        for (int i = 0; i < colliders.Length; i++) colliderWasEnabled[i] = colliders[i].enabled;
        FindLocalPlayer();
    }

    void FindLocalPlayer()
    {
        var p = GameObject.FindWithTag(Tags.Player);
        localPlayer = p != null && p != gameObject ? p.transform : null;
        nextLookup = Time.unscaledTime + LookupInterval;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!localPlayer.IsAlive())
        {
            localPlayer = null;
            if (Time.unscaledTime >= nextLookup) FindLocalPlayer();
            if (localPlayer == null) return;
        }
        bool show = Vector3.Distance(transform.position, localPlayer!.position) <= hideDistance;
        SetActiveState(show);
    }

    /// <summary>Shows or hides the vehicle: its renderers, and its body's collisions (kinematic while hidden).
    /// Showing again gives each renderer back the state it had (a lamp that was off stays off).</summary>
    public void SetActiveState(bool show)
    {
        if (show == visible) return;
        visible = show;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive()) continue;
            if (!show) rendererWasEnabled[i] = r.enabled;
            r.enabled = show && rendererWasEnabled[i];
        }
        if (rb != null) rb.isKinematic = show ? wasKinematic : true;
        for (int i = 0; i < colliders.Length; i++)
            if (colliders[i].IsAlive()) colliders[i].enabled = show && colliderWasEnabled[i];
    }
}
