using System.Reflection;
using System.Runtime.Loader;

namespace Floodrun.Engine.Content;

/// <summary>
/// Component types by name (simple or full), from the engine and every assembly of its load context that
/// references it. The index is built once and rebuilt only when a name is missing and new assemblies loaded.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private static int _indexedAssemblies = -1;

    /// <summary>The component type called <paramref name="name"/>; null and a reason when none or several are.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        lock (Gate)
        {
            if (!_byName.TryGetValue(name, out var types) && LoadContext.Assemblies.Count() != _indexedAssemblies)
            {
                Rebuild();
                _byName.TryGetValue(name, out types);
            }

            problem = types switch
            {
                null => $"unknown component '{name}'",
                { Count: > 1 } => $"component name '{name}' is ambiguous ({string.Join(", ", types.Select(t => t.FullName).Order())})",
                _ => null,
            };
            return problem is null ? types![0] : null;
        }
    }

    private static AssemblyLoadContext LoadContext =>
        AssemblyLoadContext.GetLoadContext(typeof(Component).Assembly) ?? AssemblyLoadContext.Default;

    private static void Rebuild()
    {
        LoadReferencedGameAssemblies();
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var assemblies = LoadContext.Assemblies.ToList();
        foreach (var assembly in assemblies)
        {
            if (assembly != engine && assembly.GetReferencedAssemblies().All(r => r.Name != engineName))
            {
                continue;
            }

            foreach (var type in TypesOf(assembly))
            {
                if (!type.IsVisible || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type))
                {
                    continue;
                }

                Add(index, type.Name, type);
                if (type.FullName is { } full && full != type.Name)
                {
                    Add(index, full, type);
                }
            }
        }

        _byName = index;
        _indexedAssemblies = assemblies.Count;
    }

    /// <summary>
    /// Loads the assemblies that loaded ones reference (framework ones aside), so game components are found even
    /// when the first scene loads before any game type has been touched.
    /// </summary>
    private static void LoadReferencedGameAssemblies()
    {
        var context = LoadContext;
        var loaded = new HashSet<string>(context.Assemblies.Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var work = new Queue<Assembly>(context.Assemblies);
        while (work.Count > 0)
        {
            foreach (var reference in work.Dequeue().GetReferencedAssemblies())
            {
                var name = reference.Name ?? "";
                if (IsFramework(name) || !loaded.Add(name))
                {
                    continue;
                }

                try
                {
                    work.Enqueue(context.LoadFromAssemblyName(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference that is not deployed cannot hold our components.
                }
            }
        }
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" or "WindowsBase";

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static void Add(Dictionary<string, List<Type>> index, string name, Type type)
    {
        if (!index.TryGetValue(name, out var list))
        {
            index[name] = list = [];
        }

        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }
}
