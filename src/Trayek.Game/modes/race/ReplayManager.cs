using Trayek.Engine.Physics;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Modes.Race;

/// <summary>Records every racer's physics state each physics step from GO to the player's finish and plays it back.</summary>
public class ReplayManager : Behaviour
{
    /// <summary>What the replay is doing.</summary>
    public enum ReplayState { Recording = 0, Playing = 1, NONE = 2 }

    /// <summary>One physics step of one racer.</summary>
    public struct VehicleState
    {
        /// <summary>Pose.</summary>
        public Vector3 Position;
        /// <summary>Pose.</summary>
        public Quaternion Rotation;
        /// <summary>Body motion.</summary>
        public Vector3 Velocity, AngularVelocity;
        /// <summary>Physics inputs.</summary>
        public float Throttle, Brake, Handbrake, Steer;
    }

    /// <summary>One recorded racer.</summary>
    [Serializable]
    public sealed class Racer
    {
        /// <summary>The racer.</summary>
        public Transform? racer;
        /// <summary>Its recorded steps.</summary>
        [NonSerialized] public List<VehicleState> vehicleState = new();
        /// <summary>Its vehicle physics (none when it has none).</summary>
        public VehicleController? vehicleController;
    }

    /// <summary>The most racers the replay holds.</summary>
    public const int Capacity = 100;

    /// <summary>Physics steps each racer's recording holds before it must grow: three minutes at 50 Hz.</summary>
    public const int ReservedSteps = 50 * 180;

    /// <summary>The scene's replay, set when it wakes.</summary>
    public static ReplayManager? instance;

    /// <summary>Current state.</summary>
    public ReplayState replayState = ReplayState.NONE;
    /// <summary>One entry per racer once recording starts.</summary>
    public List<Racer> racers = NewRacers();
    /// <summary>Playback position.</summary>
    public int CurrentFrame;
    /// <summary>Recorded steps of the first racer.</summary>
    public int TotalFrames;
    /// <summary>CurrentFrame / TotalFrames.</summary>
    public float ReplayPercent;
    /// <summary>Frames advanced per physics step; 0 paused.</summary>
    public int PlaybackSpeed = 1;

    static List<Racer> NewRacers()
    {
        var list = new List<Racer>(Capacity);
        for (int i = 0; i < Capacity; i++) list.Add(new Racer());
        return list;
    }

    /// <inheritdoc/>
    protected override void Awake() => instance = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Gives the first <paramref name="racerCount"/> recordings room for <see cref="ReservedSteps"/> steps, so
    /// recording a race of usual length grows no list while it runs. Called before the countdown.
    /// </summary>
    public void Reserve(int racerCount)
    {
        int n = Math.Min(racerCount, racers.Count);
        for (int i = 0; i < n; i++) racers[i].vehicleState.EnsureCapacity(ReservedSteps);
    }

    /// <summary>Takes the racers and starts recording.</summary>
    public void GetRacersAndStartRecording(Statistics[] allRacers)
    {
        int n = Math.Min(allRacers.Length, racers.Count);
        Reserve(n);
        if (racers.Count > n) racers.RemoveRange(n, racers.Count - n);
        for (int i = 0; i < n; i++)
        {
            racers[i].racer = allRacers[i].transform;
            racers[i].vehicleController = allRacers[i].GetComponent<VehicleController>();
            racers[i].vehicleState.Clear();
        }
        replayState = ReplayState.Recording;
    }

    /// <summary>Stops recording (the player finished).</summary>
    public void StopRecording()
    {
        replayState = ReplayState.NONE;
        TotalFrames = GetTotalFrames();
    }

    /// <summary>Recorded steps of the first racer.</summary>
    public int GetTotalFrames() => racers.Count > 0 ? racers[0].vehicleState.Count : 0;

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (replayState == ReplayState.Recording) Record();
        else if (replayState == ReplayState.Playing) Play();
    }

    void Record()
    {
        for (int i = 0; i < racers.Count; i++)
        {
            var r = racers[i];
            var vc = r.vehicleController;
            if (vc == null || r.racer == null) continue;
            var body = vc.cachedRigidbody ?? r.racer.GetComponent<Rigidbody>();
            r.vehicleState.Add(new VehicleState
            {
                Position = r.racer.position, Rotation = r.racer.rotation,
                Velocity = body?.velocity ?? Vector3.Zero, AngularVelocity = body?.angularVelocity ?? Vector3.Zero,
                Throttle = vc.throttleInput, Brake = vc.brakeInput, Handbrake = vc.handbrakeInput, Steer = vc.steerInput,
            });
        }
    }

    void Play()
    {
        CurrentFrame += PlaybackSpeed;
        if (CurrentFrame <= 2) AdjustPlaybackSpeed(1);
        if (CurrentFrame < 0) CurrentFrame = 0;
        int count = GetTotalFrames();
        foreach (var r in racers)
        {
            if (r.vehicleController == null || r.racer == null) continue;
            if (CurrentFrame < count - 1)
            {
                if (CurrentFrame < r.vehicleState.Count) SetVehicleStateFromReplayFrame(r, r.vehicleState[CurrentFrame]);
            }
            else RestartReplay();
        }
        ReplayPercent = TotalFrames > 0 ? (float)CurrentFrame / TotalFrames : 0f;
    }

    void SetVehicleStateFromReplayFrame(Racer r, in VehicleState s)
    {
        var body = r.vehicleController!.cachedRigidbody ?? r.racer!.GetComponent<Rigidbody>();
        if (PlaybackSpeed == 1 && body != null)
        {
            body.isKinematic = false;
            body.MovePosition(s.Position);
            body.MoveRotation(s.Rotation);
        }
        else
        {
            if (body != null) body.isKinematic = true;
            r.racer!.position = s.Position;
            r.racer.rotation = s.Rotation;
        }
        if (body != null && !body.isKinematic)
        {
            body.velocity = s.Velocity;
            body.angularVelocity = s.AngularVelocity;
        }
        var vc = r.vehicleController;
        vc.throttleInput = s.Throttle;
        vc.brakeInput = s.Brake;
        vc.handbrakeInput = s.Handbrake;
        vc.steerInput = s.Steer;
    }

    /// <summary>Back to the first frame.</summary>
    public void RestartReplay() => CurrentFrame = 0;

    /// <summary>Starts or continues the playback (only with something recorded).</summary>
    public void ViewReplay()
    {
        if (TotalFrames < 1) return;
        DisableInputs();
        RaceManager.instance?.SwitchRaceState(RaceManager.RaceState.Replay);
        replayState = ReplayState.Playing;
    }

    void DisableInputs()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        foreach (var r in racers)
            if (r.racer != null) rm.DisableRacerInput(r.racer.gameObject);
    }

    /// <summary>Back to the results; the playback keeps running behind them.</summary>
    public void ExitReplay()
    {
        RaceManager.instance?.SwitchRaceState(RaceManager.RaceState.Complete);
        AdjustPlaybackSpeed(1);
    }

    /// <summary>Pause toggle: 0 becomes 1 (time runs), anything else 0 (time stops).</summary>
    public void PauseReplay()
    {
        if (PlaybackSpeed == 0) { PlaybackSpeed = 1; Time.timeScale = 1f; }
        else { PlaybackSpeed = 0; Time.timeScale = 0f; }
    }

    /// <summary>Sets the playback speed; the same speed again returns to normal.</summary>
    public void AdjustPlaybackSpeed(int s)
    {
        PlaybackSpeed = PlaybackSpeed == s ? 1 : s;
        if (Time.timeScale < 1f) Time.timeScale = 1f;
    }
}
