namespace Floodrun.Engine;

/// <summary>A validated scene or template, ready to be built into live objects.</summary>
public interface IScenePlan
{
    string Name { get; }

    /// <summary>Creates the objects under <paramref name="parent"/> (roots when null) and returns the top-level ones.</summary>
    IReadOnlyList<SceneObject> Build(EngineRuntime runtime, Transform? parent);
}
