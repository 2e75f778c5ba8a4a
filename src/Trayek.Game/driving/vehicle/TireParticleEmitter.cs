using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Tire smoke or dust for one ground kind: emits single particles at a rate through the particle system on
/// its object, whose own emission is stopped.
/// </summary>
public sealed class TireParticleEmitter : Behaviour
{
    /// <summary>What sets a particle's lifetime.</summary>
    public enum Mode { PressureAndSkid = 0, PressureAndVelocity = 1 }

    public Mode mode = Mode.PressureAndSkid;
    /// <summary>Particles per second.</summary>
    public float emissionRate = 10f;
    /// <summary>Random jitter of the next emission time, in emission periods.</summary>
    public float emissionShuffle;
    /// <summary>Lifetime at full intensity, s.</summary>
    public float maxLifetime = 7f;
    public float minVelocity = 1f;
    public float maxVelocity = 15f;
    /// <summary>Share of the tire's slip velocity the particles take.</summary>
    public float tireVelocityRatio = 0.5f;
    public Color Color1 = Color.white;
    public Color Color2 = Color.gray;
    public bool randomColor;

    [NonSerialized] public ParticleSystem? m_particles;
    [NonSerialized] public ParticleEmitParams m_emitParams;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        m_particles = GetComponent<ParticleSystem>();
        if (m_particles == null) Debug.LogWarning($"{name}: TireParticleEmitter: no particle system on this object.");
        else m_particles.Stop();
    }

    /// <summary>
    /// Emits the particles due since <paramref name="lastParticleTime"/> (negative: none yet) and returns the
    /// time to pass next, or -1 when nothing is emitted.
    /// </summary>
    public float EmitParticle(Vector3 position, Vector3 wheelVelocity, Vector3 tireVelocity, float pressureRatio, float intensityRatio, float lastParticleTime)
    {
        var ps = m_particles;
        if (!isActiveAndEnabled || ps == null || emissionRate <= 0f) return -1f;
        float now = Time.time;
        float last = lastParticleTime >= 0f ? lastParticleTime : now - 1f / emissionRate;
        int n = (int)((now - last) * emissionRate);
        if (n < 1) return last;

        float life;
        if (mode == Mode.PressureAndSkid) life = maxLifetime * pressureRatio * intensityRatio;
        else
        {
            float v = tireVelocity.Length() + wheelVelocity.Length();
            float r = maxVelocity != minVelocity ? Mathf.Clamp01((v - minVelocity) / (maxVelocity - minVelocity)) : 0f;
            life = maxLifetime * pressureRatio * r;
        }
        if (!(life > 0f)) return -1f;

        for (int k = 0; k < n; k++)
        {
            float lifetime = life * Random.Range(0.6f, 1.4f);
            m_emitParams.ResetAll();
            m_emitParams.position = position;
            m_emitParams.velocity = wheelVelocity * 0.9f + tireVelocity * tireVelocityRatio;
            m_emitParams.startLifetime = lifetime;
            m_emitParams.startSize = lifetime / maxLifetime * Random.Range(0.8f, 1.4f);
            m_emitParams.startColor = randomColor ? Color.Lerp(Color1, Color2, Random.value) : Color1;
            ps.Emit(m_emitParams, 1);
        }
        return now + Random.Range(-emissionShuffle, emissionShuffle) / emissionRate;
    }
}
