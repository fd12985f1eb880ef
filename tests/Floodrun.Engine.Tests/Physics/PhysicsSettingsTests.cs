/*
 * Checks how physics settings are read, rejected and used for layer names. Some tests read the
 * project's real physics.json, so a change to its layers or gravity must be matched here; the
 * others parse small JSON texts. Layer names then reach their users in two ways: through
 * LayerMask, which asks the current runtime, and through JsonContent, which gets a lookup function
 * registered.
 */
using Floodrun.Engine.Content;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Physics;

public sealed class PhysicsSettingsTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until the project file turns up below one of the
    /// parents, so it doesn't depend on the build's output depth or the working directory.
    /// </summary>
    private static string ProjectFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Game", "Content", "ProjectSettings", "physics.json");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("physics.json not found above the test folder");
    }

    [Fact]
    public void Project_file_names_the_layers_the_game_uses()
    {
        var s = PhysicsSettings.Load(ProjectFile());
        Assert.Equal(0, s.NameToLayer("Default"));
        Assert.Equal(2, s.NameToLayer("Ignore Raycast"));
        Assert.Equal(4, s.NameToLayer("Water"));
        Assert.Equal(5, s.NameToLayer("UI"));
        // Goes from name to number and back, so the test needs Player to exist but doesn't fix its
        // number.
        Assert.Equal("Player", s.LayerToName(s.NameToLayer("Player")));
        Assert.False(s.LayersCollide(s.NameToLayer("Effects"), s.NameToLayer("Player")));
        Assert.True(s.LayersCollide(s.NameToLayer("Player"), s.NameToLayer("Player")));
        Assert.True(s.QueriesHitTriggers);
        Assert.Equal(-9.81f, s.Gravity.Y, 3);
    }

    [Fact]
    public void Layer_masks_come_from_the_current_runtimes_settings_and_each_runtime_keeps_its_own()
    {
        using var other = new EngineRuntime();
        // Without a PhysicsWorld the built-in names still work, so Water is 4, while an unknown
        // name gives -1.
        Assert.Equal(-1, LayerMask.NameToLayer("Player"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));

        using var runtime = new EngineRuntime();
        // The newest runtime is the current one, so adding the world here changes what LayerMask
        // answers from now on.
        runtime.AddSystem(new PhysicsWorld(
            PhysicsSettings.Parse("""{ "layers": { "8": "Player", "10": "Interactable" } }""", "test.json")));
        Assert.Equal(8, LayerMask.NameToLayer("Player"));
        Assert.Equal(-1, LayerMask.NameToLayer("player"));
        // Bits 8 and 10 make 256 + 1024 = 1280; the unknown name adds no bit and raises no error.
        Assert.Equal((1 << 8) | (1 << 10), LayerMask.GetMask("Player", "Interactable", "Nowhere"));
        Assert.Equal("Interactable", LayerMask.LayerToName(10));
        Assert.True(((LayerMask)LayerMask.GetMask("Player")).Contains(8));

        // Switching back brings -1 again, which shows that the names belong to the runtime and
        // aren't shared.
        other.MakeCurrent();
        Assert.Equal(-1, LayerMask.NameToLayer("Player"));
    }

    /// <summary>
    /// Each row holds one damaged text and the part of the message that must point at it. Layer
    /// numbers stop at 31, a repeated name is blamed on the second entry, and a misspelt field is
    /// an error instead of being ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "32": "Far" } }""", "layers.32")]
    [InlineData("""{ "layers": { "x": "Far" } }""", "layers.x")]
    [InlineData("""{ "layers": { "8": "" } }""", "layers.8")]
    [InlineData("""{ "layers": { "8": "A", "9": "A" } }""", "layers.9")]
    [InlineData("""{ "ignoreCollisions": [["Default", "Nowhere"]] }""", "ignoreCollisions[0]")]
    [InlineData("""{ "ignoreCollisions": [["Default"]] }""", "ignoreCollisions[0]")]
    [InlineData("""{ "gravity": [0, "down", 0] }""", "gravity")]
    [InlineData("""{ "teleportDistance": -1 }""", "teleportDistance")]
    [InlineData("""{ "queriesHitTriggers": 1 }""", "queriesHitTriggers")]
    [InlineData("""{ "gravitee": [0, 0, 0] }""", "gravitee")]
    [InlineData("""{ "layers": """, "not valid JSON")]
    public void Damaged_settings_name_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => PhysicsSettings.Parse(json, "physics.json"));
        Assert.StartsWith("physics.json: ", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Project_file_under_the_content_folder_names_the_layers_scene_data_uses()
    {
        // The inner call strips the file name and the outer one strips ProjectSettings, leaving
        // the Content folder.
        var content = Path.GetDirectoryName(Path.GetDirectoryName(ProjectFile()))!;
        var loaded = PhysicsSettings.LoadProjectFile(content);
        var json = new JsonContent(content);
        // The lookup stays null until settings register one, so the order of these steps matters.
        Assert.Null(json.LayerNames);

        loaded.RegisterLayerNames(json);

        Assert.Equal(8, json.LayerNames!("Player"));
        // An unknown name gives null here, where LayerMask gives -1.
        Assert.Null(json.LayerNames("Nowhere"));
        Assert.Throws<ContentException>(() => PhysicsSettings.LoadProjectFile("/nonexistent"));
    }

    [Fact]
    public void Missing_file_is_a_content_error_naming_it()
    {
        // The missing file surfaces as a ContentException with the full path, not as a plain file
        // error, so callers can handle it like damaged content.
        var e = Assert.Throws<ContentException>(() => PhysicsSettings.Load("/nonexistent/physics.json"));
        Assert.Contains("/nonexistent/physics.json", e.Message);
    }
}
