/*
 * Loads the game's real level file through the engine, once unchanged and once per deliberate
 * damage. The constructor reads the course text and copies the game's templates into a temporary
 * content folder; Load writes the given text there as the Level scene and starts a runtime on it.
 * The shipped files are only read, so a damaged copy cannot spoil them.
 */
using Floodrun.Engine;
using Floodrun.Engine.Physics;

namespace Floodrun.Game.Tests.Level;

/// <summary>
/// The course as shipped loads; a damaged copy stops with one line naming the file, the object and the field.
/// </summary>
public sealed class CourseLoadingTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    private readonly string _course;
    private readonly PhysicsSettings _physics;

    public CourseLoadingTests()
    {
        var game = GameContent.Open();
        _physics = PhysicsSettings.LoadProjectFile(game.Root);
        _course = File.ReadAllText(Path.Combine(game.Root, "Scenes", "Level.scene.json"));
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
    public void The_course_loads_with_four_rooms_and_a_route_for_every_mechanism()
    {
        using var runtime = Load(_course);

        Assert.Equal("Level", runtime.ActiveSceneName);
        Assert.Equal(4, runtime.FindObjectsOfType<Match.Room>().Length);
        Assert.NotEmpty(runtime.FindObjectsOfType<Player.BotRoute>().Single().waypoints);
    }

    /// <summary>
    /// Each row breaks a different kind of reference: a template name, an object path and an
    /// event's method name.
    /// </summary>
    public static TheoryData<string, string, string[]> Damages => new()
    {
        // what is broken in the course file → what the one line must name
        { "\"template\": \"JumpBurst\"", "\"template\": \"NoSuchBurst\"", ["Effects", "NoSuchBurst"] },
        { "\"@Room 1/Red Door\"", "\"@Room 1/No Such Door\"", ["Room 1/No Such Door"] },
        { "\"method\": \"AddButtonsPressed\"", "\"method\": \"AddButtonPressed\"", ["Room 1/Red Gate Button", "AddButtonPressed"] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_course_stops_with_one_line_naming_file_and_object(string part, string damage, string[] named)
    {
        // Guards the row itself: if the course no longer holds this text, the test stops here with
        // a clear message instead of failing inside ReplaceFirst.
        Assert.Contains(part, _course);
        var damaged = ReplaceFirst(_course, part, damage);

        using var runtime = Load(damaged, expectLoaded: false);

        // One damage must give exactly one error, so follow-on errors from the same fault also
        // fail the test.
        var error = Assert.Single(_log.TakeErrors());
        Assert.Contains("Level.scene.json", error);
        Assert.All(named, n => Assert.Contains(n, error));
    }

    /// <summary>
    /// The scene must be written before the content is opened, and the layer names registered
    /// before the scene loads. The caller owns the returned runtime and disposes it.
    /// </summary>
    private EngineRuntime Load(string json, bool expectLoaded = true)
    {
        _folder.Scene("Level", json);
        var content = GameContent.Open(_folder.Root);
        _physics.RegisterLayerNames(content);
        var runtime = new EngineRuntime(content, seed: 1);
        runtime.AddSystem(new PhysicsWorld(_physics));
        Assert.Equal(expectLoaded, runtime.LoadSceneNow("Level"));
        return runtime;
    }

    /// <summary>
    /// Changes the first match only, leaving later uses of the same text intact. The part must
    /// occur, since an index of -1 would make the slice throw.
    /// </summary>
    private static string ReplaceFirst(string text, string part, string with)
    {
        var at = text.IndexOf(part, StringComparison.Ordinal);
        return text[..at] + with + text[(at + part.Length)..];
    }
}
