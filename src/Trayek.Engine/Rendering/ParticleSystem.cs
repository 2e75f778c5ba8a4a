namespace Trayek.Engine.Rendering;

/// <summary>
/// Camera-facing billboard particles. They are emitted at <see cref="emissionRate"/> while playing and
/// by hand with <see cref="Emit(int)"/> or <see cref="Emit(ParticleEmitParams, int)"/>, move with their
/// velocity and gravity, and fade out over their lifetime. Simulation runs without a window too.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    internal override bool GatheredForDrawing => true;

    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Size, Life, MaxLife;
        public Color Color;
    }

    [NonSerialized] Particle[] parts = Array.Empty<Particle>();
    [NonSerialized] int alive;
    [NonSerialized] float emitCarry;
    [NonSerialized] bool playing;
    [NonSerialized] bool playDecided;
    [NonSerialized] float budgetCarry;

    /// <summary>Start playing when the object wakes.</summary>
    public bool playOnAwake = true;
    /// <summary>Particles per second emitted while playing.</summary>
    public float emissionRate = 10f;
    /// <summary>Lifetime of a particle in seconds.</summary>
    public float startLifetime = 2f;
    /// <summary>Speed of a particle along the emitter's forward cone.</summary>
    public float startSpeed = 2f;
    /// <summary>Size of a particle in metres.</summary>
    public float startSize = 0.5f;
    /// <summary>Colour of a particle.</summary>
    public Color startColor = Color.white;
    /// <summary>Half angle of the emission cone in degrees (180 emits in all directions).</summary>
    public float coneAngle = 25f;
    /// <summary>Radius of the disc particles start from.</summary>
    public float shapeRadius;
    /// <summary>Multiplier of world gravity (9.81 m/s² down).</summary>
    public float gravityModifier;
    /// <summary>Velocity kept per second (1 = none lost).</summary>
    public float dragPerSecond = 1f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeMultiplier = 1f;
    /// <summary>Fade the alpha to zero over the lifetime.</summary>
    public bool fadeOut = true;
    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 1000;
    /// <summary>Where particles live.</summary>
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
    /// <summary>The material drawn (null uses a soft round white puff, alpha-blended).</summary>
    public Material? material;

    /// <summary>Particles alive now.</summary>
    public int particleCount => alive;
    /// <summary>True while playing.</summary>
    public bool isPlaying => playing;
    /// <summary>True while emitting at the rate.</summary>
    public bool isEmitting => playing && emissionRate > 0f;

    /// <inheritdoc/>
    protected internal override void Start()
    {
        if (!playDecided) { playDecided = true; if (playOnAwake) playing = true; }
        // The particle store is made here rather than at the first emit, so the first burst of smoke in play
        // builds nothing.
        Reserve();
    }

    int Reserve()
    {
        int cap = Math.Clamp(maxParticles, 0, 100_000);
        if (parts.Length < cap) Array.Resize(ref parts, cap);
        return cap;
    }

    /// <summary>Starts emitting at the rate.</summary>
    public void Play() { playDecided = true; playing = true; }
    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() { playDecided = true; playing = false; emitCarry = 0f; }
    /// <summary>Removes every live particle.</summary>
    public void Clear() => alive = 0;

    /// <summary>Emits particles with the system's start values.</summary>
    public void Emit(int count) => Emit(default, count);

    /// <summary>Emits particles; the values set in <paramref name="p"/> override the start values.</summary>
    public void Emit(ParticleEmitParams p, int count)
    {
        if (count <= 0 || !gameObject.activeInHierarchy) return;
        int cap = Reserve();
        for (int k = 0; k < count; k++)
        {
            // Lower quality tiers keep a fraction of the particles.
            budgetCarry += Math.Clamp(QualitySettings.particleBudget, 0f, 1f);
            if (budgetCarry < 1f) continue;
            budgetCarry -= 1f;
            if (alive >= cap) return;
            ref var q = ref parts[alive++];
            Vector3 local = ShapePoint();
            Vector3 origin = simulationSpace == ParticleSystemSimulationSpace.World ? transform.TransformPoint(local) : local;
            if (p.HasPosition) q.Position = p.applyShapeToPosition ? p.position + origin : p.position;
            else q.Position = origin;
            if (p.HasVelocity) q.Velocity = p.velocity;
            else
            {
                var dir = ConeDirection();
                q.Velocity = (simulationSpace == ParticleSystemSimulationSpace.World ? transform.TransformDirection(dir) : dir) * startSpeed;
            }
            q.Size = p.HasSize ? p.startSize : startSize;
            q.MaxLife = MathF.Max(1e-3f, p.HasLifetime ? p.startLifetime : startLifetime);
            q.Life = q.MaxLife;
            q.Color = p.HasColor ? p.startColor : startColor;
        }
    }

    Vector3 ShapePoint()
    {
        if (shapeRadius <= 0f) return Vector3.Zero;
        float a = Random.Range(0f, MathF.Tau), r = shapeRadius * MathF.Sqrt(Random.value);
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
    }

    Vector3 ConeDirection()
    {
        float half = Math.Clamp(coneAngle, 0f, 180f) * (MathF.PI / 180f);
        float cosMin = MathF.Cos(half);
        float z = cosMin + (1f - cosMin) * Random.value;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z)), a = Random.Range(0f, MathF.Tau);
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (playing && emissionRate > 0f)
        {
            emitCarry += emissionRate * dt;
            int n = (int)emitCarry;
            if (n > 0) { emitCarry -= n; Emit(n); }
        }
        Simulate(dt);
    }

    /// <summary>Advances live particles by dt seconds.</summary>
    internal void Simulate(float dt)
    {
        if (alive == 0 || dt <= 0f) return;
        var g = new Vector3(0f, -9.81f * gravityModifier, 0f);
        if (simulationSpace == ParticleSystemSimulationSpace.Local) g = transform.InverseTransformDirection(g);
        float keep = dragPerSecond >= 1f ? 1f : MathF.Pow(Math.Clamp(dragPerSecond, 0f, 1f), dt);
        for (int i = 0; i < alive;)
        {
            ref var q = ref parts[i];
            q.Life -= dt;
            if (q.Life <= 0f) { parts[i] = parts[--alive]; continue; }
            q.Velocity = (q.Velocity + g * dt) * keep;
            q.Position += q.Velocity * dt;
            i++;
        }
    }

    /// <summary>Live particle i for drawing: world position, size and colour.</summary>
    internal void GetDrawn(int i, out Vector3 worldPos, out float size, out Color color)
    {
        ref var q = ref parts[i];
        float t = 1f - q.Life / q.MaxLife;
        worldPos = simulationSpace == ParticleSystemSimulationSpace.World ? q.Position : transform.TransformPoint(q.Position);
        size = q.Size * (1f + (endSizeMultiplier - 1f) * t);
        color = q.Color;
        if (fadeOut) color.a *= 1f - t;
    }

    /// <inheritdoc/>
    internal override void EngineDisable() => alive = 0;
}
