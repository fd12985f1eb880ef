/*
 * Turns scene and template JSON into ObjectNode trees in two passes. ReadScene and ReadTemplate
 * first walk the JSON through ReadObject, which hands an object with a "template" key to
 * ReadInstance; that reads the template's file into a fresh tree and lays the instance's
 * properties, overrides, shorthands and children over it. Compile then binds the merged fields,
 * once the objects that paths may name exist. Faults go to the shared problem list and reading
 * continues, so a returned tree may be partial and callers must look at that list first.
 */
using System.Numerics;
using System.Text.Json;

namespace Floodrun.Engine.Content;

/// <summary>
/// Reads one scene or template file into an <see cref="ObjectNode"/> tree, expanding template instances, and then
/// checks every component and field against the code. All problems go to one <see cref="ContentProblems"/>.
/// </summary>
internal sealed class ContentReader(JsonContent content, ContentProblems problems)
{
    private static readonly string[] SceneKeys = ["name", "objects"];
    private static readonly string[] ObjectKeys =
        ["name", "tag", "layer", "active", "position", "rotation", "scale", "dontDestroyOnLoad", "components", "children"];
    /// <summary>
    /// There is no "components" key here: an instance changes its template's root components
    /// through "overrides" or shorthand keys, and a "components" list on it is reported as unknown.
    /// </summary>
    private static readonly string[] InstanceKeys =
        ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "dontDestroyOnLoad", "overrides",
            "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// Names of the templates being read right now, outermost first; ReadInstance looks here to
    /// stop a template from expanding inside itself.
    /// </summary>
    private readonly List<string> _templateChain = [];
    private readonly FieldBinder _binder = new(content, problems);

    /// <summary>
    /// Returns an empty list when there is no JSON or no proper "objects" list. A faulty object is
    /// left out while its siblings are still read.
    /// </summary>
    public List<ObjectNode> ReadScene(string name)
    {
        var file = JsonContent.SceneFile(name);
        var roots = new List<ObjectNode>();
        if (content.LoadFile(file, problems) is not { } json)
        {
            return roots;
        }

        var origin = new ContentOrigin(file, "");
        if (json.ValueKind != JsonValueKind.Object)
        {
            problems.AddLine($"{file}: expected a scene object {{ \"name\", \"objects\" }}");
            return roots;
        }

        CheckKeys(json, SceneKeys, origin with { ObjectPath = "(scene)" });
        if (!json.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            problems.AddLine($"{file}: missing \"objects\" list");
            return roots;
        }

        var scope = new ContentScope();
        var index = 0;
        foreach (var item in objects.EnumerateArray())
        {
            // The index counts rejected entries too, so "objects[2]" in a message is the third
            // entry as written.
            if (ReadObject(item, scope, origin, isRoot: true, index++) is { } node)
            {
                roots.Add(node);
                scope.AddRoot(node.Name, node);
            }
        }

        // Only now are the roots all in the scope, so a field of the first object can refer to the
        // last one.
        Compile(roots);
        return roots;
    }

    /// <summary>A template's root object; the template file is the root object itself.</summary>
    public ObjectNode? ReadTemplate(string name)
    {
        var root = ReadTemplateTree(name);
        if (root is not null)
        {
            // Binding happens here and not in ReadTemplateTree, because a nested template's fields
            // may still be overridden by the file that uses it.
            Compile([root]);
        }

        return root;
    }

    /// <summary>
    /// Makes new nodes and a new scope for each use, so changes to one instance do not reach
    /// another. Fields are left unbound for the caller.
    /// </summary>
    private ObjectNode? ReadTemplateTree(string name)
    {
        var file = JsonContent.TemplateFile(name);
        if (content.LoadFile(file, problems) is not { } json)
        {
            return null;
        }

        // Pushed before the root is read, so that nested instances see it. With a chain of [A, B],
        // an instance of A inside B is refused, while two sibling instances of A are fine because
        // the first is popped before the second starts.
        _templateChain.Add(name);
        try
        {
            var scope = new ContentScope();
            var root = ReadObject(json, scope, new ContentOrigin(file, ""), isRoot: true, 0, defaultName: name);
            if (root is not null)
            {
                scope.AddRoot(root.Name, root);
            }

            return root;
        }
        finally
        {
            _templateChain.RemoveAt(_templateChain.Count - 1);
        }
    }

    /// <summary>
    /// Null means this object is dropped together with its children. defaultName is passed just for
    /// a template's root, which may omit its name; other plain objects must have one.
    /// </summary>
    private ObjectNode? ReadObject(JsonElement json, ContentScope scope, ContentOrigin parent, bool isRoot, int index,
        string? defaultName = null)
    {
        // Path used in messages until the name is known: "(root)" for a template's root,
        // "objects[0]" for a scene root, "Door/children[1]" for the second child of Door.
        var slot = parent.Child(defaultName is not null ? "(root)"
            : isRoot && parent.ObjectPath.Length == 0 ? $"objects[{index}]"
            : $"children[{index}]");
        if (json.ValueKind != JsonValueKind.Object)
        {
            problems.Add(slot, $"expected an object, got {FieldBinder.Show(json)}");
            return null;
        }

        if (json.TryGetProperty("template", out _))
        {
            return ReadInstance(json, scope, parent, slot, isRoot);
        }

        var name = ReadName(json, slot, defaultName);
        if (name is null)
        {
            return null;
        }

        var origin = parent.Child(name);
        var node = new ObjectNode { Name = name, Origin = origin };
        CheckKeys(json, ObjectKeys, origin);
        ReadObjectProperties(json, node, origin, isRoot);

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                problems.Add(origin, $"'components' must be a list, got {FieldBinder.Show(components)}");
            }
            else
            {
                foreach (var component in components.EnumerateArray())
                {
                    if (ReadComponent(component, scope, origin) is { } c)
                    {
                        node.Components.Add(c);
                    }
                }
            }
        }

        // Runs after the components are read, so a shorthand key finds a component already listed.
        // When both set the same field, the shorthand's value wins.
        ReadShorthands(json, node, scope, origin);
        ReadChildren(json, node, scope, origin);
        return node;
    }

    /// <summary>
    /// Builds the template's tree, then changes its root in place. The order decides who wins:
    /// template values first, then object properties, overrides and shorthand keys. What the
    /// instance writes carries the outer scope, so its paths resolve in the file that uses the
    /// template, while untouched template fields keep the template's scope.
    /// </summary>
    private ObjectNode? ReadInstance(JsonElement json, ContentScope outer, ContentOrigin parent, ContentOrigin slot,
        bool isRoot)
    {
        var template = json.GetProperty("template");
        if (template.ValueKind != JsonValueKind.String || template.GetString() is not { Length: > 0 } templateName)
        {
            problems.Add(slot, $"'template' must be a template name, got {FieldBinder.Show(template)}");
            return null;
        }

        // An instance without a name takes the template's name: { "template": "Door" } becomes an
        // object named Door, whatever its file calls the root.
        var name = ReadName(json, slot, templateName);
        if (name is null)
        {
            return null;
        }

        var origin = parent.Child(name);
        CheckKeys(json, InstanceKeys, origin);
        if (!content.HasTemplate(templateName))
        {
            problems.Add(origin, $"unknown template '{templateName}'");
            return null;
        }

        // Has to come before ReadTemplateTree, or a template that contains itself would recurse
        // until the stack overflows.
        if (_templateChain.Contains(templateName))
        {
            problems.Add(origin, $"template '{templateName}' contains itself");
            return null;
        }

        var node = ReadTemplateTree(templateName);
        if (node is null)
        {
            return null;
        }

        node.Name = name;
        ReadObjectProperties(json, node, origin, isRoot);
        if (json.TryGetProperty("overrides", out var overrides))
        {
            ReadOverrides(overrides, node, templateName, outer, origin);
        }

        ReadShorthands(json, node, outer, origin);
        ReadChildren(json, node, outer, origin);
        return node;
    }

    private void ReadOverrides(JsonElement overrides, ObjectNode node, string templateName, ContentScope outer,
        ContentOrigin origin)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            problems.Add(origin, $"'overrides' must map component names to fields, got {FieldBinder.Show(overrides)}");
            return;
        }

        foreach (var entry in overrides.EnumerateObject())
        {
            var type = content.Components.Resolve(entry.Name, out var problem);
            if (type is null)
            {
                problems.Add(origin, $"overrides: {problem}");
                continue;
            }

            // An override may name a base type: the first root component whose type fits gets it,
            // even a derived one. Components with a null Type were rejected on reading and are
            // passed over.
            var target = node.Components.FirstOrDefault(c => c.Type is not null && type.IsAssignableFrom(c.Type));
            if (target is null)
            {
                problems.Add(origin, $"overrides: template '{templateName}' has no {type.Name} component on its root");
                continue;
            }

            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add(origin, $"overrides: {type.Name} must map fields to values, got {FieldBinder.Show(entry.Value)}");
                continue;
            }

            foreach (var field in entry.Value.EnumerateObject())
            {
                // Origin and scope are the instance's, so a bad value is reported there rather
                // than in the template file. SetField replaces: template speed 2 with override
                // speed 5 leaves one field, 5.
                target.SetField(new FieldValue(field.Name, field.Value, origin, outer));
            }
        }
    }

    /// <summary>
    /// Object keys that component types declare as shorthand for one of their fields ("netViewId": 11): the object's
    /// component of that type (added when missing) gets the field.
    /// </summary>
    private void ReadShorthands(JsonElement json, ObjectNode node, ContentScope scope, ContentOrigin origin)
    {
        foreach (var shorthand in content.Components.Shorthands)
        {
            if (!json.TryGetProperty(shorthand.Key, out var value))
            {
                continue;
            }

            var component = node.Components.FirstOrDefault(
                c => c.Type is not null && shorthand.Component.IsAssignableFrom(c.Type));
            // A component added this way goes last and is enabled; a later shorthand for the same
            // type finds it and adds to it.
            if (component is null)
            {
                component = new ComponentNode
                {
                    TypeName = shorthand.Component.Name,
                    Type = shorthand.Component,
                    Origin = origin,
                };
                node.Components.Add(component);
            }

            component.SetField(new FieldValue(shorthand.Field, value, origin, scope));
        }
    }

    private void ReadChildren(JsonElement json, ObjectNode node, ContentScope scope, ContentOrigin origin)
    {
        if (!json.TryGetProperty("children", out var children))
        {
            return;
        }

        if (children.ValueKind != JsonValueKind.Array)
        {
            problems.Add(origin, $"'children' must be a list, got {FieldBinder.Show(children)}");
            return;
        }

        var index = 0;
        foreach (var child in children.EnumerateArray())
        {
            // Children share their parent's scope. Passing isRoot as false is what makes a true
            // dontDestroyOnLoad an error on them.
            if (ReadObject(child, scope, origin, isRoot: false, index++) is { } c)
            {
                node.Children.Add(c);
            }
        }
    }

    /// <summary>
    /// A missing name falls back to defaultName, but a name that is present and invalid is an error
    /// even when there is a default. '/' is refused because it separates names in object paths.
    /// </summary>
    private string? ReadName(JsonElement json, ContentOrigin slot, string? defaultName)
    {
        if (!json.TryGetProperty("name", out var name))
        {
            if (defaultName is null)
            {
                problems.Add(slot, "missing 'name'");
            }

            return defaultName;
        }

        if (name.ValueKind == JsonValueKind.String && name.GetString() is { Length: > 0 } text && !text.Contains('/'))
        {
            return text;
        }

        problems.Add(slot, $"'name' must be a non-empty string without '/', got {FieldBinder.Show(name)}");
        return null;
    }

    /// <summary>
    /// Visits just the keys written, so an absent key keeps what the node already has: its default,
    /// or the template's value for an instance. A rejected value leaves it alone too. Keys without
    /// a case are skipped, since CheckKeys reports unknown ones and other methods read the rest.
    /// </summary>
    private void ReadObjectProperties(JsonElement json, ObjectNode node, ContentOrigin origin, bool isRoot)
    {
        foreach (var property in json.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "tag":
                    if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } tag)
                    {
                        node.Tag = tag;
                    }
                    else
                    {
                        problems.Add(origin, "tag", $"expected a non-empty string, got {FieldBinder.Show(value)}");
                    }

                    break;
                case "layer":
                    ReadLayer(value, node, origin);
                    break;
                case "active":
                    if (Scalar<bool>(value, origin, "active") is { } active)
                    {
                        node.Active = active;
                    }

                    break;
                case "dontDestroyOnLoad":
                    if (Scalar<bool>(value, origin, "dontDestroyOnLoad") is { } keep)
                    {
                        if (keep && !isRoot)
                        {
                            problems.Add(origin, "dontDestroyOnLoad", "only a root object can survive scene loads");
                        }

                        node.DontDestroyOnLoad = keep;
                    }

                    break;
                case "position":
                    if (Scalar<Vector3>(value, origin, "position") is { } position)
                    {
                        node.Position = position;
                    }

                    break;
                case "rotation":
                    if (Scalar<Quaternion>(value, origin, "rotation") is { } rotation)
                    {
                        node.Rotation = rotation;
                    }

                    break;
                case "scale":
                    // A single number scales all three axes alike: 2 becomes (2, 2, 2).
                    if (value.ValueKind == JsonValueKind.Number)
                    {
                        node.Scale = new Vector3((float)value.GetDouble());
                    }
                    else if (Scalar<Vector3>(value, origin, "scale") is { } scale)
                    {
                        node.Scale = scale;
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Accepts 0 to 31 or a name that LayerNames knows. A number such as 32 or 1.5 falls through to
    /// the last message; with no LayerNames set, a name is reported as unknown.
    /// </summary>
    private void ReadLayer(JsonElement value, ObjectNode node, ContentOrigin origin)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number is >= 0 and <= 31)
        {
            node.Layer = number;
        }
        else if (value.ValueKind == JsonValueKind.String && content.LayerNames?.Invoke(value.GetString()!) is { } named)
        {
            node.Layer = named;
        }
        else if (value.ValueKind == JsonValueKind.String)
        {
            problems.Add(origin, "layer", $"unknown layer '{value.GetString()}'");
        }
        else
        {
            problems.Add(origin, "layer", $"expected a layer name or a number from 0 to 31, got {FieldBinder.Show(value)}");
        }
    }

    /// <summary>
    /// Null means the value was rejected and reported, so the caller leaves the property as it was.
    /// The struct constraint makes the result a Nullable, so "active": false still counts as a
    /// value and is applied.
    /// </summary>
    private T? Scalar<T>(JsonElement value, ContentOrigin origin, string label) where T : struct
    {
        var problem = FieldBinder.ReadScalar(typeof(T), value, out var result);
        if (problem is null)
        {
            return (T)result!;
        }

        problems.Add(origin, label, problem);
        return null;
    }

    /// <summary>
    /// Null only when the entry has no usable "type" string. For an unknown, abstract or Transform
    /// type a node with a null Type comes back, so its keys, "enabled" and the kind of "fields" are
    /// still checked in the same run; Compile passes over it.
    /// </summary>
    private ComponentNode? ReadComponent(JsonElement json, ContentScope scope, ContentOrigin origin)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeJson)
            || typeJson.ValueKind != JsonValueKind.String)
        {
            problems.Add(origin, $"expected a component {{ \"type\", \"fields\" }}, got {FieldBinder.Show(json)}");
            return null;
        }

        var typeName = typeJson.GetString()!;
        var type = content.Components.Resolve(typeName, out var problem);
        if (type is null)
        {
            problems.Add(origin, problem!);
        }
        else if (type == typeof(Transform))
        {
            problems.Add(origin, "Transform is part of every object; set position, rotation and scale on the object");
        }
        else if (type.IsAbstract)
        {
            problems.Add(origin, $"component '{typeName}' is abstract and cannot be added");
        }

        foreach (var property in json.EnumerateObject())
        {
            if (!ComponentKeys.Contains(property.Name))
            {
                problems.Add(origin, $"unknown key '{property.Name}' in component {typeName}");
            }
        }

        var node = new ComponentNode
        {
            TypeName = typeName,
            Type = type is null || type.IsAbstract || type == typeof(Transform) ? null : type,
            Origin = origin,
        };
        if (json.TryGetProperty("enabled", out var enabled) && Scalar<bool>(enabled, origin, $"{typeName}.enabled") is { } on)
        {
            node.Enabled = on;
        }

        if (json.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
            {
                problems.Add(origin, $"{typeName}.fields", $"expected an object, got {FieldBinder.Show(fields)}");
            }
            else
            {
                foreach (var field in fields.EnumerateObject())
                {
                    node.SetField(new FieldValue(field.Name, field.Value, origin, scope));
                }
            }
        }

        return node;
    }

    /// <summary>Binds every field of every component, now that all objects (and so all paths) are known.</summary>
    private void Compile(IEnumerable<ObjectNode> nodes)
    {
        // Run this once per finished tree: bindings are only appended, so a second run would bind
        // fields twice. Values replaced by an override are gone by now and are not checked.
        foreach (var node in nodes)
        {
            foreach (var component in node.Components)
            {
                if (component.Type is not { } type)
                {
                    continue;
                }

                foreach (var field in component.Fields)
                {
                    // Uses the field's own origin and scope, not the component's: one component
                    // can hold values from a template and from the instance that changed it.
                    var site = new BindSite(field.Origin, $"{type.Name}.{field.Name}", field.Scope);
                    var member = DataMember.Find(type, field.Name, out var problem);
                    if (member is null)
                    {
                        problems.Add(site.Origin, site.Label, problem!);
                        continue;
                    }

                    if (_binder.Compile(member.Type, field.Json, site) is { } value)
                    {
                        component.Bindings.Add((member, value));
                    }
                }
            }

            Compile(node.Children);
        }
    }

    private void CheckKeys(JsonElement json, string[] allowed, ContentOrigin origin)
    {
        // Shorthand keys are legal on objects and instances but not at scene level. The test
        // compares array references, so the scene call must pass SceneKeys itself. Shorthands
        // makes a copy under a lock at each read, so it is taken once before the loop.
        var shorthands = allowed == SceneKeys ? [] : content.Components.Shorthands;
        foreach (var property in json.EnumerateObject())
        {
            if (!allowed.Contains(property.Name) && shorthands.All(s => s.Key != property.Name))
            {
                problems.Add(origin, $"unknown key '{property.Name}'");
            }
        }
    }
}
