using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Ads;
using Trayek.Game.World.Gps;

namespace Trayek.Game.World.Teleports;

/// <summary>
/// Moves the player to a GPS destination or to the nearest crane point after a watched teleport advert: the
/// advert's reward arms the confirm panel; the confirm button fades to black, freezes and moves the vehicle,
/// releases it after 0.2 s and fades back.
/// </summary>
public sealed class TeleportManager : Behaviour, IPlayerFollower
{
    /// <summary>The player object.</summary>
    [MayBeEmpty("written by the spawner")]
    public GameObject? Player;
    /// <summary>Full-screen image whose alpha is faded.</summary>
    public Image? imageFade;
    /// <summary>The confirm panel with the teleport button.</summary>
    public GameObject? ReadyTeleportPannel;
    /// <summary>Source of the destination list.</summary>
    public GPSManager? gpsManager;
    /// <summary>Fade progress per second.</summary>
    public float fadeSpeed = 1.5f;
    /// <summary>Every object tagged "Crane".</summary>
    [NonSerialized] public List<Transform> cranePositions = new();
    /// <summary>The GPS destinations (the GPS manager's own list).</summary>
    [NonSerialized] public List<Transform> teleportPoints = new();
    /// <summary>Armed destination index; -1 = none.</summary>
    [NonSerialized] public int selectedTeleportIndex = -1;
    /// <summary>The armed teleport goes to the nearest crane point.</summary>
    [NonSerialized] public bool isCraneTeleport;
    /// <summary>A teleport routine is running.</summary>
    [NonSerialized] public bool isTeleporting;

    /// <summary>Seconds the vehicle stays frozen at the target.</summary>
    public const float HoldSeconds = 0.2f;

    /// <inheritdoc/>
    public void SetPlayer(GameObject player) => Player = player;

    /// <inheritdoc/>
    protected override void Awake()
    {
        GetTeleportNodes();
        if (gpsManager != null) teleportPoints = gpsManager.destinationPoints;
        if (imageFade != null) SetAlpha(0f);
    }

    /// <summary>Crane-teleport button: after the advert, arms the crane teleport.</summary>
    public void TombolTeleportCrane()
    {
        var ads = RewardedAdPlay.Instance;
        if (ads == null) return;
        ads.ShowAd(() =>
        {
            if (!this.IsAlive()) return;
            ShowPanel();
            isCraneTeleport = true;
            selectedTeleportIndex = -1;
        });
    }

    /// <summary>Teleport to a destination index: after the advert, arms it. An index outside the list does nothing.</summary>
    public void TombolTeleportIndex(int index)
    {
        if (index < 0 || index >= teleportPoints.Count) return;
        var ads = RewardedAdPlay.Instance;
        if (ads == null) return;
        ads.ShowAd(() =>
        {
            if (!this.IsAlive()) return;
            ShowPanel();
            isCraneTeleport = false;
            selectedTeleportIndex = index;
        });
    }

    /// <summary>Teleport to the GPS manager's chosen destination.</summary>
    public void TombolTeleportDestination()
    {
        if (gpsManager != null) TombolTeleportIndex(gpsManager.currentDestinationIndex);
    }

    void ShowPanel()
    {
        if (ReadyTeleportPannel != null) ReadyTeleportPannel.SetActive(true);
    }

    /// <summary>Confirm button: starts the armed teleport.</summary>
    public void TombolTeleport()
    {
        if (isTeleporting) return;
        if (isCraneTeleport)
        {
            isCraneTeleport = false;
            CraneTeleport();
            return;
        }
        if (selectedTeleportIndex >= 0 && selectedTeleportIndex < teleportPoints.Count)
        {
            ObjectTeleport(teleportPoints[selectedTeleportIndex]);
            selectedTeleportIndex = -1;
        }
    }

    /// <summary>Refills the crane list from the tag "Crane".</summary>
    public void GetTeleportNodes()
    {
        cranePositions.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(Tags.Crane)) cranePositions.Add(go.transform);
    }

    /// <summary>The nearest crane point (the earlier one on a tie), or null.</summary>
    public Transform? GetClosestTeleportPosition(Transform player)
    {
        Transform? best = null;
        float bestSq = float.PositiveInfinity;
        var p = player.position;
        foreach (var t in cranePositions)
        {
            if (!t.IsAlive()) continue;
            float d = Vector3.DistanceSquared(t.position, p);
            if (d < bestSq) { bestSq = d; best = t; }
        }
        return best;
    }

    /// <summary>Teleports to the crane point nearest to the player, when there is one.</summary>
    public void CraneTeleport()
    {
        if (Player == null) return;
        var target = GetClosestTeleportPosition(Player.transform);
        if (target != null) ObjectTeleport(target);
    }

    /// <summary>Starts the teleport routine when the target exists.</summary>
    public void ObjectTeleport(Transform? target)
    {
        if (!target.IsAlive()) return;
        if (Player == null)
        {
            Debug.LogWarning("[TeleportManager] No player to teleport.");
            return;
        }
        StartCoroutine(TeleportRoutine(target!));
    }

    /// <summary>Fade out, freeze, move, hold, release, fade in.</summary>
    public System.Collections.IEnumerator TeleportRoutine(Transform target)
    {
        isTeleporting = true;
        yield return Fade(1f);
        var player = Player;
        if (player.IsAlive() && target.IsAlive())
        {
            // The vehicle and what it tows (a trailer of the vehicle's own hierarchy) move together: every body
            // is frozen, keeps its pose relative to the vehicle, and is released together.
            var root = player!.transform;
            var bodies = player.GetComponentsInChildren<Rigidbody>();
            var inverse = Quaternion.Inverse(root.rotation);
            var offsets = new (Vector3 pos, Quaternion rot, bool kinematic)[bodies.Length];
            for (int i = 0; i < bodies.Length; i++)
            {
                var t = bodies[i].transform;
                offsets[i] = (inverse * (t.position - root.position), inverse * t.rotation, bodies[i].isKinematic);
                bodies[i].isKinematic = true;
                bodies[i].velocity = Vector3.Zero;
                bodies[i].angularVelocity = Vector3.Zero;
            }
            root.position = target.position;
            root.rotation = target.rotation;
            for (int i = 0; i < bodies.Length; i++)
            {
                var t = bodies[i].transform;
                if (t == root) continue;
                t.position = root.position + root.rotation * offsets[i].pos;
                t.rotation = root.rotation * offsets[i].rot;
            }
            Physics.SyncTransforms();
            yield return new WaitForSeconds(HoldSeconds);
            for (int i = 0; i < bodies.Length; i++) if (bodies[i].IsAlive()) bodies[i].isKinematic = offsets[i].kinematic;
        }
        yield return Fade(0f);
        isTeleporting = false;
    }

    /// <summary>Fades the image's alpha to a target over 1 / <see cref="fadeSpeed"/> seconds of game time.</summary>
    public System.Collections.IEnumerator Fade(float targetAlpha)
    {
        if (imageFade == null) yield break;
        if (!(fadeSpeed > 0f)) { SetAlpha(targetAlpha); yield break; }
        float start = imageFade.color.a;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime * fadeSpeed;
            SetAlpha(start + (targetAlpha - start) * Mathf.Clamp01(t));
            yield return null;
        }
        SetAlpha(targetAlpha);
    }

    void SetAlpha(float a)
    {
        if (imageFade == null) return;
        var c = imageFade.color;
        imageFade.color = new Color(c.r, c.g, c.b, a);
    }
}
