/*
 * Checks how network views claim and release their IDs in the service's registry, without a
 * server: the client comes from an in-memory hub and is not connected. Most tests make a view with
 * MakeView, change its ID, destroy it or switch scenes, then ask the service who holds the ID.
 * Refusals show up as warnings, which the tests take from the log. Each test gets a new instance
 * of the class from xUnit, so registry and log start empty.
 */
using Floodrun.Engine.Content;
using Floodrun.Engine.Networking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;

namespace Floodrun.Engine.Tests.Networking;

/// <summary>One runtime and a service that never connects: registration needs no room.</summary>
public sealed class ViewRegistryTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly NetworkService _service;
    private readonly TestLog _log = new();

    public ViewRegistryTests()
    {
        // The service is added before any view exists; the opposite order has its own test below,
        // with a separate runtime.
        _service = _runtime.AddSystem(new NetworkService(new NetClient(new InMemoryHub().CreateClient())));
    }

    public void Dispose()
    {
        _log.Dispose();
        _runtime.Dispose();
    }

    /// <summary>
    /// Assigns the ID between BeginBatch and EndBatch, so the view already has it when the batch
    /// ends, as a view from scene data would. An ID of 0 means unregistered.
    /// </summary>
    private NetView MakeView(int viewId, string name = "Thing")
    {
        var obj = new SceneObject(_runtime, name);
        _runtime.BeginBatch();
        var view = obj.AddComponent<NetView>();
        view.ViewId = viewId;
        _runtime.EndBatch();
        return view;
    }

    [Fact]
    public void A_view_follows_its_id_setting_zero_releases_it_and_a_new_one_takes_over()
    {
        var view = MakeView(0);
        Assert.Empty(_service.Views);

        // The sequence a networked singleton runs at its creation step.
        view.ViewId = 0;
        // Going from 0 to a real ID registers the view at once, with no step in between.
        view.ViewId = 998;
        Assert.Same(view, _service.GetView(998));

        view.ViewId = 0;
        Assert.Null(_service.GetView(998));
        Assert.False(view.IsRegistered);

        view.ViewId = 997;
        Assert.Same(view, _service.GetView(997));
        Assert.Single(_service.Views);

        // A new ID takes over at once and the old one is let go.
        view.ViewId = 996;
        Assert.Same(view, _service.GetView(996));
        Assert.Null(_service.GetView(997));
    }

    [Fact]
    public void A_fixed_id_from_scene_data_registers_at_creation_and_is_released_when_destroyed()
    {
        var view = MakeView(12);
        Assert.Same(view, _service.GetView(12));

        Component.Destroy(view.SceneObject);
        // The check waits for one step after Destroy, so the test doesn't claim that the ID is
        // free immediately.
        _runtime.Step(NetWorld.KFrame);

        Assert.Null(_service.GetView(12));
    }

    [Fact]
    public void A_second_view_asking_for_a_taken_id_is_refused_with_a_warning_and_gets_it_once_free()
    {
        var first = MakeView(20, "First");
        var second = MakeView(20, "Second");

        Assert.Same(first, _service.GetView(20));
        // The first holder keeps the ID; the refused view stays alive but unregistered.
        Assert.False(second.IsRegistered);
        Assert.Contains(_log.TakeWarnings(), w => w.Contains("Second (NetView) view ID 20 is already taken by First (NetView)"));

        // Once the holder lets go, the refused view is set to 0 and asks again. The test doesn't
        // claim that it would pick up the free ID by itself.
        first.ViewId = 0;
        second.ViewId = 0;
        second.ViewId = 20;
        Assert.Same(second, _service.GetView(20));
    }

    [Fact]
    public void Views_woken_before_the_service_existed_register_when_it_is_added()
    {
        using var runtime = new EngineRuntime();
        var obj = new SceneObject(runtime, "Early");
        runtime.BeginBatch();
        var view = obj.AddComponent<NetView>();
        view.ViewId = 30;
        runtime.EndBatch();

        // Adding the service has to pick up views that already exist, since nothing touches the
        // view after this line.
        var service = runtime.AddSystem(new NetworkService(new NetClient(new InMemoryHub().CreateClient())));

        Assert.Same(view, service.GetView(30));
    }

    [Fact]
    public void Outside_a_room_every_view_is_mine_and_calls_are_not_sent()
    {
        var view = MakeView(40);
        view.SceneObject.AddComponent<Recorder>();

        Assert.True(view.IsMine);
        // RpcTarget.All includes the caller, yet outside a room the call isn't run locally either:
        // Rpc returns false, the Recorder stays empty and a warning says why.
        Assert.False(view.Rpc("RpcHello", RpcTarget.All, 1, "x"));
        Assert.Empty(view.GetComponent<Recorder>()!.Calls);
        Assert.Contains(_log.TakeWarnings(), w => w.Contains("'RpcHello' not sent: not in a room"));
    }

    [Fact]
    public void A_scene_files_fixed_view_ids_register_when_the_scene_loads_and_go_with_it()
    {
        // A uniquely named temporary folder keeps parallel runs apart; the finally block deletes
        // it even when an assertion fails.
        var root = Directory.CreateTempSubdirectory("floodrun-net-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Scenes"));
            File.WriteAllText(Path.Combine(root.FullName, "Scenes", "Level.scene.json"),
                """{ "name": "Level", "objects": [ { "name": "Controller", "netViewId": 11, "children": [ { "name": "Door", "netViewId": 12 } ] } ] }""");
            File.WriteAllText(Path.Combine(root.FullName, "Scenes", "Menu.scene.json"), """{ "name": "Menu", "objects": [] }""");
            // Replaces the runtime's content with scenes read from the folder, and makes the
            // component types of this test assembly known to it.
            _runtime.Content = new JsonContent(root.FullName).AddComponents(typeof(ViewRegistryTests).Assembly);

            Assert.True(_runtime.LoadSceneNow("Level"));
            Assert.Equal("Controller", _service.GetView(11)!.Name);
            // Door is a child of Controller, so this shows that IDs on nested objects are
            // registered too.
            Assert.Equal("Door", _service.GetView(12)!.Name);

            Assert.True(_runtime.LoadSceneNow("Menu"));
            // Menu has no objects, so an empty registry means that both views of the previous
            // scene were released.
            Assert.Empty(_service.Views);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
