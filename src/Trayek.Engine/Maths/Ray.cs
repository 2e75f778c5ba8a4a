using System.Numerics;

namespace Trayek.Engine.Maths;

/// <summary>A half-line with a unit direction.</summary>
public struct Ray
{
    /// <summary>Start point.</summary>
    public Vector3 origin;
    /// <summary>Unit direction.</summary>
    public Vector3 direction;

    /// <summary>Creates a ray; the direction is normalised.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    /// <summary>The point at distance d along the ray.</summary>
    public readonly Vector3 GetPoint(float d) => origin + direction * d;
}
