using System;
using Trayek.Engine.Audio;
using Trayek.Engine.Core;
using Trayek.Engine.Maths;

namespace Trayek.Platform.EngineSound;

/// <summary>
/// Plays one engine sound set: three looped samples (idle, low, high), each recorded at an engine
/// speed that is a share of the maximum engine speed, pitched by the current engine speed and
/// cross-faded between neighbours. Load (throttle) makes it louder, a gear change dips it briefly.
/// One player serves one set (interior or exterior); the set in use is chosen by activating its object.
/// The seven inputs are written by the vehicle's feed every frame.
/// </summary>
public sealed class EngineSoundPlayer : Behaviour
{
    /// <summary>Number of sample layers.</summary>
    public const int LayerCount = 3;

    /// <summary>The idle sample.</summary>
    public AudioClip? idleClip;
    /// <summary>The low-speed sample.</summary>
    public AudioClip? lowClip;
    /// <summary>The high-speed sample.</summary>
    public AudioClip? highClip;
    /// <summary>Engine speed of each sample as a share of the maximum engine speed (idle, low, high).</summary>
    public float idleShare = 0.1f, lowShare = 0.4f, highShare = 0.8f;
    /// <summary>Pitch limits of the layers.</summary>
    public float minPitch = 0.5f, maxPitch = 2f;
    /// <summary>Overall volume of the set.</summary>
    public float volume = 0.8f;
    /// <summary>Share of the volume heard without throttle (coasting).</summary>
    public float offLoadVolume = 0.6f;
    /// <summary>Volume factor while a gear change sounds.</summary>
    public float shiftVolume = 0.5f;
    /// <summary>0 = heard inside the cab (2D), 1 = positional.</summary>
    public float spatialBlend = 1f;
    /// <summary>How fast the load volume follows the throttle, per second.</summary>
    public float loadChangeRate = 6f;

    /// <summary>Maximum engine speed, rpm (given once at start).</summary>
    [NonSerialized] public float MaxEngineRpm = 6000f;
    /// <summary>Top vehicle speed, m/s (given once at start).</summary>
    [NonSerialized] public float TopSpeed = 30f;
    /// <summary>Current engine speed, rpm.</summary>
    [NonSerialized] public float EngineRpm;
    /// <summary>Current vehicle speed, m/s (positive while reversing too).</summary>
    [NonSerialized] public float VehicleSpeed;
    /// <summary>The throttle is pressed.</summary>
    [NonSerialized] public bool ThrottlePressed;
    /// <summary>The vehicle is in reverse.</summary>
    [NonSerialized] public bool Reversing;
    /// <summary>A gear change is sounding.</summary>
    [NonSerialized] public bool Shifting;

    [NonSerialized] AudioSource?[] m_layers = new AudioSource?[LayerCount];
    [NonSerialized] float m_load;

    /// <summary>The layer sources (idle, low, high), created when the player is first enabled.</summary>
    public AudioSource?[] Layers => m_layers;

    /// <summary>Sets the maximum engine speed and the top vehicle speed.</summary>
    public void Configure(float maxEngineRpm, float topSpeed)
    {
        if (float.IsFinite(maxEngineRpm) && maxEngineRpm > 0f) MaxEngineRpm = maxEngineRpm;
        if (float.IsFinite(topSpeed) && topSpeed > 0f) TopSpeed = topSpeed;
    }

    /// <summary>The engine speed a layer's sample was recorded at, rpm.</summary>
    public float LayerRpm(int layer) => MaxEngineRpm * (layer == 0 ? idleShare : layer == 1 ? lowShare : highShare);

    /// <summary>
    /// The weight of each layer at an engine speed: 1 at its own speed, falling linearly to 0 at the
    /// neighbours' speeds; below idle only idle plays, above high only high.
    /// </summary>
    public float LayerWeight(int layer, float rpm)
    {
        float r0 = LayerRpm(0), r1 = LayerRpm(1), r2 = LayerRpm(2);
        switch (layer)
        {
            case 0: return rpm <= r0 ? 1f : 1f - Mathf.Clamp01((rpm - r0) / MathF.Max(1f, r1 - r0));
            case 1:
                if (rpm <= r1) return Mathf.Clamp01((rpm - r0) / MathF.Max(1f, r1 - r0));
                return 1f - Mathf.Clamp01((rpm - r1) / MathF.Max(1f, r2 - r1));
            default: return rpm >= r2 ? 1f : Mathf.Clamp01((rpm - r1) / MathF.Max(1f, r2 - r1));
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (m_layers.Length != LayerCount) m_layers = new AudioSource?[LayerCount];
        for (int i = 0; i < LayerCount; i++)
        {
            var src = m_layers[i];
            if (src == null || !src.IsAlive())
            {
                src = gameObject.AddComponent<AudioSource>();
                src.playOnAwake = false;
                m_layers[i] = src;
            }
            src.loop = true;
            src.volume = 0f;
            src.spatialBlend = spatialBlend;
        }
        Refresh(0f);
    }

    /// <inheritdoc/>
    protected override void Update() => Refresh(Time.deltaTime);

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        foreach (var src in m_layers) if (src != null && src.IsAlive()) src.Stop();
    }

    void Refresh(float dt)
    {
        float rpm = float.IsFinite(EngineRpm) ? MathF.Max(0f, EngineRpm) : 0f;
        float target = ThrottlePressed ? 1f : 0f;
        m_load = dt <= 0f ? target : m_load + (target - m_load) * Mathf.Clamp01(loadChangeRate * dt);
        float gain = volume * (offLoadVolume + (1f - offLoadVolume) * m_load) * (Shifting ? shiftVolume : 1f);
        for (int i = 0; i < m_layers.Length; i++)
        {
            var src = m_layers[i];
            if (src == null) continue;
            var clip = i == 0 ? idleClip : i == 1 ? lowClip : highClip;
            if (src.clip != clip) { src.Stop(); src.clip = clip; }
            if (clip == null) continue;
            src.pitch = Math.Clamp(rpm / MathF.Max(1f, LayerRpm(i)), minPitch, maxPitch);
            src.volume = gain * LayerWeight(i, rpm);
            if (!src.isPlaying && src.isActiveAndEnabled) src.Play();
        }
    }
}
