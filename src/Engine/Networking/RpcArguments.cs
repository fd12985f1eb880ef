using System.Numerics;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// Turns remote-call arguments into what the wire carries and back into a handler's parameter types. Every call,
/// the one a sender runs on itself included, goes through the same conversion, so a handler sees the same values
/// on every client.
/// </summary>
internal static class RpcArguments
{
    /// <summary>Engine-side values in wire form: players become player references, colours wire colours.</summary>
    public static object?[] ToWire(object?[] arguments)
    {
        var wire = new object?[arguments.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            wire[i] = ToWire(arguments[i]);
        }

        return wire;
    }

    private static object? ToWire(object? value) => value switch
    {
        NetPlayer player => player.ToRef(),
        Color c => new NetColor(c.R, c.G, c.B, c.A),
        NetPlayer[] players => players.Select(p => p.ToRef()).ToArray(),
        Color[] colors => colors.Select(c => new NetColor(c.R, c.G, c.B, c.A)).ToArray(),
        object?[] values when value.GetType() == typeof(object[]) => ToWire(values),
        _ => value,
    };

    /// <summary>
    /// Fills <paramref name="values"/> (sized for the method, call info slot included) from the arguments as they
    /// arrived; false with the reason when they do not fit the parameters or hold NaN or infinity.
    /// </summary>
    public static bool TryConvert(object?[] arguments, RpcMethod method, NetRoom? room, out object?[] values, out string problem)
    {
        var parameters = method.Parameters;
        values = new object?[parameters.Length + (method.WantsInfo ? 1 : 0)];
        if (arguments.Length != parameters.Length)
        {
            problem = $"{arguments.Length} arguments for {parameters.Length} parameters";
            return false;
        }

        for (var i = 0; i < parameters.Length; i++)
        {
            if (!IsFinite(arguments[i]))
            {
                problem = $"argument {i} holds NaN or infinity";
                return false;
            }

            if (!TryConvert(arguments[i], parameters[i], room, out values[i]))
            {
                problem = $"argument {i} ({Describe(arguments[i])}) does not convert to {parameters[i].Name}";
                return false;
            }
        }

        problem = "";
        return true;
    }

    private static bool TryConvert(object? value, Type type, NetRoom? room, out object? result)
    {
        result = value;
        if (value is null)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        }

        if (type.IsInstanceOfType(value))
        {
            return true;
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case NetPlayerRef player when target == typeof(NetPlayer):
                // A player who has just left reads as null: the call itself was legitimate when it was sent.
                result = room?.GetPlayer(player.ActorNumber);
                return true;
            case NetPlayerRef[] players when target == typeof(NetPlayer[]):
                result = players.Select(p => room?.GetPlayer(p.ActorNumber)).ToArray();
                return true;
            case NetColor c when target == typeof(Color):
                result = new Color(c.R, c.G, c.B, c.A);
                return true;
            case NetColor[] colors when target == typeof(Color[]):
                result = colors.Select(c => new Color(c.R, c.G, c.B, c.A)).ToArray();
                return true;
            case byte b when target == typeof(int):
                result = (int)b;
                return true;
            case byte b when target == typeof(float):
                result = (float)b;
                return true;
            case int n when target == typeof(float):
                result = (float)n;
                return true;
            default:
                result = null;
                return false;
        }
    }

    /// <summary>False for any float in the value (vectors, rotations, colours, arrays and tables included) that is NaN or infinite.</summary>
    public static bool IsFinite(object? value) => value switch
    {
        float f => float.IsFinite(f),
        Vector2 v => float.IsFinite(v.X) && float.IsFinite(v.Y),
        Vector3 v => IsFinite(v),
        Quaternion q => IsFinite(q),
        NetColor c => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A),
        IReadOnlyDictionary<string, object?> table => table.Values.All(IsFinite),
        Array array and not (int[] or bool[] or byte[] or string[]) => array.Cast<object?>().All(IsFinite),
        _ => true,
    };

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static string Describe(object? value) => value?.GetType().Name ?? "null";
}
