/*
 * Gives lifecycle tests a component that writes down its callbacks in the order the engine makes
 * them. The list is static and nothing here empties it, so a test has to clear it before relying
 * on its contents.
 */
namespace Floodrun.Engine.Tests;

/// <summary>Records every lifecycle step of every tracer in one shared trace, as "id.Step".</summary>
public sealed class Tracer : Behaviour
{
    public static readonly List<string> Trace = [];

    /// <summary>
    /// Read when a step runs, so a change affects only later entries.
    /// </summary>
    public string id = "";

    protected internal override void Awake() => Trace.Add($"{id}.Awake");
    protected internal override void OnEnable() => Trace.Add($"{id}.OnEnable");
    protected internal override void Start() => Trace.Add($"{id}.Start");
    protected internal override void FixedUpdate() => Trace.Add($"{id}.FixedUpdate");
    protected internal override void Update() => Trace.Add($"{id}.Update");
    protected internal override void LateUpdate() => Trace.Add($"{id}.LateUpdate");
    protected internal override void OnDisable() => Trace.Add($"{id}.OnDisable");
    protected internal override void OnDestroy() => Trace.Add($"{id}.OnDestroy");
}
