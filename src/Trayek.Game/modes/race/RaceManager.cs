using System.Collections;
using Trayek.Engine.Audio;
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Shell.Loading;

namespace Trayek.Game.Modes.Race;

/// <summary>
/// Runs the race scene: builds the chosen track, spawns the player and one opponent on every other starting
/// place, counts down, starts everyone together, balances the opponents, pauses and resumes, ends the race
/// at the player's finish and stores the track's best time and position.
/// </summary>
[ExecutionOrder(-100)]
public class RaceManager : Behaviour
{
    /// <summary>The states of a race.</summary>
    public enum RaceState { Countdown = 0, Racing = 1, Paused = 2, Complete = 3, Replay = 4 }

    /// <summary>The scene's race manager, set when it wakes.</summary>
    public static RaceManager? instance;

    /// <summary>Current state; changed only through <see cref="SwitchRaceState"/>.</summary>
    public RaceState _raceState = RaceState.Countdown;
    /// <summary>Driving HUD (receives the player).</summary>
    public Behaviour? buttonManager;
    /// <summary>Driving camera (receives the player's transform).</summary>
    public CameraController? cameraController;
    /// <summary>GPS route (receives the player).</summary>
    [MayBeEmpty("free-driving town only; races have no navigation")]
    public Behaviour? gpsManager;
    /// <summary>Minimap camera (receives the player).</summary>
    [MayBeEmpty("free-driving town only; races have no navigation")]
    public Behaviour? cameraMinimap;
    /// <summary>Vehicle templates, indexed by the saved "VehicleID".</summary>
    public GameObject[] Vehicle = Array.Empty<GameObject>();
    /// <summary>Opponent templates; one is picked at random per opponent.</summary>
    public GameObject[] carAI = Array.Empty<GameObject>();
    /// <summary>The spawned opponents.</summary>
    public List<RaceAIController> activeAIs = new();
    /// <summary>Track templates, named by their track key.</summary>
    public GameObject[] trackPrefabs = Array.Empty<GameObject>();
    /// <summary>Starting places.</summary>
    public Transform[]? spawnPoints;
    /// <summary>The object carrying the track's route.</summary>
    public Transform? WayPoint;
    /// <summary>The player's vehicle.</summary>
    [NonSerialized] public GameObject? Player;
    /// <summary>The player's vehicle physics.</summary>
    [NonSerialized] public VehicleController? vehicleController;
    /// <summary>Countdown number.</summary>
    public int currentCountdownTime;
    /// <summary>Seconds left in the current countdown step.</summary>
    public float countdownTimer = 1f;
    /// <summary>Countdown running.</summary>
    public bool startCountdown;
    /// <summary>Set at GO.</summary>
    public bool raceStarted;
    /// <summary>Set when the player finishes.</summary>
    public bool raceCompleted;

    /// <summary>The track object built for this race.</summary>
    [NonSerialized] public GameObject? Track;

    /// <summary>The state a pause interrupted; resuming returns to it (a countdown goes on counting).</summary>
    [NonSerialized] RaceState stateBeforePause = RaceState.Racing;

    /// <summary>The key of the track being raced: the saved "SelectedTrack", "Track1" when absent. Every
    /// best-time and best-position key of the race is built from it.</summary>
    public static string SelectedTrackKey() => PlayerPrefs.GetString(SavedKeys.SelectedTrack, "Track1");

    /// <inheritdoc/>
    protected override void Awake()
    {
        instance = this;
        SetupTrack();
        SpawnPlayerAndAI();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        ConfigureNodes();
        SpawnRacers();
    }

    /// <summary>Builds the selected track and takes its route and starting places.</summary>
    public void SetupTrack()
    {
        string key = SelectedTrackKey();
        GameObject? track = null;
        foreach (var t in trackPrefabs)
        {
            if (t != null && t.name == key)
            {
                track = Instantiate(t, Vector3.Zero, Quaternion.identity);
                track.name = key;
                break;
            }
        }
        track ??= GameObject.Find(key);
        if (track == null)
        {
            Debug.LogWarning($"[RaceManager] No track '{key}'; the race has no route and no starting places.");
            return;
        }
        Track = track;
        WayPoint = track.GetComponentInChildren<TrackGenerator>(true)?.transform;
        var parent = FindSpawnParent(track.transform);
        if (parent != null)
        {
            var list = new Transform[parent.childCount];
            for (int i = 0; i < list.Length; i++) list[i] = parent.GetChild(i);
            spawnPoints = list;
        }
    }

    static Transform? FindSpawnParent(Transform t)
    {
        if (t.gameObject.name is "SpawnPoints" or "SpawnPoint") return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindSpawnParent(t.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Creates the player on a random starting place and one opponent on each of the others.</summary>
    public void SpawnPlayerAndAI()
    {
        if (spawnPoints == null || spawnPoints.Length == 0) return;
        int p = Random.Range(0, spawnPoints.Length);
        if (Player == null && Vehicle.Length > 0)
        {
            int id = Math.Clamp(PlayerPrefs.GetInt(SavedKeys.VehicleID, 0), 0, Vehicle.Length - 1);
            if (Vehicle[id] != null)
            {
                Player = Instantiate(Vehicle[id], spawnPoints[p].position, spawnPoints[p].rotation);
                Player.SetActive(true);
            }
        }
        if (Player != null)
        {
            (buttonManager as IPlayerFollower)?.SetPlayer(Player);
            (gpsManager as IPlayerFollower)?.SetPlayer(Player);
            (cameraMinimap as IPlayerFollower)?.SetPlayer(Player);
            if (cameraController != null) cameraController.Player = Player.transform;
            vehicleController = Player.GetComponent<VehicleController>();
            var input = Player.GetComponent<VehicleInput>();
            if (input != null)
            {
                input.enabled = false;
                input.BrakeCar = false;
            }
        }

        activeAIs.Clear();
        if (carAI.Length == 0) return;
        for (int j = 0; j < spawnPoints.Length; j++)
        {
            if (j == p) continue;
            var template = carAI[Random.Range(0, carAI.Length)];
            if (template == null) continue;
            var sp = spawnPoints[j];
            var pos = sp.position + sp.right * Random.Range(-1.5f, 1.5f);
            var ai = Instantiate(template, pos, sp.rotation);
            ai.SetActive(true);
            var controller = ai.GetComponent<RaceAIController>();
            if (controller != null)
            {
                controller.enabled = false;
                activeAIs.Add(controller);
            }
            var input = ai.GetComponent<VehicleInput>();
            if (input != null) input.enabled = false;
        }
    }

    /// <summary>Turns each route node toward the next one (the last one toward the first on a loop).</summary>
    public void ConfigureNodes()
    {
        if (WayPoint == null) return;
        var nodes = new List<Transform>();
        var route = WayPoint.GetComponent<TrackGenerator>();
        if (route != null && route.waypoints.Count > 0) nodes.AddRange(route.waypoints);
        else
            foreach (var c in WayPoint.Children)
                if (c.gameObject.name.Contains("Waypoint", StringComparison.Ordinal)) nodes.Add(c);
        nodes.RemoveAll(n => n == null);
        bool loop = route == null || route.loop;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (i == nodes.Count - 1 && !loop) break;
            var next = nodes[(i + 1) % nodes.Count];
            if (next != nodes[i]) nodes[i].LookAt(next);
        }
    }

    /// <summary>Counts the racers and starts the countdown.</summary>
    public void SpawnRacers()
    {
        RankManager.instance?.RefreshRacerCount();
        GetComponent<ReplayManager>()?.Reserve(FindObjectsOfType<Statistics>().Length);
        StartCoroutine(Countdown(0.5f));
    }

    /// <summary>Sets the state and refreshes the HUD's panels.</summary>
    public void SwitchRaceState(RaceState state)
    {
        _raceState = state;
        if (RaceUI.instance.IsAlive()) RaceUI.instance!.UpdateUIPanels();
    }

    IEnumerator Countdown(float delay)
    {
        SwitchRaceState(RaceState.Countdown);
        yield return new WaitForSeconds(delay);
        startCountdown = true;
        currentCountdownTime = 4;
        countdownTimer = 1f;
        while (true)
        {
            countdownTimer -= Time.deltaTime;
            if (currentCountdownTime > 0)
            {
                if (countdownTimer < 0.01f)
                {
                    int before = currentCountdownTime;
                    currentCountdownTime--;
                    countdownTimer = 1f;
                    if (before != 1)
                    {
                        SetCountdownText(currentCountdownTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        RaceSoundManager.instance?.PlayDefaultSound(RaceSoundManager.instance.countdownSound);
                    }
                }
            }
            else
            {
                startCountdown = false;
                SetCountdownText("GO!");
                RaceSoundManager.instance?.PlayDefaultSound(RaceSoundManager.instance.startRaceSound);
                SwitchRaceState(RaceState.Racing);
                StartRace();
                yield return new WaitForSeconds(1f);
                SetCountdownText("");
                yield break;
            }
            yield return null;
        }
    }

    static void SetCountdownText(string text)
    {
        if (RaceUI.instance.IsAlive()) RaceUI.instance!.SetCountDownText(text);
    }

    /// <summary>GO: gives every racer its controls and starts the recording.</summary>
    public void StartRace()
    {
        var racers = FindObjectsOfType<Statistics>();
        foreach (var r in racers)
        {
            var input = r.GetComponent<VehicleInput>();
            if (input != null)
            {
                input.enabled = true;
                input.BrakeCar = false;
            }
            var vc = r.GetComponent<VehicleController>();
            if (vc != null) vc.brakeInput = vc.handbrakeInput = vc.steerInput = vc.throttleInput = 0f;
            var ai = r.GetComponent<RaceAIController>();
            if (ai != null) ai.enabled = true;
        }
        var replay = GetComponent<ReplayManager>();
        if (replay != null) replay.GetRacersAndStartRecording(racers);
        raceStarted = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (raceStarted && !raceCompleted) ApplyDynamicBalancing();
    }

    /// <summary>Opponents leading the player by more than 30 steer more gently.</summary>
    public void ApplyDynamicBalancing()
    {
        if (Player == null || activeAIs.Count == 0) return;
        float player = GetRacerProgress(Player.transform);
        for (int i = 0; i < activeAIs.Count; i++)
        {
            var ai = activeAIs[i];
            if (!ai.IsAlive()) continue;
            ai.steerSensitivity = player - GetRacerProgress(ai.transform) < -30f ? 0.035f : 0.05f;
        }
    }

    /// <summary>A racer's node progress; 0 without statistics.</summary>
    public float GetRacerProgress(Transform racer)
    {
        var s = racer != null ? racer.GetComponent<Statistics>() : null;
        return s != null ? s.totalDistance : 0f;
    }

    /// <summary>Pauses: time and master volume to 0.</summary>
    public void PauseRace()
    {
        if (_raceState != RaceState.Paused) stateBeforePause = _raceState;
        SwitchRaceState(RaceState.Paused);
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
    }

    /// <summary>Resumes the state that was paused (a countdown keeps counting to GO); time and master
    /// volume back to 1.</summary>
    public void ResumeRace()
    {
        SwitchRaceState(_raceState == RaceState.Paused ? stateBeforePause : _raceState);
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
    }

    /// <summary>The player's finish: once per race, stores the records and shows the results 1.5 s later.</summary>
    public void EndRace(int rank)
    {
        if (raceCompleted) return;
        raceCompleted = true;
        StartCoroutine(EndRaceRoutine());
        GetComponent<ReplayManager>()?.StopRecording();
    }

    IEnumerator EndRaceRoutine()
    {
        var stats = Player != null ? Player.GetComponent<Statistics>() : null;
        if (stats != null) StoreBestRecords(SelectedTrackKey(), stats.lapTimeCounter, stats.rank);
        yield return new WaitForSeconds(1.5f);
        SwitchRaceState(RaceState.Complete);
    }

    /// <summary>Stores the time and position of a track where none is stored or where they are better; flushes.</summary>
    public static void StoreBestRecords(string key, float time, int rank)
    {
        string timeKey = SavedKeys.BestTimeFloatPrefix + key;
        string posKey = SavedKeys.BestPositionPrefix + key;
        if (!PlayerPrefs.HasKey(timeKey) || time < PlayerPrefs.GetFloat(timeKey)) PlayerPrefs.SetFloat(timeKey, time);
        if (!PlayerPrefs.HasKey(posKey) || rank < PlayerPrefs.GetInt(posKey)) PlayerPrefs.SetInt(posKey, rank);
        PlayerPrefs.Save();
    }

    /// <summary>Stops a racer: the opponent rolls out, its statistics finish and its input holds the brake.</summary>
    public void DisableRacerInput(GameObject racer)
    {
        if (racer == null) return;
        racer.GetComponent<RaceAIController>()?.OnFinish();
        var stats = racer.GetComponent<Statistics>();
        if (stats != null) stats.finishedRace = true;
        var input = racer.GetComponent<VehicleInput>();
        if (input != null) input.BrakeCar = true;
    }

    /// <summary>Puts a racer back on a route node while the race runs.</summary>
    public void RespawnRacer(GameObject racer, Transform node, float ignoreCollisionTime)
    {
        if (raceStarted && racer != null && node != null) StartCoroutine(Respawn(racer, node));
    }

    IEnumerator Respawn(GameObject racer, Transform node)
    {
        var rb = racer.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        racer.transform.position = node.position + new Vector3(0f, 0.2f, 0f);
        racer.transform.rotation = node.rotation;
        yield return null;
    }

    /// <summary>Back to the menu; time and volume back to 1 first.</summary>
    public void TombolMenu()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        SceneLoading.LoadMenu();
    }
}
