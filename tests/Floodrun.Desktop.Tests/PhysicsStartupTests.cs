/*
 * Checks how the client loads its physics layers and collision pairs from a content folder. One
 * test reads the settings shipped beside the test binaries; the others use a temporary folder
 * holding a damaged file or none. In both failing cases loading still returns usable settings, and
 * exactly one error is logged.
 */
using Floodrun.Desktop.Host;
using Floodrun.TestSupport;

namespace Floodrun.Desktop.Tests;

/// <summary>The client takes the game's layers and collision pairs from its content before the first scene.</summary>
public sealed class PhysicsStartupTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("floodrun-content-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void The_shipped_settings_name_the_game_layers_and_keep_the_ignored_pairs_apart()
    {
        using var log = new TestLog();

        var active = ClientSession.LoadPhysicsSettings(Path.Combine(AppContext.BaseDirectory, "Content"));

        Assert.Equal(8, active.NameToLayer("Player"));
        Assert.False(active.LayersCollide(active.NameToLayer("UI"), active.NameToLayer("Player")));
        Assert.True(active.LayersCollide(active.NameToLayer("Player"), active.NameToLayer("Ground")));
    }

    /// <summary>
    /// The second value is the place the error must name, down to the layer key or the index of the
    /// pair. The last case is cut-off JSON, where no field can be named.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "8": "Player" }, "gravity": [0, -9.81] }""", "gravity")]
    [InlineData("""{ "layers": { "40": "Player" } }""", "layers.40")]
    [InlineData("""{ "layers": { "8": "Player" }, "ignoreCollisions": [["Player", "Nowhere"]] }""", "ignoreCollisions[0]")]
    [InlineData("""{ "layers": """, "not valid JSON")]
    public void A_damaged_file_is_reported_by_file_and_field_and_the_defaults_stay(string json, string field)
    {
        var file = Path.Combine(_content, "ProjectSettings", "physics.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        using var log = new TestLog();

        var settings = ClientSession.LoadPhysicsSettings(_content);

        var error = Assert.Single(log.TakeErrors());
        Assert.Contains($"{file}: {field}", error);
        // Three of the four files do name Player, so -1 shows that a damaged file is dropped whole
        // and its good entries are not applied.
        Assert.Equal(-1, settings.NameToLayer("Player"));
        Assert.Equal(0, settings.NameToLayer("Default"));
    }

    [Fact]
    public void A_missing_file_is_reported_and_the_defaults_stay()
    {
        using var log = new TestLog();

        var settings = ClientSession.LoadPhysicsSettings(_content);

        Assert.Contains("physics.json", Assert.Single(log.TakeErrors()));
        Assert.Equal(4, settings.NameToLayer("Water"));
    }
}
