/*
 * Compiles the listener list of a scene event in two stages. While the JSON is checked,
 * CompileListener resolves the target node, the component type and, through FindMethod, the method
 * with its argument already converted by ReadScalar. What is left is a closure that takes a
 * BuildContext, finds the built object and binds the call to it, so one checked event can serve
 * many builds.
 */
using System.Reflection;
using System.Text.Json;

namespace Floodrun.Engine.Content;

internal sealed partial class FieldBinder
{
    private static readonly string[] ListenerKeys = ["target", "component", "method", "argument"];
    /// <summary>
    /// The parameter type must be exactly one of these; an enum or vector parameter does not
    /// qualify, although ReadScalar could read it.
    /// </summary>
    private static readonly Type[] ArgumentTypes = [typeof(bool), typeof(int), typeof(float), typeof(string)];

    /// <summary>
    /// A scene event: a list of { "target": "Root/Child", "component": "Door", "method": "Open", "argument": 1 }.
    /// "component": "SceneObject" calls a method of the object itself (such as SetActive).
    /// </summary>
    private ValueFactory? CompileEvent(JsonElement json, BindSite site)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            return Fail(site, $"expected a list of listeners, got {Show(json)}");
        }

        var listeners = new List<Func<BuildContext, (object Target, Action Call)>>();
        var ok = true;
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // The index advances for broken entries too, so the third listener is reported through
            // site.Element(2) even when the first two failed.
            var listener = CompileListener(item, site.Element(index++));
            if (listener is null)
            {
                ok = false;
            }
            else
            {
                listeners.Add(listener);
            }
        }

        if (!ok)
        {
            return null;
        }

        // A new SceneEvent is made on each run, so two builds of the same plan do not share
        // listeners.
        return ctx =>
        {
            var sceneEvent = new SceneEvent();
            foreach (var listener in listeners)
            {
                var (target, call) = listener(ctx);
                sceneEvent.AddDataListener(target, call);
            }

            return sceneEvent;
        };
    }

    private Func<BuildContext, (object Target, Action Call)>? CompileListener(JsonElement json, BindSite site)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Fail(site, $"expected a listener {{ target, component, method }}, got {Show(json)}");
            return null;
        }

        var ok = true;
        foreach (var property in json.EnumerateObject())
        {
            // Names are compared with case: "Target" gives two problems, the unknown key 'Target'
            // and the missing 'target'.
            if (!ListenerKeys.Contains(property.Name))
            {
                Fail(site, $"unknown key '{property.Name}'");
                ok = false;
            }
        }

        // All three keys are read before giving up, so one listener can report several problems in
        // a single pass.
        var targetPath = RequiredString(json, "target", site, ref ok);
        var componentName = RequiredString(json, "component", site, ref ok);
        var methodName = RequiredString(json, "method", site, ref ok);
        if (!ok || targetPath is null || componentName is null || methodName is null)
        {
            return null;
        }

        if (targetPath.StartsWith('@'))
        {
            targetPath = targetPath[1..];
        }

        var node = site.Scope.Resolve(targetPath, out var problem);
        if (node is null)
        {
            Fail(site, problem!);
            return null;
        }

        var type = componentName == nameof(SceneObject) ? typeof(SceneObject) : content.Components.Resolve(componentName, out problem);
        if (type is null)
        {
            Fail(site, problem!);
            return null;
        }
        // SceneObject and Transform are accepted without being in the node's component list. For
        // other types a derived component is enough, so naming a base class or an interface of a
        // listed component also passes.
        if (type != typeof(SceneObject) && type != typeof(Transform)
            && !node.Components.Any(c => c.Type is not null && type.IsAssignableFrom(c.Type)))
        {
            Fail(site, $"'{targetPath}' has no {type.Name} component");
            return null;
        }

        // An "argument" of null still counts as given: it is matched against one-parameter
        // methods, where ReadScalar refuses it, rather than falling back to the method without
        // parameters.
        var hasArgument = json.TryGetProperty("argument", out var argumentJson);
        var method = FindMethod(type, methodName, hasArgument ? argumentJson : null, out var argument, out problem);
        if (method is null)
        {
            Fail(site, problem!);
            return null;
        }

        object?[]? args = hasArgument ? [argument] : null;
        return ctx =>
        {
            // The target is looked up once, when the event is built, and captured by the call. The
            // node's object and its component must therefore exist before this factory runs.
            var obj = ctx.ObjectOf(node);
            object target = type == typeof(SceneObject) ? obj : obj.GetComponent(type)!;
            // DoNotWrapExceptions lets an exception from the listener reach the caller as itself
            // instead of inside a TargetInvocationException.
            return (target, () => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null));
        };
    }

    /// <summary>
    /// Only ever lowers ok and never sets it back to true, so the caller can pass the same flag
    /// through several calls and test it once at the end.
    /// </summary>
    private string? RequiredString(JsonElement json, string key, BindSite site, ref bool ok)
    {
        if (!json.TryGetProperty(key, out var value))
        {
            Fail(site, $"missing '{key}'");
            ok = false;
            return null;
        }

        if (value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0)
        {
            return value.GetString();
        }

        Fail(site, $"'{key}' must be a non-empty string, got {Show(value)}");
        ok = false;
        return null;
    }

    /// <summary>A public instance method taking no argument, or one bool/int/float/string matching the JSON.</summary>
    private static MethodInfo? FindMethod(Type type, string name, JsonElement? argumentJson, out object? argument,
        out string? problem)
    {
        argument = null;
        problem = null;
        // IsSpecialName drops property accessors such as set_Speed, and generic definitions are
        // dropped because they cannot be invoked without type arguments.
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName)
            .ToList();
        if (candidates.Count == 0)
        {
            problem = $"{type.Name} has no public method '{name}'";
            return null;
        }

        if (argumentJson is not { } json)
        {
            // Optional parameters do not count as absent: Open(float speed = 1) has one parameter,
            // so it needs an "argument" in the data.
            var plain = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (plain is null)
            {
                problem = $"{type.Name}.{name} needs an argument";
            }

            return plain;
        }

        var oneArgument = candidates.Where(m => m.GetParameters() is [var p] && ArgumentTypes.Contains(p.ParameterType))
            .ToList();
        if (oneArgument.Count == 0)
        {
            problem = $"{type.Name}.{name} takes no bool, int, float or string argument";
            return null;
        }

        // The first overload whose parameter accepts the JSON is used. With Say(int) and
        // Say(string), "hi" fails the integer and goes on to match the string.
        foreach (var m in oneArgument)
        {
            if (ReadScalar(m.GetParameters()[0].ParameterType, json, out argument) is null)
            {
                return m;
            }
        }

        // Lists what each overload would take, for example "takes an integer or a string, got
        // [1]".
        var expected = string.Join(" or ", oneArgument.Select(m => Describe(m.GetParameters()[0].ParameterType)));
        problem = $"{type.Name}.{name} takes {expected}, got {Show(json)}";
        return null;
    }
}
