using Trayek.Game.Common;

namespace Trayek.Game.Modes.Race;

/// <summary>
/// A racer's continuous progress along the route: distance travelled, completion in percent and the
/// look-ahead targets the opponents steer by. On the player it also hides the direction arrows passed.
/// </summary>
public class ProgressTracker : Behaviour
{
    /// <summary>The route (the first one in the scene, found before the first frame).</summary>
    [MayBeEmpty("found at start; races only")]
    public TrackGenerator? trackGenerator;
    /// <summary>Target point = progress + offset + factor x speed, m.</summary>
    public float lookAheadForTargetOffset = 20f, lookAheadForTargetFactor = 0.1f;
    /// <summary>Speed point = progress + offset + factor x speed, m.</summary>
    public float lookAheadForSpeedOffset = 20f, lookAheadForSpeedFactor = 0.5f;
    /// <summary>The racer's statistics (written each frame).</summary>
    [NonSerialized] public Statistics? _statistics;
    /// <summary>Distance along the route, 0..route length, m.</summary>
    public float progressDistance;
    /// <summary>Completion in percent, two decimals.</summary>
    public float raceCompletion;
    /// <summary>Position in the previous frame.</summary>
    public Vector3 lastPosition;
    /// <summary>Smoothed speed, m/s.</summary>
    public float speed;

    bool isPlayer;

    /// <summary>The route point at the current progress.</summary>
    public TrackGenerator.RoutePoint progressPoint => trackGenerator != null ? trackGenerator.GetRoutePoint(progressDistance) : default;

    /// <inheritdoc/>
    protected override void Awake() => _statistics = GetComponent<Statistics>();

    /// <inheritdoc/>
    protected override void Start()
    {
        if (trackGenerator == null) trackGenerator = FindObjectOfType<TrackGenerator>();
        lastPosition = transform.position;
        isPlayer = gameObject.CompareTag(Tags.Player);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var rm = RaceManager.instance;
        if (rm == null || trackGenerator == null) return;
        float dt = Time.deltaTime;
        var pos = transform.position;
        if (dt > 0f) speed += (Vector3.Distance(lastPosition, pos) / dt - speed) * Mathf.Clamp01(dt);

        var p = trackGenerator.GetRoutePoint(progressDistance);
        var delta = p.position - pos;
        float d = Vector3.Dot(delta, p.direction);
        if (d < 0f) progressDistance += delta.Length() * 0.5f;
        else if (d > 5f) progressDistance -= delta.Length() * 0.5f;
        float length = trackGenerator.Length;
        progressDistance = Math.Clamp(progressDistance, 0f, length);

        if (_statistics != null)
        {
            _statistics.targetPosition = trackGenerator.GetRoutePoint(progressDistance + lookAheadForTargetOffset + lookAheadForTargetFactor * speed).position;
            _statistics.targetDirection = trackGenerator.GetRoutePoint(progressDistance + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed).direction;
        }
        lastPosition = pos;

        bool finished = _statistics != null && _statistics.finishedRace;
        float completion = finished ? 100f : (length > 0f ? progressDistance / length * 100f : 0f);
        raceCompletion = (float)Math.Round(completion, 2, MidpointRounding.ToEven);

        if (!isPlayer) return;
        if (rm._raceState == RaceManager.RaceState.Replay) HideAllArrows();
        else HideArrowsBasedOnProgress();
    }

    /// <summary>Hides every arrow of the route.</summary>
    public void HideAllArrows()
    {
        var arrows = trackGenerator!.Arrows;
        for (int i = 0; i < arrows.Count; i++) Show(arrows[i], false);
    }

    /// <summary>Hides the arrows behind the racer (more than 5 m) and shows the others.</summary>
    public void HideArrowsBasedOnProgress()
    {
        var arrows = trackGenerator!.Arrows;
        float spacing = TrackGenerator.GetArrowSpacing();
        for (int i = 0; i < arrows.Count; i++) Show(arrows[i], !(i * spacing < progressDistance - 5f));
    }

    static void Show(GameObject? arrow, bool on)
    {
        if (arrow != null && arrow.activeSelf != on) arrow.SetActive(on);
    }
}
