using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Floodrun.Net.Protocol;

/// <summary>
/// Builds one packet in a reusable buffer: little-endian numbers, length-prefixed UTF-8 strings and tagged
/// values. Reuse one writer per thread with <see cref="Reset"/>; nothing is allocated once the buffer has grown.
/// Writing a value of an unsupported type, or one over the limits, throws <see cref="ArgumentException"/>:
/// that is the caller's mistake, never the peer's.
/// </summary>
public sealed partial class PacketWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>A writer with room for <paramref name="capacity"/> bytes before it grows.</summary>
    public PacketWriter(int capacity = 256)
    {
        _buffer = new byte[Math.Max(16, capacity)];
    }

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    /// <summary>Forgets what was written; keeps the buffer.</summary>
    public PacketWriter Reset()
    {
        _length = 0;
        return this;
    }

    /// <summary>Starts a packet: resets and writes the type byte.</summary>
    public PacketWriter Begin(MessageType type)
    {
        _length = 0;
        WriteByte((byte)type);
        return this;
    }

    /// <summary>Starts a packet with <paramref name="message"/>: resets, then writes its type byte and body.</summary>
    public PacketWriter Write<T>(T message)
        where T : INetMessage<T>, allows ref struct
    {
        Begin(T.Type);
        message.WriteBody(this);
        return this;
    }

    /// <summary>A copy of the bytes written so far.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value) => Take(1)[0] = value;

    /// <summary>Writes a bool as one byte, 0 or 1.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a 16-bit signed integer, little-endian.</summary>
    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    /// <summary>Writes a 16-bit unsigned integer, little-endian.</summary>
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    /// <summary>Writes a 32-bit signed integer, little-endian.</summary>
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    /// <summary>Writes a 64-bit signed integer, little-endian.</summary>
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    /// <summary>Writes a float, IEEE 754, little-endian.</summary>
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    /// <summary>Writes two floats, X then Y.</summary>
    public void WriteVector2(Vector2 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
    }

    /// <summary>Writes three floats, X Y Z.</summary>
    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    /// <summary>Writes four floats, X Y Z W.</summary>
    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    /// <summary>Writes four floats, R G B A.</summary>
    public void WriteColor(NetColor value)
    {
        WriteFloat(value.R);
        WriteFloat(value.G);
        WriteFloat(value.B);
        WriteFloat(value.A);
    }

    /// <summary>Writes a string: u16 byte count, then UTF-8. At most <paramref name="maxBytes"/> bytes.</summary>
    public void WriteString(string value, int maxBytes = ProtocolConstants.MaxStringBytes)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > maxBytes)
        {
            throw new ArgumentException($"string of {count} bytes is over the limit of {maxBytes}", nameof(value));
        }

        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    /// <summary>Writes a byte array: u16 count, then the bytes.</summary>
    public void WriteByteArray(ReadOnlySpan<byte> value)
    {
        if (value.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"byte array of {value.Length} bytes is too long", nameof(value));
        }

        WriteUInt16((ushort)value.Length);
        WriteRaw(value);
    }

    /// <summary>Writes bytes as they are, with no length (payloads that run to the end of the packet).</summary>
    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Take(value.Length));

    private Span<byte> Take(int count)
    {
        if (_length + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        }

        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }
}
