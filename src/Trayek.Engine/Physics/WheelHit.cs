namespace Trayek.Engine.Physics;

/// <summary>The ground contact of a wheel collider.</summary>
public struct WheelHit
{
    /// <summary>The contact point in world space.</summary>
    public Vector3 point;
    /// <summary>The ground normal at the contact.</summary>
    public Vector3 normal;
    /// <summary>The wheel's rolling direction (steered), in the contact plane.</summary>
    public Vector3 forwardDir;
    /// <summary>The wheel's sideways direction (right), in the contact plane.</summary>
    public Vector3 sidewaysDir;
    /// <summary>The suspension force pushing the wheel up, N.</summary>
    public float force;
    /// <summary>Slip along the rolling direction of the built-in friction, m/s.</summary>
    public float forwardSlip;
    /// <summary>Sideways slip of the built-in friction, m/s.</summary>
    public float sidewaysSlip;
    /// <summary>The collider under the wheel.</summary>
    public Collider? collider;
}
