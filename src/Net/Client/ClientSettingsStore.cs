/*
 * Turns the client's settings into one JSON object on disk and back. Load works in stages: a file
 * that cannot be read or parsed costs all the settings, while a bad field costs only itself,
 * because each Read helper falls back on its own. An absent or null field falls back silently; one
 * of the wrong type or out of range is also logged. Save writes the same five field names that
 * Load looks up, so renaming one means changing both methods.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Floodrun.Net.Client;

/// <summary>
/// Loads and saves <see cref="ClientSettings"/> as a small JSON file:
/// <c>{ "serverAddress": "", "port": 7350, "searchNetwork": true, "appId": "floodrun", "appVersion": "1" }</c>.
/// A missing file gives the defaults. A damaged file, or a damaged field, is reported as an error naming the
/// file and the field, and that part falls back to its default; loading never throws.
/// </summary>
public static class ClientSettingsStore
{
    /// <summary>Reads <paramref name="path"/>; problems go to <paramref name="log"/> as errors.</summary>
    public static ClientSettings Load(string path, INetLog log)
    {
        // The record's own initialisers supply each fallback below, so a changed default there
        // takes effect here too.
        var defaults = new ClientSettings();
        string text;
        try
        {
            // A missing file is not an error, so nothing is logged. File.Exists also returns false
            // for a directory.
            if (!File.Exists(path))
            {
                return defaults;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{path}: cannot be read ({e.Message}); using default settings");
            return defaults;
        }

        JsonObject? root;
        try
        {
            // Valid JSON of another kind, such as an array, a number or a bare null, becomes null
            // here and is reported below; empty text throws JsonException instead.
            root = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            log.Error($"{path}: not valid JSON ({e.Message}); using default settings");
            return defaults;
        }

        if (root is null)
        {
            log.Error($"{path}: expected a JSON object; using default settings");
            return defaults;
        }

        return new ClientSettings
        {
            ServerAddress = ReadString(root, "serverAddress", defaults.ServerAddress, path, log, IsAddress),
            Port = ReadPort(root, defaults.Port, path, log),
            SearchNetwork = ReadBool(root, "searchNetwork", defaults.SearchNetwork, path, log),
            AppId = ReadString(root, "appId", defaults.AppId, path, log, s => s.Length > 0),
            AppVersion = ReadString(root, "appVersion", defaults.AppVersion, path, log, s => s.Length > 0),
        };
    }

    /// <summary>Writes <paramref name="settings"/> to <paramref name="path"/> through a temporary file, so a crash
    /// mid-write leaves the old file whole.</summary>
    public static void Save(string path, ClientSettings settings)
    {
        // Values are written unchecked: a port of 0 is saved as it stands, then reported and
        // replaced by the default at the next Load.
        var root = new JsonObject
        {
            ["serverAddress"] = settings.ServerAddress,
            ["port"] = settings.Port,
            ["searchNetwork"] = settings.SearchNetwork,
            ["appId"] = settings.AppId,
            ["appVersion"] = settings.AppVersion,
        };
        // The full path is taken first because a bare file name has an empty directory name, which
        // CreateDirectory rejects; null means the path is a root.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        // The temporary file sits beside the target, so the move is a rename within one folder.
        // I/O errors here reach the caller.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temporary, path, overwrite: true);
    }

    private static string ReadString(JsonObject root, string field, string fallback, string path, INetLog log, Func<string, bool> valid)
    {
        if (!root.TryGetPropertyValue(field, out var node) || node is null)
        {
            return fallback;
        }

        // Text is not trimmed, so a single space passes the non-empty check for appId.
        if (node is JsonValue value && value.TryGetValue(out string? text) && valid(text))
        {
            return text;
        }

        log.Error($"{path}: field '{field}' must be {(field == "serverAddress" ? "\"\" or \"HOST:PORT\"" : "a non-empty string")}; "
            + $"using '{fallback}'");
        return fallback;
    }

    private static int ReadPort(JsonObject root, int fallback, string path, INetLog log)
    {
        if (!root.TryGetPropertyValue("port", out var node) || node is null)
        {
            return fallback;
        }

        // The quoted "7350" and 7350.5 fail to convert to int; 70000 converts but fails the range
        // check.
        if (node is JsonValue value && value.TryGetValue(out int port) && port is > 0 and <= 65535)
        {
            return port;
        }

        log.Error($"{path}: field 'port' must be a whole number from 1 to 65535; using {fallback}");
        return fallback;
    }

    private static bool ReadBool(JsonObject root, string field, bool fallback, string path, INetLog log)
    {
        if (!root.TryGetPropertyValue(field, out var node) || node is null)
        {
            return fallback;
        }

        // Only JSON true and false convert; 1 or the quoted "true" is logged and replaced.
        if (node is JsonValue value && value.TryGetValue(out bool flag))
        {
            return flag;
        }

        log.Error($"{path}: field '{field}' must be true or false; using {(fallback ? "true" : "false")}");
        return fallback;
    }

    private static bool IsAddress(string text)
    {
        // Empty text is accepted before parsing because it selects the embedded server.
        if (text.Length == 0)
        {
            return true;
        }

        try
        {
            // Called only for its FormatException; the parsed result is dropped and the setting
            // stays as text.
            Transport.UdpClientTransport.ParseAddress(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
