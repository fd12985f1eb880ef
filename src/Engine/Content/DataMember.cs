/*
 * Hides whether a named value lives in a field or a property, so that FieldBinder.CompileRecord
 * can treat both alike. Find picks the member while the JSON is being checked, Type tells the
 * binder what to compile the value as, and Set writes the finished value later, each time an
 * instance is built.
 */
using System.Reflection;

namespace Floodrun.Engine.Content;

/// <summary>A public field or settable property that scene data may write.</summary>
internal sealed class DataMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    /// <summary>
    /// Find passes either a field or a property and null for the other; Set relies on that when it
    /// picks its branch.
    /// </summary>
    private DataMember(FieldInfo? field, PropertyInfo? property, Type type)
    {
        _field = field;
        _property = property;
        Type = type;
    }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    /// <summary>
    /// The member of <paramref name="owner"/> called <paramref name="name"/>: a public instance field, or a public
    /// property with a public setter (also under its camelCase name). Null and a reason otherwise.
    /// </summary>
    public static DataMember? Find(Type owner, string name, out string? problem)
    {
        problem = null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // A field hidden with "new" is listed once per declaring class, so the deepest one wins:
        // with B : A : object, B scores 3 and A scores 2.
        var field = owner.GetFields(flags).Where(f => f.Name == name).OrderByDescending(f => Depth(f.DeclaringType))
            .FirstOrDefault();
        if (field is not null)
        {
            if (!field.IsInitOnly)
            {
                return new DataMember(field, null, field.FieldType);
            }

            // A read-only field ends the search: a settable property whose camelCase name also
            // matches is not tried.
            problem = "field is read-only";
            return null;
        }

        // A property MaxSpeed answers to both "MaxSpeed" and "maxSpeed". Indexers are left out
        // because Set supplies no index.
        var property = owner.GetProperties(flags)
            .Where(p => p.GetIndexParameters().Length == 0 && (p.Name == name || CamelCase(p.Name) == name))
            .OrderByDescending(p => Depth(p.DeclaringType)).FirstOrDefault();
        if (property is not null)
        {
            if (property.SetMethod is { IsPublic: true })
            {
                return new DataMember(null, property, property.PropertyType);
            }

            problem = "property cannot be set";
            return null;
        }

        problem = "unknown field";
        return null;
    }

    private static string CamelCase(string name) => name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name[1..];

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
