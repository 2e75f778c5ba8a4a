namespace Trayek.Engine.Animation;

/// <summary>
/// Procedural motion of one joint in a state: a fixed pose offset plus an oscillation, both as Euler angles
/// applied on top of the joint's rest rotation, and an optional position offset.
/// </summary>
public sealed class JointMotion
{
    /// <summary>Name of the joint object below the animator.</summary>
    public string joint = "";
    /// <summary>Constant Euler offset (degrees).</summary>
    public Vector3 pose;
    /// <summary>Constant position offset (local units).</summary>
    public Vector3 offset;
    /// <summary>Euler amplitude of the oscillation (degrees).</summary>
    public Vector3 swing;
    /// <summary>Position amplitude of the oscillation (local units).</summary>
    public Vector3 bob;
    /// <summary>Cycles per state length.</summary>
    public float cycles = 1f;
    /// <summary>Phase in cycles.</summary>
    public float phase;
    /// <summary>Shape of the oscillation.</summary>
    public JointMotionShape shape;
}
