/*
 * Turns the state of the VehicleController on the same object into sound. Physics steps record the
 * speed and play a bump when a wheel's load jumps. Each frame Update runs the engine first,
 * because the turbo and transmission read the gear and speeds it has just written, and stores gear
 * and throttle last for the next frame's comparison. Impacts arrive through the controller's
 * onImpact callback, held only while enabled. Loops go through static helpers that set pitch and
 * volume and start the source, while one-shots share a pool of reusable objects.
 */
using Trayek.Engine.Audio;
using Trayek.Engine.Physics;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// The vehicle's own sound layers and its simulated engine: from the physics state it derives an engine
/// speed and an automatic gearbox (read by the HUD and the engine-sound feed) and plays engine, turbo,
/// transmission, skid, off-road, bump, impact, scrape and wind sounds. It also carries the driver avatar
/// and the HUD speed.
/// </summary>
[ExecutionOrder(10)]
public sealed class VehicleAudio : Behaviour
{
    /// <summary>Engine sound and gearbox set-up.</summary>
    [Serializable]
    public sealed class Engine
    {
        public AudioSource? audioSource;
        public float idleRpm = 600f, idlePitch = 0.25f, idleVolume = 0.4f;
        public float maxRpm = 6000f, maxPitch = 1.5f, maxVolume = 0.6f;
        public float throttleRpmBoost = 500f, throttleVolumeBoost = 0.4f;
        /// <summary>
        /// Multiplies the wheel speed in rpm before any gear is chosen; gears then fold that one
        /// number into the rpm band below.
        /// </summary>
        public float wheelsToEngineRatio = 16f;
        public int gears = 5;
        /// <summary>
        /// The band the engine speed sweeps in second gear and above. Its width, 2500 here, is also
        /// how much wheel-derived rpm each of those gears covers.
        /// </summary>
        public float gearDownRpm = 2500f, gearUpRpm = 5000f;
        /// <summary>
        /// Shares of the remaining rpm gap closed per second after an upshift or a downshift; the
        /// rate stays in force until the next gear change.
        /// </summary>
        public float gearUpRpmRate = 5f, gearDownRpmRate = 6f;
        public float volumeChangeRateUp = 48f, volumeChangeRateDown = 16f;
    }

    /// <summary>Turbo, turbo dump and transmission whine.</summary>
    [Serializable]
    public sealed class EngineExtras
    {
        public AudioSource? turboAudioSource;
        public float turboMinRpm = 3500f, turboMaxRpm = 5500f, turboMinPitch = 0.8f, turboMaxPitch = 1.5f, turboMaxVolume = 1f;
        public bool turboRequiresThrottle = true;
        public AudioClip? turboDumpClip;
        /// <summary>
        /// The minimum throttle time keeps a short tap on the pedal from setting off a dump.
        /// </summary>
        public float turboDumpMinRpm = 5000f, turboDumpMinInterval = 2f, turboDumpMinThrottleTime = 0.3f, turboDumpVolume = 0.5f;
        public AudioSource? transmissionAudioSource;
        public float transmissionMaxRatio = 0.9f, transmissionMinPitch = 0.2f, transmissionMaxPitch = 1.1f;
        public float transmissionMinVolume = 0.1f, transmissionMaxVolume = 0.2f;
    }

    /// <summary>Tire skid, off-road rumble and wheel bumps.</summary>
    [Serializable]
    public sealed class Wheels
    {
        public AudioSource? skidAudioSource;
        /// <summary>
        /// The pitch range runs downward: the more the tires slip, the lower the skid sounds, from
        /// 0.9 to 0.8.
        /// </summary>
        public float skidMinSlip = 2f, skidMaxSlip = 7f, skidMinPitch = 0.9f, skidMaxPitch = 0.8f, skidMaxVolume = 0.75f;
        public AudioSource? offroadAudioSource;
        public float offroadMinSpeed = 1f, offroadMaxSpeed = 20f, offroadMinPitch = 0.3f, offroadMaxPitch = 2.5f;
        public float offroadMinVolume = 0.3f, offroadMaxVolume = 0.6f;
        public AudioClip? bumpAudioClip;
        public float bumpMinForceDelta = 2000f, bumpMaxForceDelta = 18000f, bumpMinVolume = 0.2f, bumpMaxVolume = 0.6f;
    }

    /// <summary>Impact one-shots.</summary>
    [Serializable]
    public sealed class Impacts
    {
        public AudioClip? hardImpactAudioClip, softImpactAudioClip;
        public float minSpeed = 0.1f, maxSpeed = 10f, minPitch = 0.3f, maxPitch = 0.6f, randomPitch = 0.2f;
        public float minVolume = 0.7f, maxVolume = 1f, randomVolume = 0.2f;
    }

    /// <summary>Body scrapes and scratches.</summary>
    [Serializable]
    public sealed class Drags
    {
        public AudioSource? hardDragAudioSource, softDragAudioSource;
        public float minSpeed = 2f, maxSpeed = 20f, minPitch = 0.6f, maxPitch = 0.8f, minVolume = 0.8f, maxVolume = 1f;
        public AudioClip? scratchAudioClip;
        public float scratchRandomThreshold = 0.02f, scratchMinSpeed = 2f, scratchMinInterval = 0.2f;
        public float scratchMinPitch = 0.7f, scratchMaxPitch = 1.1f, scratchMinVolume = 0.9f, scratchMaxVolume = 1f;
    }

    /// <summary>Wind noise.</summary>
    [Serializable]
    public sealed class Wind
    {
        public AudioSource? windAudioSource;
        public float minSpeed = 3f, maxSpeed = 30f, minPitch = 0.5f, maxPitch = 1f, maxVolume = 0.5f;
    }

    /// <summary>Per-wheel bump state.</summary>
    public sealed class WheelAudioData
    {
        /// <summary>
        /// Load at the previous physics step; the bump test works on the difference.
        /// </summary>
        public float lastDownforce;
        public float lastWheelBumpTime;
    }

    /// <summary>The driver avatar; the HUD binds to it.</summary>
    public GameObject? Driver;
    /// <summary>The vehicle's body, found when enabled.</summary>
    [NonSerialized] public Rigidbody? rigidbody;
    /// <summary>|body velocity| * 3.2, the HUD's speed unit, written every physics step.</summary>
    [NonSerialized] public float Speed;
    /// <summary>Template for one-shot sounds.</summary>
    [MayBeEmpty("optional template for one-shot sounds")]
    public AudioSource? audioClipTemplate;
    public Engine engine = new();
    public EngineExtras engineExtras = new();
    public Wheels wheels = new();
    public Impacts impacts = new();
    public Drags drags = new();
    public Wind wind = new();
    /// <summary>
    /// Smoothing rate per second: at 40 and a 0.02 s frame, 80 % of the gap to the new value closes
    /// in one frame.
    /// </summary>
    public float skidRatioChangeRate = 40f;
    public float offroadSpeedChangeRate = 20f;
    public float offroadCutoutSpeed = 0.02f;
    public float dragCutoutSpeed = 0.01f;
    public float turboRatioChangeRate = 8f;
    /// <summary>
    /// In rpm per second, so a 0.02 s frame moves the wheel speed used for sound by at most 8 rpm.
    /// </summary>
    public float wheelsRpmChangeRateLimit = 400f;

    [NonSerialized] public VehicleController? m_vehicle;
    /// <summary>Simulated engine speed, rpm.</summary>
    [NonSerialized] public float m_engineRpm;
    /// <summary>
    /// Throttle's share of the engine sound, kept apart from m_engineRpm so that the gearbox, the
    /// turbo and readers of simulatedEngineRpm do not see it.
    /// </summary>
    [NonSerialized] public float m_engineThrottleRpm;
    [NonSerialized] public float m_engineRpmDamp;
    /// <summary>Mean driven-wheel speed, rpm.</summary>
    [NonSerialized] public float m_wheelsRpm;
    /// <summary>-1 reverse, 0 neutral, 1 and up forward gears.</summary>
    [NonSerialized] public int m_gear;
    /// <summary>
    /// Gear at the end of the previous running Update; it differs from m_gear only between DoEngine
    /// and the end of the frame in which a shift happens.
    /// </summary>
    [NonSerialized] public int m_lastGear;
    /// <summary>
    /// Smoothed sum over the wheels, so it can exceed 1; the playback helper clamps it.
    /// </summary>
    [NonSerialized] public float m_skidRatio;
    [NonSerialized] public float m_offroadSpeed;
    [NonSerialized] public float m_lastScratchTime;
    [NonSerialized] public float m_turboRatio;
    [NonSerialized] public float m_lastTurboDumpTime;
    [NonSerialized] public float m_lastThrottleInput;
    /// <summary>
    /// Despite its name, holds the last time the turbo dump block saw the throttle below 0.2, so
    /// the time since then tells how long it has been pressed.
    /// </summary>
    [NonSerialized] public float m_lastThrottlePressedTime;
    [NonSerialized] public WheelAudioData[] m_audioData = Array.Empty<WheelAudioData>();
    [NonSerialized] VehicleController.OnImpact? m_impactHandler;
    [NonSerialized] readonly List<OneShot> m_oneShots = new();

    /// <summary>The simulated gear.</summary>
    public int simulatedGear => m_gear;
    /// <summary>The simulated engine speed, rpm.</summary>
    public float simulatedEngineRpm => m_engineRpm;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        rigidbody = GetComponent<Rigidbody>();
        m_vehicle = GetComponent<VehicleController>();
        if (m_vehicle != null)
        {
            m_vehicle.processContacts = true;
            m_impactHandler ??= DoImpactAudio;
            // Removing the handler before adding it keeps a single subscription, so one impact
            // cannot sound twice after the component is enabled again.
            m_vehicle.onImpact -= m_impactHandler;
            m_vehicle.onImpact += m_impactHandler;
        }
        else Debug.LogWarning($"{name}: VehicleAudio: no VehicleController on this object.");
        m_wheelsRpm = 0f;
        // DoEngine sets the damping only when the gear changes. Left at zero, it would hold the
        // engine speed still until the first shift.
        m_engineRpmDamp = engine.gearUpRpmRate;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (m_vehicle != null && m_impactHandler != null) m_vehicle.onImpact -= m_impactHandler;
        StopAllAudioSources();
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        // Comes before the controller and pause checks, so the speed is kept up to date even when
        // no sound is processed.
        if (rigidbody != null) Speed = rigidbody.velocity.Length() * 3.2f;
        var vc = m_vehicle;
        if (vc == null) return;
        var data = vc.m_wheelData;
        if (m_audioData.Length != data.Length)
        {
            m_audioData = new WheelAudioData[data.Length];
            for (int i = 0; i < data.Length; i++) m_audioData[i] = new WheelAudioData();
        }
        if (vc.paused) return;
        var w = wheels;
        for (int i = 0; i < data.Length; i++)
        {
            var ad = m_audioData[i];
            var wd = data[i];
            // Only a rise in load counts as a bump; a wheel that unloads gives a negative delta.
            // The stored load is updated even without a clip.
            float delta = wd.downforce - ad.lastDownforce;
            ad.lastDownforce = wd.downforce;
            if (w.bumpAudioClip != null && delta > w.bumpMinForceDelta && Time.time - ad.lastWheelBumpTime > 0.03f)
            {
                // With the default limits a jump of 10000 gives ratio 0.5 and volume 0.4. The 0.03
                // s gap above is kept per wheel, so two wheels can bump together.
                float r = Ratio(delta, w.bumpMinForceDelta, w.bumpMaxForceDelta);
                var at = wd.collider != null ? wd.collider.transform.position : transform.position;
                PlayOneTime(w.bumpAudioClip, at, w.bumpMinVolume + (w.bumpMaxVolume - w.bumpMinVolume) * r);
                ad.lastWheelBumpTime = Time.time;
            }
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var vc = m_vehicle;
        if (vc == null) return;
        // Runs on every paused frame, which costs little because only playing sources are stopped.
        // The first unpaused frame starts the loops again.
        if (vc.paused) { StopAllAudioSources(); return; }
        DoEngine(vc);
        DoEngineExtras(vc);
        DoScrapes(vc);
        DoWind();
        DoTires(vc);
        // Must stay after the layers: DoEngineExtras finds upshifts and throttle releases by
        // comparing these values with the current ones.
        m_lastGear = m_gear;
        m_lastThrottleInput = vc.throttleInput;
    }

    /// <summary>
    /// The automatic gearbox: the gear and the raw engine speed (before limits and damping) for a mean
    /// driven-wheel speed in rpm.
    /// </summary>
    public static int SimulateGearbox(Engine e, float wheelsRpm, out float rpm)
    {
        float ew = wheelsRpm * e.wheelsToEngineRatio;
        // Below 1 rpm in either direction the wheels count as standing, which gives neutral.
        // Neutral, reverse and first all use wheel-derived rpm plus idle, so the engine speed does
        // not jump between them.
        if (MathF.Abs(wheelsRpm) < 1f) { rpm = MathF.Abs(ew) + e.idleRpm; return 0; }
        if (ew < 0f) { rpm = MathF.Abs(ew) + e.idleRpm; return -1; }
        // First gear lasts until the engine speed reaches gearUpRpm, which is 4400 wheel-derived
        // rpm with the defaults. A box with one gear or fewer never leaves it.
        if (ew < e.gearUpRpm - e.idleRpm || e.gears <= 1) { rpm = ew + e.idleRpm; return 1; }
        float span = e.gearUpRpm - e.gearDownRpm;
        float x = ew - (e.gearUpRpm - e.idleRpm);
        // Without a positive band width there is nothing to divide by, so everything past first
        // gear counts as top gear.
        if (span <= 0f) { rpm = e.gearDownRpm + x; return e.gears; }
        // Each full span past first gear is one more gear. At 500 wheel rpm ew is 8000 and x is
        // 3600, which makes one full step: third gear at 2500 + 1100 = 3600 rpm.
        float steps = MathF.Floor(x / span);
        int gear = (int)steps + 2;
        if (gear > e.gears)
        {
            // Top gear has no upper end: rpm keeps growing from where its band stopped. With five
            // gears x = 10000 gives 5000 rpm and x = 11000 gives 6000, and the caller applies the
            // limit.
            rpm = e.gearDownRpm + x - span * (e.gears - 2);
            return e.gears;
        }
        rpm = e.gearDownRpm + Math.Clamp(x - span * steps, 0f, span);
        return gear;
    }

    /// <summary>
    /// The gear with the throttle held: wheels that stand still under throttle (the vehicle pressed against
    /// a wall) stay in first, or in reverse for a backward throttle, instead of dropping to neutral.
    /// </summary>
    public static int HeldGear(int gear, float throttle)
    {
        // Only the gear is replaced; the rpm already worked out for neutral fits first and reverse
        // as well.
        if (gear != 0 || MathF.Abs(throttle) <= 0.1f) return gear;
        return throttle > 0f ? 1 : -1;
    }

    void DoEngine(VehicleController vc)
    {
        var e = engine;
        float dt = Time.deltaTime;
        float sum = 0f;
        int driven = 0;
        foreach (var wd in vc.m_wheelData)
            if (wd.wheel.drive) { sum += wd.angularVelocity; driven++; }
        // Without a driven wheel there is no speed to derive, so gear and engine speed keep their
        // last values.
        if (driven == 0) { StopAudio(e.audioSource); return; }

        // Mean angular velocity from radians per second to rpm, through degrees: 10 rad/s is about
        // 573 degrees per second, or 95.5 rpm.
        float target = sum / driven * 57.29578f / 6f;
        // Limiting the change keeps a suddenly spinning or locking wheel from sending the gearbox
        // through several gears at once.
        m_wheelsRpm = Mathf.MoveTowards(m_wheelsRpm, target, wheelsRpmChangeRateLimit * dt);

        int gear = SimulateGearbox(e, m_wheelsRpm, out float rpm);
        gear = HeldGear(gear, vc.throttleInput);
        if (gear != m_gear)
        {
            m_engineRpmDamp = gear > m_gear ? e.gearUpRpmRate : e.gearDownRpmRate;
            m_gear = gear;
        }
        // The inner maximum keeps the upper bound from falling below 10, since Math.Clamp throws
        // when its bounds are reversed.
        float targetRpm = Math.Clamp(rpm, 10f, MathF.Max(10f, e.maxRpm));
        // Closes a share of the gap each frame, 10 % at rate 5 and 0.02 s. Clamping the share to 1
        // stops a long frame from overshooting the target.
        m_engineRpm += (targetRpm - m_engineRpm) * Mathf.Clamp01(m_engineRpmDamp * dt);
        float throttle = vc.throttleInput;
        m_engineThrottleRpm += (throttle * e.throttleRpmBoost - m_engineThrottleRpm) * Mathf.Clamp01(m_engineRpmDamp * dt);

        var src = e.audioSource;
        // Comes after the simulation, so gear and engine speed keep running for their readers even
        // when no engine source is set.
        if (src == null) return;
        float ratio = Ratio(m_engineRpm + m_engineThrottleRpm, e.idleRpm, e.maxRpm);
        ProcessContinuousAudioPitch(src, ratio, e.idlePitch, e.maxPitch);
        // maxVolume is not a ceiling: the throttle adds to it, so full throttle at top speed asks
        // for 0.6 + 0.4 = 1. Backward throttle is just as loud, though its signed boost lowers the
        // pitch.
        float volume = e.idleVolume + (e.maxVolume - e.idleVolume) * ratio + MathF.Abs(throttle) * e.throttleVolumeBoost;
        ProcessVolume(src, volume, e.volumeChangeRateUp, e.volumeChangeRateDown);
    }

    void DoEngineExtras(VehicleController vc)
    {
        var x = engineExtras;
        float dt = Time.deltaTime;
        float throttle = vc.throttleInput;

        float r = Ratio(m_engineRpm, x.turboMinRpm, x.turboMaxRpm);
        // Clamping turns a backward throttle into zero, so the turbo stays quiet in reverse.
        if (x.turboRequiresThrottle) r *= Mathf.Clamp01(throttle);
        m_turboRatio += (r - m_turboRatio) * Mathf.Clamp01(turboRatioChangeRate * dt);
        ProcessContinuousAudio(x.turboAudioSource, m_turboRatio, x.turboMinPitch, x.turboMaxPitch, 0f, x.turboMaxVolume);

        if (x.turboDumpClip != null && Time.time - m_lastTurboDumpTime > x.turboDumpMinInterval && m_engineRpm > x.turboDumpMinRpm)
        {
            // Both gears must be forward, so pulling away from neutral or reverse does not count
            // as an upshift.
            bool shiftUp = m_lastGear > 0 && m_gear > 0 && m_gear > m_lastGear;
            // A release is a fall faster than 20 per second: more than 0.4 within a 0.02 s frame.
            // The dt check avoids dividing by zero when time stands still.
            bool released = throttle < 0.5f && dt > 0f && (m_lastThrottleInput - throttle) / dt > 20f;
            if ((shiftUp || released) && Time.time - m_lastThrottlePressedTime > x.turboDumpMinThrottleTime)
            {
                var at = x.turboAudioSource != null ? x.turboAudioSource.transform.position : transform.position;
                PlayOneTime(x.turboDumpClip, at, x.turboDumpVolume);
                m_lastTurboDumpTime = Time.time;
            }
            // Follows the test above, so the frame in which the pedal is let go still measures the
            // time it was held.
            if (throttle < 0.2f) m_lastThrottlePressedTime = Time.time;
        }

        // Follows wheel speed rather than engine speed, so the whine does not drop at a gear
        // change. The defaults give 6000 * 5 * 0.9 = 27000, reached at 1687.5 wheel rpm.
        float denom = engine.maxRpm * engine.gears * x.transmissionMaxRatio;
        float tr = denom != 0f ? MathF.Abs(m_wheelsRpm * engine.wheelsToEngineRatio) / denom : 0f;
        ProcessContinuousAudio(x.transmissionAudioSource, tr, x.transmissionMinPitch, x.transmissionMaxPitch, x.transmissionMinVolume, x.transmissionMaxVolume);
    }

    void DoScrapes(VehicleController vc)
    {
        var d = drags;
        float speed = vc.localDragVelocity.Length();
        bool hard = vc.isHardDrag;
        var on = hard ? d.hardDragAudioSource : d.softDragAudioSource;
        var off = hard ? d.softDragAudioSource : d.hardDragAudioSource;
        ProcessSpeedBasedAudio(on, speed, dragCutoutSpeed, d.minSpeed, d.maxSpeed, 0f, d.minPitch, d.maxPitch, d.minVolume, d.maxVolume);
        // Speed 0 lies below the cut-out, so the source for the other kind of contact stops when
        // the scrape changes between hard and soft.
        ProcessSpeedBasedAudio(off, 0f, dragCutoutSpeed, d.minSpeed, d.maxSpeed, 0f, d.minPitch, d.maxPitch, d.minVolume, d.maxVolume);

        // The chance is drawn anew each frame: 0.02 at 60 frames a second averages about 1.2 hits
        // a second before the minimum interval thins them out.
        if (d.scratchAudioClip != null && hard && speed > d.scratchMinSpeed
            && Random.value < d.scratchRandomThreshold && Time.time - m_lastScratchTime > d.scratchMinInterval)
        {
            var at = vc.cachedTransform.TransformPoint(vc.localDragPosition);
            PlayOneTime(d.scratchAudioClip, at, Random.Range(d.scratchMinVolume, d.scratchMaxVolume), Random.Range(d.scratchMinPitch, d.scratchMaxPitch));
            m_lastScratchTime = Time.time;
        }
    }

    void DoWind()
    {
        var w = wind;
        float v = rigidbody != null ? rigidbody.velocity.Length() : 0f;
        float r = w.maxSpeed != w.minSpeed ? Mathf.Clamp01((v - w.minSpeed) / (w.maxSpeed - w.minSpeed)) : 0f;
        // Below minSpeed the volume is zero but the loop keeps running, so the wind fades in
        // without a restart.
        ProcessContinuousAudio(w.windAudioSource, r, w.minPitch, w.maxPitch, 0f, w.maxVolume);
    }

    void DoTires(VehicleController vc)
    {
        var w = wheels;
        float dt = Time.deltaTime;
        float skidSum = 0f, offroadSum = 0f;
        int offroadCount = 0;
        foreach (var wd in vc.m_wheelData)
        {
            var gm = wd.groundMaterial;
            // A grounded wheel on soft ground feeds the rumble and makes no skid; each remaining
            // wheel, including one without a ground material, feeds the skid.
            if (gm != null && gm.surfaceType == GroundMaterial.SurfaceType.Soft && wd.grounded)
            {
                offroadSum += wd.velocity.Length() + MathF.Abs(wd.tireSlip.Y);
                offroadCount++;
            }
            else skidSum += Ratio(wd.combinedTireSlip, w.skidMinSlip, w.skidMaxSlip);
        }
        // The ratios are summed, not averaged, so a single wheel at full slip is enough for full
        // skid volume.
        m_skidRatio += (skidSum - m_skidRatio) * Mathf.Clamp01(skidRatioChangeRate * dt);
        ProcessContinuousAudio(w.skidAudioSource, m_skidRatio, w.skidMinPitch, w.skidMaxPitch, 0f, w.skidMaxVolume);

        // One wheel on soft ground is ignored; from two on, their mean speed counts, slip
        // included.
        float offroad = offroadCount >= 2 ? offroadSum / offroadCount : 0f;
        m_offroadSpeed += (offroad - m_offroadSpeed) * Mathf.Clamp01(offroadSpeedChangeRate * dt);
        ProcessSpeedBasedAudio(w.offroadAudioSource, m_offroadSpeed, offroadCutoutSpeed, w.offroadMinSpeed, w.offroadMaxSpeed,
            0f, w.offroadMinPitch, w.offroadMaxPitch, w.offroadMinVolume, w.offroadMaxVolume);
    }

    /// <summary>Plays an impact one-shot; called by the physics' impact callback.</summary>
    public void DoImpactAudio()
    {
        var im = impacts;
        var vc = m_vehicle;
        if (vc == null || (im.hardImpactAudioClip == null && im.softImpactAudioClip == null)) return;
        float speed = vc.localImpactVelocity.Length();
        if (speed <= im.minSpeed) return;
        float r = Ratio(speed, im.minSpeed, im.maxSpeed);
        // A soft impact without a soft clip falls back to the hard one. A hard impact without a
        // hard clip passes null on, and PlayOneTime then plays nothing.
        var clip = im.softImpactAudioClip != null && !vc.isHardImpact ? im.softImpactAudioClip : im.hardImpactAudioClip;
        // At 5.05 m/s the defaults give ratio 0.5: volume 0.85 and pitch 0.45, each varied by up
        // to 0.2.
        PlayOneTime(clip, vc.cachedTransform.TransformPoint(vc.localImpactPosition),
            im.minVolume + r * (im.maxVolume - im.minVolume) + Random.Range(-im.randomVolume, im.randomVolume),
            im.minPitch + r * (im.maxPitch - im.minPitch) + Random.Range(-im.randomPitch, im.randomPitch));
    }

    /// <summary>
    /// Where v lies between min and max, held to 0..1. Equal limits give 0 instead of a division by
    /// zero.
    /// </summary>
    static float Ratio(float v, float min, float max) => max != min ? Mathf.Clamp01((v - min) / (max - min)) : 0f;

    static void StartLooping(AudioSource src)
    {
        src.loop = true;
        // The helpers call this every frame, so a source that already plays is left alone rather
        // than started again.
        if (!src.isPlaying && src.isActiveAndEnabled && src.clip != null) src.Play();
    }

    /// <summary>Pitch and volume from a ratio; starts the source looping.</summary>
    public static void ProcessContinuousAudio(AudioSource? src, float ratio, float minPitch, float maxPitch, float minVolume, float maxVolume)
    {
        if (src == null) return;
        float r = Mathf.Clamp01(ratio);
        src.pitch = minPitch + (maxPitch - minPitch) * r;
        src.volume = minVolume + (maxVolume - minVolume) * r;
        StartLooping(src);
    }

    /// <summary>Pitch only from a ratio; starts the source looping.</summary>
    public static void ProcessContinuousAudioPitch(AudioSource? src, float ratio, float minPitch, float maxPitch)
    {
        if (src == null) return;
        src.pitch = minPitch + (maxPitch - minPitch) * Mathf.Clamp01(ratio);
        StartLooping(src);
    }

    /// <summary>Moves the volume toward a target at the up or down rate.</summary>
    public static void ProcessVolume(AudioSource? src, float volume, float changeRateUp, float changeRateDown)
    {
        if (src == null) return;
        float rate = src.volume < volume ? changeRateUp : changeRateDown;
        // The source's own volume is the smoothing state. At rate 48 a rise is complete in one
        // frame once the frame lasts 1/48 s or longer.
        src.volume += (volume - src.volume) * Mathf.Clamp01(Time.deltaTime * rate);
    }

    /// <summary>A looped sound driven by a speed, silent below the cut-out speed.</summary>
    public static void ProcessSpeedBasedAudio(AudioSource? src, float speed, float cutoutSpeed, float minSpeed, float maxSpeed,
        float cutoutPitch, float minPitch, float maxPitch, float minVolume, float maxVolume)
    {
        if (src == null) return;
        if (speed < cutoutSpeed) { if (src.isPlaying) src.Stop(); return; }
        if (speed < minSpeed)
        {
            // Fades in between cut-out and minSpeed. At minSpeed r reaches 1, which gives minPitch
            // and minVolume, exactly where the upper range begins, so there is no jump.
            float r = Ratio(speed, cutoutSpeed, minSpeed);
            src.pitch = cutoutPitch + (minPitch - cutoutPitch) * r;
            src.volume = minVolume * r;
        }
        else
        {
            float r = Ratio(speed, minSpeed, maxSpeed);
            src.pitch = minPitch + (maxPitch - minPitch) * r;
            src.volume = minVolume + (maxVolume - minVolume) * r;
        }
        StartLooping(src);
    }

    /// <summary>
    /// Plays a clip once at a world position on a one-shot object. An object whose clip has ended is used
    /// again, so bumps and scrapes build nothing once the vehicle has a few.
    /// </summary>
    public void PlayOneTime(AudioClip? clip, Vector3 position, float volume, float pitch = 1f)
    {
        // The pitch limit also protects the division by pitch that sets the end time below.
        if (clip == null || volume < 0.01f || pitch < 0.01f) return;
        int slot = FreeOneShot();
        AudioSource? src;
        if (slot >= 0)
        {
            src = m_oneShots[slot].source;
            src.transform.position = position;
        }
        else
        {
            GameObject go;
            if (audioClipTemplate == null)
            {
                go = new GameObject("One shot audio");
                go.transform.SetParent(transform, false);
                // Set after parenting, as a world position; being a child, the object then travels
                // with the vehicle while the clip plays.
                go.transform.position = position;
                src = go.AddComponent<AudioSource>();
                src.spatialBlend = 1f;
            }
            else
            {
                var tt = audioClipTemplate.transform;
                go = Instantiate(audioClipTemplate.gameObject, position, tt.rotation, tt.parent);
                src = go.GetComponent<AudioSource>();
                if (src == null) { src = go.AddComponent<AudioSource>(); src.spatialBlend = 1f; }
            }
            slot = m_oneShots.Count;
            m_oneShots.Add(new OneShot { source = src });
        }
        src.playOnAwake = false;
        src.loop = false;
        src.clip = clip;
        src.volume = volume;
        src.pitch = pitch;
        if (src.isActiveAndEnabled) src.Play();
        // OneShot is a struct, so the list entry is replaced as a whole. Pitch stretches the
        // playing time: a 3 s clip at pitch 0.5 keeps its object busy for 6 s.
        m_oneShots[slot] = new OneShot { source = src, freeAt = Time.time + clip.length / pitch };
    }

    // The first one-shot object whose clip has ended; objects destroyed with their parent leave the list.
    int FreeOneShot()
    {
        int free = -1;
        for (int i = m_oneShots.Count - 1; i >= 0; i--)
        {
            // Walking backward lets entries be removed without skipping any. A removal below the
            // slot already found shifts that slot down: with 1 destroyed and 2 ended, the free
            // slot becomes 1.
            if (!m_oneShots[i].source.IsAlive()) { m_oneShots.RemoveAt(i); if (free > i) free--; continue; }
            if (Time.time >= m_oneShots[i].freeAt) free = i;
        }
        return free;
    }

    struct OneShot
    {
        public AudioSource source;
        /// <summary>
        /// Game time from which the object may be used again.
        /// </summary>
        public float freeAt;
    }

    /// <summary>Stops one source (when present).</summary>
    public static void StopAudio(AudioSource? src)
    {
        if (src != null && src.isPlaying) src.Stop();
    }

    /// <summary>Stops every continuous sound layer.</summary>
    public void StopAllAudioSources()
    {
        // One-shots are not in this list, so a bump or impact already started is not stopped here.
        StopAudio(engine.audioSource);
        StopAudio(engineExtras.turboAudioSource);
        StopAudio(engineExtras.transmissionAudioSource);
        StopAudio(wheels.skidAudioSource);
        StopAudio(wheels.offroadAudioSource);
        StopAudio(drags.hardDragAudioSource);
        StopAudio(drags.softDragAudioSource);
        StopAudio(wind.windAudioSource);
    }

    /// <summary>Drops a source that does not belong to this vehicle, with a warning.</summary>
    public void VerifyAudioSource(ref AudioSource? src)
    {
        if (src == null) return;
        // Climbs from the source through its parents, so one on the vehicle object itself also
        // passes. Otherwise the caller's own reference is cleared, and the playback helpers skip a
        // null source.
        for (var t = src.transform; t != null; t = t.parent)
            if (t == transform) return;
        Debug.LogWarning($"{name}: VehicleAudio: The audio source [{src.name}] is not child of this vehicle. Disabled.");
        src = null;
    }

    /// <summary>Kept for templates that call it; sources are checked one by one with <see cref="VerifyAudioSource"/>.</summary>
    public void VerifyAudioSources() { }
}
