using System.Numerics;
using System.Text.Json;
using Floodrun.Engine.Content;

namespace Floodrun.Engine.Physics;

/// <summary>
/// Physics settings: layer names by number, which layer pairs collide, gravity and query defaults. Loaded from
/// the project's physics settings file; each runtime's <see cref="PhysicsWorld"/> holds the ones it uses, and
/// layer lookups follow the current runtime's.
/// </summary>
public sealed class PhysicsSettings
{
    /// <summary>Number of layers; layer numbers run from 0 to 31.</summary>
    public const int LayerCount = 32;

    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;

    private readonly string?[] _names = new string?[LayerCount];
    private readonly uint[] _collides = new uint[LayerCount];

    /// <summary>All layers named and every pair colliding; gravity (0, -9.81, 0); queries hit triggers.</summary>
    public PhysicsSettings()
    {
        Array.Fill(_collides, uint.MaxValue);
    }

    /// <summary>Acceleration of bodies that use gravity, in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether raycasts and overlaps report trigger colliders unless a query says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// A transform write that moves a body farther than this in one fixed step (metres) is taken as a teleport
    /// instead of motion the solver sweeps through.
    /// </summary>
    public float TeleportDistance { get; set; } = 4f;

    /// <summary>The built-in layers: Default, TransparentFX, Ignore Raycast, Water and UI.</summary>
    public static PhysicsSettings CreateDefault()
    {
        var s = new PhysicsSettings();
        s.SetLayerName(0, "Default");
        s.SetLayerName(1, "TransparentFX");
        s.SetLayerName(2, "Ignore Raycast");
        s.SetLayerName(4, "Water");
        s.SetLayerName(5, "UI");
        return s;
    }

    /// <summary>The name of a layer, or the empty string for an unnamed or out-of-range layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? _names[layer] ?? "" : "";

    /// <summary>The number of a named layer, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < LayerCount; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public void SetLayerName(int layer, string? name)
    {
        CheckLayer(layer);
        _names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>Whether colliders on these two layers touch and report to each other.</summary>
    public bool LayersCollide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>The project's settings file, relative to the content folder.</summary>
    public const string ContentFile = "ProjectSettings/physics.json";

    /// <summary>Reads the project's settings file under <paramref name="contentRoot"/>.</summary>
    /// <exception cref="ContentException">the file is missing or damaged; the message names the file and the field</exception>
    public static PhysicsSettings LoadProjectFile(string contentRoot) => Load(Path.Combine(contentRoot, ContentFile));

    /// <summary>Teaches <paramref name="content"/> these layer names, so scene data may name layers.</summary>
    public void RegisterLayerNames(JsonContent content) =>
        content.LayerNames = name => NameToLayer(name) is var layer and >= 0 ? layer : null;

    /// <summary>Reads a settings file.</summary>
    /// <exception cref="ContentException">the file is missing or damaged; the message names the file and the field</exception>
    public static PhysicsSettings Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {e.Message}");
        }

        return Parse(json, path);
    }

    /// <summary>
    /// Parses settings JSON: <c>layers</c> (object of layer number to name), <c>ignoreCollisions</c>
    /// (array of [nameA, nameB] pairs that do not collide), and optional <c>gravity</c> ([x, y, z]),
    /// <c>queriesHitTriggers</c> and <c>teleportDistance</c>.
    /// </summary>
    /// <param name="json"></param>
    /// <param name="source">file name used in error messages</param>
    /// <exception cref="ContentException">the JSON is malformed or a field is invalid</exception>
    public static PhysicsSettings Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{source}: not valid JSON: {e.Message}");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{source}: the top level must be an object");
            }

            var s = new PhysicsSettings();
            foreach (var field in root.EnumerateObject())
            {
                switch (field.Name)
                {
                    case "layers":
                        ReadLayers(s, field.Value, source);
                        break;
                    case "ignoreCollisions":
                        break;
                    case "gravity":
                        s.Gravity = ReadVector(field.Value, source, "gravity");
                        break;
                    case "queriesHitTriggers":
                        s.QueriesHitTriggers = field.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new ContentException($"{source}: queriesHitTriggers: must be true or false"),
                        };
                        break;
                    case "teleportDistance":
                        if (field.Value.ValueKind != JsonValueKind.Number || field.Value.GetSingle() is not (> 0f and < float.PositiveInfinity))
                        {
                            throw new ContentException($"{source}: teleportDistance: must be a positive number");
                        }

                        s.TeleportDistance = field.Value.GetSingle();
                        break;
                    default:
                        throw new ContentException($"{source}: {field.Name}: unknown field");
                }
            }

            if (root.TryGetProperty("ignoreCollisions", out var ignore))
            {
                ReadIgnored(s, ignore, source);
            }

            return s;
        }
    }

    private static void ReadLayers(PhysicsSettings s, JsonElement layers, string source)
    {
        if (layers.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{source}: layers: must be an object of layer number to name");
        }

        foreach (var entry in layers.EnumerateObject())
        {
            if (!int.TryParse(entry.Name, out var number) || number is < 0 or >= LayerCount)
            {
                throw new ContentException($"{source}: layers.{entry.Name}: layer number must be 0..31");
            }

            if (entry.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(entry.Value.GetString()))
            {
                throw new ContentException($"{source}: layers.{entry.Name}: name must be a non-empty string");
            }

            var name = entry.Value.GetString()!;
            var existing = s.NameToLayer(name);
            if (existing >= 0 && existing != number)
            {
                throw new ContentException($"{source}: layers.{entry.Name}: name '{name}' is already layer {existing}");
            }

            s.SetLayerName(number, name);
        }
    }

    private static void ReadIgnored(PhysicsSettings s, JsonElement pairs, string source)
    {
        if (pairs.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException($"{source}: ignoreCollisions: must be an array of [layerA, layerB] pairs");
        }

        var index = 0;
        foreach (var pair in pairs.EnumerateArray())
        {
            var at = $"{source}: ignoreCollisions[{index}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                throw new ContentException($"{at}: must be a pair of layer names");
            }

            var a = LayerOf(s, pair[0], at);
            var b = LayerOf(s, pair[1], at);
            s.SetLayersCollide(a, b, false);
            index++;
        }
    }

    private static int LayerOf(PhysicsSettings s, JsonElement name, string at)
    {
        var layer = name.ValueKind == JsonValueKind.String ? s.NameToLayer(name.GetString()!) : -1;
        if (layer < 0)
        {
            throw new ContentException($"{at}: '{name}' is not a layer named in layers");
        }

        return layer;
    }

    private static Vector3 ReadVector(JsonElement value, string source, string field)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3
            || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            throw new ContentException($"{source}: {field}: must be an array of three numbers");
        }

        return new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer numbers run from 0 to 31");
        }
    }
}
