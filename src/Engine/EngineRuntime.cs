using System.Reflection;

namespace Floodrun.Engine;

/// <summary>
/// One client's world: scene objects, the frame loop, game time, the random generator, systems and
/// scene loading. Creating a runtime makes it <see cref="Current"/>; nothing in it reads the wall clock,
/// so tests and bots drive it with <see cref="Step"/>.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;
    private static readonly Dictionary<Type, BehaviourSteps> StepsByType = [];

    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _objects = [];
    private readonly List<Behaviour?> _live = [];
    private readonly Dictionary<Behaviour, int> _liveIndex = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Component> _batchQueue = [];
    private List<EngineSystem> _systems = [];
    private int _batchDepth;
    private int _iterating;
    private bool _liveHasHoles;
    private long _nextSerial;

    public EngineRuntime(IContentProvider? content = null, int? seed = null)
    {
        Content = content ?? new CodeContent();
        Random = new RandomSource(seed);
        _current = this;
    }

    /// <summary>The runtime that new objects and the static facades (Time, GameRandom) use.</summary>
    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine runtime has been created");

    public static bool HasCurrent => _current is not null;

    public GameClock Time { get; } = new();
    public RandomSource Random { get; }
    public IContentProvider Content { get; set; }

    internal List<Routine> Routines { get; } = [];

    /// <summary>Every object that exists (active or not), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public void MakeCurrent() => _current = this;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        // A new list rather than an edit: a hook loop that is running (a system added from a hook, such as a
        // component enabled by a networked spawn) goes on over the old one.
        _systems = [.. _systems.Append(system).OrderBy(s => s.Order)];
        system.OnAdded();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---- object registry -------------------------------------------------------------------------

    internal void Register(SceneObject obj)
    {
        obj.Serial = _nextSerial++;
        _objects.Add(obj);
        _roots.Add(obj);
    }

    internal void OnRootsChanged(SceneObject obj)
    {
        var isRoot = obj.Transform.Parent is null;
        var listed = _roots.Contains(obj);
        if (isRoot && !listed)
        {
            _roots.Add(obj);
        }
        else if (!isRoot && listed)
        {
            _roots.Remove(obj);
        }
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Groups creations so that no creation step runs until all objects of a scene or template exist.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0)
        {
            return;
        }

        var queued = _batchQueue.ToArray();
        _batchQueue.Clear();
        foreach (var c in queued)
        {
            if (!c.IsDestroyed && !c.Awoken && c.SceneObject.ActiveInHierarchy)
            {
                Awaken(c);
            }
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (_batchDepth > 0)
        {
            _batchQueue.Add(component);
            return;
        }

        if (component.SceneObject.ActiveInHierarchy)
        {
            Awaken(component);
        }
    }

    private void Awaken(Component component)
    {
        component.Awoken = true;
        if (component is Behaviour b)
        {
            b.Steps = StepsOf(b.GetType());
        }

        Invoke(component, static c => c.Awake());
        if (component is Behaviour behaviour && behaviour.Enabled && !behaviour.IsDestroyed
            && behaviour.SceneObject.ActiveInHierarchy && !behaviour.IsLive)
        {
            EnableBehaviour(behaviour);
        }
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (!b.Awoken)
        {
            Awaken(b);
            return;
        }

        if (b.IsLive)
        {
            return;
        }

        b.IsLive = true;
        _liveIndex[b] = _live.Count;
        _live.Add(b);
        if (!b.Started)
        {
            _pendingStart.Add(b);
        }

        Invoke(b, static x => x.OnEnable());
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.IsLive)
        {
            return;
        }

        b.IsLive = false;
        if (_liveIndex.Remove(b, out var index))
        {
            _live[index] = null;
            _liveHasHoles = true;
        }

        Invoke(b, static x => x.OnDisable());
    }

    internal void ActivateTree(SceneObject root)
    {
        foreach (var c in root.Components.ToArray())
        {
            // A callback of an earlier component may have turned the object off again; that has settled the rest.
            if (!root.ActiveInHierarchy)
            {
                return;
            }

            if (c.IsDestroyed)
            {
                continue;
            }

            if (!c.Awoken)
            {
                if (_batchDepth == 0)
                {
                    Awaken(c);
                }
                else if (!_batchQueue.Contains(c))
                {
                    _batchQueue.Add(c);
                }
            }
            else if (c is Behaviour { Enabled: true, IsLive: false } b)
            {
                EnableBehaviour(b);
            }
        }

        foreach (var child in root.Transform.Children.ToArray())
        {
            ActivateTree(child.SceneObject);
        }
    }

    /// <param name="root"></param>
    /// <param name="destroying">the tree is going away, so it is shut down even while still active</param>
    internal void DeactivateTree(SceneObject root, bool destroying = false)
    {
        foreach (var c in root.Components.ToArray())
        {
            // A callback of an earlier component may have turned the object back on; that has settled the rest.
            if (!destroying && root.ActiveInHierarchy)
            {
                return;
            }

            if (c is Behaviour b)
            {
                b.StopAllCoroutines();
                DisableBehaviour(b);
            }
        }

        foreach (var child in root.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveSelf)
            {
                DeactivateTree(child.SceneObject, destroying);
            }
        }
    }

    private static BehaviourSteps StepsOf(Type type)
    {
        lock (StepsByType)
        {
            if (StepsByType.TryGetValue(type, out var steps))
            {
                return steps;
            }

            steps = BehaviourSteps.None;
            if (Overrides(type, "FixedUpdate"))
            {
                steps |= BehaviourSteps.FixedUpdate;
            }

            if (Overrides(type, "Update"))
            {
                steps |= BehaviourSteps.Update;
            }

            if (Overrides(type, "LateUpdate"))
            {
                steps |= BehaviourSteps.LateUpdate;
            }

            StepsByType[type] = steps;
            return steps;
        }
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType != typeof(Behaviour);

    // ---- searches --------------------------------------------------------------------------------

    /// <summary>The first component of type T on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }
        }

        return [.. list];
    }

    /// <summary>An active object by name, or by a path "Root/Child" from a root object.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var rootName = nameOrPath[..slash];
            foreach (var root in _roots)
            {
                if (root.Name == rootName && root.ActiveInHierarchy
                    && root.Transform.Find(nameOrPath[(slash + 1)..]) is { } t && t.SceneObject.ActiveInHierarchy)
                {
                    return t.SceneObject;
                }
            }

            return null;
        }

        foreach (var o in _objects)
        {
            if (o.Name == nameOrPath && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject[] FindAllWithTag(string tag) =>
        [.. _objects.Where(o => o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy)];

    /// <summary>
    /// Ends the runtime: every object goes through its disable and destroy steps first, so nothing of a finished
    /// runtime keeps listening to a static event, then the systems are disposed.
    /// </summary>
    public void Dispose()
    {
        var before = _current;
        _current = this;
        foreach (var root in _roots.ToArray())
        {
            DestroyImmediate(root);
        }

        _current = before == this ? null : before;
        foreach (var s in _systems)
        {
            s.OnDisposed();
        }

        _systems.Clear();
        if (_current == this)
        {
            _current = null;
        }
    }
}
