/*
 * Holds an object's components and its own active flag, and reports changes to the runtime, which
 * does the activating and deactivating. The Transform supplies the hierarchy: effective activity,
 * the keep-on-load flag and the child and parent searches are worked out by walking it on each
 * call, not cached. Code that changes activity reads ActiveInHierarchy first, makes the change,
 * then passes the old value to OnHierarchyActiveMaybeChanged. Destroyed components can remain in
 * the list until RemoveComponent, so the searches skip them.
 */
namespace Floodrun.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// Created objects belong to the runtime that is current; destroying one takes effect at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _dontDestroyOnLoad;

    public SceneObject(string name = "Object", Transform? parent = null)
        : this(EngineRuntime.Current, name, parent)
    {
    }

    public SceneObject(EngineRuntime runtime, string name, Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform goes in first, so it heads the component list and is found by the same
        // searches as other components.
        _components.Add(Transform);
        runtime.Register(this);
        if (parent is not null)
        {
            // Parenting comes last, when the object already has its transform and is registered.
            // With worldPositionStays false, the local values are kept relative to the parent.
            Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    public EngineRuntime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Layer number 0..31; names are mapped by the project settings.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy { get; set; }

    /// <summary>Registration order in the runtime; ties scene-wide searches to creation order.</summary>
    internal long Serial { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recurses up through the parents: an object whose own flag is true still reads false under an
    /// inactive grandparent. A root has no parent to ask and counts as having an active one.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    /// <summary>Kept when another scene loads. Only meaningful on a root object; a child follows its root.</summary>
    public bool DontDestroyOnLoad
    {
        // The root has no parent, so the forwarded call ends there after one hop.
        get => Transform.Parent is null ? _dontDestroyOnLoad : Transform.Root.SceneObject.DontDestroyOnLoad;
        set
        {
            if (Transform.Parent is null)
            {
                _dontDestroyOnLoad = value;
            }
            else
            {
                Transform.Root.SceneObject.DontDestroyOnLoad = value;
            }
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activating runs pending creation steps and enables behaviours; deactivating disables them and ends their routines.</summary>
    public void SetActive(bool active)
    {
        // A destroyed object keeps its flag for good, so it cannot be reactivated.
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        // Must be read before the flag changes. Under an inactive parent it is false both before
        // and after, so only the flag is stored and the runtime is not called.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor already made this object's only one; an
        // abstract type could not be instantiated below.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        // Attached and listed before the runtime is told, so the component already knows its
        // object and can be found by searches when the runtime handles it.
        component.Attach(this);
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // T may be a base class or an interface; the first match in the order of adding wins.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-null type, so check the result before
        // using it.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return [.. list];
    }

    /// <summary>Depth-first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            // A whole branch is searched before the next sibling, so a match in the first child's
            // grandchild beats one in the second child.
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and climbs to the root, without regard to whether the objects are
        // active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tested again at each level, so an inactive child cuts off its whole branch.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent is not null)
        {
            // A child answers with its root's flag, so its own is cleared; if it later becomes a
            // root again, it starts as not kept.
            _dontDestroyOnLoad = false;
        }

        Runtime.OnRootsChanged(this);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        // Compares effective activity, not the object's own flag, so the runtime is called only on
        // a real switch and never twice for the same state.
        var now = ActiveInHierarchy;
        if (now == wasActive)
        {
            return;
        }

        if (now)
        {
            Runtime.ActivateTree(this);
        }
        else
        {
            Runtime.DeactivateTree(this);
        }
    }

    /// <summary>
    /// Only sets the flag: from then on ActiveInHierarchy is false here and for the children below,
    /// without the runtime being notified from this method.
    /// </summary>
    internal void MarkDestroyed() => IsDestroyed = true;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
