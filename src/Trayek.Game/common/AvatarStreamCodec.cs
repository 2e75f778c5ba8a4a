using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Common;

/// <summary>The walking-avatar stream record: float Steer, float Accell, bool Jump, position (3 floats), rotation (x y z w).</summary>
public static class AvatarStreamCodec
{
    /// <summary>Bytes in one record.</summary>
    public const int Size = 2 * 4 + 1 + 3 * 4 + 4 * 4;

    /// <summary>Writes one record.</summary>
    public static void Write(WireWriter writer, in AvatarStreamRecord record)
    {
        writer.WriteSingle(record.Steer);
        writer.WriteSingle(record.Accell);
        writer.WriteBool(record.Jump);
        writer.WriteVector3(record.Position);
        writer.WriteQuaternion(record.Rotation.ToNumerics());
    }

    /// <summary>
    /// Reads one record; throws <see cref="MalformedRecordException"/> for a short record, a
    /// non-finite number, a bool byte other than 0 or 1, or a zero-length rotation.
    /// </summary>
    public static AvatarStreamRecord Read(ref WireReader reader)
    {
        AvatarStreamRecord r;
        r.Steer = reader.ReadSingle();
        r.Accell = reader.ReadSingle();
        r.Jump = reader.ReadBool();
        r.Position = reader.ReadVector3();
        r.Rotation = StreamRotation.FromWire(reader.ReadQuaternion());
        return r;
    }

    /// <summary>Reads a whole payload holding exactly one record; false (with the reason) when it is malformed.</summary>
    public static bool TryRead(ReadOnlySpan<byte> payload, out AvatarStreamRecord record, out string? error)
        => StreamPayload.TryRead(payload, Read, out record, out error);
}
