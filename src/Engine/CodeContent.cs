/*
 * Builds scenes and templates by running registered delegates, looked up by exact, case-sensitive
 * name. AddScene and AddTemplate fill two separate tables; PrepareScene and PrepareTemplate wrap
 * the delegate found there in a Plan, and the delegate does not run until that plan's Build is
 * called. A name missing from its table goes to Fallback, and a ContentException follows when that
 * yields no plan either.
 */
namespace Floodrun.Engine;

/// <summary>Scenes and templates built by code: for tests, tools and content that is not data.</summary>
public sealed class CodeContent : IContentProvider
{
    private readonly Dictionary<string, Action<EngineRuntime>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<EngineRuntime, SceneObject>> _templates = new(StringComparer.Ordinal);

    /// <summary>Falls back to this provider for names not registered here.</summary>
    public IContentProvider? Fallback { get; set; }

    public CodeContent AddScene(string name, Action<EngineRuntime> build)
    {
        // Registering a name again replaces the earlier delegate instead of throwing.
        _scenes[name] = build;
        return this;
    }

    public CodeContent AddTemplate(string name, Func<EngineRuntime, SceneObject> build)
    {
        _templates[name] = build;
        return this;
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name) || (Fallback?.HasScene(name) ?? false);
    public bool HasTemplate(string name) => _templates.ContainsKey(name) || (Fallback?.HasTemplate(name) ?? false);

    public IScenePlan PrepareScene(string name)
    {
        if (_scenes.TryGetValue(name, out var build))
        {
            // The parent is ignored and the list is empty: what the delegate creates is not handed
            // back to the caller of Build.
            return new Plan(name, (rt, _) => { build(rt); return []; });
        }

        return Fallback?.PrepareScene(name) ?? throw new ContentException($"Scene '{name}' does not exist");
    }

    public IScenePlan PrepareTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var build))
        {
            // Each Build runs the delegate again. The delegate is captured here, so a later
            // AddTemplate does not change this plan.
            return new Plan(name, (rt, parent) =>
            {
                var root = build(rt);
                if (parent is not null)
                {
                    root.Transform.SetParent(parent, worldPositionStays: false);
                }

                return [root];
            });
        }

        return Fallback?.PrepareTemplate(name) ?? throw new ContentException($"Template '{name}' does not exist");
    }

    private sealed class Plan(string name, Func<EngineRuntime, Transform?, IReadOnlyList<SceneObject>> build) : IScenePlan
    {
        public string Name { get; } = name;
        public IReadOnlyList<SceneObject> Build(EngineRuntime runtime, Transform? parent) => build(runtime, parent);
    }
}
