using System.Reflection;
using System.Text.Json;

namespace Floodrun.Engine.Content;

/// <summary>
/// Scenes and templates as data: "Scenes/&lt;Name&gt;.scene.json" and "Templates/&lt;Name&gt;.template.json" under a
/// content folder. Preparing one reads and checks the whole file (and the templates it uses) before anything is
/// created, and reports every problem in one <see cref="ContentException"/>. Checked plans are kept until
/// <see cref="ClearCache"/>.
/// </summary>
public sealed class JsonContent : IContentProvider
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, JsonElement> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IScenePlan> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IScenePlan> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _checking = new(StringComparer.Ordinal);

    /// <param name="root">The content folder; by default "Content" beside the running program.</param>
    public JsonContent(string? root = null)
    {
        Root = Path.GetFullPath(root ?? Path.Combine(AppContext.BaseDirectory, "Content"));
        Components.Add(typeof(Component).Assembly);
    }

    public string Root { get; }

    /// <summary>
    /// Maps a layer name written in data to its number (0..31), or null when the name is unknown. Unset, data names
    /// layers by number only; the physics settings teach their names here.
    /// </summary>
    public Func<string, int?>? LayerNames { get; set; }

    /// <summary>The component types data may name: the engine's, and those of the assemblies added.</summary>
    internal ComponentIndex Components { get; } = new();

    /// <summary>
    /// Lets data name the public components of <paramref name="assembly"/> (and use the shorthands they declare).
    /// Add every assembly whose components the content uses before preparing anything.
    /// </summary>
    public JsonContent AddComponents(Assembly assembly)
    {
        Components.Add(assembly);
        return this;
    }

    public bool HasScene(string name) => IsValidName(name) && File.Exists(FullPath(SceneFile(name)));

    public bool HasTemplate(string name) => IsValidName(name) && File.Exists(FullPath(TemplateFile(name)));

    /// <inheritdoc/>
    public IScenePlan PrepareScene(string name)
    {
        if (_scenes.TryGetValue(name, out var cached))
        {
            return cached;
        }

        if (!HasScene(name))
        {
            throw new ContentException($"Scene '{name}' does not exist ({SceneFile(name)} in {Root})");
        }

        var problems = new ContentProblems();
        var roots = new ContentReader(this, problems).ReadScene(name);
        problems.ThrowIfAny();
        return _scenes[name] = new JsonScenePlan(name, roots);
    }

    /// <inheritdoc/>
    public IScenePlan PrepareTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var cached))
        {
            return cached;
        }

        if (!HasTemplate(name))
        {
            throw new ContentException($"Template '{name}' does not exist ({TemplateFile(name)} in {Root})");
        }

        var problems = new ContentProblems();
        var root = new ContentReader(this, problems).ReadTemplate(name);
        problems.ThrowIfAny();
        return _templates[name] = new JsonScenePlan(name, [root!]);
    }

    /// <summary>Forgets read files and checked plans, so edited files are read again.</summary>
    public void ClearCache()
    {
        _files.Clear();
        _scenes.Clear();
        _templates.Clear();
    }

    /// <summary>
    /// Whether a template named in a field exists; its own problems join <paramref name="problems"/>, so a scene
    /// whose pool copies a broken template fails at load rather than on the pool's first frame.
    /// </summary>
    internal bool CheckTemplate(string name, ContentProblems problems)
    {
        if (!HasTemplate(name))
        {
            return false;
        }

        if (_templates.ContainsKey(name) || !_checking.Add(name))
        {
            return true;
        }

        try
        {
            PrepareTemplate(name);
        }
        catch (ContentException e)
        {
            foreach (var line in e.Problems)
            {
                problems.AddLine(line);
            }
        }
        finally
        {
            _checking.Remove(name);
        }

        return true;
    }

    internal static string SceneFile(string name) => $"Scenes/{name}.scene.json";

    internal static string TemplateFile(string name) => $"Templates/{name}.template.json";

    /// <summary>The parsed file, or null with the problem recorded (unreadable, or invalid JSON with its line).</summary>
    internal JsonElement? LoadFile(string file, ContentProblems problems)
    {
        if (_files.TryGetValue(file, out var cached))
        {
            return cached;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FullPath(file)), ReadOptions);
            return _files[file] = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            problems.AddLine($"{file}: invalid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {Reason(e)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.AddLine($"{file}: cannot be read: {e.Message}");
        }

        return null;
    }

    private string FullPath(string file) => Path.Combine(Root, file);

    /// <summary>Names come from data and the network; they must not reach outside the content folder.</summary>
    private static bool IsValidName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && name != "." && name != ".."
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static string Reason(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        }

        return cut < 0 ? message : message[..cut];
    }
}
