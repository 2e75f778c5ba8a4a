namespace Trayek.Engine.Physics;

/// <summary>A spring with a damper and a rest target, as used by the wheel suspension.</summary>
[Serializable]
public struct JointSpring
{
    /// <summary>Spring rate, N/m.</summary>
    public float spring;
    /// <summary>Damper rate, N·s/m.</summary>
    public float damper;
    /// <summary>Rest position as a fraction of the travel, 0 (extended) .. 1 (compressed).</summary>
    public float targetPosition;
}
