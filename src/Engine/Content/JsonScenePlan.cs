/*
 * Turns a tree of ObjectNode into live objects in two passes inside one runtime batch. Create
 * walks each root depth first, registers every object in the shared BuildContext and lists every
 * component with its node in made. Build then runs the value factories against that context and
 * sets the members.
 */
namespace Floodrun.Engine.Content;

/// <summary>A checked scene or template from data; each build makes fresh objects and binds their fields.</summary>
internal sealed class JsonScenePlan(string name, IReadOnlyList<ObjectNode> roots) : IScenePlan
{
    public string Name { get; } = name;

    /// <summary>
    /// Creates every object and component, sets every field, and only then lets the creation steps run, so an
    /// Awake already sees its references filled in.
    /// </summary>
    public IReadOnlyList<SceneObject> Build(EngineRuntime runtime, Transform? parent)
    {
        var context = new BuildContext();
        var made = new List<(Component Component, ComponentNode Node)>();
        var result = new List<SceneObject>(roots.Count);
        runtime.BeginBatch();
        try
        {
            foreach (var root in roots)
            {
                result.Add(Create(runtime, root, parent, context, made));
            }

            // This needs its own pass because a binding may refer to an object created after its
            // own.
            foreach (var (component, node) in made)
            {
                foreach (var (member, value) in node.Bindings)
                {
                    member.Set(component, value(context));
                }
            }
        }
        finally
        {
            // Runs even if a binding throws, or the batch depth would stay raised and no later
            // component would wake. Inside a caller's own batch, waking waits for that outer one
            // to end.
            runtime.EndBatch();
        }

        return result;
    }

    private static SceneObject Create(EngineRuntime runtime, ObjectNode node, Transform? parent, BuildContext context,
        List<(Component, ComponentNode)> made)
    {
        var obj = new SceneObject(runtime, node.Name, parent) { Tag = node.Tag, Layer = node.Layer };
        var transform = obj.Transform;
        transform.LocalPosition = node.Position;
        transform.LocalRotation = node.Rotation;
        transform.LocalScale = node.Scale;
        if (node.DontDestroyOnLoad && parent is null)
        {
            obj.DontDestroyOnLoad = true;
        }

        if (!node.Active)
        {
            obj.SetActive(false);
        }

        context.Add(node, obj);
        foreach (var c in node.Components)
        {
            var component = obj.AddComponent(c.Type!);
            // Set before the batch ends, so Awaken still calls Awake but skips EnableBehaviour.
            if (!c.Enabled && component is Behaviour behaviour)
            {
                behaviour.Enabled = false;
            }

            made.Add((component, c));
        }

        foreach (var child in node.Children)
        {
            Create(runtime, child, transform, context, made);
        }

        return obj;
    }
}
