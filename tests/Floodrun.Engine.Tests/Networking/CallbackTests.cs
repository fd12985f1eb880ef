/*
 * Checks that network events reach the callback behaviours of each client in the right order.
 * NetWorld supplies the peers, each with its own runtime, client and Recorder, and is advanced in
 * frames so that requests and replies can pass. The tests compare each Recorder's event texts,
 * including the case where a behaviour is disabled or throws. The last test covers the object that
 * a client can attach to a player.
 */
using Floodrun.Engine.Networking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Tests.Networking;

public sealed class CallbackTests : IDisposable
{
    private readonly NetWorld _world = new();
    private readonly TestLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Connection_and_room_events_reach_enabled_callbacks_in_order()
    {
        var ann = _world.AddPeer("Ann");
        var events = ann.Controller.Events;
        ann.Service.ConnectUsingSettings();
        _world.Until(() => ann.Client.IsConnectedAndReady);
        ann.Client.JoinRoom("nowhere");
        // Each request gets a few frames, so its outcome is recorded before the next one is made
        // and the order stays fixed.
        _world.Frames(3);
        ann.Client.JoinRandomRoom();
        _world.Frames(3);
        ann.Client.CreateRoom("r");
        _world.Frames(3);
        var bo = _world.Join("Bo");
        ann.Client.SetRoomProperties(new NetPropertyTable { ["countdown"] = 5 });
        // Ann sets a property on Bo's player, and both clients hear of it.
        ann.Client.SetPlayerProperties(bo.Actor, new NetPropertyTable { ["_pt"] = 1 });
        _world.Frames(3);
        ann.Client.LeaveRoom();
        _world.Frames(3);
        ann.Client.Disconnect();
        _world.Frames(2);

        Assert.Equal(
        [
            "connected", $"join failed {ReturnCode.RoomMissing}", $"random failed {ReturnCode.NoMatchFound}",
            "created", "joined r", "entered Bo", "room countdown", "player Bo _pt", "left room",
            $"disconnected {DisconnectCause.ClientDisconnect}",
        ], events);
        // Bo joined an existing room, so there is no "created". When Ann leaves, Bo hears that
        // first and then that he is the new master.
        Assert.Equal(["connected", "joined r", "room countdown", "player Bo _pt", "left Ann", "master Bo"], bo.Controller.Events);
    }

    [Fact]
    public void A_disabled_callbacks_behaviour_hears_nothing_and_one_that_throws_does_not_stop_the_others()
    {
        var ann = _world.Join("Ann");
        var bo = _world.Join("Bo");
        // Drops the events of Bo's own connection and join, so that an empty list later proves
        // that the disabled behaviour heard nothing.
        bo.Controller.Events.Clear();
        bo.Controller.Enabled = false;
        var second = new SceneObject(bo.Runtime, "Second").AddComponent<Recorder>();
        // Placed between the two recorders, so the third one shows that the exception did not stop
        // delivery.
        new SceneObject(bo.Runtime, "Thrower").AddComponent<Thrower>();
        var third = new SceneObject(bo.Runtime, "Third").AddComponent<Recorder>();

        _world.Join("Cy");

        Assert.Empty(bo.Controller.Events);
        Assert.Equal(["entered Cy"], second.Events);
        Assert.Equal(["entered Cy"], third.Events);
        Assert.Contains(_log.TakeErrors(), e => e.Contains("Thrower (Thrower) failed handling a network event"));
        // The first three events come from Ann's own connection and join, before anyone else
        // entered.
        Assert.Equal(["entered Bo", "entered Cy"], ann.Controller.Events.Skip(3).ToList());
    }

    [Fact]
    public void The_player_slot_holds_what_each_client_keeps_for_a_player()
    {
        var ann = _world.Join("Ann");
        var bo = _world.Join("Bo");
        var boOnAnn = ann.Client.CurrentRoom!.GetPlayer(bo.Actor)!;

        boOnAnn.TagObject = ann.Controller;

        Assert.Same(ann.Controller, boOnAnn.GetTagObject<Recorder>());
        // Asking for a type that the attached object does not have gives null, not an exception.
        Assert.Null(boOnAnn.GetTagObject<NetTransformSync>());
        Component.Destroy(ann.Controller.SceneObject);
        // Destroy takes effect at the end of the frame, and after that the lookup returns null.
        _world.Frame();
        Assert.Null(boOnAnn.GetTagObject<Recorder>());
    }

    private sealed class Thrower : NetCallbacksBehaviour
    {
        protected internal override void OnPlayerEnteredRoom(NetPlayer newPlayer) => throw new InvalidOperationException("boom");
    }
}
