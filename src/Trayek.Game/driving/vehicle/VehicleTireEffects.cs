/*
 * Turns each wheel's contact data into skid marks and tire particles once per frame. Update keeps
 * one TireFxData per wheel, matched by index to the vehicle's wheel data, and runs the marks step
 * and then the particle step on it. Both steps take the contact point from Contact and the slip
 * from SkidRatio, and the wheel's ground material supplies the renderer and the emitter. The state
 * carried between frames keeps a strip connected and lets smoke build up and fade.
 */
namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Skid marks and tire smoke or dust: each frame, per wheel, feeds the marks renderer and the particle
/// emitter of the ground material under the wheel with the contact point, load and slip.
/// </summary>
[ExecutionOrder(30)]
public sealed class VehicleTireEffects : Behaviour
{
    /// <summary>Per-wheel effect state.</summary>
    public sealed class TireFxData
    {
        public TireMarksRenderer? lastRenderer;
        /// <summary>Index of the strip's last point; -1 = no open strip.</summary>
        public int lastMarksIndex = -1;
        /// <summary>
        /// Time since the last mark point, in seconds; it grows only while a strip is open and the
        /// wheel is grounded.
        /// </summary>
        public float marksDelta;
        public TireParticleEmitter? lastEmitter;
        /// <summary>-1 = no emission yet.</summary>
        public float lastParticleTime = -1f;
        /// <summary>Accumulated skid time, s.</summary>
        public float slipTime;
    }

    /// <summary>Width of a mark, m.</summary>
    public float tireWidth = 0.2f;
    public float minSlip = 1f;
    public float maxSlip = 5f;
    public float intensity = 1f;
    /// <summary>Seconds between two mark points of an open strip.</summary>
    public float updateInterval = 0.02f;
    public float minIntensityTime = 0.5f;
    public float maxIntensityTime = 6f;
    /// <summary>
    /// Cap on slipTime. With 10 against a maxIntensityTime of 6, a long skid keeps full time
    /// intensity for 4 s of decay.
    /// </summary>
    public float limitIntensityTime = 10f;

    [NonSerialized] public VehicleController? m_vehicle;
    [NonSerialized] public TireFxData[] m_fxData = Array.Empty<TireFxData>();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        m_vehicle = GetComponent<VehicleController>();
        // SkidRatio and the pressures read combinedTireSlip and downforceRatio, which belong to
        // the extended tire data requested here.
        if (m_vehicle != null) m_vehicle.computeExtendedTireData = true;
        else Debug.LogWarning($"{name}: VehicleTireEffects: no VehicleController on this object.");
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var vc = m_vehicle;
        if (vc == null || vc.paused) return;
        var data = vc.m_wheelData;
        if (m_fxData.Length != data.Length)
        {
            // A changed wheel count discards all state, so open strips end and smoke build-up
            // restarts from zero.
            m_fxData = new TireFxData[data.Length];
            for (int i = 0; i < data.Length; i++) m_fxData[i] = new TireFxData();
        }
        float dt = Time.deltaTime;
        for (int i = 0; i < data.Length; i++)
        {
            var wd = data[i];
            if (wd.collider == null) continue;
            UpdateMarks(wd, m_fxData[i], dt);
            UpdateParticles(wd, m_fxData[i], dt);
        }
    }

    static void Contact(WheelData wd, out Vector3 point, out Vector3 normal)
    {
        if (wd.visualHit.collider != null) { point = wd.visualHit.point; normal = wd.visualHit.normal; }
        else { point = wd.hit.point; normal = wd.hit.normal; }
    }

    /// <summary>
    /// Maps slip to 0..1: with limits 1 and 5, a slip of 3 gives 0.5. Equal limits give 0 instead
    /// of dividing by zero.
    /// </summary>
    float SkidRatio(WheelData wd) => maxSlip != minSlip ? Mathf.Clamp01((wd.combinedTireSlip - minSlip) / (maxSlip - minSlip)) : 0f;

    void UpdateMarks(WheelData wd, TireFxData fx, float frameTime)
    {
        // An open strip only gains a point once updateInterval has built up; losing ground skips
        // the wait so that the strip closes at once.
        if (fx.lastMarksIndex != -1 && wd.visualGrounded && fx.marksDelta < updateInterval)
        {
            fx.marksDelta += frameTime;
            return;
        }
        float dt = fx.marksDelta > 0f ? fx.marksDelta : frameTime;
        fx.marksDelta = 0f;

        var contactCollider = wd.visualHitCollider;
        // Marks are not laid on colliders with a rigidbody; the strip ends there, as it does in
        // the air.
        if (!wd.visualGrounded || (contactCollider != null && contactCollider.attachedRigidbody != null))
        {
            fx.lastMarksIndex = -1;
            return;
        }
        var renderer = wd.groundMaterial?.marksRenderer;
        if (renderer != fx.lastRenderer)
        {
            // The index refers to a point in the previous renderer, so it must not be passed to
            // the new one.
            fx.lastMarksIndex = -1;
            fx.lastRenderer = renderer;
        }
        if (renderer == null) return;

        float pressure = Mathf.Clamp01(intensity * wd.downforceRatio * 0.5f);
        float skid = SkidRatio(wd);
        Contact(wd, out var point, out var normal);
        var wc = wd.collider!;
        // Removes the collider centre's sideways offset and moves the point ahead by the distance
        // travelled in dt.
        var pos = point - wc.transform.right * wc.center.X + wd.velocity * dt;
        fx.lastMarksIndex = renderer.AddMark(pos, normal, pressure, skid, tireWidth, fx.lastMarksIndex);
    }

    void UpdateParticles(WheelData wd, TireFxData fx, float dt)
    {
        if (!wd.visualGrounded)
        {
            fx.lastParticleTime = -1f;
            // Off the ground the build-up drains in real time rather than resetting, so a short
            // hop keeps most of it.
            fx.slipTime = MathF.Max(fx.slipTime - dt, 0f);
            return;
        }
        var emitter = wd.groundMaterial?.particleEmitter;
        if (emitter != fx.lastEmitter)
        {
            fx.lastParticleTime = -1f;
            fx.lastEmitter = emitter;
        }
        if (emitter == null)
        {
            fx.slipTime = MathF.Max(fx.slipTime - dt, 0f);
            return;
        }
        var wc = wd.collider!;
        Contact(wd, out var point, out _);
        var pos = point + wc.transform.up * (tireWidth * 0.5f) + Random.insideUnitSphere * tireWidth;
        float pressure = Mathf.Clamp01(wd.downforceRatio);
        float k = SkidRatio(wd);
        if (k > 0f && emitter.mode == TireParticleEmitter.Mode.PressureAndSkid) fx.slipTime += k * pressure * dt;
        else fx.slipTime -= dt;
        fx.slipTime = Math.Clamp(fx.slipTime, 0f, limitIntensityTime);
        // With limits 0.5 and 6, a slipTime of 3.25 s gives 0.5; up to 0.5 s gives 0.
        float timeRatio = maxIntensityTime != minIntensityTime
            ? Mathf.Clamp01((fx.slipTime - minIntensityTime) / (maxIntensityTime - minIntensityTime)) : 0f;
        fx.lastParticleTime = emitter.EmitParticle(pos, wd.velocity, wc.transform.forward * wd.tireSlip.Y, pressure, k * timeRatio, fx.lastParticleTime);
    }
}
