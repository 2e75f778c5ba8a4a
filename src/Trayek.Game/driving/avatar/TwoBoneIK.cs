namespace Trayek.Game.Driving.Avatar;

/// <summary>
/// A two-bone limb solver: turns the upper and middle joints so the end joint reaches a goal (as near as
/// the limb's length allows), keeping the limb's present bend side, then gives the end the goal's rotation.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>Where the middle joint goes so that an upper bone of <paramref name="upper"/> and a lower of <paramref name="lower"/> m reach from <paramref name="root"/> toward <paramref name="goal"/>, bending toward <paramref name="bendHint"/>.</summary>
    public static Vector3 MiddleFor(Vector3 root, Vector3 goal, float upper, float lower, Vector3 bendHint)
    {
        var toGoal = goal - root;
        float d = toGoal.Length();
        if (d < 1e-5f || upper <= 0f || lower <= 0f) return root + Vector3.Normalize(bendHint) * upper;
        var u = toGoal / d;
        d = Math.Clamp(d, MathF.Abs(upper - lower) + 1e-4f, upper + lower - 1e-4f);
        float cosA = Math.Clamp((upper * upper + d * d - lower * lower) / (2f * upper * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var side = bendHint - u * Vector3.Dot(bendHint, u);
        if (side.LengthSquared() < 1e-10f) side = MathF.Abs(u.Y) < 0.9f ? Vector3.Cross(u, Vector3.UnitY) : Vector3.Cross(u, Vector3.UnitX);
        side = Vector3.Normalize(side);
        return root + u * (upper * cosA) + side * (upper * sinA);
    }

    /// <summary>Poses one limb on its goal (position and rotation weight 1).</summary>
    public static void Solve(Transform upper, Transform middle, Transform end, Transform goal)
    {
        var a = upper.position;
        var b = middle.position;
        var c = end.position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        var target = goal.position;
        var bend = b - (a + (c - a) * 0.5f);
        var newB = MiddleFor(a, target, l1, l2, bend);
        upper.rotation = Quaternion.FromToRotation(b - a, newB - a) * upper.rotation;
        b = middle.position;
        c = end.position;
        middle.rotation = Quaternion.FromToRotation(c - b, target - b) * middle.rotation;
        end.rotation = goal.rotation;
    }
}
