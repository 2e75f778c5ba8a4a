namespace Trayek.Game.Common;

/// <summary>
/// How a copy that the local player does not own follows the pose its owner streams (vehicles,
/// trailers and avatars alike), once per physics step.
/// </summary>
public static class PoseCorrection
{
    /// <summary>From this distance on (metres) the copy jumps to the target instead of easing.</summary>
    public const float SnapDistance = 10f;

    /// <summary>Share of the remaining gap closed per second of step time.</summary>
    public const float EaseRate = 4f;

    /// <summary>
    /// Moves <paramref name="position"/> and <paramref name="rotation"/> toward the target: at
    /// <see cref="SnapDistance"/> or more (or when the copy's own position is not a number) it snaps,
    /// otherwise it eases by clamp01(dt x 4), the rotation by a normalised linear blend. A target that
    /// is not finite, or a zero-length target rotation, is ignored. Returns true when it snapped.
    /// </summary>
    public static bool Apply(ref Vector3 position, ref Quaternion rotation, Vector3 targetPosition, Quaternion targetRotation, float dt)
    {
        if (!IsFinite(targetPosition) || !IsUsable(targetRotation))
        {
            return false;
        }
        float d = Vector3.Distance(position, targetPosition);
        if (!(d < SnapDistance))
        {
            position = targetPosition;
            rotation = targetRotation.normalized;
            return true;
        }
        float t = Mathf.Clamp01(dt * EaseRate);
        position += (targetPosition - position) * t;
        rotation = Quaternion.Lerp(rotation, targetRotation, t);
        return false;
    }

    /// <summary>Runs <see cref="Apply"/> on a transform's world pose.</summary>
    public static bool Apply(Transform transform, Vector3 targetPosition, Quaternion targetRotation, float dt)
    {
        Vector3 p = transform.position;
        Quaternion r = transform.rotation;
        if (!IsFinite(targetPosition) || !IsUsable(targetRotation))
        {
            return false;
        }
        bool snapped = Apply(ref p, ref r, targetPosition, targetRotation, dt);
        transform.position = p;
        transform.rotation = r;
        return snapped;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsUsable(Quaternion q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        return float.IsFinite(n) && n > 1e-12f;
    }
}
