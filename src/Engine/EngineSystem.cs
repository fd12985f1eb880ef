namespace Floodrun.Engine;

/// <summary>
/// A service of the runtime that takes part in every frame (input, physics, networking, tweens, cameras).
/// Hooks run in this frame order: <see cref="OnFrameStart"/>, per fixed step <see cref="OnFixedStep"/>
/// (after the behaviours' fixed steps), <see cref="OnNetwork"/>, behaviours' frame steps, routines,
/// <see cref="OnUpdate"/>, behaviours' after-frame steps, <see cref="OnLateUpdate"/>, destroys, <see cref="OnFrameEnd"/>.
/// </summary>
public abstract class EngineSystem
{
    public EngineRuntime Runtime { get; internal set; } = null!;

    /// <summary>Systems with lower order run first within each hook.</summary>
    public virtual int Order => 0;

    protected internal virtual void OnAdded()
    {
    }

    protected internal virtual void OnFrameStart()
    {
    }

    /// <param name="deltaTime">the fixed step in seconds</param>
    protected internal virtual void OnFixedStep(float deltaTime)
    {
    }

    protected internal virtual void OnNetwork()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnFrameEnd()
    {
    }

    /// <summary>A scene load is about to replace the current scene's objects.</summary>
    protected internal virtual void OnSceneUnloading(string nextScene)
    {
    }

    protected internal virtual void OnSceneLoaded(string sceneName)
    {
    }

    protected internal virtual void OnDisposed()
    {
    }
}
