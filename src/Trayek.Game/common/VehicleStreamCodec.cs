using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Common;

/// <summary>
/// The vehicle stream record, also used by trailers (same values of the trailer's own input and pose):
/// float Steer, Accell, Handbrake, Brake, position (3 floats), rotation (x y z w).
/// </summary>
public static class VehicleStreamCodec
{
    /// <summary>Bytes in one record.</summary>
    public const int Size = 4 * 4 + 3 * 4 + 4 * 4;

    /// <summary>Writes one record.</summary>
    public static void Write(WireWriter writer, in VehicleStreamRecord record)
    {
        writer.WriteSingle(record.Steer);
        writer.WriteSingle(record.Accell);
        writer.WriteSingle(record.Handbrake);
        writer.WriteSingle(record.Brake);
        writer.WriteVector3(record.Position);
        writer.WriteQuaternion(record.Rotation.ToNumerics());
    }

    /// <summary>
    /// Reads one record; throws <see cref="MalformedRecordException"/> for a short record, a
    /// non-finite number or a zero-length rotation. The rotation comes back normalised.
    /// </summary>
    public static VehicleStreamRecord Read(ref WireReader reader)
    {
        VehicleStreamRecord r;
        r.Steer = reader.ReadSingle();
        r.Accell = reader.ReadSingle();
        r.Handbrake = reader.ReadSingle();
        r.Brake = reader.ReadSingle();
        r.Position = reader.ReadVector3();
        r.Rotation = StreamRotation.FromWire(reader.ReadQuaternion());
        return r;
    }

    /// <summary>Reads a whole payload holding exactly one record; false (with the reason) when it is malformed.</summary>
    public static bool TryRead(ReadOnlySpan<byte> payload, out VehicleStreamRecord record, out string? error)
        => StreamPayload.TryRead(payload, Read, out record, out error);
}
