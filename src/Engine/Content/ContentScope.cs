namespace Floodrun.Engine.Content;

/// <summary>
/// The objects an "@Root/Child" path starts from: the root objects of a scene file, or the root of one
/// template copy (under the template's own root name, whatever the instance is called).
/// </summary>
internal sealed class ContentScope
{
    private readonly List<(string Name, ObjectNode Node)> _roots = [];

    public void AddRoot(string name, ObjectNode node) => _roots.Add((name, node));

    /// <summary>Finds the object at <paramref name="path"/>; null and a reason when there is none or more than one.</summary>
    public ObjectNode? Resolve(string path, out string? problem)
    {
        problem = null;
        var parts = path.Split('/');
        var matches = _roots.Where(r => r.Name == parts[0]).Select(r => r.Node).ToList();
        for (var i = 0; ; i++)
        {
            if (matches.Count == 0)
            {
                problem = $"no object at '{path}'";
                return null;
            }

            if (matches.Count > 1)
            {
                problem = $"'{string.Join('/', parts[..(i + 1)])}' names {matches.Count} objects";
                return null;
            }

            if (i == parts.Length - 1)
            {
                return matches[0];
            }

            matches = matches[0].Children.Where(c => c.Name == parts[i + 1]).ToList();
        }
    }
}
