using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Checked reader over one record. Every read validates: a truncated record, a negative or over-cap
/// length, a string over its character cap, a non-finite float or a zero-length rotation throws
/// <see cref="MalformedRecordException"/>, so a receiver can drop the whole record in one catch.
/// </summary>
/// <remarks>
/// Value layout (little-endian): byte, bool (1 byte, 0 or 1), uint16, int32, float32; string = int32
/// UTF-8 byte count (-1 for null) then the bytes; byte array = int32 count then the bytes.
/// A tagged value is one tag byte (0 null, 1 false, 2 true, 3 int32, 4 float32, 5 string, 6 bytes)
/// followed by its payload.
/// </remarks>
public ref struct WireReader
{
    internal const byte TagNull = 0, TagFalse = 1, TagTrue = 2, TagInt = 3, TagFloat = 4, TagString = 5, TagBytes = 6;

    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    /// <summary>Reads from the start of <paramref name="data"/>.</summary>
    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    /// <summary>Bytes not yet read.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>Current read position.</summary>
    public readonly int Position => _position;

    /// <summary>Throws unless every byte has been read.</summary>
    public readonly void ExpectEnd()
    {
        if (Remaining != 0)
        {
            throw new MalformedRecordException($"{Remaining} trailing bytes");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw new MalformedRecordException($"record truncated: wanted {count} bytes, {Remaining} left");
        }
        ReadOnlySpan<byte> span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads a bool; any byte other than 0 or 1 is malformed.</summary>
    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new MalformedRecordException($"bad bool byte {b}"),
        };
    }

    /// <summary>Reads an unsigned 16-bit integer.</summary>
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Reads a signed 32-bit integer.</summary>
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads an int and checks it lies in [min, max].</summary>
    public int ReadInt32(int min, int max)
    {
        int value = ReadInt32();
        if (value < min || value > max)
        {
            throw new MalformedRecordException($"value {value} outside {min}..{max}");
        }
        return value;
    }

    /// <summary>Reads a float; NaN and infinities are malformed.</summary>
    public float ReadSingle()
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(value))
        {
            throw new MalformedRecordException("non-finite number");
        }
        return value;
    }

    /// <summary>Reads three finite floats.</summary>
    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>Reads a rotation of four finite floats; a zero-length one is malformed. Returned normalised.</summary>
    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());
        float lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared))
        {
            throw new MalformedRecordException("zero-length rotation");
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>Reads a non-null string of at most <paramref name="maxChars"/> characters.</summary>
    public string ReadString(int maxChars)
    {
        string? value = ReadNullableString(maxChars);
        return value ?? throw new MalformedRecordException("null string");
    }

    /// <summary>Reads a string (or null) of at most <paramref name="maxChars"/> characters.</summary>
    public string? ReadNullableString(int maxChars)
    {
        int count = ReadInt32();
        if (count == -1)
        {
            return null;
        }
        // UTF-8 needs at most 3 bytes per UTF-16 character.
        long maxBytes = Math.Min((long)maxChars * 3, MultiplayerLimits.MessageMaxBytes);
        if (count < 0 || count > maxBytes)
        {
            throw new MalformedRecordException($"string of {count} bytes over its cap");
        }
        ReadOnlySpan<byte> bytes = Take(count);
        string value;
        try
        {
            value = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (ArgumentException)
        {
            throw new MalformedRecordException("string is not valid UTF-8");
        }
        if (value.Length > maxChars)
        {
            throw new MalformedRecordException($"string of {value.Length} characters over the cap of {maxChars}");
        }
        return value;
    }

    /// <summary>Reads a byte array of at most <paramref name="maxBytes"/> bytes, as a view into the record.</summary>
    public ReadOnlySpan<byte> ReadBytesSpan(int maxBytes = MultiplayerLimits.MessageMaxBytes)
    {
        int count = ReadInt32();
        if (count < 0 || count > maxBytes)
        {
            throw new MalformedRecordException($"byte array of {count} bytes over its cap");
        }
        return Take(count);
    }

    /// <summary>Reads <paramref name="count"/> raw bytes, as a view into the record.</summary>
    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count);

    /// <summary>Reads every byte that is left.</summary>
    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    /// <summary>Reads one tagged value (null, bool, int, float, string, byte[]).</summary>
    public object? ReadValue()
    {
        byte tag = ReadByte();
        return tag switch
        {
            TagNull => null,
            TagFalse => false,
            TagTrue => true,
            TagInt => ReadInt32(),
            TagFloat => ReadSingle(),
            TagString => ReadNullableString(MultiplayerLimits.MessageMaxBytes),
            TagBytes => ReadBytesSpan().ToArray(),
            _ => throw new MalformedRecordException($"unknown value tag {tag}"),
        };
    }

    /// <summary>Skips one tagged value, validating it as <see cref="ReadValue"/> does, without allocating.</summary>
    public void SkipValue()
    {
        byte tag = ReadByte();
        switch (tag)
        {
            case TagNull or TagFalse or TagTrue: break;
            case TagInt: Take(4); break;
            case TagFloat: ReadSingle(); break;
            case TagString:
                int count = ReadInt32();
                if (count != -1)
                {
                    if (count < 0 || count > MultiplayerLimits.MessageMaxBytes)
                    {
                        throw new MalformedRecordException($"string of {count} bytes over its cap");
                    }
                    if (!Utf8.IsValid(Take(count)))
                    {
                        throw new MalformedRecordException("string is not valid UTF-8");
                    }
                }
                break;
            case TagBytes: ReadBytesSpan(); break;
            default: throw new MalformedRecordException($"unknown value tag {tag}");
        }
    }
}
