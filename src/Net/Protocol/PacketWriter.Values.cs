/*
 * Encodes tagged values, property tables and argument lists into the writer's buffer. WriteValue
 * picks a tag from the runtime type, writes it and then the content; tables and arrays call back
 * into it with a growing depth. Counts and depth are checked against the same constants as in
 * PacketReader, whose reads mirror this layout byte for byte. A throw partway leaves the bytes
 * written so far in the buffer, so the packet has to be started again with Reset or Begin.
 */
using System.Numerics;

namespace Floodrun.Net.Protocol;

public sealed partial class PacketWriter
{
    /// <summary>
    /// Writes a tagged value: null, int, byte, float, bool, string, byte[], Vector2, Vector3, Quaternion,
    /// <see cref="NetColor"/>, <see cref="NetPropertyTable"/> (or any string-keyed dictionary),
    /// <see cref="NetPlayerRef"/>, arrays of these, or <c>object?[]</c>.
    /// </summary>
    public void WriteValue(object? value) => WriteValue(value, 0);

    /// <summary>Writes a property table: u16 count, then key and tagged value pairs. Null writes an empty
    /// table.</summary>
    public void WriteTable(IReadOnlyDictionary<string, object?>? table) => WriteTable(table, 0);

    /// <summary>Writes an argument list as an array of tagged values.</summary>
    public void WriteArguments(ReadOnlySpan<object?> arguments)
    {
        // Checked before the first byte goes out, so an overlong list leaves the buffer untouched.
        CheckCount(arguments.Length, ProtocolConstants.MaxArrayLength);
        WriteByte((byte)NetValueKind.Any);
        WriteUInt16((ushort)arguments.Length);
        foreach (var argument in arguments)
        {
            WriteValue(argument, 1);
        }
    }

    private void WriteValue(object? value, int depth)
    {
        // This also ends the recursion for a table or array that contains itself, which would
        // otherwise run until the stack overflowed.
        if (depth > ProtocolConstants.MaxValueDepth)
        {
            throw new ArgumentException("value nests deeper than the limit", nameof(value));
        }

        // Types match exactly, with no numeric conversion: a long, a double or a boxed enum
        // reaches the default and throws.
        switch (value)
        {
            case null: WriteByte((byte)NetValueKind.Null); break;
            case int v: WriteByte((byte)NetValueKind.Int); WriteInt32(v); break;
            case byte v: WriteByte((byte)NetValueKind.Byte); WriteByte(v); break;
            case float v: WriteByte((byte)NetValueKind.Float); WriteFloat(v); break;
            case bool v: WriteByte((byte)NetValueKind.Bool); WriteBool(v); break;
            case string v: WriteByte((byte)NetValueKind.String); WriteString(v); break;
            // Has to come before the Array case, which would match byte[] too.
            case byte[] v: WriteByte((byte)NetValueKind.Bytes); WriteByteArray(v); break;
            case Vector2 v: WriteByte((byte)NetValueKind.Vector2); WriteVector2(v); break;
            case Vector3 v: WriteByte((byte)NetValueKind.Vector3); WriteVector3(v); break;
            case Quaternion v: WriteByte((byte)NetValueKind.Quaternion); WriteQuaternion(v); break;
            case NetColor v: WriteByte((byte)NetValueKind.Color); WriteColor(v); break;
            case NetPlayerRef v: WriteByte((byte)NetValueKind.Player); WriteInt32(v.ActorNumber); break;
            // The value type must be object: a Dictionary<string, int> does not match and throws.
            // For { "hp": 5 } this gives tag 11, count 1 0, key length 2 0, the two key bytes, tag
            // 1 and 5 0 0 0, 12 bytes in all.
            case IReadOnlyDictionary<string, object?> v: WriteByte((byte)NetValueKind.Table); WriteTable(v, depth + 1); break;
            case Array v: WriteByte((byte)NetValueKind.Array); WriteArray(v, depth + 1); break;
            default:
                throw new ArgumentException($"values of type {value.GetType().Name} cannot be sent", nameof(value));
        }
    }

    private void WriteTable(IReadOnlyDictionary<string, object?>? table, int depth)
    {
        if (table is null)
        {
            // Null and empty tables look the same on the wire, so null reads back as an empty
            // table.
            WriteUInt16(0);
            return;
        }

        CheckCount(table.Count, ProtocolConstants.MaxTableEntries);
        // The cast cannot truncate, as the check above holds the count to 128.
        WriteUInt16((ushort)table.Count);
        foreach ((var key, var item) in table)
        {
            WriteString(key, ProtocolConstants.MaxKeyBytes);
            WriteValue(item, depth + 1);
        }
    }

    private void WriteArray(Array array, int depth)
    {
        CheckCount(array.Length, ProtocolConstants.MaxArrayLength);
        // object?[] has to stay last: array covariance lets string[], byte[][] and
        // NetPropertyTable[] match it too. Other arrays of reference types, such as int[][], do
        // end up there, so they are sent with tagged elements and come back as object?[].
        var element = array switch
        {
            int[] => NetValueKind.Int,
            float[] => NetValueKind.Float,
            bool[] => NetValueKind.Bool,
            string[] => NetValueKind.String,
            byte[][] => NetValueKind.Bytes,
            Vector2[] => NetValueKind.Vector2,
            Vector3[] => NetValueKind.Vector3,
            Quaternion[] => NetValueKind.Quaternion,
            NetColor[] => NetValueKind.Color,
            NetPlayerRef[] => NetValueKind.Player,
            NetPropertyTable[] => NetValueKind.Table,
            object?[] => NetValueKind.Any,
            _ => throw new ArgumentException($"arrays of {array.GetType().Name} cannot be sent", nameof(array)),
        };
        // An int[] of 7 and 8 becomes 13 (written by WriteValue), 1, 2 0, 7 0 0 0, 8 0 0 0: 12
        // bytes. As object?[] it takes 14, one more tag for each element.
        WriteByte((byte)element);
        WriteUInt16((ushort)array.Length);
        // Needs a case for each type in the switch above; a type missing here would send a count
        // with no elements after it.
        switch (array)
        {
            case int[] a: foreach (var v in a) { WriteInt32(v); } break;
            case float[] a: foreach (var v in a) { WriteFloat(v); } break;
            case bool[] a: foreach (var v in a) { WriteBool(v); } break;
            case string[] a: foreach (var v in a) { WriteString(v ?? throw NullElement()); } break;
            case byte[][] a: foreach (var v in a) { WriteByteArray(v ?? throw NullElement()); } break;
            case Vector2[] a: foreach (var v in a) { WriteVector2(v); } break;
            case Vector3[] a: foreach (var v in a) { WriteVector3(v); } break;
            case Quaternion[] a: foreach (var v in a) { WriteQuaternion(v); } break;
            case NetColor[] a: foreach (var v in a) { WriteColor(v); } break;
            case NetPlayerRef[] a: foreach (var v in a) { WriteInt32(v.ActorNumber); } break;
            // WriteTable would accept null and write an empty table, so the null check here keeps
            // the two from being confused.
            case NetPropertyTable[] a: foreach (var v in a) { WriteTable(v ?? throw NullElement(), depth); } break;
            case object?[] a: foreach (var v in a) { WriteValue(v, depth); } break;
        }
    }

    /// <summary>
    /// Elements of typed arrays carry no tag, which leaves no way to mark one as null. Returned
    /// rather than thrown, so that callers can use it in a throw expression.
    /// </summary>
    private static ArgumentException NullElement() =>
        new("typed arrays may not hold null; use object?[] for that");

    private static void CheckCount(int count, int limit)
    {
        if (count > limit)
        {
            throw new ArgumentException($"{count} entries is over the limit of {limit}");
        }
    }
}
