using System.Globalization;
using Trayek.Engine.Physics;
using Trayek.Game.Common;

namespace Trayek.Game.Modes.Race;

/// <summary>
/// One racer's race record: the route node it last passed, node progress, race time, rank, the wrong-way
/// flag and the finish. Counts only while the race is running and until the racer finishes.
/// </summary>
public class Statistics : Behaviour
{
    /// <summary>Current position, 1 = leading (written by the rank manager).</summary>
    public int rank;
    /// <summary>Race time, s (always equal to <see cref="lapTimeCounter"/>).</summary>
    public float currentTime;
    /// <summary>Race time, s.</summary>
    public float lapTimeCounter;
    /// <summary>A node counts as reached within this distance, m.</summary>
    public float registerDistance = 30f;
    /// <summary>Driving target.</summary>
    public Vector3 targetPosition;
    /// <summary>Route direction at the target.</summary>
    public Vector3 targetDirection;
    /// <summary>Index of the last node passed.</summary>
    public int currentNodeNumber;
    /// <summary>Node index from which the finish line counts.</summary>
    public int finishNodeIndex;
    /// <summary>The route nodes.</summary>
    public List<Transform> path = new();
    /// <summary>Set once at the finish.</summary>
    public bool finishedRace;
    /// <summary>Shown by the HUD.</summary>
    public bool goingWrongway;
    /// <summary>Node progress: node index x 1000 minus the distance to that node.</summary>
    public float totalDistance;
    /// <summary>Seconds of wrong-way driving.</summary>
    public float wrongwayTimer;
    /// <summary>The racer's rigid body.</summary>
    [NonSerialized] public Rigidbody? rb;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!RaceManager.instance.IsAlive())
        {
            enabled = false;
            return;
        }
        rb = GetComponent<Rigidbody>();
        FindPath();
        currentNodeNumber = 0;
        currentTime = lapTimeCounter = 0f;
        finishNodeIndex = Math.Max(path.Count - 2, 0);
    }

    /// <summary>Takes the route nodes from the race manager's route object.</summary>
    public void FindPath()
    {
        path.Clear();
        var wayPoint = RaceManager.instance?.WayPoint;
        if (wayPoint == null) return;
        var route = wayPoint.GetComponent<TrackGenerator>();
        if (route != null && route.waypoints.Count > 0)
        {
            path.AddRange(route.waypoints);
            Debug.Log(gameObject.name + " sukses mengambil " + path.Count.ToString(CultureInfo.InvariantCulture) + " waypoints dari TrackGenerator.");
        }
        else
            foreach (var c in wayPoint.Children) path.Add(c);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var rm = RaceManager.instance;
        if (rm == null || rm._raceState != RaceManager.RaceState.Racing || finishedRace) return;
        UpdateWaypoint();
        CalculateProgress();
        CalculateRaceTimes();
        CheckForWrongway();
    }

    /// <summary>Aims at the next node and passes to it once past the current one and near the next.</summary>
    public void UpdateWaypoint()
    {
        if (path.Count < 2 || currentNodeNumber >= path.Count - 1) return;
        var a = path[currentNodeNumber];
        var b = path[currentNodeNumber + 1];
        if (a == null || b == null) return;
        targetPosition = b.position;
        var ab = b.position - a.position;
        float len = ab.Length();
        targetDirection = len < 0.00001f ? Vector3.Zero : ab / len;
        var pos = transform.position;
        if (Vector3.Dot(pos - a.position, targetDirection) > 0f && Vector3.Distance(pos, b.position) < registerDistance)
            currentNodeNumber++;
    }

    /// <summary>Node progress for the balancing.</summary>
    public void CalculateProgress()
    {
        if (path.Count == 0) return;
        int i = Math.Clamp(currentNodeNumber, 0, path.Count - 1);
        if (path[i] == null) return;
        totalDistance = i * 1000f - Vector3.Distance(transform.position, path[i].position);
    }

    /// <summary>Advances the race time.</summary>
    public void CalculateRaceTimes()
    {
        lapTimeCounter += Time.deltaTime;
        currentTime = lapTimeCounter;
    }

    /// <summary>Raises the wrong-way flag after 1.2 s of driving above 5 m/s more than 120 degrees off the route.</summary>
    public void CheckForWrongway()
    {
        if (path.Count < 2) return;
        var fwd = transform.forward;
        float angle = 0f;
        if (fwd.LengthSquared() > 0f && targetDirection.LengthSquared() > 0f)
        {
            float c = Vector3.Dot(Vector3.Normalize(fwd), Vector3.Normalize(targetDirection));
            angle = MathF.Acos(Math.Clamp(c, -1f, 1f)) * (180f / MathF.PI);
        }
        float speed = rb != null ? rb.velocity.Length() : 0f;
        if (angle > 120f && speed > 5f)
        {
            wrongwayTimer += Time.deltaTime;
            goingWrongway = wrongwayTimer > 1.2f;
        }
        else
        {
            wrongwayTimer = 0f;
            goingWrongway = false;
        }
    }

    /// <summary>The race time, s.</summary>
    public float GetCurrentTime() => lapTimeCounter;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (finishedRace || other == null || !other.gameObject.CompareTag(Tags.Finish)) return;
        if (currentNodeNumber >= finishNodeIndex) FinishRace();
    }

    /// <summary>Records the finish; the player's finish also checks the best time and ends the race.</summary>
    public void FinishRace()
    {
        if (finishedRace) return;
        finishedRace = true;
        PlayerPrefs.SetInt(SavedKeys.LastRacePosition, rank);
        bool isPlayer = gameObject.CompareTag(Tags.Player);
        var rm = RaceManager.instance;
        if (isPlayer)
        {
            CheckForBestTime();
            if (rm != null) rm.EndRace(rank);
            RaceUI.instance?.UpdateUIPanels();
        }
        if (rm != null) rm.DisableRacerInput(gameObject);
    }

    /// <summary>Stores and announces a new best time of the track (none stored counts as 9999 s).</summary>
    public void CheckForBestTime()
    {
        string key = SavedKeys.BestTimeFloatPrefix + RaceManager.SelectedTrackKey();
        if (lapTimeCounter < PlayerPrefs.GetFloat(key, 9999f))
        {
            PlayerPrefs.SetFloat(key, lapTimeCounter);
            PlayerPrefs.Save();
            RaceUI.instance?.ShowRaceInfo("NEW BEST TIME!", 2f, new Color(1f, 0.9215686f, 0.0156863f, 1f));
        }
    }
}
