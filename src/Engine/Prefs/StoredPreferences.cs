using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Floodrun.Engine.Prefs;

/// <summary>
/// Device preferences: strings and ints by key, kept in one JSON file. Every change is written at once,
/// atomically (a temp file flushed to disk, then renamed over the old one), so a crash never leaves half a file.
/// A damaged file is reported as a warning, kept aside as "*.bad" (earlier ones as "*.bad.1" …) and replaced by an empty store. A file that
/// exists but cannot be read is never written over: changes wait until it can be read and are then laid over
/// its values. Nothing here throws on I/O.
/// </summary>
public sealed class StoredPreferences
{
    /// <summary>Environment variable naming the folder that holds the preferences file (tests use a temp folder).</summary>
    public const string KFolderVariable = "FLOODRUN_PREFS";

    public const string KFileName = "prefs.json";

    /// <summary>Damaged files kept aside: "*.bad" (the latest), then "*.bad.1" … "*.bad.4".</summary>
    public const int KBadFilesKept = 5;

    private static StoredPreferences? _shared;
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);

    // While the file could not be read: the keys deleted since, so its values do not come back on the merge.
    private readonly HashSet<string> _deletedUnread = new(StringComparer.Ordinal);
    private bool _unread;
    private bool _deletedAllUnread;

    /// <summary>Opens the store at <paramref name="filePath"/>, reading it if it exists.</summary>
    public StoredPreferences(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store at <see cref="DefaultFilePath"/>, opened on first use.</summary>
    public static StoredPreferences Shared
    {
        get => _shared ??= new StoredPreferences(DefaultFilePath);
        set => _shared = value;
    }

    /// <summary>
    /// "$FLOODRUN_PREFS/prefs.json" when the variable is set, otherwise "prefs.json" in the "floodrun" folder
    /// of the user's config directory ($XDG_CONFIG_HOME or ~/.config on Linux, %APPDATA% on Windows).
    /// </summary>
    public static string DefaultFilePath
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable(KFolderVariable);
            if (string.IsNullOrEmpty(folder))
            {
                // DoNotVerify: on a fresh account the folder does not exist yet, and the plain lookup then answers "".
                var config = Environment.GetFolderPath(
                    Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
                folder = Path.Combine(string.IsNullOrEmpty(config) ? AppContext.BaseDirectory : config, "floodrun");
            }

            return Path.Combine(folder, KFileName);
        }
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is (or it is an int).</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.TryGetValue(out string? s) ? s : defaultValue;

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is (or it is a string).</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)
            ? i
            : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void SetInt(string key, int value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void DeleteKey(string key)
    {
        var removed = _values.Remove(key);
        if (_unread)
        {
            _deletedUnread.Add(key);
        }

        if (removed || _unread)
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        _deletedAllUnread = _unread;
        Save();
    }

    /// <summary>Writes the store now. Changes are already written as they are made; this is for callers that want to be sure.</summary>
    public void Save()
    {
        if (_unread && !MergeUnreadFile())
        {
            Log.Warning("Preferences were not written: {0} could not be read, so it is left as it is", FilePath);
            return;
        }

        // One temp name per process, so two game instances sharing the file never write into each other's.
        var temp = $"{FilePath}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var root = new JsonObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = value.DeepClone();
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences could not be written to {0}: {1}", FilePath, e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // A leftover temp file is overwritten by the next save.
            }
        }
    }

    private void Load()
    {
        if (ReadFile() is not { } text)
        {
            return;
        }

        var problem = Parse(text, _values);
        if (problem is null)
        {
            return;
        }

        _values.Clear();
        MoveAside(problem);
    }

    /// <summary>The file's text; null when there is none, or when it cannot be read (then it is marked unread).</summary>
    private string? ReadFile()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }

            var text = File.ReadAllText(FilePath);
            _unread = false;
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_unread)
            {
                Log.Warning("Preferences could not be read from {0}: {1}; starting empty", FilePath, e.Message);
            }

            _unread = true;
            return null;
        }
    }

    /// <summary>Reads the file that could not be read before and lays the changes made since over it.</summary>
    private bool MergeUnreadFile()
    {
        var text = ReadFile();
        if (_unread)
        {
            return false;
        }

        var stored = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        if (text is not null && Parse(text, stored) is { } problem)
        {
            MoveAside(problem);
        }
        else if (!_deletedAllUnread)
        {
            foreach (var (key, value) in stored)
            {
                if (!_deletedUnread.Contains(key))
                {
                    _values.TryAdd(key, value);
                }
            }
        }

        _deletedUnread.Clear();
        _deletedAllUnread = false;
        return true;
    }

    private void MoveAside(string problem)
    {
        var bad = FilePath + ".bad";
        try
        {
            KeepEarlierBadFiles(bad);
            File.Move(FilePath, bad, overwrite: true);
            Log.Warning("Preferences file {0} is damaged ({1}); kept as {2}, starting empty", FilePath, problem, bad);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences file {0} is damaged ({1}) and could not be moved aside: {2}; starting empty",
                FilePath, problem, e.Message);
        }
    }

    /// <summary>Shifts "*.bad" to "*.bad.1", "*.bad.1" to "*.bad.2" and so on, so a second damaged file does not
    /// overwrite the first; the oldest past <see cref="KBadFilesKept"/> goes.</summary>
    private static void KeepEarlierBadFiles(string bad)
    {
        string Name(int n) => n == 0 ? bad : $"{bad}.{n}";
        for (var n = KBadFilesKept - 1; n >= 1; n--)
        {
            if (File.Exists(Name(n - 1)))
            {
                File.Move(Name(n - 1), Name(n), overwrite: true);
            }
        }
    }

    /// <summary>Fills the store from <paramref name="text"/>; returns what is wrong with it, or null.</summary>
    private static string? Parse(string text, Dictionary<string, JsonValue> values)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return $"invalid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}";
        }

        if (root is not JsonObject obj)
        {
            return "not a JSON object";
        }

        foreach (var (key, node) in obj)
        {
            if (node is not JsonValue value
                || !(value.GetValueKind() == JsonValueKind.String
                     || (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int _))))
            {
                return $"'{key}' is neither a string nor an int";
            }

            values[key] = (JsonValue)value.DeepClone();
        }

        return null;
    }
}
