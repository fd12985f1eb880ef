/*
 * Decodes tagged values, property tables and argument lists by advancing the reader's single
 * position through the packet. ReadValue takes a tag byte and picks the matching read; tables and
 * arrays call back into it for their contents, passing a depth that bounds the recursion.
 * ReadCount vets a count before anything is sized by it. The byte layout and the depth steps
 * mirror PacketWriter's WriteValue, WriteTable and WriteArray, so a change on one side needs the
 * same change on the other. Malformed data throws ProtocolException and leaves the position where
 * reading stopped.
 */
using System.Numerics;

namespace Floodrun.Net.Protocol;

public ref partial struct PacketReader
{
    /// <summary>Reads one tagged value (see <see cref="NetValueKind"/>).</summary>
    public object? ReadValue() => ReadValue(0);

    /// <summary>Reads a property table.</summary>
    public NetPropertyTable ReadTable() => ReadTable(0);

    /// <summary>Reads an argument list written by <see cref="PacketWriter.WriteArguments"/>.</summary>
    public object?[] ReadArguments()
    {
        // The list opens with the element kind and has no Array tag in front, so ReadValue cannot
        // read it: there an Any byte is an unknown kind.
        if ((NetValueKind)ReadByte() != NetValueKind.Any)
        {
            throw new ProtocolException("argument list is not an array of tagged values");
        }

        var count = ReadCount(ProtocolConstants.MaxArrayLength);
        var arguments = new object?[count];
        for (var i = 0; i < count; i++)
        {
            // Depth 1 is what the elements of an outermost array get, so arguments may nest
            // exactly as deep as those.
            arguments[i] = ReadValue(1);
        }

        return arguments;
    }

    /// <summary>
    /// Depth 0 is the outermost value and 8 the deepest allowed. Array elements sit one level below
    /// their array, table entries two below their table, because ReadValue and ReadTable each add
    /// one. Tables nested directly in tables are thus at 0, 2, 4 and 6, with plain values at 8; a
    /// table at 8 must be empty, as its entries would be at 10.
    /// </summary>
    private object? ReadValue(int depth)
    {
        if (depth > ProtocolConstants.MaxValueDepth)
        {
            throw new ProtocolException("value nests deeper than the limit");
        }

        var kind = (NetValueKind)ReadByte();
        // Each result is boxed as its own type, so a byte comes back as a byte and not as an int.
        return kind switch
        {
            NetValueKind.Null => null,
            NetValueKind.Int => ReadInt32(),
            NetValueKind.Byte => ReadByte(),
            NetValueKind.Float => ReadFloat(),
            NetValueKind.Bool => ReadBool(),
            NetValueKind.String => ReadString(),
            NetValueKind.Bytes => ReadByteArray(),
            NetValueKind.Vector2 => ReadVector2(),
            NetValueKind.Vector3 => ReadVector3(),
            NetValueKind.Quaternion => ReadQuaternion(),
            NetValueKind.Color => ReadColor(),
            NetValueKind.Player => new NetPlayerRef(ReadInt32()),
            NetValueKind.Table => ReadTable(depth + 1),
            NetValueKind.Array => ReadArray(depth + 1),
            _ => throw new ProtocolException($"unknown value kind {(byte)kind}"),
        };
    }

    private NetPropertyTable ReadTable(int depth)
    {
        var count = ReadCount(ProtocolConstants.MaxTableEntries);
        var table = new NetPropertyTable();
        for (var i = 0; i < count; i++)
        {
            var key = ReadString(ProtocolConstants.MaxKeyBytes);
            // The value is read in full before TryAdd looks at the key, so a duplicate shows only
            // after its value is consumed.
            if (!table.TryAdd(key, ReadValue(depth + 1)))
            {
                throw new ProtocolException($"key '{key}' appears twice in one table");
            }
        }

        return table;
    }

    /// <summary>
    /// The depth passed in is already that of the elements, so it goes on unchanged to nested
    /// tables and values.
    /// </summary>
    private Array ReadArray(int depth)
    {
        var element = (NetValueKind)ReadByte();
        var count = ReadCount(ProtocolConstants.MaxArrayLength);
        switch (element)
        {
            // Passing the reader by ref makes each element advance this reader's position; a copy
            // would leave it behind.
            case NetValueKind.Int: return Fill(new int[count], ref this, static (ref PacketReader r) => r.ReadInt32());
            case NetValueKind.Float: return Fill(new float[count], ref this, static (ref PacketReader r) => r.ReadFloat());
            case NetValueKind.Bool: return Fill(new bool[count], ref this, static (ref PacketReader r) => r.ReadBool());
            case NetValueKind.String: return Fill(new string[count], ref this, static (ref PacketReader r) => r.ReadString());
            case NetValueKind.Bytes: return Fill(new byte[count][], ref this, static (ref PacketReader r) => r.ReadByteArray());
            case NetValueKind.Vector2: return Fill(new Vector2[count], ref this, static (ref PacketReader r) => r.ReadVector2());
            case NetValueKind.Vector3: return Fill(new Vector3[count], ref this, static (ref PacketReader r) => r.ReadVector3());
            case NetValueKind.Quaternion:
                return Fill(new Quaternion[count], ref this, static (ref PacketReader r) => r.ReadQuaternion());
            case NetValueKind.Color: return Fill(new NetColor[count], ref this, static (ref PacketReader r) => r.ReadColor());
            case NetValueKind.Player:
                return Fill(new NetPlayerRef[count], ref this, static (ref PacketReader r) => new NetPlayerRef(r.ReadInt32()));
            case NetValueKind.Table:
                var tables = new NetPropertyTable[count];
                for (var i = 0; i < count; i++)
                {
                    tables[i] = ReadTable(depth);
                }

                return tables;
            case NetValueKind.Any:
                var values = new object?[count];
                for (var i = 0; i < count; i++)
                {
                    values[i] = ReadValue(depth);
                }

                return values;
            default:
                // Array, Byte and Null are refused here as well: nested arrays travel as Any
                // elements, and bytes as a Bytes value.
                throw new ProtocolException($"unknown array element kind {(byte)element}");
        }
    }

    /// <summary>
    /// Func cannot take a ref parameter, hence a delegate type of its own.
    /// </summary>
    private delegate T ElementReader<T>(ref PacketReader reader);

    private static T[] Fill<T>(T[] array, ref PacketReader reader, ElementReader<T> read)
    {
        for (var i = 0; i < array.Length; i++)
        {
            array[i] = read(ref reader);
        }

        return array;
    }

    private int ReadCount(int limit)
    {
        int count = ReadUInt16();
        if (count > limit)
        {
            throw new ProtocolException($"{count} entries is over the limit of {limit}");
        }

        // Every entry takes at least one byte: a count beyond what is left cannot be honest,
        // and refusing it here keeps a tiny packet from allocating a large array.
        if (count > Remaining)
        {
            throw new ProtocolException($"{count} entries cannot fit in the {Remaining} bytes left");
        }

        return count;
    }
}
