/*
 * Converts a single JSON value to a boxed .NET value of the exact type asked for, and words the
 * messages for values that do not fit. ReadScalar branches on the type and hands enums, colours
 * and number arrays to helpers; it records nothing itself, so Compile can report its message while
 * FindMethod can discard it and try the next overload. Describe and Show phrase the two halves of
 * "expected ..., got ...".
 */
using System.Numerics;
using System.Text.Json;

namespace Floodrun.Engine.Content;

internal sealed partial class FieldBinder
{
    /// <summary>Reads a scalar (number, bool, string, enum, vector, rotation, colour); returns the problem or null.</summary>
    internal static string? ReadScalar(Type type, JsonElement json, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (json.ValueKind != JsonValueKind.String)
            {
                return Expected(type, json);
            }

            value = json.GetString();
            return null;
        }

        if (type == typeof(bool))
        {
            if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                return Expected(type, json);
            }

            value = json.GetBoolean();
            return null;
        }

        if (type.IsEnum)
        {
            return ReadEnum(type, json, out value);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            if (json.ValueKind != JsonValueKind.Number)
            {
                return Expected(type, json);
            }

            // The cast to object keeps the float boxed as a float. Without it both branches would
            // widen to double, and reflection would refuse to store that in a float field.
            value = type == typeof(float) ? (object)(float)json.GetDouble() : json.GetDouble();
            return null;
        }

        // The pattern matches only when IntegerRange returns a range, so types that are not listed
        // there fall through to the checks below.
        if (IntegerRange(type) is var (min, max))
        {
            // TryGetInt64 refuses fractions such as 1.5 and numbers beyond the range of long.
            if (json.ValueKind != JsonValueKind.Number || !json.TryGetInt64(out var n))
            {
                return Expected(type, json);
            }

            // Checked before the conversion, which would throw on overflow: 300 for a byte gives
            // "expected an integer from 0 to 255, got 300".
            if (n < min || n > max)
            {
                return $"expected an integer from {min} to {max}, got {Show(json)}";
            }

            // Boxes the number as the target type itself, since reflection would not accept a
            // boxed long for an int member or parameter.
            value = Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
            return null;
        }

        if (type == typeof(Color))
        {
            return ReadColor(json, out value);
        }

        // Three is the size for Vector3 and for a Quaternion, which is written as Euler angles.
        // Unsupported types get it too but are turned away by the next check; ulong and char end
        // there.
        var size = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        if (type != typeof(Vector2) && type != typeof(Vector3) && type != typeof(Vector4) && type != typeof(Quaternion))
        {
            return $"fields of type {type.Name} cannot be set from data";
        }

        if (ReadNumbers(json, size) is not { } v)
        {
            return Expected(type, json);
        }

        value = type == typeof(Vector2) ? new Vector2(v[0], v[1])
            : type == typeof(Vector4) ? new Vector4(v[0], v[1], v[2], v[3])
            : type == typeof(Quaternion) ? MathUtil.FromEuler(new Vector3(v[0], v[1], v[2]))
            : new Vector3(v[0], v[1], v[2]);
        return null;
    }

    /// <summary>Exactly <paramref name="count"/> numbers in a JSON array, or null.</summary>
    internal static float[]? ReadNumbers(JsonElement json, int count)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            return null;
        }

        var values = new float[count];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return null;
            }

            values[i++] = (float)item.GetDouble();
        }

        return values;
    }

    private static string? ReadEnum(Type type, JsonElement json, out object? value)
    {
        value = null;
        var names = Enum.GetNames(type);
        // The exact, case-sensitive name check comes before Enum.Parse, which on its own would
        // also accept numeric text such as "3" or a comma-separated list.
        if (json.ValueKind == JsonValueKind.String && names.Contains(json.GetString(), StringComparer.Ordinal))
        {
            value = Enum.Parse(type, json.GetString()!);
            return null;
        }

        return $"expected one of {string.Join(", ", names)}, got {Show(json)}";
    }

    private static string? ReadColor(JsonElement json, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.String && json.GetString()!.StartsWith('#')
            && Color.TryParseHex(json.GetString()!, out var parsed))
        {
            value = parsed;
            return null;
        }

        // Four channels are tried before three; with three, alpha becomes 1, so [1, 0, 0] reads as
        // (1, 0, 0, 1).
        var channels = ReadNumbers(json, 4) ?? ReadNumbers(json, 3);
        if (channels is null)
        {
            return Expected(typeof(Color), json);
        }

        value = new Color(channels[0], channels[1], channels[2], channels.Length == 4 ? channels[3] : 1f);
        return null;
    }

    /// <summary>
    /// Holds types whose whole range fits in a long, because ReadScalar carries the number as one.
    /// Null means "not handled as an integer", which Describe relies on as well.
    /// </summary>
    private static (long Min, long Max)? IntegerRange(Type type) =>
        type == typeof(int) ? (int.MinValue, int.MaxValue)
        : type == typeof(long) ? (long.MinValue, long.MaxValue)
        : type == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : type == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : type == typeof(short) ? (short.MinValue, short.MaxValue)
        : type == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : type == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : null;

    private static string Expected(Type type, JsonElement json) => $"expected {Describe(type)}, got {Show(json)}";

    internal static string Describe(Type type) =>
        type == typeof(string) ? "a string"
        : type == typeof(bool) ? "true or false"
        : type == typeof(float) || type == typeof(double) ? "a number"
        : IntegerRange(type) is not null ? "an integer"
        : type == typeof(Vector2) ? "[x, y]"
        : type == typeof(Vector3) ? "[x, y, z]"
        : type == typeof(Vector4) ? "[x, y, z, w]"
        : type == typeof(Quaternion) ? "euler angles [x, y, z]"
        : type == typeof(Color) ? "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]"
        : "a " + type.Name;

    /// <summary>The JSON as written, shortened for a one-line message.</summary>
    internal static string Show(JsonElement json)
    {
        // Line breaks become spaces before measuring. Text of 41 characters or more is cut to 37
        // plus "...", so the result is at most 40 long.
        var text = json.GetRawText().ReplaceLineEndings(" ");
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
