using System.Collections;
using Trayek.Engine.Physics;
using Trayek.Game.Common;

namespace Trayek.Game.World.Traffic;

/// <summary>
/// One traffic lane: its waypoints in driving order and the lanes a car may continue on.
/// The lane tool writes it. At play time the lane links its followers, places its first cars around the player
/// one frame after it starts, then one car per interval in a ring 300 to 400 m from the player while the player
/// is near the lane.
/// </summary>
public class TrafficPath : Behaviour
{
    /// <summary>The side of the road the lane was laid out for.</summary>
    public enum TrafficDirection
    {
        /// <summary>Left-hand traffic.</summary>
        LeftHand = 0,
        /// <summary>Right-hand traffic.</summary>
        RightHand = 1,
    }

    /// <summary>Side written by the lane tool; not read during play.</summary>
    public TrafficDirection trafficDirection = TrafficDirection.LeftHand;
    /// <summary>The lane's points in driving order.</summary>
    public List<Transform> waypoints = new();
    /// <summary>Link the lanes of the same name whose start lies near this lane's end when the lane starts.</summary>
    public bool autoNextPath;
    /// <summary>Lanes a car may continue on after the last waypoint.</summary>
    public List<TrafficPath> nextPaths = new();
    /// <summary>Keep cars from being placed at the first and last waypoints.</summary>
    public bool skipEndpoints = true;
    /// <summary>Waypoints at the start that are not used for placing cars.</summary>
    public int skipStartNodes = 1;
    /// <summary>Waypoints at the end that are not used for placing cars.</summary>
    public int skipEndNodes = 1;
    /// <summary>A placed car faces along the lane rather than along the waypoint's rotation.</summary>
    public bool alignToPathDirection = true;
    /// <summary>Editing state of the lane tool; not read during play.</summary>
    public bool editMode;

    /// <summary>Spawn timer, seconds.</summary>
    [NonSerialized] public float timeDelta;
    /// <summary>The player object found when traffic starts.</summary>
    [NonSerialized] public GameObject? player;
    /// <summary>Layers checked for a free spot: "Traffic" and "VehicleBody".</summary>
    [NonSerialized] public int layerMask;
    /// <summary>True when this lane places cars.</summary>
    [NonSerialized] public bool reSpawn;
    /// <summary>The manager's template names (the same list, shared).</summary>
    [NonSerialized] public List<string>? poolTags;
    /// <summary>Seconds between two placements; set at start by the quality tier.</summary>
    public float spawnInterval = 10f;
    /// <summary>Seconds between two looks for a player that was missing when traffic started.</summary>
    public const float PlayerLookupInterval = 0.5f;
    [NonSerialized] bool trafficStarted, waitingForPlayer;
    [NonSerialized] float playerLookupTimer;
    /// <summary>The box of all waypoints grown by 200 m on every side.</summary>
    [NonSerialized] public Bounds pathBounds;

    /// <summary>Squared distances of the first-car band (50 m to 400 m, ends included).</summary>
    public const float InitialMinSqr = 2500f, InitialMaxSqr = 160000f;
    /// <summary>Squared distances of the later-car ring (300 m to 400 m, ends excluded).</summary>
    public const float RingMinSqr = 90000f, RingMaxSqr = 160000f;
    /// <summary>Free radius around a first car and a later car, m.</summary>
    public const float InitialClearRadius = 35f, RingClearRadius = 15f;
    /// <summary>Largest gap between a lane's end and a same-name follower's start, m.</summary>
    public const float AutoLinkDistance = 25f;

    static readonly Collider[] OverlapScratch = new Collider[1];

    /// <summary>The spawn interval of a quality tier: 0 gives 15 s, 1 gives 10 s, others 5 s.</summary>
    public static float IntervalForTier(int tier) => tier == 0 ? 15f : tier == 1 ? 10f : 5f;

    /// <inheritdoc/>
    protected override void Start()
    {
        layerMask = Trayek.Engine.Physics.LayerMask.GetMask(LayerNames.Traffic, LayerNames.VehicleBody);
        StartCoroutine(LaneStart());
    }

    IEnumerator LaneStart()
    {
        spawnInterval = IntervalForTier(PlayerPrefs.GetInt(SavedKeys.Qualitylevel, 1));
        if (waypoints != null && waypoints.Count > 0)
        {
            bool any = false;
            foreach (var w in waypoints)
            {
                if (w == null) continue;
                if (!any) { pathBounds = new Bounds(w.position, Vector3.Zero); any = true; }
                else pathBounds.Encapsulate(w.position);
            }
            pathBounds.Expand(400f);
        }
        timeDelta = Random.Range(0f, spawnInterval);
        if (autoNextPath) AutoFindNextPaths_ExactName();
        yield return null;
        var manager = TrafficManager.Instance;
        if (!manager.IsAlive()) yield break;
        poolTags = manager.poolTagsCache;
        InitTraffic();
    }

    /// <summary>Finds the player, decides by the play mode whether the lane places cars, and places the first ones.</summary>
    public void InitTraffic()
    {
        trafficStarted = true;
        player = GameObject.FindWithTag(Tags.Player);
        if (player == null) { waitingForPlayer = true; return; }
        waitingForPlayer = false;
        reSpawn = PlayerPrefs.GetString(SavedKeys.GameType, PlayModes.Offline) != PlayModes.Online;
        if (reSpawn && poolTags != null && poolTags.Count > 0 && waypoints != null && waypoints.Count > 0) InitialSpawn();
    }

    /// <summary>Places a car on every allowed waypoint 50 to 400 m from the player with no car within 35 m.</summary>
    public void InitialSpawn()
    {
        if (!player.IsAlive() || waypoints == null) return;
        var p = player.transform.position;
        for (int i = 0; i < waypoints.Count; i++)
        {
            var w = waypoints[i];
            if (w == null || !IsSpawnableIndex(i)) continue;
            var pos = w.position;
            float d = Vector3.DistanceSquared(pos, p);
            if (d < InitialMinSqr || d > InitialMaxSqr) continue;
            if (Occupied(pos, InitialClearRadius)) continue;
            TrySpawnCar(i);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // A scene that spawns its player late (a race, an online room) gets its traffic once the player is there.
        if (waitingForPlayer && trafficStarted)
        {
            playerLookupTimer += Time.deltaTime;
            if (playerLookupTimer < PlayerLookupInterval) return;
            playerLookupTimer = 0f;
            InitTraffic();
            return;
        }
        if (!reSpawn || waypoints == null || waypoints.Count == 0 || !player.IsAlive()) return;
        if (!pathBounds.Contains(player.transform.position)) return;
        timeDelta += Time.deltaTime;
        if (timeDelta >= spawnInterval)
        {
            timeDelta = 0f;
            SpawnCarFromPool();
        }
    }

    /// <summary>Places one car at the nearest free allowed waypoint in the 300 to 400 m ring, if any.</summary>
    public void SpawnCarFromPool()
    {
        if (!player.IsAlive() || waypoints == null) return;
        var p = player.transform.position;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < waypoints.Count; i++)
        {
            var w = waypoints[i];
            if (w == null || !IsSpawnableIndex(i)) continue;
            var pos = w.position;
            float d = Vector3.DistanceSquared(pos, p);
            if (d <= RingMinSqr || d >= RingMaxSqr || d >= bestD) continue;
            if (Occupied(pos, RingClearRadius)) continue;
            best = i;
            bestD = d;
        }
        if (best >= 0) TrySpawnCar(best);
    }

    bool Occupied(Vector3 pos, float radius) =>
        Physics.OverlapSphereNonAlloc(pos, radius, OverlapScratch, layerMask, QueryTriggerInteraction.Ignore) > 0;

    /// <summary>Places a pooled car of a random template at waypoint <paramref name="index"/> and binds it to this lane.</summary>
    public void TrySpawnCar(int index)
    {
        if (poolTags == null || poolTags.Count == 0 || !IsSpawnableIndex(index)) return;
        var w = waypoints[index];
        if (w == null) return;
        var manager = TrafficManager.Instance;
        if (!manager.IsAlive()) return;
        var car = manager.GetPooledObject(poolTags[Random.Range(0, poolTags.Count)]);
        if (car == null) return;
        car.transform.position = w.position;
        car.transform.rotation = GetPathRotationAt(index);
        var ai = car.GetComponent<CarAIController>();
        if (ai != null) ai.InitTrafficPath(this, w);
        car.SetActive(true);
    }

    /// <summary>Whether a car may be placed at waypoint <paramref name="i"/>.</summary>
    public bool IsSpawnableIndex(int i)
    {
        if (waypoints == null || waypoints.Count == 0) return false;
        int last = waypoints.Count - 1;
        if (i < 0 || i > last) return false;
        if (!skipEndpoints) return true;
        int s = Math.Clamp(skipStartNodes, 0, last), e = Math.Clamp(skipEndNodes, 0, last);
        return s <= i && i <= last - e;
    }

    /// <summary>The rotation of a car placed at waypoint <paramref name="index"/>.</summary>
    public Quaternion GetPathRotationAt(int index)
    {
        if (waypoints == null || index < 0 || index >= waypoints.Count || waypoints[index] == null) return Quaternion.identity;
        var w = waypoints[index];
        if (alignToPathDirection)
        {
            var dir = Vector3.Zero;
            var here = w.position;
            if (index + 1 < waypoints.Count && waypoints[index + 1] != null) dir += waypoints[index + 1].position - here;
            if (index > 0 && waypoints[index - 1] != null) dir += here - waypoints[index - 1].position;
            if (dir.LengthSquared() > 0.01f) return Quaternion.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }
        return w.rotation;
    }

    /// <summary>Links every active lane of exactly this name whose first waypoint lies within 25 m of this lane's end.</summary>
    public void AutoFindNextPaths_ExactName()
    {
        nextPaths ??= new List<TrafficPath>();
        nextPaths.RemoveAll(static p => p == null);
        if (waypoints == null || waypoints.Count == 0 || waypoints[^1] == null) return;
        var end = waypoints[^1].position;
        string name = gameObject.name;
        foreach (var lane in FindObjectsOfType<TrafficPath>())
        {
            if (lane == this || !string.Equals(lane.gameObject.name, name, StringComparison.Ordinal)) continue;
            if (lane.waypoints == null || lane.waypoints.Count == 0 || lane.waypoints[0] == null) continue;
            if (Vector3.Distance(lane.waypoints[0].position, end) <= AutoLinkDistance && !nextPaths.Contains(lane)) nextPaths.Add(lane);
        }
    }
}
