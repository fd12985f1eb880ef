/*
 * Tests how singletons register, survive scene loads and give way to duplicates, and how networked
 * ones draw view ids. The constructor writes small scenes built by the JSON helpers, and each test
 * loads them in an order that creates duplicates or destroys the registered copy. Registrations
 * and the view id countdown are static state, so SingletonRegistry.ResetForTests has to run
 * between clients as well as between tests.
 */
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.Foundation;

namespace Floodrun.Game.Tests.Foundation;

public sealed class SingletonTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    /// <summary>
    /// Not readonly, because one test replaces the client halfway through.
    /// </summary>
    private EngineRuntime _runtime;

    public SingletonTests()
    {
        SingletonRegistry.ResetForTests();
        TestManager.Starts = 0;
        // The folder is opened before its scenes are written, so the tests rely on a scene being
        // looked up when it is loaded.
        _runtime = NewClient();
        _folder
            .Scene("Start", Scene(Manager("Manager"), Net("Network", "TestNetManager")))
            .Scene("Menu", Scene("""{ "name": "Menu" }"""))
            .Scene("Level", Scene(Net("Roster", "TestRoster"), Net("Camera", "TestRoster", viewId: 0, dontDestroyOnLoad: false)))
            .Scene("Twice", Scene(Manager("First"), Manager("Second")))
            .Scene("Local", Scene(Manager("Local", dontDestroyOnLoad: false)));
    }

    public void Dispose()
    {
        _runtime.Dispose();
        SingletonRegistry.ResetForTests();
        _log.Dispose();
        _folder.Dispose();
    }

    private EngineRuntime NewClient() =>
        new(GameContent.Open(_folder.Root).AddComponents(typeof(SingletonTests).Assembly), seed: 1);

    private static string Scene(params string[] objects) => $$"""{ "objects": [ {{string.Join(", ", objects)}} ] }""";

    /// <summary>
    /// The bool is spelled out because C# would print True or False, which is not valid JSON.
    /// </summary>
    private static string Manager(string name, bool dontDestroyOnLoad = true) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "TestManager", "fields": { "dontDestroyOnLoad": {{(dontDestroyOnLoad ? "true" : "false")}} } } ] }""";

    /// <summary>
    /// With viewId 0 the networked singleton draws an id from the countdown; any other value is
    /// kept.
    /// </summary>
    private static string Net(string name, string type, int viewId = 0, bool dontDestroyOnLoad = true) =>
        $$"""
        { "name": "{{name}}", "components": [ { "type": "NetView", "fields": { "viewId": {{viewId}} } },
          { "type": "{{type}}", "fields": { "dontDestroyOnLoad": {{(dontDestroyOnLoad ? "true" : "false")}} } } ] }
        """;

    /// <summary>
    /// Gives null both for a name that was never created and for one whose object has been
    /// destroyed.
    /// </summary>
    private SceneObject? Live(string name) => _runtime.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void The_first_copy_registers_and_a_duplicate_in_the_same_scene_is_gone_before_its_first_frame()
    {
        _runtime.LoadSceneNow("Twice");
        _runtime.Step(0.02f);

        Assert.Same(Live("First")!.GetComponent<TestManager>(), TestManager.Instance);
        Assert.Null(Live("Second"));
        // Start runs on an object's first frame, so a count of one shows that Second was gone
        // before it.
        Assert.Equal(1, TestManager.Starts);
    }

    [Fact]
    public void A_duplicate_made_during_play_lasts_until_the_end_of_the_frame()
    {
        _runtime.LoadSceneNow("Twice");
        // Made outside a scene load, so the duplicate is removed by the next frame and not by the
        // load.
        var copy = new SceneObject("Copy").AddComponent<TestManager>();

        Assert.True(copy.WasDuplicate);
        Assert.False(copy.IsDestroyed);
        _runtime.Step(0.02f);
        Assert.True(copy.IsDestroyed);
        Assert.Equal("First", TestManager.Instance?.Name);
    }

    [Fact]
    public void A_surviving_singleton_stays_registered_when_its_scene_loads_again()
    {
        _runtime.LoadSceneNow("Start");
        var kept = TestManager.Instance;
        _runtime.LoadSceneNow("Menu");
        _runtime.LoadSceneNow("Start");

        Assert.Same(kept, TestManager.Instance);
        Assert.Equal(1, _runtime.Objects.Count(o => o.Name == "Manager"));
        // The Menu object went with its scene, and the second Start load left no extra copies
        // although no frame has run.
        Assert.Equal(["Manager", "Network"], _runtime.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_singleton_of_one_level_withdraws_when_destroyed_so_the_next_one_registers()
    {
        _runtime.LoadSceneNow("Local");
        var first = TestManager.Instance;
        _runtime.LoadSceneNow("Menu");
        // The Local manager is not kept across loads, so loading Menu destroys it and must clear
        // the registration.
        Assert.Null(TestManager.Instance);

        _runtime.LoadSceneNow("Local");

        Assert.NotNull(TestManager.Instance);
        Assert.NotSame(first, TestManager.Instance);
    }

    [Fact]
    public void View_ids_count_down_from_998_in_creation_order_and_a_fixed_id_is_kept()
    {
        _folder.Scene("Fixed", Scene(Net("Roster", "TestRoster", viewId: 11)));

        _runtime.LoadSceneNow("Fixed");
        _runtime.LoadSceneNow("Start");

        Assert.Equal(11, Live("Roster")!.GetComponent<NetView>()!.ViewId);
        Assert.Equal(998, Live("Network")!.GetComponent<NetView>()!.ViewId);
        // Roster's fixed 11 used nothing from the countdown, so Network took 998 and the next two
        // draws follow it.
        Assert.Equal([997, 996], new[] { NetViewIdSelector.GetId(), NetViewIdSelector.GetId() });
    }

    [Fact]
    public void A_condemned_duplicate_draws_no_view_id_so_a_veteran_and_a_fresh_client_agree()
    {
        // The veteran went back to the start scene once, so its networked manager was created a second time;
        // the level holds a second roster copy (a duplicate) on every client.
        _runtime.LoadSceneNow("Start");
        _runtime.LoadSceneNow("Menu");
        _runtime.LoadSceneNow("Start");
        _runtime.LoadSceneNow("Level");
        // GetId itself draws an id, so it comes last, after both views have theirs: 998 for
        // Network, 997 for Roster, 996 here.
        var veteran = (TestNetManager.Instance!.View!.ViewId, Live("Roster")!.GetComponent<NetView>()!.ViewId,
            NetViewIdSelector.GetId());
        Assert.Null(Live("Camera"));

        _runtime.Dispose();
        // Without this the second client's managers would meet the first client's registrations
        // and count as duplicates.
        SingletonRegistry.ResetForTests();
        _runtime = NewClient();
        // This client loads Start once, the veteran twice. Had the veteran's duplicate Network
        // drawn an id, its Roster would have 996 and the two would disagree.
        _runtime.LoadSceneNow("Start");
        _runtime.LoadSceneNow("Level");
        var fresh = (TestNetManager.Instance!.View!.ViewId, Live("Roster")!.GetComponent<NetView>()!.ViewId,
            NetViewIdSelector.GetId());

        Assert.Equal((998, 997, 996), veteran);
        Assert.Equal(veteran, fresh);
    }

    [Fact]
    public void A_networked_singleton_without_a_network_view_draws_nothing()
    {
        new SceneObject("Bare").AddComponent<TestNetManager>();

        Assert.NotNull(TestNetManager.Instance);
        // The object has no NetView to number, so the first id is still unused.
        Assert.Equal(998, NetViewIdSelector.GetId());
    }
}
