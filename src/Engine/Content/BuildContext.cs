namespace Floodrun.Engine.Content;

/// <summary>While a plan builds: the live object made for each data object, so references can be bound.</summary>
internal sealed class BuildContext
{
    private readonly Dictionary<ObjectNode, SceneObject> _objects = [];

    public void Add(ObjectNode node, SceneObject obj) => _objects.Add(node, obj);

    public SceneObject ObjectOf(ObjectNode node) => _objects[node];
}
