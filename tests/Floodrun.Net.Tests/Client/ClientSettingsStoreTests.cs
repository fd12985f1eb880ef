/*
 * Checks how client settings are loaded from and saved to JSON files, including missing and
 * damaged ones. Each test works in its own temporary folder, which Dispose deletes, and passes a
 * TestLog so that reported errors can be counted. A missing file is normal and silent, while a
 * damaged one logs an error and still yields usable settings.
 */
using Floodrun.Net.Client;

namespace Floodrun.Net.Tests.Client;

public sealed class ClientSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases never share files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("floodrun-settings-").FullName;

    private string PathOf(string name) => Path.Combine(_folder, name);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_missing_file_gives_the_embedded_defaults_quietly()
    {
        using var log = new TestLog();

        var settings = ClientSettingsStore.Load(PathOf("none.json"), log);

        Assert.Equal(new ClientSettings(), settings);
        Assert.True(settings.UsesEmbeddedServer);
        Assert.Equal(("floodrun", "1"), (settings.AppId, settings.AppVersion));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Saved_settings_load_back()
    {
        var saved = new ClientSettings { ServerAddress = "10.0.0.2:7350", AppId = "floodrun", AppVersion = "2" };

        using var log = new TestLog();

        ClientSettingsStore.Save(PathOf("net.json"), saved);

        Assert.Equal(saved, ClientSettingsStore.Load(PathOf("net.json"), log));
    }

    /// <summary>
    /// An empty keptVersion marks text that is unusable as a whole, where the version falls back to
    /// "1". With one bad field, the good ones stay: a wrong serverAddress still leaves appVersion
    /// "3".
    /// </summary>
    [Theory]
    [InlineData("{ \"serverAddress\": ", "not valid JSON", "")]
    [InlineData("[1, 2]", "expected a JSON object", "")]
    [InlineData("{ \"serverAddress\": \"no-port\", \"appVersion\": \"3\" }", "field 'serverAddress'", "3")]
    [InlineData("{ \"serverAddress\": \"\", \"appId\": 7, \"appVersion\": \"3\" }", "field 'appId'", "3")]
    public void A_damaged_file_is_reported_by_file_and_field_and_falls_back_to_defaults(string text, string error, string keptVersion)
    {
        var path = PathOf("damaged.json");
        File.WriteAllText(path, text);
        using var log = new TestLog();

        var settings = ClientSettingsStore.Load(path, log);

        // Single also fails when one damaged file is reported twice.
        var line = Assert.Single(log.TakeErrors());
        Assert.Contains(path, line);
        Assert.Contains(error, line);
        Assert.Equal("", settings.ServerAddress);
        Assert.Equal("floodrun", settings.AppId);
        Assert.Equal(keptVersion.Length > 0 ? keptVersion : "1", settings.AppVersion);
    }
}
