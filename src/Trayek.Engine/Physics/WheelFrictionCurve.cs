namespace Trayek.Engine.Physics;

/// <summary>
/// The grip of a wheel's built-in friction over slip (m/s): it holds <see cref="extremumValue"/>
/// up to <see cref="extremumSlip"/>, falls to <see cref="asymptoteValue"/> at <see cref="asymptoteSlip"/>
/// and stays there. Values are multiplied by <see cref="stiffness"/>; a stiffness of 0 switches the friction off.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    /// <summary>Slip at the peak grip.</summary>
    public float extremumSlip;
    /// <summary>Peak grip coefficient.</summary>
    public float extremumValue;
    /// <summary>Slip from which the sliding grip holds.</summary>
    public float asymptoteSlip;
    /// <summary>Sliding grip coefficient.</summary>
    public float asymptoteValue;
    /// <summary>Multiplier of the whole curve; 0 turns the friction off.</summary>
    public float stiffness;

    /// <summary>The grip coefficient at a slip (stiffness included).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float v;
        if (slip <= extremumSlip) v = extremumValue;
        else if (slip >= asymptoteSlip || asymptoteSlip <= extremumSlip) v = asymptoteValue;
        else v = extremumValue + (asymptoteValue - extremumValue) * (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
        return MathF.Max(0f, v * stiffness);
    }
}
