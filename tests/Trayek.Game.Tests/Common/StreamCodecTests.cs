/*
 * Checks the binary records that carry vehicle and avatar state between players, through the Write
 * and TryRead pairs of the two codecs. A record is written to a WireWriter, its length is compared
 * with the codec's Size, and the bytes are read back. The remaining tests damage a valid record in
 * one place and expect TryRead to return false, in most cases with a reason. Reusing a writer for
 * a second record needs a Clear first, since Write appends.
 */
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Game.Tests.Common;

public sealed class StreamCodecTests
{
    [Fact]
    public void Vehicle_and_avatar_records_round_trip_in_wire_order()
    {
        // Each input has its own value, so two fields swapped between Write and TryRead would show
        // up in the comparison below.
        var vehicle = new VehicleStreamRecord
        {
            Steer = -0.5f, Accell = 1f, Handbrake = 0.25f, Brake = 0.75f,
            Position = new Vector3(10, 2, -30), Rotation = Quaternion.Euler(0, 90, 0),
        };
        var w = new WireWriter();
        VehicleStreamCodec.Write(w, vehicle);
        Assert.Equal(VehicleStreamCodec.Size, w.Length);
        Assert.True(VehicleStreamCodec.TryRead(w.WrittenSpan, out VehicleStreamRecord v, out _));
        Assert.Equal((vehicle.Steer, vehicle.Accell, vehicle.Handbrake, vehicle.Brake, vehicle.Position),
            (v.Steer, v.Accell, v.Handbrake, v.Brake, v.Position));
        // Rotations are compared by angle because rounding may alter the components, and q and -q
        // describe the same rotation.
        Assert.True(Quaternion.Angle(vehicle.Rotation, v.Rotation) < 0.01f);

        var avatar = new AvatarStreamRecord { Steer = 0.3f, Accell = -1f, Jump = true, Position = Vector3.One, Rotation = Quaternion.identity };
        w.Clear();
        AvatarStreamCodec.Write(w, avatar);
        Assert.Equal(AvatarStreamCodec.Size, w.Length);
        Assert.True(AvatarStreamCodec.TryRead(w.WrittenSpan, out AvatarStreamRecord a, out _));
        Assert.Equal((0.3f, -1f, true, Vector3.One), (a.Steer, a.Accell, a.Jump, a.Position));
    }

    /// <summary>
    /// Offset 16 lies just after four 4-byte floats (Steer, Accell, Handbrake, Brake), where the
    /// position starts. Offset 0 is the first of those floats.
    /// </summary>
    public static TheoryData<string, int, byte[]> Malformed => new()
    {
        // name, byte offset to overwrite (-1: cut the last byte), bytes written there
        { "NaN input", 0, BitConverter.GetBytes(float.NaN) },
        { "infinite position", 16, BitConverter.GetBytes(float.PositiveInfinity) },
        { "truncated", -1, [] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_vehicle_records_are_refused_with_a_reason(string name, int offset, byte[] patch)
    {
        var w = new WireWriter();
        VehicleStreamCodec.Write(w, new VehicleStreamRecord { Rotation = Quaternion.identity });
        byte[] bytes = w.ToArray();
        if (offset < 0)
        {
            bytes = bytes[..^1];
        }
        else
        {
            patch.CopyTo(bytes, offset);
        }

        Assert.False(VehicleStreamCodec.TryRead(bytes, out _, out string? error), name);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_zero_rotation_a_bad_jump_byte_and_trailing_bytes_are_refused()
    {
        var w = new WireWriter();
        // A quaternion of length zero cannot be normalised and describes no rotation, so the
        // record is refused even though its numbers are finite.
        VehicleStreamCodec.Write(w, new VehicleStreamRecord { Rotation = new Quaternion(0, 0, 0, 0) });
        Assert.False(VehicleStreamCodec.TryRead(w.WrittenSpan, out _, out string? rotation));
        Assert.Contains("rotation", rotation);

        w.Clear();
        AvatarStreamCodec.Write(w, new AvatarStreamRecord { Rotation = Quaternion.identity });
        byte[] avatar = w.ToArray();
        // Byte 8 follows the two floats Steer and Accell and holds Jump. The value 7 is neither 0
        // nor 1.
        avatar[8] = 7;
        Assert.False(AvatarStreamCodec.TryRead(avatar, out _, out _));

        // The writer still holds the avatar record, so this makes the data one byte longer than
        // Size.
        w.WriteByte(0);
        Assert.False(AvatarStreamCodec.TryRead(w.WrittenSpan, out _, out string? trailing));
        Assert.Contains("trailing", trailing);
    }
}
