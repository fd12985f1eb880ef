namespace Floodrun.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: holds its parameters and moves between its states. Once per
/// frame, after the behaviours' frame steps and routines, the state's time advances and at most one
/// transition fires: the any-state transitions first, in order, then those out of the current state.
/// A trigger stays set until a transition uses it.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The state machine; set by the template before the first frame.</summary>
    public AnimatorController? controller;

    /// <summary>Multiplies how fast state time passes.</summary>
    public float speed = 1f;

    private readonly Dictionary<int, Parameter> _parameters = [];
    private readonly HashSet<int> _warned = [];
    private AnimatorController? _builtFor;
    private AnimatorState? _state;

    /// <summary>The same id for the same name in every run; pass it instead of the name in per-frame code.</summary>
    public static int StringToHash(string name) => Rendering.Shader.PropertyToID(name);

    /// <summary>The state the animator is in; empty without a controller.</summary>
    public string CurrentStateName
    {
        get
        {
            Build();
            return _state?.Name ?? "";
        }
    }

    public AnimatorState? CurrentState
    {
        get
        {
            Build();
            return _state;
        }
    }

    /// <summary>Seconds spent in the current state, scaled by the speeds.</summary>
    public float StateTime { get; private set; }

    /// <summary>Play-throughs of the current state so far: 0.5 halfway through the first, 2 after two.</summary>
    public float NormalizedTime => _state is null ? 0f : StateTime / _state.Length;

    /// <summary>Raised after a transition, with the state left and the state entered.</summary>
    public event Action<string, string>? StateChanged;

    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    public bool HasParameter(int id)
    {
        Build();
        return _parameters.ContainsKey(id);
    }

    /// <summary>Every parameter with its current value (bools and triggers as 0 or 1), in controller order.</summary>
    public IEnumerable<(string Name, AnimatorParameterType Type, float Value)> Parameters
    {
        get
        {
            Build();
            return _parameters.Values.OrderBy(p => p.Order).Select(p => (p.Name, p.Type, p.Value)).ToArray();
        }
    }

    public void SetBool(string name, bool value) => Write(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Write(id, null, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetInteger(string name, int value) => Write(StringToHash(name), name, AnimatorParameterType.Int, value);
    public void SetInteger(int id, int value) => Write(id, null, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Write(StringToHash(name), name, AnimatorParameterType.Float, value);
    public void SetFloat(int id, float value) => Write(id, null, AnimatorParameterType.Float, value);
    public void SetTrigger(string name) => Write(StringToHash(name), name, AnimatorParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Write(id, null, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Write(StringToHash(name), name, AnimatorParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Write(id, null, AnimatorParameterType.Trigger, 0f);

    public bool GetBool(string name) => Read(StringToHash(name), name, AnimatorParameterType.Bool) != 0f;
    public bool GetBool(int id) => Read(id, null, AnimatorParameterType.Bool) != 0f;
    public int GetInteger(string name) => (int)Read(StringToHash(name), name, AnimatorParameterType.Int);
    public int GetInteger(int id) => (int)Read(id, null, AnimatorParameterType.Int);
    public float GetFloat(string name) => Read(StringToHash(name), name, AnimatorParameterType.Float);
    public float GetFloat(int id) => Read(id, null, AnimatorParameterType.Float);

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => Read(StringToHash(name), name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>Enters <paramref name="stateName"/> now, from its start, without testing any transition.</summary>
    public void Play(string stateName)
    {
        Build();
        var state = controller?.FindState(stateName);
        if (state is null)
        {
            Log.Warning("{0} Animator state '{1}' does not exist", this, stateName);
            return;
        }

        Enter(state);
    }

    /// <summary>One frame: advances state time by <paramref name="deltaTime"/> seconds, then fires at most one transition.</summary>
    internal void Evaluate(float deltaTime)
    {
        Build();
        if (_state is null || controller is null)
        {
            return;
        }

        StateTime += deltaTime * speed * _state.Speed;
        var transition = FirstHolding(controller.AnyStateTransitions, anyState: true);
        if (transition is not null && transition.To == _state.Name && !transition.CanTransitionToSelf)
        {
            return;
        }

        transition ??= FirstHolding(controller.Transitions, anyState: false);
        if (transition is null)
        {
            return;
        }

        foreach (var c in transition.Conditions)
        {
            if (_parameters.TryGetValue(StringToHash(c.Parameter), out var p) && p.Type == AnimatorParameterType.Trigger)
            {
                p.Value = 0f;
            }
        }

        Enter(controller.FindState(transition.To)!);
    }

    /// <summary>
    /// The first transition whose conditions and exit time hold. Any-state transitions are a priority list: when
    /// the first that holds leads to the current state, the animator stays put rather than trying lower ones.
    /// </summary>
    private AnimatorTransition? FirstHolding(List<AnimatorTransition> transitions, bool anyState)
    {
        foreach (var t in transitions)
        {
            if (!anyState && t.From != _state!.Name)
            {
                continue;
            }

            if (t.ExitTime > 0f && NormalizedTime < t.ExitTime)
            {
                continue;
            }

            if (t.Conditions.TrueForAll(Holds))
            {
                return t;
            }
        }

        return null;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!_parameters.TryGetValue(StringToHash(c.Parameter), out var p))
        {
            return false;
        }

        return c.Mode switch
        {
            AnimatorConditionMode.If => p.Value != 0f,
            AnimatorConditionMode.IfNot => p.Value == 0f,
            AnimatorConditionMode.Greater => p.Value > c.Threshold,
            AnimatorConditionMode.Less => p.Value < c.Threshold,
            AnimatorConditionMode.Equals => p.Value == c.Threshold,
            _ => p.Value != c.Threshold,
        };
    }

    private void Enter(AnimatorState state)
    {
        var from = _state?.Name ?? "";
        _state = state;
        StateTime = 0f;
        StateChanged?.Invoke(from, state.Name);
    }

    private void Write(int id, string? name, AnimatorParameterType type, float value)
    {
        if (Find(id, name, type) is { } p)
        {
            p.Value = type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
        }
    }

    private float Read(int id, string? name, AnimatorParameterType type) => Find(id, name, type)?.Value ?? 0f;

    private Parameter? Find(int id, string? name, AnimatorParameterType type)
    {
        Build();
        if (!_parameters.TryGetValue(id, out var p))
        {
            // Per-frame writers would repeat this every frame: say it once per parameter.
            if (_warned.Add(id))
            {
                Log.Warning("{0} Parameter '{1}' does not exist", this, name ?? $"#{id}");
            }

            return null;
        }

        if (p.Type == type)
        {
            return p;
        }

        if (_warned.Add(id))
        {
            Log.Warning("{0} Parameter '{1}' is a {2}, not a {3}", this, p.Name, p.Type, type);
        }

        return null;
    }

    /// <summary>(Re)builds the parameter table when the controller was set or replaced.</summary>
    private void Build()
    {
        if (ReferenceEquals(_builtFor, controller))
        {
            return;
        }

        _builtFor = controller;
        _parameters.Clear();
        _warned.Clear();
        _state = null;
        StateTime = 0f;
        if (controller is null)
        {
            return;
        }

        var order = 0;
        foreach (var def in controller.Parameters)
        {
            var value = def.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger
                ? (def.Default != 0f ? 1f : 0f)
                : def.Default;
            _parameters[StringToHash(def.Name)] = new Parameter(def.Name, def.Type, order++) { Value = value };
        }

        _state = controller.DefaultState.Length > 0 ? controller.FindState(controller.DefaultState) : null;
        _state ??= controller.States.Count > 0 ? controller.States[0] : null;
    }

    /// <summary>A controller from scene data is checked here; a broken one is reported and dropped.</summary>
    protected internal override void Awake()
    {
        try
        {
            controller?.Validate(Transform.Path);
        }
        catch (ContentException e)
        {
            Log.Error("{0} {1}", this, e.Message);
            controller = null;
        }
    }

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<AnimatorSystem>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<AnimatorSystem>()?.Remove(this);

    private sealed class Parameter(string name, AnimatorParameterType type, int order)
    {
        public string Name { get; } = name;
        public AnimatorParameterType Type { get; } = type;
        public int Order { get; } = order;
        public float Value { get; set; }
    }
}
