using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Growable little-endian record writer. Reuse one instance with <see cref="Clear"/>; it allocates
/// only when it has to grow. The layout of each value is described on <see cref="WireReader"/>.
/// </summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>Creates a writer with the given starting capacity.</summary>
    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The written bytes.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    /// <summary>Forgets the written bytes, keeping the buffer.</summary>
    public void Clear() => _length = 0;

    /// <summary>A copy of the written bytes.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    private Span<byte> Reserve(int count)
    {
        if (_length + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        }
        Span<byte> span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value) => Reserve(1)[0] = value;

    /// <summary>Writes a bool as one byte, 0 or 1.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes an unsigned 16-bit integer.</summary>
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    /// <summary>Writes a signed 32-bit integer.</summary>
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    /// <summary>Writes a 32-bit float.</summary>
    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>Writes three floats.</summary>
    public void WriteVector3(Vector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    /// <summary>Writes four floats, x y z w.</summary>
    public void WriteQuaternion(Quaternion value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
        WriteSingle(value.W);
    }

    /// <summary>Writes a string as a 32-bit UTF-8 byte count and the bytes; null is written as count -1.</summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteInt32(-1);
            return;
        }
        int count = Encoding.UTF8.GetByteCount(value);
        WriteInt32(count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Writes a byte array as a 32-bit count and the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteInt32(value.Length);
        value.CopyTo(Reserve(value.Length));
    }

    /// <summary>Writes raw bytes with no count.</summary>
    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    /// <summary>
    /// Writes one tagged value: null, bool, int, float, string or byte array.
    /// Other types throw <see cref="ArgumentException"/>.
    /// </summary>
    public void WriteValue(object? value)
    {
        switch (value)
        {
            case null: WriteByte(WireReader.TagNull); break;
            case bool b: WriteByte(b ? WireReader.TagTrue : WireReader.TagFalse); break;
            case int i: WriteByte(WireReader.TagInt); WriteInt32(i); break;
            case byte u8: WriteByte(WireReader.TagInt); WriteInt32(u8); break;
            case short i16: WriteByte(WireReader.TagInt); WriteInt32(i16); break;
            case float f: WriteByte(WireReader.TagFloat); WriteSingle(f); break;
            case string s: WriteByte(WireReader.TagString); WriteString(s); break;
            case byte[] bytes: WriteByte(WireReader.TagBytes); WriteBytes(bytes); break;
            default: throw new ArgumentException($"type {value.GetType().Name} cannot be sent; use bool, int, float, string or byte[]");
        }
    }
}
