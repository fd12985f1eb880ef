namespace Floodrun.Engine;

/// <summary>
/// An ordered list of listeners, wired in scene data (a target component's public method, with at most one
/// bool/int/float/string argument) or added by code. <see cref="Invoke"/> calls them in the order they were added.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Listener> _listeners = [];

    /// <summary>Number of listeners, from data and from code.</summary>
    public int Count => _listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(new Listener(null, action));
    }

    /// <summary>Removes the last-added occurrence of <paramref name="action"/>; data listeners stay.</summary>
    public void RemoveListener(Action action)
    {
        var index = _listeners.FindLastIndex(l => l.Target is null && l.Call == action);
        if (index >= 0)
        {
            _listeners.RemoveAt(index);
        }
    }

    /// <summary>Removes the listeners added by code; data listeners stay.</summary>
    public void RemoveAllListeners() => _listeners.RemoveAll(static l => l.Target is null);

    /// <summary>
    /// Calls every listener in order. A listener whose target has been destroyed is skipped; one that throws is
    /// logged and the rest still run.
    /// </summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            if (listener.Target is Component { IsDestroyed: true } or SceneObject { IsDestroyed: true })
            {
                continue;
            }

            try
            {
                listener.Call();
            }
            catch (Exception e)
            {
                Log.Error("{0} scene event listener failed: {1}", listener.Target ?? "code", e);
            }
        }
    }

    /// <summary>A listener from scene data: calls <paramref name="call"/> while <paramref name="target"/> exists.</summary>
    internal void AddDataListener(object target, Action call) => _listeners.Add(new Listener(target, call));

    private readonly record struct Listener(object? Target, Action Call);
}
