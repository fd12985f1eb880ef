using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Floodrun.Net.Protocol;

/// <summary>
/// Reads one packet written by <see cref="PacketWriter"/>. Every read checks the bounds and throws
/// <see cref="ProtocolException"/> on truncated or out-of-limit data; receive paths catch it and drop the packet.
/// </summary>
public ref partial struct PacketReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    /// <summary>A reader at the start of <paramref name="data"/>.</summary>
    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    /// <summary>Bytes read so far.</summary>
    public readonly int Position => _position;

    /// <summary>Bytes left.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>The bytes from the current position to the end, without moving.</summary>
    public readonly ReadOnlySpan<byte> RemainingSpan => _data[_position..];

    /// <summary>Throws unless everything was read: a longer packet is malformed too.</summary>
    public readonly void EnsureEnd()
    {
        if (Remaining != 0)
        {
            throw new ProtocolException($"{Remaining} unexpected bytes at the end of the packet");
        }
    }

    /// <summary>Reads the body of a <typeparamref name="T"/> (the type byte already taken) and checks nothing
    /// follows it.</summary>
    public T ReadMessage<T>()
        where T : INetMessage<T>, allows ref struct
    {
        var message = T.ReadBody(ref this);
        EnsureEnd();
        return message;
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads a bool; any byte other than 0 or 1 is malformed.</summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"bool byte {b} is neither 0 nor 1"),
    };

    /// <summary>Reads a 16-bit signed integer.</summary>
    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    /// <summary>Reads a 16-bit unsigned integer.</summary>
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Reads a 32-bit signed integer.</summary>
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads a 64-bit signed integer.</summary>
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>Reads a float.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Reads two floats.</summary>
    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    /// <summary>Reads three floats.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads four floats, X Y Z W.</summary>
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads four floats, R G B A.</summary>
    public NetColor ReadColor() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads a string of at most <paramref name="maxBytes"/> UTF-8 bytes; invalid UTF-8 is
    /// malformed.</summary>
    public string ReadString(int maxBytes = ProtocolConstants.MaxStringBytes)
    {
        int count = ReadUInt16();
        if (count > maxBytes)
        {
            throw new ProtocolException($"string of {count} bytes is over the limit of {maxBytes}");
        }

        var bytes = Take(count);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("string is not valid UTF-8");
        }
    }

    /// <summary>Reads a u16-counted byte array into a new array.</summary>
    public byte[] ReadByteArray() => ReadByteSpan().ToArray();

    /// <summary>Reads a u16-counted byte array as a view into the packet.</summary>
    public ReadOnlySpan<byte> ReadByteSpan() => Take(ReadUInt16());

    /// <summary>Reads <paramref name="count"/> bytes as a view into the packet.</summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>Reads the rest of the packet.</summary>
    public ReadOnlySpan<byte> ReadToEnd() => Take(Remaining);

    /// <summary>Moves past <paramref name="count"/> bytes.</summary>
    public void Skip(int count) => Take(count);

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw new ProtocolException($"packet ends after {_data.Length} bytes; wanted {count} more at {_position}");
        }

        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
