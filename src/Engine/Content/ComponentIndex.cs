using System.Reflection;

namespace Floodrun.Engine.Content;

/// <summary>
/// The component types scene data may name (simple or full name), from the assemblies added to it, and the object
/// shorthands those types declare. Safe to read from several threads once filled.
/// </summary>
internal sealed class ComponentIndex
{
    private readonly object _gate = new();
    private readonly HashSet<Assembly> _assemblies = [];
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentShorthand> _shorthands = new(StringComparer.Ordinal);

    /// <summary>Indexes the public component types of <paramref name="assembly"/>; a second add does nothing.</summary>
    public void Add(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_assemblies.Add(assembly))
            {
                return;
            }

            foreach (var type in assembly.GetExportedTypes())
            {
                if (type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type))
                {
                    continue;
                }

                AddName(type.Name, type);
                if (type.FullName is { } full && full != type.Name)
                {
                    AddName(full, type);
                }

                if (type.GetCustomAttribute<ContentShorthandAttribute>() is { } shorthand)
                {
                    _shorthands[shorthand.Key] = new ContentShorthand(shorthand.Key, type, shorthand.Field);
                }
            }
        }
    }

    /// <summary>The component type called <paramref name="name"/>; null and a reason when none or several
    /// are.</summary>
    public Type? Resolve(string name, out string? problem)
    {
        lock (_gate)
        {
            _byName.TryGetValue(name, out var types);
            problem = types switch
            {
                null => $"unknown component '{name}'",
                { Count: > 1 } => $"component name '{name}' is ambiguous "
                    + $"({string.Join(", ", types.Select(t => t.FullName).Order())})",
                _ => null,
            };
            return problem is null ? types![0] : null;
        }
    }

    /// <summary>The object keys that stand for a component field, by key.</summary>
    public ContentShorthand[] Shorthands
    {
        get
        {
            lock (_gate)
            {
                return [.. _shorthands.Values];
            }
        }
    }

    private void AddName(string name, Type type)
    {
        if (!_byName.TryGetValue(name, out var list))
        {
            _byName[name] = list = [];
        }

        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }
}
