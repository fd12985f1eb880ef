namespace Floodrun.Engine;

/// <summary>Which per-frame steps a behaviour type overrides, so the frame loop only visits those.</summary>
[Flags]
internal enum BehaviourSteps
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
