using System.Text.Json;
using System.Text.Json.Serialization;

namespace Floodrun.Engine.Animation;

/// <summary>
/// The state machine of an animator, as plain data a template can hold: parameters, states, the transitions
/// out of each state and the transitions that may fire from any state. The any-state list is checked first and
/// is a priority list: its first transition that holds decides, and if that one leads to the state the animator
/// is already in, it stays there.
/// </summary>
public sealed class AnimatorController
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string Name { get; set; } = "Controller";

    /// <summary>The state entered first; empty means the first state in <see cref="States"/>.</summary>
    public string DefaultState { get; set; } = "";

    public List<AnimatorParameter> Parameters { get; set; } = [];
    public List<AnimatorState> States { get; set; } = [];
    public List<AnimatorTransition> Transitions { get; set; } = [];
    public List<AnimatorTransition> AnyStateTransitions { get; set; } = [];

    /// <summary>Reads a controller from camelCase JSON and checks it; errors name <paramref name="source"/>.</summary>
    public static AnimatorController FromJson(string json, string source = "animator controller")
    {
        AnimatorController? controller;
        try
        {
            controller = JsonSerializer.Deserialize<AnimatorController>(json, Json);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{source}: {e.Message}");
        }

        if (controller is null)
        {
            throw new ContentException($"{source}: empty animator controller");
        }

        controller.Validate(source);
        return controller;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Throws a <see cref="ContentException"/> naming the first state, transition or parameter that is wrong.</summary>
    public void Validate(string source = "animator controller")
    {
        var states = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in States)
        {
            if (string.IsNullOrEmpty(s.Name) || !states.Add(s.Name))
            {
                throw new ContentException($"{source} '{Name}': state name '{s.Name}' is empty or used twice");
            }

            if (s.Length <= 0f)
            {
                throw new ContentException($"{source} '{Name}': state '{s.Name}' has length {s.Length}, must be above 0");
            }
        }

        if (States.Count == 0)
        {
            throw new ContentException($"{source} '{Name}': no states");
        }

        if (DefaultState.Length > 0 && !states.Contains(DefaultState))
        {
            throw new ContentException($"{source} '{Name}': defaultState '{DefaultState}' is not a state");
        }

        var parameters = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (string.IsNullOrEmpty(p.Name) || !parameters.TryAdd(p.Name, p.Type))
            {
                throw new ContentException($"{source} '{Name}': parameter name '{p.Name}' is empty or used twice");
            }
        }

        foreach (var t in Transitions)
        {
            if (!states.Contains(t.From))
            {
                throw new ContentException($"{source} '{Name}': transition from unknown state '{t.From}'");
            }

            CheckTransition(source, t, states, parameters);
        }

        foreach (var t in AnyStateTransitions)
        {
            CheckTransition(source, t, states, parameters);
        }
    }

    private void CheckTransition(string source, AnimatorTransition t, HashSet<string> states,
        Dictionary<string, AnimatorParameterType> parameters)
    {
        if (!states.Contains(t.To))
        {
            throw new ContentException($"{source} '{Name}': transition to unknown state '{t.To}'");
        }

        foreach (var c in t.Conditions)
        {
            if (!parameters.TryGetValue(c.Parameter, out var type))
            {
                throw new ContentException($"{source} '{Name}': transition to '{t.To}' tests unknown parameter '{c.Parameter}'");
            }

            var boolish = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            var boolMode = c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
            if (boolish != boolMode)
            {
                throw new ContentException(
                    $"{source} '{Name}': transition to '{t.To}' tests {type} parameter '{c.Parameter}' with {c.Mode}");
            }
        }
    }

    internal AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}
