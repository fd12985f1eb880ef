/*
 * Pins down what JsonContent reports about faulty scenes and templates. A test writes a scene
 * named Broken, calls PrepareScene and compares the Problems of the ContentException, which read
 * as file, object path, component and field, then the fault. Mostly whole texts are compared, so
 * rewording a message in the engine means changing it here as well. Only the last test goes on to
 * a runtime, to show what a failed load leaves behind.
 */
using Floodrun.Engine.Content;

namespace Floodrun.Engine.Tests.Content;

public sealed class ContentValidationTests : IDisposable
{
    /// <summary>
    /// The path as problems print it: relative to the content root and with forward slashes. It
    /// only matches scenes that the tests save under the name Broken.
    /// </summary>
    private const string File = "Scenes/Broken.scene.json";
    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    private readonly JsonContent _content;

    public ContentValidationTests()
    {
        _content = new JsonContent(_folder.Root).AddComponents(typeof(ContentValidationTests).Assembly);
        // A null result means the layer is unknown. Only Water exists here, which is why Lava is
        // reported.
        _content.LayerNames = n => n == "Water" ? 4 : null;
        // Loop nests itself, Bad misspells a field and List is an array where an object belongs.
        // They can lie in the folder during all tests because a template is checked only when a
        // scene leads to it; Lit is the sound one.
        _folder
            .Template("Lit", """{ "name": "Lit", "components": [ { "type": "Lamp" } ] }""")
            .Template("Loop", """{ "name": "Loop", "children": [ { "template": "Loop" } ] }""")
            .Template("Bad", """{ "components": [ { "type": "Gadget", "fields": { "cout": 1 } } ] }""")
            .Template("List", "[1, 2]");
    }

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>One object "A" carrying a Gadget with the given fields, beside an object "L" with a Lamp.</summary>
    private static string GadgetWith(string fields) =>
        $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Gadget", "fields": {{{fields}}} } ] },""" +
        """ { "name": "L", "components": [ { "type": "Lamp" } ] } ] }""";

    /// <summary>
    /// With two dollar signs single braces are plain JSON and the doubled pair is the hole. The
    /// argument may hold several objects separated by commas.
    /// </summary>
    private static string Objects(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Pairs of a scene and the one problem expected of it, without the file name in front. Each
    /// scene must hold a single fault, as the test compares the complete list. Paths tell where the
    /// fault lies: settings[0].amont is a key inside the first list entry, A/B a child object, and
    /// objects[0] stands in for an object without a name. The blanks inside the raw strings keep a
    /// closing quote of the JSON apart from the delimiter.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { Objects("""{ "name": "A", "components": [ { "type": "Gizmo" } ] }"""), "A: unknown component 'Gizmo'" },
        {
            Objects("""{ "name": "A", "components": [ { "type": "Twin" } ] }"""),
            "A: component name 'Twin' is ambiguous (Floodrun.Engine.Tests.Content.Left.Twin, Floodrun.Engine.Tests.Content.Right.Twin)"
        },
        { Objects("""{ "name": "A", "components": [ { "type": "Behaviour" } ] }"""), "A: component 'Behaviour' is abstract and cannot be added" },
        { Objects("""{ "name": "A", "components": [ { "type": "Gadget", "feilds": {} } ] }"""), "A: unknown key 'feilds' in component Gadget" },
        { GadgetWith("""  "cout": 1 """), "A: Gadget.cout: unknown field" },
        { GadgetWith("""  "count": "three" """), "A: Gadget.count: expected an integer, got \"three\"" },
        { GadgetWith("""  "count": 1.5 """), "A: Gadget.count: expected an integer, got 1.5" },
        { GadgetWith("""  "level": 300 """), "A: Gadget.level: expected an integer from 0 to 255, got 300" },
        { GadgetWith("""  "speed": true """), "A: Gadget.speed: expected a number, got true" },
        { GadgetWith("""  "on": 1 """), "A: Gadget.on: expected true or false, got 1" },
        { GadgetWith("""  "mode": "Medium" """), "A: Gadget.mode: expected one of Off, Slow, Fast, got \"Medium\"" },
        { GadgetWith("""  "offset": [1, 2] """), "A: Gadget.offset: expected [x, y, z], got [1, 2]" },
        { GadgetWith("""  "tint": "red" """), "A: Gadget.tint: expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got \"red\"" },
        { GadgetWith("""  "numbers": [1, "2"] """), "A: Gadget.numbers[1]: expected an integer, got \"2\"" },
        { GadgetWith("""  "settings": [ { "key": "x", "amont": 1 } ] """), "A: Gadget.settings[0].amont: unknown field" },
        { GadgetWith("""  "target": "@B" """), "A: Gadget.target: no object at 'B'" },
        { GadgetWith("""  "target": "L" """), "A: Gadget.target: expected an object path \"@Root/Child\", got \"L\"" },
        { GadgetWith("""  "targetTransform": "@L/Bulb" """), "A: Gadget.targetTransform: no object at 'L/Bulb'" },
        { GadgetWith("""  "lamp": "@A" """), "A: Gadget.lamp: 'A' has no Lamp component" },
        { GadgetWith("""  "spawn": "Nope" """), "A: Gadget.spawn: unknown template 'Nope'" },
        { GadgetWith("""  "setting": { "template": "Nope" } """), "A: Gadget.setting.template: unknown template 'Nope'" },
        { GadgetWith("""  "fixedValue": 1 """), "A: Gadget.fixedValue: field is read-only" },
        { GadgetWith("""  "LampInAwake": "@L" """), "A: Gadget.LampInAwake: property cannot be set" },
        { GadgetWith("""  "callback": 1 """), "A: Gadget.callback: fields of type Action cannot be set from data" },
        {
            GadgetWith("""  "onUsed": [ { "target": "L", "component": "Lamp", "method": "Explode" } ] """),
            "A: Gadget.onUsed[0]: Lamp has no public method 'Explode'"
        },
        {
            GadgetWith("""  "onUsed": [ { "target": "L", "component": "Lamp", "method": "SetLevel", "argument": true } ] """),
            "A: Gadget.onUsed[0]: Lamp.SetLevel takes an integer, got true"
        },
        {
            GadgetWith("""  "onUsed": [ { "target": "L", "component": "Lamp", "method": "SetLevel" } ] """),
            "A: Gadget.onUsed[0]: Lamp.SetLevel needs an argument"
        },
        {
            GadgetWith("""  "onUsed": [ { "target": "L", "component": "Lamp", "method": "TurnOn", "argument": 1 } ] """),
            "A: Gadget.onUsed[0]: Lamp.TurnOn takes no bool, int, float or string argument"
        },
        {
            GadgetWith("""  "onUsed": [ { "target": "A", "component": "Lamp", "method": "TurnOn" } ] """),
            "A: Gadget.onUsed[0]: 'A' has no Lamp component"
        },
        {
            GadgetWith("""  "onUsed": [ { "target": "Nowhere", "component": "Lamp", "method": "TurnOn" } ] """),
            "A: Gadget.onUsed[0]: no object at 'Nowhere'"
        },
        {
            GadgetWith("""  "onUsed": [ { "target": "L", "component": "Lamp" } ] """),
            "A: Gadget.onUsed[0]: missing 'method'"
        },
        { Objects("""{ "name": "A", "positon": [0, 0, 0] }"""), "A: unknown key 'positon'" },
        { Objects("""{ "name": "A", "position": [0, 0] }"""), "A: position: expected [x, y, z], got [0, 0]" },
        { Objects("""{ "name": "A", "layer": "Lava" }"""), "A: layer: unknown layer 'Lava'" },
        { Objects("""{ "name": "A", "netViewId": "x" }"""), "A: NetView.viewId: expected an integer, got \"x\"" },
        { Objects("""{ "name": "A", "layer": 32 }"""), "A: layer: expected a layer name or a number from 0 to 31, got 32" },
        { Objects("""{ "tag": "X" }"""), "objects[0]: missing 'name'" },
        { Objects("""{ "name": "A", "children": [ { "name": "B", "dontDestroyOnLoad": true } ] }"""), "A/B: dontDestroyOnLoad: only a root object can survive scene loads" },
        {
            Objects("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Gadget", "fields": { "lamp": "@A/C" } } ] } ] }"""),
            "A/B: Gadget.lamp: no object at 'A/C'"
        },
        { Objects("""{ "name": "A" }, { "name": "A" }, { "name": "B", "components": [ { "type": "Gadget", "fields": { "target": "@A" } } ] }"""), "B: Gadget.target: 'A' names 2 objects" },
        { Objects("""{ "template": "Nope", "name": "X" }"""), "X: unknown template 'Nope'" },
        { Objects("""{ "template": "Lit", "name": "X", "overrides": { "Gadget": { "count": 1 } } }"""), "X: overrides: template 'Lit' has no Gadget component on its root" },
        { Objects("""{ "template": "Lit", "name": "X", "overrides": { "Lamp": { "level": "high" } } }"""), "X: Lamp.level: expected an integer, got \"high\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_names_file_object_path_and_field(string json, string expected)
    {
        _folder.Scene("Broken", json);
        var e = Assert.Throws<ContentException>(() => _content.PrepareScene("Broken"));
        // Comparing the whole list also catches follow-on problems, where one fault would be
        // reported a second time in other words.
        Assert.Equal([$"{File}: {expected}"], e.Problems);
    }

    [Fact]
    public void Data_names_only_the_components_and_shorthands_of_assemblies_its_content_was_given()
    {
        _folder.Scene("Broken", Objects("""{ "name": "A", "lampLevel": 3, "components": [ { "type": "Lamp" } ] }"""));

        // A fresh content over the same folder, but without AddComponents, so it knows neither the
        // Lamp type nor the lampLevel shorthand that comes with the test assembly.
        var e = Assert.Throws<ContentException>(() => new JsonContent(_folder.Root).PrepareScene("Broken"));

        Assert.Equal([$"{File}: A: unknown key 'lampLevel'", $"{File}: A: unknown component 'Lamp'"], e.Problems);
        // The same file passes with the content that was given the assembly, so the data itself is
        // not at fault. The check is that nothing is thrown.
        _content.PrepareScene("Broken");
    }

    /// <summary>
    /// The scene that uses the template is sound and adds no line of its own. Object paths fall
    /// back to the template's name where data gives none: Bad has no name key, and the nested
    /// object in Loop appears as Loop/Loop. A file that is no object at all is reported at (root).
    /// </summary>
    [Theory]
    [InlineData("Loop", "Templates/Loop.template.json: Loop/Loop: template 'Loop' contains itself")]
    [InlineData("Bad", "Templates/Bad.template.json: Bad: Gadget.cout: unknown field")]
    [InlineData("List", "Templates/List.template.json: (root): expected an object, got [1, 2]")]
    public void A_broken_template_is_reported_in_its_own_file(string template, string expected)
    {
        _folder.Scene("Broken", Objects($$"""{ "template": "{{template}}", "name": "X" }"""));
        var e = Assert.Throws<ContentException>(() => _content.PrepareScene("Broken"));
        Assert.Equal([expected], e.Problems);
    }

    [Fact]
    public void A_template_named_in_a_field_is_checked_with_the_scene()
    {
        // Self names itself in a field, which is allowed: a field only refers to a template,
        // whereas Loop would have to contain itself without end. The check has to follow such
        // references and still come to a stop.
        _folder.Template("Self", """{ "components": [ { "type": "Gadget", "fields": { "spawn": "Self" } } ] }""")
            .Scene("Broken", GadgetWith("""  "spawn": "Bad", "settings": [ { "template": "Self" } ] """));

        var e = Assert.Throws<ContentException>(() => _content.PrepareScene("Broken"));

        // The single entry belongs to Bad, reached through spawn. Self, reached through a nested
        // setting, adds nothing.
        Assert.Equal(["Templates/Bad.template.json: Bad: Gadget.cout: unknown field"], e.Problems);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once_in_file_order()
    {
        // Three different faults in one component: an unknown field, a value of the wrong type and
        // a reference to a missing object. Checking must carry on after each, and the missing
        // reference must not jump ahead of the others.
        _folder.Scene("Broken", GadgetWith("""  "cout": 1, "count": "x", "target": "@Q" """));
        var e = Assert.Throws<ContentException>(() => _content.PrepareScene("Broken"));
        Assert.Equal(
            [$"{File}: A: Gadget.cout: unknown field", $"{File}: A: Gadget.count: expected an integer, got \"x\"",
                $"{File}: A: Gadget.target: no object at 'Q'"],
            e.Problems);
        // Code that shows only the exception's message still gets the full list, one problem per
        // line.
        Assert.Equal(string.Join("\n", e.Problems), e.Message);
    }

    [Fact]
    public void Invalid_json_names_the_file_line_and_position()
    {
        // The comma after "A" is missing. The opening quote of "tag" is the 17th character of the
        // second line, so line and position both count from one. The line break is written as an
        // escape to keep that count independent of the source file's line endings.
        _folder.Scene("Broken", "{ \"objects\": [\n  { \"name\": \"A\" \"tag\": \"X\" }\n] }");
        var e = Assert.Throws<ContentException>(() => _content.PrepareScene("Broken"));
        var line = Assert.Single(e.Problems);
        Assert.Equal(
            $"{File}: invalid JSON at line 2, position 17: '\"' is invalid after a value. Expected either ',', '}}', or ']'.",
            line);
    }

    /// <summary>
    /// Names that climb out of the scene folder are answered just like a missing scene: HasScene
    /// says false without throwing, and PrepareScene throws.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("../Templates/Lit")]
    [InlineData("..")]
    public void A_missing_or_outside_scene_does_not_exist(string name)
    {
        Assert.False(_content.HasScene(name));
        var e = Assert.Throws<ContentException>(() => _content.PrepareScene(name));
        // Only the start is compared, which leaves the rest of the message free to change.
        Assert.StartsWith($"Scene '{name}' does not exist", e.Message);
    }

    [Fact]
    public void A_scene_that_fails_validation_leaves_the_current_scene_untouched()
    {
        _folder.Scene("Good", Objects("""{ "name": "Keep", "components": [ { "type": "Lamp" } ] }"""))
            .Scene("Broken", GadgetWith("""  "cout": 1 """));
        // Disposed when the test method ends, which is before the class disposes the log and the
        // folder.
        using var runtime = new EngineRuntime(_content);
        Assert.True(runtime.LoadSceneNow("Good"));

        // The runtime turns the exception into a false result and one logged error, so callers
        // must look at the return value.
        Assert.False(runtime.LoadSceneNow("Broken"));

        var error = Assert.Single(_log.TakeErrors());
        Assert.Equal($"Scene 'Broken' was not loaded: {File}: A: Gadget.cout: unknown field", error);
        Assert.Equal("Good", runtime.ActiveSceneName);
        // The old object is still there, so validation has to finish before anything of the
        // current scene is torn down.
        Assert.Equal(["Keep"], runtime.Objects.Select(o => o.Name));
    }
}
