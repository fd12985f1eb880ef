/*
 * Works in two phases: Compile checks a JSON value against a type while content is being prepared,
 * and the factory it returns makes the value later, once a BuildContext can map nodes to real
 * objects. Compile dispatches on the type, and lists and records call it again for their elements
 * and members. A null factory means failure, already recorded in the shared problem list, whereas
 * a factory that returns null stands for a valid null value. Containers compile all their children
 * before failing, so one pass gathers as many problems as possible.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Floodrun.Engine.Content;

/// <summary>
/// Turns a JSON value into a <see cref="ValueFactory"/> for a field of a given type, checking everything up
/// front: numbers, bools, strings, enums by name, vectors, euler rotations, colours, arrays and lists, plain
/// nested classes, "@Root/Child" references to objects and components, template names and scene events.
/// Problems are collected; the factory is null when the value is wrong.
/// </summary>
internal sealed partial class FieldBinder(JsonContent content, ContentProblems problems)
{
    // Stands in for a null list or scene event: code never has to check a container for null.
    private static readonly JsonElement EmptyList = JsonDocument.Parse("[]").RootElement.Clone();

    public ValueFactory? Compile(Type type, JsonElement json, BindSite site)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Arrays, List<T> and scene events turn null into an empty container, by compiling an
            // empty list through the normal path.
            if (type == typeof(SceneEvent) || (type.IsArray && type.GetArrayRank() == 1)
                || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                return Compile(type, EmptyList, site);
            }

            // Other reference types, strings included, and nullable value types accept null; a
            // plain int or bool is reported instead.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
            {
                return static _ => null;
            }

            return Fail(site, $"expected {Describe(type)}, got null");
        }

        // Null has been dealt with above, so from here an int? is read just like an int.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (IsScalar(type))
        {
            // The value is read once and the factory hands back the same boxed object on each run.
            var error = ReadScalar(type, json, out var value);
            return error is null ? _ => value : Fail(site, error);
        }

        if (type == typeof(TemplateRef))
        {
            return CompileTemplate(json, site);
        }

        // Any interface type counts as a reference to a component implementing it, so an
        // IList<int> field would expect an "@" path and not a JSON array.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
            || type.IsInterface)
        {
            return CompileReference(type, json, site);
        }

        if (type == typeof(SceneEvent))
        {
            return CompileEvent(json, site);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return CompileList(type.GetElementType()!, json, site, asArray: true);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return CompileList(type.GetGenericArguments()[0], json, site, asArray: false);
        }

        if (IsPlainData(type))
        {
            return CompileRecord(type, json, site);
        }

        return Fail(site, $"fields of type {type.Name} cannot be set from data");
    }

    /// <summary>
    /// Records the problem and returns null, so callers can report and fail in one return
    /// statement.
    /// </summary>
    private ValueFactory? Fail(BindSite site, string problem)
    {
        problems.Add(site.Origin, site.Label, problem);
        return null;
    }

    /// <summary>
    /// Wider than what ReadScalar supports: ulong and char are primitives and pass here, then get
    /// its "cannot be set from data" message.
    /// </summary>
    private static bool IsScalar(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(Vector2) || type == typeof(Vector3)
        || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color);

    /// <summary>
    /// CompileRecord creates these with Activator, hence the need for a public parameterless
    /// constructor, which value types can do without. Collections other than arrays and
    /// List&lt;T&gt; are refused here instead of being filled member by member.
    /// </summary>
    private static bool IsPlainData(Type type) =>
        !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(object)
        && !typeof(IEnumerable).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private ValueFactory? CompileTemplate(JsonElement json, BindSite site)
    {
        if (json.ValueKind != JsonValueKind.String)
        {
            return Fail(site, $"expected a template name, got {Show(json)}");
        }

        var name = json.GetString()!;
        // Also prepares the named template and adds its problems to this list. A name already
        // being checked returns true at once, which is what ends the recursion when templates
        // refer to each other.
        if (!content.CheckTemplate(name, problems))
        {
            return Fail(site, $"unknown template '{name}'");
        }

        var reference = new TemplateRef(name);
        return _ => reference;
    }

    private ValueFactory? CompileReference(Type type, JsonElement json, BindSite site)
    {
        if (json.ValueKind != JsonValueKind.String || json.GetString() is not ['@', .. var path])
        {
            return Fail(site, $"expected an object path \"@Root/Child\", got {Show(json)}");
        }

        var node = site.Scope.Resolve(path, out var problem);
        if (node is null)
        {
            return Fail(site, problem!);
        }

        if (type == typeof(SceneObject))
        {
            // Captures the plan node and not an object, so each build resolves the reference to
            // its own copy.
            return ctx => ctx.ObjectOf(node);
        }

        if (type == typeof(Transform))
        {
            return ctx => ctx.ObjectOf(node).Transform;
        }

        // Checked against the plan, before any object exists, so a missing component is reported
        // during preparation and not as a null reference at build time.
        if (!node.Components.Any(c => c.Type is not null && type.IsAssignableFrom(c.Type)))
        {
            return Fail(site, $"'{path}' has no {type.Name} component");
        }

        return ctx => ctx.ObjectOf(node).GetComponent(type);
    }

    private ValueFactory? CompileList(Type element, JsonElement json, BindSite site, bool asArray)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            return Fail(site, $"expected a list, got {Show(json)}");
        }

        var items = new List<ValueFactory>();
        var ok = true;
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Nested values recurse through Compile, so lists of records or of lists work. The
            // index also counts failed items, keeping labels in step with the JSON.
            var factory = Compile(element, item, site.Element(index++));
            if (factory is null)
            {
                ok = false;
            }
            else
            {
                items.Add(factory);
            }
        }

        if (!ok)
        {
            return null;
        }

        if (asArray)
        {
            // The array is created inside the factory so that each build owns its array and can
            // change it without affecting another.
            return ctx =>
            {
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i](ctx), i);
                }

                return array;
            };
        }

        var listType = typeof(List<>).MakeGenericType(element);
        // The element type is known only at run time, so items are added through the non-generic
        // IList. The count is passed as capacity, which avoids regrowth.
        return ctx =>
        {
            var list = (IList)Activator.CreateInstance(listType, items.Count)!;
            foreach (var item in items)
            {
                list.Add(item(ctx));
            }

            return list;
        };
    }

    private ValueFactory? CompileRecord(Type type, JsonElement json, BindSite site)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            return Fail(site, $"expected an object, got {Show(json)}");
        }

        var members = new List<(DataMember Member, ValueFactory Value)>();
        var ok = true;
        foreach (var property in json.EnumerateObject())
        {
            var member = DataMember.Find(type, property.Name, out var problem);
            // A failed lookup and a failed value both give null here, so the loop carries on and
            // reports the remaining members too.
            var value = member is null
                ? Fail(site.Member(property.Name), problem!)
                : Compile(member.Type, property.Value, site.Member(property.Name));
            if (value is null)
            {
                ok = false;
            }
            else
            {
                members.Add((member!, value));
            }
        }

        if (!ok)
        {
            return null;
        }

        return ctx =>
        {
            // Held as object, so a struct stays in one box and the writes by Set land in the
            // instance that is returned. Members the JSON leaves out keep what the constructor
            // gave them.
            var instance = Activator.CreateInstance(type)!;
            foreach (var (member, value) in members)
            {
                // Members are set in the order they were written, so if a key appears twice the
                // later value wins.
                member.Set(instance, value(ctx));
            }

            return instance;
        };
    }
}
