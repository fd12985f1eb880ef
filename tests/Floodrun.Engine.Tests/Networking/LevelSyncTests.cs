/*
 * Tests how the master client's level load spreads through a room and what becomes of spawns and
 * calls sent around it. A test joins peers to its own NetWorld, where the first to join creates
 * the room and is master client, then calls LoadLevel and runs frames so that messages travel and
 * scenes change. Afterwards it compares active scenes, views and recorded calls across the
 * runtimes. The captured log shows loads that failed and messages that were dropped.
 */
using System.Numerics;
using Floodrun.Engine.Networking;
using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;

namespace Floodrun.Engine.Tests.Networking;

public sealed class LevelSyncTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test that runs over several links disposes this default world and
    /// puts one with its own latency and jitter in its place.
    /// </summary>
    private NetWorld _world = new();
    private readonly TestLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_master_clients_level_load_moves_the_room_and_a_late_joiner_loads_it_on_joining()
    {
        var ann = _world.Join("Ann", TestContent.KMenu);
        var bo = _world.Join("Bo", TestContent.KMenu);

        ann.Service.LoadLevel(TestContent.KLevel);
        _world.Frames(4);
        Assert.Equal(TestContent.KLevel, ann.Runtime.ActiveSceneName);
        Assert.Equal(TestContent.KLevel, bo.Runtime.ActiveSceneName);
        var ball = ann.Service.Instantiate(TestContent.KBall, Vector3.One, Quaternion.Identity)!;
        _world.Frames(3);

        // The replayed spawn waits for the level, or the load would sweep it away.
        var late = _world.Join("Cy", TestContent.KMenu);
        Assert.Equal(TestContent.KLevel, late.Runtime.ActiveSceneName);
        Assert.True(late.Client.IsMessageQueueRunning);
        Assert.False(late.Service.GetView(ball.GetComponent<NetView>()!.ViewId)!.IsDestroyed);
    }

    [Fact]
    public void Spawns_and_calls_for_the_new_level_sent_right_after_the_load_are_not_lost()
    {
        var ann = _world.Join("Ann", TestContent.KLevel);
        var bo = _world.Join("Bo", TestContent.KLevel);
        // Buffered in the old level on purpose: it must not turn up on the new level's controller,
        // whose list is compared in full below.
        ann.Controller.Rpc("RpcHello", RpcTarget.AllBuffered, 1, "old level");
        _world.Frames(3);

        // The master client moves on, spawns and talks to the new level's controller: all of it reaches Bo at once.
        ann.Service.LoadLevel(TestContent.KOtherLevel);
        // Goes through the raw client, which takes a bare view id: no frame has run since
        // LoadLevel, and the call must leave before Bo has had a chance to change scene.
        ann.Client.SendRemoteCall(TestContent.KOtherControllerView, "RpcHello", RpcTarget.Others, 2, "new level");
        var ballId = ann.Client.AllocateViewId();
        ann.Client.SendSpawn(TestContent.KBall, ballId, Vector3.One, Quaternion.Identity);
        _world.Frames(4);

        var copy = bo.Service.GetView(ballId)!;
        Assert.False(copy.IsDestroyed);
        Assert.Same(copy, bo.Runtime.FindObjectOfType<NetTransformSync>()!.GetComponent<NetView>());

        var controller = bo.Service.GetView(TestContent.KOtherControllerView)!.GetComponent<Recorder>()!;
        Assert.Equal(TestContent.KOtherLevel, bo.Runtime.ActiveSceneName);
        Assert.Equal(["hello 2 new level"], controller.Calls);
        Assert.Null(bo.Service.GetView(TestContent.KControllerView));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("dropped"));
    }

    [Fact]
    public void A_client_that_is_not_master_loads_only_itself_and_level_sync_off_ignores_the_master()
    {
        var ann = _world.Join("Ann", TestContent.KMenu);
        var bo = _world.Join("Bo", TestContent.KMenu);
        var cy = _world.Join("Cy", TestContent.KMenu);
        // AddPeer switches level sync on for a new peer, so the opt-out has to come after the
        // join.
        cy.Service.AutomaticallySyncScene = false;

        bo.Service.LoadLevel(TestContent.KOtherLevel);
        _world.Frames(4);
        Assert.Equal(TestContent.KMenu, ann.Runtime.ActiveSceneName);
        Assert.Equal(TestContent.KOtherLevel, bo.Runtime.ActiveSceneName);

        ann.Service.LoadLevel(TestContent.KLevel);
        _world.Frames(4);
        Assert.Equal(TestContent.KLevel, bo.Runtime.ActiveSceneName);
        Assert.Equal(TestContent.KMenu, cy.Runtime.ActiveSceneName);
    }

    [Fact]
    public void A_level_that_fails_to_load_does_not_leave_messages_waiting()
    {
        var ann = _world.Join("Ann", TestContent.KLevel);
        var bo = _world.Join("Bo", TestContent.KLevel);

        bo.Service.LoadLevel("Missing");
        _world.Frames(3);
        ann.Controller.Rpc("RpcHello", RpcTarget.Others, 3, "still heard");
        _world.Frames(3);

        // A queue left stopped by the failed load would hold back Ann's call, so the flag and the
        // recorded call are checked together.
        Assert.True(bo.Client.IsMessageQueueRunning);
        Assert.Equal(["hello 3 still heard"], bo.Controller.Calls);
        Assert.Contains(_log.TakeErrors(), e => e.Contains("Scene 'Missing' was not loaded"));
        Assert.Single(_log.TakeWarnings(), w => w.Contains("level 'Missing' did not load"));
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.04, 0.03)]
    public void Every_client_hears_the_ready_announcement_once_with_every_character_already_there(double latency, double jitter)
    {
        _world.Dispose();
        _world = new NetWorld(new InMemoryLinkOptions { Latency = TimeSpan.FromSeconds(latency), Jitter = TimeSpan.FromSeconds(jitter) });
        var players = new[] { _world.Join("Ann", TestContent.KMenu), _world.Join("Bo", TestContent.KMenu), _world.Join("Cy", TestContent.KMenu) };

        players[0].Service.LoadLevel(TestContent.KArena);
        _world.Seconds(1f);

        foreach (var peer in players)
        {
            var controller = peer.Runtime.FindObjectOfType<ReadyController>()!;
            // Ann's own report and those of Bo and Cy make 3, the room's player count, at which
            // the master client announces. The 3 characters are the Recorders that spawned balls
            // put in their owners' slots, so a spawn arriving after the announcement would give a
            // lower number.
            Assert.Equal(1, controller.Announcements);
            Assert.Equal([3], controller.CharactersAtAnnouncement);
        }
    }
}
