/*
 * Checks PoseCorrection.Apply, which moves a local pose toward a received target by reference and
 * returns true only when it jumped there. Near targets are approached by a fraction dt * 4 per
 * call, and targets at ten metres or more are taken over at once. The remaining tests cover input
 * that would poison a pose: long steps, NaN and infinite values, and a degenerate rotation. The
 * last one adds VehicleStreamCodec, to show that a bad record is stopped before it becomes a
 * target.
 */
using Trayek.Game.Common;
using Xunit;

namespace Trayek.Game.Tests.Common;

public sealed class PoseCorrectionTests
{
    /// <summary>
    /// The limit is inclusive: exactly 10 m snaps.
    /// </summary>
    [Theory]
    [InlineData(9.9f, false)]
    [InlineData(10f, true)]
    [InlineData(250f, true)]
    public void A_target_under_ten_metres_eases_and_one_at_ten_or_more_snaps(float distance, bool snaps)
    {
        Vector3 p = Vector3.Zero;
        Quaternion r = Quaternion.identity;
        Quaternion target = Quaternion.Euler(0, 90, 0);
        const float dt = 0.02f;

        bool snapped = PoseCorrection.Apply(ref p, ref r, new Vector3(distance, 0, 0), target, dt);

        Assert.Equal(snaps, snapped);
        // With dt = 0.02 the fraction is 0.08, so a 9.9 m gap moves the pose 0.792 m in one call.
        float expectedX = snaps ? distance : distance * dt * 4f;
        Assert.Equal(expectedX, p.X, 4);
        // Taken from the same Lerp rather than as 8% of 90 degrees, because a linear quaternion
        // blend does not advance the angle evenly.
        float expectedAngle = snaps ? 0f : Quaternion.Angle(Quaternion.Lerp(Quaternion.identity, target, dt * 4f), target);
        Assert.Equal(expectedAngle, Quaternion.Angle(r, target), 2);
    }

    [Fact]
    public void A_long_step_closes_the_gap_at_most_once()
    {
        Vector3 p = Vector3.Zero;
        Quaternion r = Quaternion.identity;
        // The fraction would be 1 * 4 = 4 and carry the pose to x = 20; it has to be capped at 1
        // to stop at 5.
        PoseCorrection.Apply(ref p, ref r, new Vector3(5, 0, 0), Quaternion.identity, dt: 1f);
        Assert.Equal(new Vector3(5, 0, 0), p);
    }

    [Fact]
    public void A_copy_whose_own_position_is_not_a_number_snaps_to_the_target()
    {
        // Easing from NaN yields NaN again, so a pose in this state could never recover except by
        // a snap.
        var p = new Vector3(float.NaN, 0, 0);
        Quaternion r = Quaternion.identity;
        Assert.True(PoseCorrection.Apply(ref p, ref r, new Vector3(1, 2, 3), Quaternion.identity, 0.02f));
        Assert.Equal(new Vector3(1, 2, 3), p);
    }

    /// <summary>
    /// The zero quaternion is made of finite numbers but describes no rotation, so a plain
    /// finiteness test would not catch it.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> UnusableTargets => new()
    {
        { "NaN position", new Vector3(float.NaN, 0, 0), Quaternion.identity },
        { "infinite position", new Vector3(0, float.PositiveInfinity, 0), Quaternion.identity },
        { "NaN rotation", Vector3.One, new Quaternion(float.NaN, 0, 0, 1) },
        { "zero rotation", Vector3.One, new Quaternion(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(UnusableTargets))]
    public void A_target_that_is_not_finite_is_ignored(string name, Vector3 targetPosition, Quaternion targetRotation)
    {
        var p = new Vector3(1, 0, 0);
        Quaternion r = Quaternion.Euler(0, 30, 0);

        // False is also what an eased step returns, so the unchanged pose below is what proves the
        // target was ignored.
        Assert.False(PoseCorrection.Apply(ref p, ref r, targetPosition, targetRotation, 0.02f), name);

        Assert.Equal(new Vector3(1, 0, 0), p);
        Assert.True(Quaternion.Angle(r, Quaternion.Euler(0, 30, 0)) < 0.01f);
    }

    [Fact]
    public void A_NaN_record_never_becomes_the_target()
    {
        var w = new Trayek.Platform.Multiplayer.WireWriter();
        VehicleStreamCodec.Write(w, new VehicleStreamRecord { Position = new Vector3(float.NaN, 0, 0), Rotation = Quaternion.identity });
        Vector3 target = new(3, 0, 0);

        // The target is replaced only when the read succeeds, so a refused record leaves the
        // earlier one in force.
        if (VehicleStreamCodec.TryRead(w.WrittenSpan, out VehicleStreamRecord record, out _))
        {
            target = record.Position;
        }
        Vector3 p = Vector3.Zero;
        Quaternion r = Quaternion.identity;
        PoseCorrection.Apply(ref p, ref r, target, Quaternion.identity, 0.02f);

        // 3 * 0.02 * 4 = 0.24 means the old target was followed; had the NaN got through, Apply
        // would have ignored it and left x at 0.
        Assert.Equal(3f * 0.02f * 4f, p.X, 5);
    }
}
