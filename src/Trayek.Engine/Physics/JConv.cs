/*
 * Copies components one for one, with no change of axis order, sign or scale; only ToQ adjusts the
 * result.
 */
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>Conversions between our maths types and Jitter2's at the boundary.</summary>
internal static class JConv
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.x, q.y, q.z, q.w);
    /// <summary>
    /// Scaled to unit length, so rounding drift in the incoming value is not passed on.
    /// </summary>
    public static Quaternion ToQ(this JQuaternion q) => new Quaternion(q.X, q.Y, q.Z, q.W).normalized;
    /// <summary>
    /// ToJ does not normalise, so q must be unit length to give a pure rotation.
    /// </summary>
    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
