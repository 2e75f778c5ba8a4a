namespace Trayek.Engine.Physics;

/// <summary>How a force added to a rigid body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the step (uses the mass).</summary>
    Force = 0,
    /// <summary>An acceleration in m/s², acting over the step (ignores the mass).</summary>
    Acceleration = 5,
    /// <summary>An impulse in N·s, applied at once (uses the mass).</summary>
    Impulse = 1,
    /// <summary>A change of velocity in m/s, applied at once (ignores the mass).</summary>
    VelocityChange = 2,
}
