using System.Numerics;

namespace Floodrun.Engine;

public sealed partial class EngineRuntime
{
    private string? _pendingScene;

    /// <summary>Name of the scene loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene's objects exist and have run their creation steps, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Checks a game runs on every scene it loads, after its objects are built and their fields set but before any
    /// creation step: each gets the scene's name and its root objects and returns one line per problem. A scene with
    /// problems is removed again, reported with them, and the load fails.
    /// </summary>
    public List<Func<string, IReadOnlyList<SceneObject>, IEnumerable<string>>> SceneChecks { get; } = [];

    /// <summary>Asks for a scene load; it happens at the end of the current frame (or the start of the next one).</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>
    /// Replaces the current scene now: objects not marked to survive loads are destroyed, the new scene's
    /// objects are created and woken, then <see cref="SceneLoaded"/> is raised, then objects destroyed during
    /// all that are removed (so a condemned duplicate never runs its first frame). An invalid scene is
    /// reported and the current one stays.
    /// </summary>
    public bool LoadSceneNow(string name)
    {
        IScenePlan plan;
        try
        {
            plan = Content.PrepareScene(name);
        }
        catch (ContentException e)
        {
            Log.Error("Scene '{0}' was not loaded: {1}", name, e.Message);
            return false;
        }

        foreach (var s in _systems)
        {
            s.OnSceneUnloading(name);
        }

        foreach (var root in _roots.ToArray())
        {
            if (!root.DontDestroyOnLoad)
            {
                DestroyImmediate(root);
            }
        }

        _objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var pending in _destroyObjects)
        {
            pending.PendingDestroy = pending.IsDestroyed;
        }

        _destroyObjects.RemoveAll(static o => o.IsDestroyed);

        ActiveSceneName = name;
        BeginBatch();
        var rejected = false;
        try
        {
            var built = plan.Build(this, null);
            // checked before any creation step runs, so a rejected scene never wakes
            if (Check(name, built) is { Count: > 0 } problems)
            {
                rejected = true;
                Log.Error("Scene '{0}' was not loaded: {1}", name, string.Join("\n", problems));
                foreach (var root in built)
                {
                    DestroyImmediate(root);
                }
            }
        }
        finally
        {
            EndBatch();
        }

        if (rejected)
        {
            return false;
        }

        // A failing listener is reported; the others still hear of the load, and the condemned still go.
        foreach (var s in _systems)
        {
            NotifySceneLoaded(s.OnSceneLoaded, s.GetType().Name, name);
        }

        foreach (var listener in SceneLoaded?.GetInvocationList() ?? [])
        {
            NotifySceneLoaded((Action<string>)listener, "A scene listener", name);
        }

        // Objects condemned while the scene was created (a duplicate singleton) go before its first frame.
        ProcessDestroys();
        return true;
    }

    private static void NotifySceneLoaded(Action<string> listener, string who, string scene)
    {
        try
        {
            listener(scene);
        }
        catch (Exception e)
        {
            Log.Error("{0} failed after scene '{1}' loaded: {2}", who, scene, e);
        }
    }

    private void PerformPendingSceneLoad()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        LoadSceneNow(name);
    }

    /// <summary>Creates a template's objects at a pose under a parent (world pose when a parent is given).</summary>
    /// <exception cref="ContentException">the template is missing or invalid</exception>
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        BuildTemplate(template, parent, (position, rotation));

    /// <summary>Creates a template's objects under a parent, keeping the pose the template gives its root.</summary>
    /// <exception cref="ContentException">the template is missing or invalid</exception>
    public SceneObject Instantiate(string template, Transform? parent = null) => BuildTemplate(template, parent, null);

    private SceneObject BuildTemplate(string template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var plan = Content.PrepareTemplate(template);
        BeginBatch();
        try
        {
            var roots = plan.Build(this, parent);
            if (roots.Count != 1)
            {
                throw new ContentException($"Template '{template}' must have exactly one root object");
            }

            var root = roots[0];
            // Placed before the batch ends, so Awake already sees the pose.
            if (pose is var (position, rotation))
            {
                root.Transform.SetPositionAndRotation(position, rotation);
            }

            return root;
        }
        finally
        {
            EndBatch();
        }
    }

    private List<string> Check(string name, IReadOnlyList<SceneObject> roots)
    {
        var problems = new List<string>();
        foreach (var check in SceneChecks)
        {
            problems.AddRange(check(name, roots));
        }

        return problems;
    }
}
