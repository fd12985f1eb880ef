/*
 * Loads JSON scenes and templates through JsonContent into a live EngineRuntime and checks the
 * objects that come out. The constructor ties a content folder, the component types of this
 * assembly and the layer names together, then hands them to the runtime. A typical test writes a
 * scene into the folder, calls LoadSceneNow, finds objects by path and reads the fields of their
 * Gadget and Lamp components. Method calls made by scene events are recorded in the static
 * Lamp.Calls list, and logged errors are collected by _log.
 */
using System.Numerics;
using Floodrun.Engine.Content;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Content;

public sealed class ContentLoadingTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    private readonly EngineRuntime _runtime;

    public ContentLoadingTests()
    {
        // The list is static and outlives a test instance, so calls left by an earlier test would
        // otherwise show up in the next one's comparison.
        Lamp.Calls.Clear();
        // Data can name Gadget and Lamp only because their assembly is registered here.
        var content = new JsonContent(_folder.Root).AddComponents(typeof(ContentLoadingTests).Assembly);
        PhysicsSettings.CreateDefault().RegisterLayerNames(content);
        _runtime = new EngineRuntime(content, seed: 1);
        _folder.Template("Lit", """
            { "name": "Lit", "tag": "Light",
              "components": [ { "type": "Gadget", "fields": { "lamp": "@Lit/Bulb", "numbers": [1, 2], "count": 1 } } ],
              "children": [ { "name": "Bulb", "position": [0, 2, 0], "components": [ { "type": "Lamp" } ] } ] }
            """);
    }

    public void Dispose()
    {
        // The runtime goes first, while the log and the folder it was built on still exist.
        _runtime.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Fails with the path in the message instead of a bare null reference later on. Tests that
    /// need an inactive object pick it from _runtime.Objects instead.
    /// </summary>
    private SceneObject Get(string path) => _runtime.Find(path) ?? throw new InvalidOperationException($"no {path}");

    [Fact]
    public void Every_kind_of_field_is_bound_before_the_creation_step()
    {
        // This template has no name key, yet references to it report the name Spark.
        _folder.Template("Spark", """{ "components": [ { "type": "Lamp" } ] }""");
        // Box refers to objects listed after it, so references can only be bound once the whole
        // tree exists. The data also mixes short and long forms: a layer by name or number, a
        // single number for scale, and a component by short or full type name. A null callback is
        // accepted although Action fields take no other data.
        _folder.Scene("All", """
            { "name": "All", "objects": [
              { "name": "Box", "tag": "Crate", "layer": "Water", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                "components": [ { "type": "Gadget", "fields": {
                  "count": -3, "level": 255, "speed": 1.5, "ratio": 0.25, "big": 5000000000, "on": true, "label": "hi",
                  "mode": "Fast", "size": [1, 2], "offset": [1, 2, 3], "turn": [0, 90, 0], "tint": "#FF000080",
                  "numbers": [4, 5, 6], "words": ["a", "b"], "setting": { "key": "k", "amount": 2, "template": "Spark" },
                  "settings": [ { "key": "x" }, { "key": "y", "amount": 9 } ],
                  "target": "@Lights", "targetTransform": "@Lights/Left", "lamp": "@Lights/Left",
                  "lamps": ["@Lights/Left", "@Lights/Right"], "spawn": "Spark", "Power": 7, "callback": null } } ] },
              { "name": "Lights", "children": [
                { "name": "Left", "layer": 3, "components": [ { "type": "Lamp" } ] },
                { "name": "Right", "components": [ { "type": "Floodrun.Engine.Tests.Content.Lamp", "fields": { "level": 2 } } ] } ] } ] }
            """);

        Assert.True(_runtime.LoadSceneNow("All"));

        var box = Get("Box");
        var g = box.GetComponent<Gadget>()!;
        var left = Get("Lights/Left");
        var right = Get("Lights/Right");
        // Water is looked up in the registered layer names and gives 4; Left states its layer 3
        // directly.
        Assert.Equal(("Crate", 4, 3), (box.Tag, box.Layer, left.Layer));
        Assert.Equal(new Vector3(1, 2, 3), box.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), box.Transform.LocalScale);
        Assert.Equal(90f, box.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal((-3, (byte)255, 1.5f, 0.25, 5000000000L, true, "hi", GadgetMode.Fast),
            (g.count, g.level, g.speed, g.ratio, g.big, g.on, g.label, g.mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (g.size, g.offset));
        Assert.Equal(90f, MathUtil.ToEuler(g.turn).Y, 3);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g.tint);
        Assert.Equal([4, 5, 6], g.numbers);
        Assert.Equal(["a", "b"], g.words);
        Assert.Equal(("k", 2, "Spark"), (g.setting.key, g.setting.amount, g.setting.template?.Name));
        // The first entry leaves out amount and keeps the default of 0.
        Assert.Equal([("x", 0), ("y", 9)], g.settings.Select(s => (s.key, s.amount)));
        Assert.Same(Get("Lights"), g.target);
        Assert.Same(left.Transform, g.targetTransform);
        Assert.Same(left.GetComponent<Lamp>(), g.lamp);
        Assert.Equal([left.GetComponent<Lamp>()!, right.GetComponent<Lamp>()!], g.lamps);
        Assert.Equal(2, right.GetComponent<Lamp>()!.level);
        Assert.Equal("Spark", g.spawn?.Name);
        Assert.Equal(7f, g.Power);
        // Awake copied the lamp field. As that copy is the lamp found above and not null, binding
        // must have come before Awake.
        Assert.Same(g.lamp, g.LampInAwake);
    }

    [Fact]
    public void A_null_list_or_scene_event_in_data_is_an_empty_one()
    {
        _folder.Scene("Nulls", """
            { "objects": [ { "name": "Box", "components": [ { "type": "Gadget", "fields": {
              "numbers": null, "words": null, "settings": null, "lamps": null, "onUsed": null, "lamp": null } } ] } ] }
            """);

        Assert.True(_runtime.LoadSceneNow("Nulls"));

        var g = Get("Box").GetComponent<Gadget>()!;
        // Reading a length or count would throw on null, so this line proves that real, empty
        // collections were put in place. A single reference such as lamp does stay null.
        Assert.Equal((0, 0, 0, 0, 0), (g.numbers.Length, g.words.Count, g.settings.Length, g.lamps.Count, g.onUsed.Count));
        Assert.Null(g.lamp);
        // Invoking an event without listeners must simply do nothing.
        g.onUsed.Invoke();
    }

    [Fact]
    public void Template_instances_get_their_overrides_and_their_own_copies()
    {
        _folder.Scene("Room", """
            { "objects": [
              { "name": "Door", "components": [ { "type": "Lamp" } ] },
              { "template": "Lit", "name": "Lit A", "position": [5, 0, 0] },
              { "template": "Lit", "name": "Lit B", "tag": "Special", "active": false,
                "overrides": { "Gadget": { "count": 7, "target": "@Door", "numbers": [9] } },
                "children": [ { "name": "Extra", "components": [ { "type": "Lamp" } ] } ] } ] }
            """);

        Assert.True(_runtime.LoadSceneNow("Room"));

        var a = Get("Lit A");
        // Lit B is inactive, hence the search through the full object list.
        var b = _runtime.Objects.Single(o => o.Name == "Lit B");
        var ga = a.GetComponent<Gadget>()!;
        var gb = b.GetComponent<Gadget>()!;
        // Lit A overrides only its name and position, so tag and count still come from the
        // template.
        Assert.Equal(("Light", new Vector3(5, 0, 0), 1, null as SceneObject), (a.Tag, a.Transform.Position, ga.count, ga.target));
        Assert.Equal(("Special", false, 7, "Door"), (b.Tag, b.ActiveSelf, gb.count, gb.target?.Name));
        Assert.Same(a.Transform.Find("Bulb")!.SceneObject.GetComponent<Lamp>(), ga.lamp);
        Assert.Same(b.Transform.Find("Bulb")!.SceneObject.GetComponent<Lamp>(), gb.lamp);
        Assert.Equal([1, 2], ga.numbers);
        Assert.Equal([9], gb.numbers);
        // Children given by the scene are added after those of the template.
        Assert.Equal(["Bulb", "Extra"], b.Transform.Children.Select(c => c.SceneObject.Name));
        // The lamp is bound, as checked above, but Awake has not run on an inactive object, so its
        // copy is still null.
        Assert.Null(gb.LampInAwake);
    }

    [Fact]
    public void A_fixed_view_id_is_short_for_a_network_view_and_a_registered_components_shorthand_works_alike()
    {
        // Lever has both forms with different ids, to show that the shorthand's 12 wins over the
        // component's 5. The root of Lit carries no Lamp, so lampLevel has to add one there.
        _folder.Scene("Net", """
            { "objects": [
              { "name": "Door", "netViewId": 11 },
              { "name": "Lever", "netViewId": 12, "components": [ { "type": "NetView", "fields": { "viewId": 5 } } ] },
              { "template": "Lit", "name": "Lit A", "netViewId": 13, "lampLevel": 4 },
              { "name": "Bare", "lampLevel": 2 } ] }
            """);

        Assert.True(_runtime.LoadSceneNow("Net"));

        // Single throws if the shorthand adds a second NetView beside the one already on Lever.
        Assert.Equal([11, 12, 13], new[] { "Door", "Lever", "Lit A" }.Select(n => Get(n).GetComponents<NetView>().Single().ViewId));
        Assert.Equal(4, Get("Lit A").GetComponent<Lamp>()!.level);
        Assert.Equal(2, Get("Bare").GetComponents<Lamp>().Single().level);
    }

    [Fact]
    public void Instantiating_a_template_places_a_fresh_copy_under_the_parent()
    {
        var parent = new SceneObject("Holder");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var first = _runtime.Instantiate("Lit", new Vector3(1, 1, 1), Quaternion.Identity, parent.Transform);
        var second = _runtime.Instantiate("Lit", new Vector3(2, 2, 2), Quaternion.Identity);

        Assert.Same(parent.Transform, first.Transform.Parent);
        // The position is in world space: under a parent at X 10, a local reading would have given
        // 11.
        Assert.Equal(new Vector3(1, 1, 1), first.Transform.Position);
        // Bulb sits 2 above its root, so (2, 2, 2) becomes (2, 4, 2).
        Assert.Equal(new Vector3(2, 4, 2), second.Transform.Find("Bulb")!.Position);
        // Instances must not share an array, or a change to one would show in the other.
        Assert.NotSame(first.GetComponent<Gadget>()!.numbers, second.GetComponent<Gadget>()!.numbers);
        Assert.Same(second.Transform.Find("Bulb")!.SceneObject.GetComponent<Lamp>(), second.GetComponent<Gadget>()!.LampInAwake);
    }

    [Fact]
    public void A_scene_event_calls_its_listeners_in_order_then_code_listeners()
    {
        // Targets may be written with or without the leading @. The arguments cover int, float,
        // bool and string, and "SceneObject" as component addresses the object itself.
        _folder.Scene("Switches", """
            { "objects": [
              { "name": "Button", "components": [ { "type": "Gadget", "fields": { "onUsed": [
                { "target": "Lamps/B", "component": "Lamp", "method": "TurnOn" },
                { "target": "@Lamps/A", "component": "Lamp", "method": "SetLevel", "argument": 3 },
                { "target": "Lamps/B", "component": "Lamp", "method": "SetBrightness", "argument": 0.5 },
                { "target": "Lamps/A", "component": "Lamp", "method": "SetOn", "argument": false },
                { "target": "Lamps/A", "component": "Lamp", "method": "Say", "argument": "hi" },
                { "target": "Lamps/B", "component": "SceneObject", "method": "SetActive", "argument": false } ] } } ] },
              { "name": "Lamps", "children": [
                { "name": "A", "components": [ { "type": "Lamp" } ] },
                { "name": "B", "components": [ { "type": "Lamp" } ] } ] } ] }
            """);
        Assert.True(_runtime.LoadSceneNow("Switches"));
        var onUsed = Get("Button").GetComponent<Gadget>()!.onUsed;
        onUsed.AddListener(() => Lamp.Calls.Add("code"));
        // Fetched before the event runs, as its last data listener switches this object off.
        var b = Get("Lamps/B");

        onUsed.Invoke();

        // SetActive is no Lamp method and leaves no entry here; its effect is checked on the next
        // line.
        Assert.Equal(["B.TurnOn", "A.SetLevel(3)", "B.SetBrightness(0.5)", "A.SetOn(False)", "A.Say(hi)", "code"], Lamp.Calls);
        Assert.False(b.ActiveSelf);
        // Six listeners from data plus one from code.
        Assert.Equal(7, onUsed.Count);
    }

    [Fact]
    public void A_listener_whose_target_is_gone_is_skipped_and_a_failing_one_does_not_stop_the_rest()
    {
        _folder.Scene("Switches", """
            { "objects": [
              { "name": "Button", "components": [ { "type": "Gadget", "fields": { "onUsed": [
                { "target": "A", "component": "Lamp", "method": "TurnOn" },
                { "target": "B", "component": "Lamp", "method": "TurnOn" } ] } } ] },
              { "name": "A", "components": [ { "type": "Lamp" } ] },
              { "name": "B", "components": [ { "type": "Lamp" } ] } ] }
            """);
        Assert.True(_runtime.LoadSceneNow("Switches"));
        var onUsed = Get("Button").GetComponent<Gadget>()!.onUsed;
        onUsed.AddListener(() => throw new InvalidOperationException("boom"));
        onUsed.AddListener(() => Lamp.Calls.Add("after"));
        // Destroyed only after loading, so the reference was bound properly and then lost its
        // target.
        _runtime.DestroyImmediate(Get("A"));

        onUsed.Invoke();

        Assert.Equal(["B.TurnOn", "after"], Lamp.Calls);
        // Exactly one error is expected: the exception is logged, whereas the skipped listener
        // leaves no error behind.
        Assert.Contains("boom", Assert.Single(_log.TakeErrors()));
    }

    [Fact]
    public void Loading_a_scene_replaces_the_last_but_keeps_objects_that_survive_loads()
    {
        _folder.Scene("First", """
            { "objects": [
              { "name": "Keeper", "dontDestroyOnLoad": true, "children": [ { "name": "Part" } ] },
              { "name": "Temp", "components": [ { "type": "Lamp" } ] } ] }
            """).Scene("Second", """{ "objects": [ { "name": "Other" } ] }""");
        var loaded = new List<string>();
        _runtime.SceneLoaded += loaded.Add;

        Assert.True(_runtime.LoadSceneNow("First"));
        var temp = Get("Temp").GetComponent<Lamp>()!;
        // LoadScene only queues the change. The list still holds just the first scene until the
        // next step carries it out, unlike LoadSceneNow.
        _runtime.LoadScene("Second");
        Assert.Equal(["First"], loaded);
        _runtime.Step(1f / 60f);

        Assert.Equal(["First", "Second"], loaded);
        Assert.Equal("Second", _runtime.ActiveSceneName);
        Assert.True(temp.IsDestroyed);
        // Part survives through its parent, and the survivors come before the objects of the new
        // scene.
        Assert.Equal(["Keeper", "Part", "Other"], _runtime.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_from_data_wait_to_be_switched_on()
    {
        _folder.Scene("Quiet", """
            { "objects": [
              { "name": "Off", "active": false, "components": [ { "type": "Gadget", "fields": { "lamp": "@Off/Bulb" } } ],
                "children": [ { "name": "Bulb", "components": [ { "type": "Lamp" } ] } ] },
              { "name": "Dim", "components": [ { "type": "Lamp", "enabled": false } ] } ] }
            """);

        Assert.True(_runtime.LoadSceneNow("Quiet"));
        var off = _runtime.Objects.Single(o => o.Name == "Off");
        var gadget = off.GetComponent<Gadget>()!;
        // Awake waits for activation, so the copy is null although the data names a lamp.
        Assert.Null(gadget.LampInAwake);
        Assert.False(Get("Dim").GetComponent<Lamp>()!.Enabled);

        // No step is needed: Awake runs within this call.
        off.SetActive(true);
        Assert.NotNull(gadget.LampInAwake);
    }
}
