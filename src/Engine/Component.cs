namespace Floodrun.Engine;

/// <summary>
/// A piece of a scene object. Plain components get the creation step and the destroy step;
/// <see cref="Behaviour"/> adds enabling and the per-frame steps.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is on; set before <see cref="Awake"/> runs.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component not attached");

    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public EngineRuntime Runtime => SceneObject.Runtime;

    /// <summary>True once the engine has removed this component (or its object) at the end of a frame.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool Awoken { get; set; }
    internal bool PendingDestroy { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>The creation step: runs once, when the component first exists on an active object.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs when the component (or its object) is destroyed, after <c>OnDisable</c>.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Removes the object (with its children) at the end of the current frame.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is { IsDestroyed: false })
        {
            sceneObject.Runtime.QueueDestroy(sceneObject);
        }
    }

    /// <summary>Removes the component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is { IsDestroyed: false } and not Engine.Transform)
        {
            component.Runtime.QueueDestroy(component);
        }
    }
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Prints as "ObjectName (ClassName)", the form every log line uses for its reporter.</summary>
    public override string ToString() =>
        _sceneObject is null ? $"(detached) ({GetType().Name})" : $"{_sceneObject.Name} ({GetType().Name})";
}
