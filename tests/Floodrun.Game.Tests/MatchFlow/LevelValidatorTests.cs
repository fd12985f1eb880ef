/*
 * Loads the level's JSON, whole or with one piece of text replaced, into a runtime that has
 * LevelValidator.Problems among its scene checks. The constructor reads the level and physics
 * settings once and copies the templates into a temporary content folder. Load then writes the
 * scene there, so the game's own files are never changed. A refused level must return false, log a
 * single error and leave no objects behind.
 */
using Floodrun.Engine;
using Floodrun.Engine.Physics;
using Floodrun.Game.Match;

namespace Floodrun.Game.Tests.MatchFlow;

/// <summary>The level as shipped passes the level check; a copy broken in a way that would break play is refused.</summary>
public sealed class LevelValidatorTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    private readonly string _level;
    private readonly PhysicsSettings _physics;

    public LevelValidatorTests()
    {
        var game = GameContent.Open();
        _physics = PhysicsSettings.LoadProjectFile(game.Root);
        _level = File.ReadAllText(Path.Combine(game.Root, "Scenes", "Level.scene.json"));
        foreach (var file in Directory.GetFiles(Path.Combine(game.Root, "Templates"), "*.template.json"))
        {
            File.Copy(file, Path.Combine(_folder.Root, "Templates", Path.GetFileName(file)));
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_shipped_level_passes()
    {
        using var runtime = Load(_level, expectLoaded: true);
        Assert.Empty(LevelValidator.Problems("Level", runtime.Roots));
    }

    /// <summary>
    /// Each part has to match the level file character for character, including line breaks and
    /// indentation. The last row causes two problems at once, a missing exit and a reused name, and
    /// expects both in the same error.
    /// </summary>
    public static TheoryData<string, string, string[]> Breaks => new()
    {
        // what is broken in the level file → what the refusal must name
        {
            "\"respawnPoints\": [\n       \"@Room 1/Respawn A\",\n       \"@Room 1/Respawn B\"\n      ]",
            "\"respawnPoints\": []", ["Room 1", "Room.respawnPoints", "at least one respawn point"]
        },
        { "\"maxWaterYPos\": 1.0,", "\"maxWaterYPos\": 3.0,", ["Room 1", "last point (y 3.52)", "(y 5)"] },
        {
            // room 2's water reaching back over room 1's deck: drowned there, a character would respawn into it
            "      2.3,\n      58\n", "      2.3,\n      52.25\n",
            ["Room 2", "Room.water", "begins at z 40.25", "'Entry' (z 46)"]
        },
        { "\"name\": \"Exit\",\n     \"tag\": \"Room\"", "\"name\": \"Exit\",\n     \"tag\": \"Untagged\"", ["Room 1", "it has 1"] },
        { "\"name\": \"Roster\",\n   \"netViewId\": 13,", "\"name\": \"Roster\",", ["Roster", "NetView", "netViewId"] },
        {
            "\"name\": \"Exit\",\n     \"tag\": \"Room\"", "\"name\": \"Lift Rider\",\n     \"tag\": \"RisingPlatform\"",
            ["Room 1", "it has 1", "'Lift Rider' is used 2 times"]
        },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_level_that_would_break_play_is_refused_naming_file_and_object(string part, string damage, string[] named)
    {
        // Checked first so that a level edited since fails with a clear message; IndexOf would
        // otherwise return -1 and break the slicing. Only the first occurrence is replaced.
        Assert.Contains(part, _level);
        var at = _level.IndexOf(part, StringComparison.Ordinal);
        var damaged = _level[..at] + damage + _level[(at + part.Length)..];

        using var runtime = Load(damaged, expectLoaded: false);

        var error = Assert.Single(_log.TakeErrors());
        Assert.Contains("Scenes/Level.scene.json", error);
        Assert.All(named, n => Assert.Contains(n, error));
        Assert.Empty(runtime.Roots);
    }

    private EngineRuntime Load(string json, bool expectLoaded)
    {
        _folder.Scene("Level", json);
        var content = GameContent.Open(_folder.Root);
        _physics.RegisterLayerNames(content);
        var runtime = new EngineRuntime(content, seed: 1);
        runtime.AddSystem(new PhysicsWorld(_physics));
        // The check must be registered before LoadSceneNow, which is the call that runs it and
        // returns false on a refusal. The caller owns the returned runtime and disposes it.
        runtime.SceneChecks.Add(LevelValidator.Problems);
        Assert.Equal(expectLoaded, runtime.LoadSceneNow("Level"));
        return runtime;
    }
}
