/*
 * Looks up remote-call methods by component type and name, using reflection only on the first
 * request for a type. TryGet holds the lock while it finds or builds the type's table through
 * Scan, which uses Describe for each entry. A type without marked methods gets an empty table, so
 * it is not scanned again.
 */
using System.Reflection;

namespace Floodrun.Engine.Networking;

/// <summary>The remote-call methods of each component type, by name, found once per type.</summary>
internal static class RpcMethodCache
{
    /// <summary>
    /// DeclaredOnly lets Scan take one level of the hierarchy at a time, which also reaches the
    /// private methods of base types.
    /// </summary>
    private const BindingFlags KDeclared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<Type, Dictionary<string, RpcMethod>> ByType = [];

    /// <summary>The method marked <see cref="RpcAttribute"/> that <paramref name="type"/> has under <paramref name="name"/>.</summary>
    public static bool TryGet(Type type, string name, out RpcMethod method)
    {
        Dictionary<string, RpcMethod> methods;
        lock (ByType)
        {
            if (!ByType.TryGetValue(type, out methods!))
            {
                methods = Scan(type);
                ByType[type] = methods;
            }
        }

        // Needs no lock, since a table is not changed once Scan has returned it.
        return methods.TryGetValue(name, out method!);
    }

    private static Dictionary<string, RpcMethod> Scan(Type type)
    {
        var found = new Dictionary<string, RpcMethod>(StringComparer.Ordinal);

        // Most derived first, so an override (or a new method) hides what a base type declared.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var info in t.GetMethods(KDeclared))
            {
                // With inherit on, an override counts as marked even if it does not repeat the
                // attribute.
                if (info.GetCustomAttribute<RpcAttribute>(inherit: true) is not { } rpc || found.ContainsKey(info.Name))
                {
                    continue;
                }

                if (info.IsGenericMethodDefinition || info.GetParameters().Any(p => p.ParameterType.IsByRef))
                {
                    Log.Error("{0}.{1} cannot be a remote call: generic and ref parameters are not sent", type.Name, info.Name);
                    continue;
                }

                // Counts within one type only; a derived method hiding a marked base method of the
                // same name is no error.
                if (t.GetMethods(KDeclared).Count(m => m.Name == info.Name && m.IsDefined(typeof(RpcAttribute), true)) > 1)
                {
                    Log.Error("{0}.{1}: remote calls are found by name, so only one overload may be marked; the first is used",
                        type.Name, info.Name);
                }

                found[info.Name] = Describe(info, rpc);
            }
        }

        return found;
    }

    private static RpcMethod Describe(MethodInfo info, RpcAttribute rpc)
    {
        var types = info.GetParameters().Select(p => p.ParameterType).ToArray();
        // A handler taking (int, NetCallInfo) yields the parameters [int] with WantsInfo true, so
        // callers send one argument.
        var wantsInfo = types.Length > 0 && types[^1] == typeof(NetCallInfo);
        return new RpcMethod(info, wantsInfo ? types[..^1] : types, wantsInfo, rpc.Sender);
    }
}
