namespace Trayek.Engine.Rendering;

/// <summary>
/// Overrides for particles emitted by hand. Only the values that were set override the system's
/// start values; <see cref="ResetAll"/> clears them.
/// </summary>
public struct ParticleEmitParams
{
    Vector3 pos, vel;
    float size, life;
    Color col;
    byte flags;

    /// <summary>Position (in the system's simulation space).</summary>
    public Vector3 position { readonly get => pos; set { pos = value; flags |= 1; } }
    /// <summary>Velocity in metres per second.</summary>
    public Vector3 velocity { readonly get => vel; set { vel = value; flags |= 2; } }
    /// <summary>Size in metres.</summary>
    public float startSize { readonly get => size; set { size = value; flags |= 4; } }
    /// <summary>Lifetime in seconds.</summary>
    public float startLifetime { readonly get => life; set { life = value; flags |= 8; } }
    /// <summary>Colour.</summary>
    public Color startColor { readonly get => col; set { col = value; flags |= 16; } }
    /// <summary>Add the emitter's position and spread to the given position.</summary>
    public bool applyShapeToPosition { readonly get => (flags & 32) != 0; set { if (value) flags |= 32; else flags &= unchecked((byte)~32); } }

    internal readonly bool HasPosition => (flags & 1) != 0;
    internal readonly bool HasVelocity => (flags & 2) != 0;
    internal readonly bool HasSize => (flags & 4) != 0;
    internal readonly bool HasLifetime => (flags & 8) != 0;
    internal readonly bool HasColor => (flags & 16) != 0;

    /// <summary>Clears every override.</summary>
    public void ResetAll() => this = default;
}
