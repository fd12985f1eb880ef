/*
 * Tests remote calls between two clients in one room: where and when a handler runs, what is kept
 * for late joiners, and which calls are refused. Both peers show the same level, so its controller
 * has a Recorder on either side under one view id, and the tests compare the two Calls lists. Rpc
 * on a component goes through the sender's own checks, while SendRemoteCall on the raw client goes
 * round them and puts the receiver's checks to work. A call reaches the other peer after the world
 * has run some frames.
 */
using System.Numerics;
using Floodrun.Engine.Networking;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Tests.Networking;

public sealed class RemoteCallTests : IDisposable
{
    private readonly NetWorld _world = new();
    private readonly TestLog _log = new();
    private readonly NetPeer _ann;
    private readonly NetPeer _bo;

    /// <summary>
    /// The order of names matters: Ann creates the room and is master client, which also makes her
    /// the owner of the level's scene view, while Bo is neither.
    /// </summary>
    public RemoteCallTests()
    {
        var players = _world.Room("Ann", "Bo");
        _ann = players[0];
        _bo = players[1];
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Theory]
    [InlineData(RpcTarget.All, true)]
    [InlineData(RpcTarget.AllBuffered, true)]
    [InlineData(RpcTarget.Others, false)]
    [InlineData(RpcTarget.OthersBuffered, false)]
    public void A_call_to_all_runs_on_the_sender_inside_the_send_and_on_the_others_on_arrival(RpcTarget target, bool onSender)
    {
        Assert.True(_bo.Controller.Rpc("RpcHello", target, 7, "hi"));

        // No frame has run yet, so a line here can come from nothing but the send itself.
        Assert.Equal(onSender ? ["hello 7 hi"] : [], _bo.Controller.Calls);
        Assert.Empty(_ann.Controller.Calls);
        _world.Frames(3);
        Assert.Equal(["hello 7 hi"], _ann.Controller.Calls);
        // Checked again after the frames, because a copy sent back by the server would show up as
        // a second line on the sender.
        Assert.Equal(onSender ? ["hello 7 hi"] : [], _bo.Controller.Calls);
    }

    [Fact]
    public void Buffered_calls_reach_a_late_joiner_in_order_and_plain_calls_do_not()
    {
        _ann.Controller.Rpc("RpcHello", RpcTarget.AllBuffered, 1, "a");
        _bo.Controller.Rpc("RpcHello", RpcTarget.Others, 2, "not kept");
        _bo.Controller.Rpc("RpcHello", RpcTarget.OthersBuffered, 3, "b");
        _world.Frames(3);

        var late = _world.Join("Cy");

        // The list is compared in full, so it proves three things: both buffered calls arrived, in
        // the order sent, and the plain call 2 was not kept.
        Assert.Equal(["hello 1 a", "hello 3 b"], late.Controller.Calls);
    }

    [Fact]
    public void Players_and_call_info_are_filled_in_the_same_on_sender_and_receiver()
    {
        var bo = _bo.Client.CurrentRoom!.GetPlayer(_bo.Actor);

        // The amount is passed as an int though the handler takes a float, so the call also covers
        // that conversion, on the local path and over the network.
        _bo.Controller.Rpc("RpcWho", RpcTarget.All, bo, 5);
        _world.Frames(3);

        Assert.Equal($"who Bo 5 from #{_bo.Actor} local", Assert.Single(_bo.Controller.Calls));
        Assert.Equal($"who Bo 5 from #{_bo.Actor} remote", Assert.Single(_ann.Controller.Calls));
    }

    [Fact]
    public void A_handler_that_returns_a_routine_runs_as_one_and_a_throwing_handler_is_logged()
    {
        _ann.Controller.Rpc("RpcLater", RpcTarget.Others);
        _ann.Controller.Rpc("RpcThrows", RpcTarget.Others);
        _ann.Controller.Rpc("RpcHello", RpcTarget.Others, 1, "after");
        _world.Frames(4);

        // The routine starts on arrival and pauses at its yield, so the third call lands between
        // its two lines. That this call is heard also shows that the exception before it did not
        // stop the ones behind.
        Assert.Equal(["later begins", "hello 1 after", "later ends"], _bo.Controller.Calls);
        Assert.Contains(_log.TakeErrors(), e => e.Contains("'RpcThrows' failed") && e.Contains("handler fault"));
    }

    /// <summary>
    /// Each row holds the reason shown on failure, the method, its arguments and a piece of the
    /// expected warning. The last four of the rows that name RpcHello or RpcMove to the end break
    /// the fit of arguments, not a sender rule.
    /// </summary>
    public static TheoryData<string, string, object?[], string> ForgedCalls => new()
    {
        // Sent by Bo, who owns neither the scene view (the master client does) nor is master client.
        { "owner-only call from a non-owner", "RpcOwnerOnly", [], "only the view's owner may send it" },
        { "master-only call from a non-master", "RpcMasterOnly", [], "only the master client may send it" },
        { "method not marked as a remote call", "NotAnRpc", [], "no [Rpc] method of that name" },
        { "NaN in a vector", "RpcMove", [new Vector3(float.NaN, 0, 0), Quaternion.Identity], "NaN or infinity" },
        { "infinity in a rotation", "RpcMove", [Vector3.Zero, new Quaternion(0, float.PositiveInfinity, 0, 1)], "NaN or infinity" },
        { "wrong argument type", "RpcHello", ["seven", "hi"], "does not convert to Int32" },
        { "missing argument", "RpcHello", [7], "1 arguments for 2 parameters" },
        { "null for a value type", "RpcHello", [null, "hi"], "does not convert to Int32" },
    };

    [Theory]
    [MemberData(nameof(ForgedCalls))]
    public void A_call_a_client_may_not_make_or_whose_arguments_do_not_fit_is_dropped_with_a_warning(
        string why, string method, object?[] args, string warning)
    {
        // The raw client skips the binding's own checks, as a modified client would.
        _bo.Client.SendRemoteCall(TestContent.KControllerView, method, RpcTarget.Others, args);
        _world.Frames(3);

        // Assert.True with a count is used in place of Assert.Empty so that a failure prints the
        // row's reason.
        Assert.True(_ann.Controller.Calls.Count == 0, why);
        Assert.Contains(_log.TakeWarnings(), w => w.Contains($"dropped remote call '{method}' from #{_bo.Actor}") && w.Contains(warning));
    }

    [Fact]
    public void Sender_rules_let_the_owner_and_the_master_client_through()
    {
        _ann.Controller.Rpc("RpcOwnerOnly", RpcTarget.All);
        _ann.Controller.Rpc("RpcMasterOnly", RpcTarget.All);
        _world.Frames(3);

        Assert.Equal(["owner", "master"], _ann.Controller.Calls);
        Assert.Equal(["owner", "master"], _bo.Controller.Calls);
        Assert.Empty(_log.Warnings);
    }

    [Theory]
    [InlineData("RpcOwnerOnly", "only the view's owner may send it")]
    [InlineData("NotAnRpc", "no component of the object has an [Rpc] method")]
    public void A_call_the_receivers_would_drop_is_refused_at_its_source(string method, string warning)
    {
        // The target includes the sender, so Bo's empty list below shows that a refused call does
        // not run locally either.
        Assert.False(_bo.Controller.Rpc(method, RpcTarget.All));
        _world.Frames(3);

        Assert.Empty(_bo.Controller.Calls);
        Assert.Empty(_ann.Controller.Calls);
        Assert.Contains(_log.TakeWarnings(), w => w.Contains($"'{method}' not sent") && w.Contains(warning));
    }

    [Fact]
    public void A_call_for_a_view_that_is_not_here_yet_waits_for_it_then_expires_with_a_log_line()
    {
        // Both peers are in the level without this controller, so the first two calls have no view
        // to go to yet. View 40 is not created at any point in the test, which leaves the third
        // call to expire.
        _ann.Client.SendRemoteCall(TestContent.KOtherControllerView, "RpcHello", RpcTarget.Others, 1, "early");
        _ann.Client.SendRemoteCall(TestContent.KOtherControllerView, "RpcHello", RpcTarget.Others, 2, "early");
        _ann.Client.SendRemoteCall(40, "RpcHello", RpcTarget.Others, 3, "never");
        _world.Frames(3);

        // The view turns up a moment later (as an object created by a routine would).
        var late = new SceneObject(_bo.Runtime, "LateController");
        late.AddComponent<NetView>().ViewId = TestContent.KOtherControllerView;
        var recorder = late.AddComponent<Recorder>();
        _world.Frames(2);
        // The waiting calls run in the order they were sent, once the view has its id and a
        // component with the handler.
        Assert.Equal(["hello 1 early", "hello 2 early"], recorder.Calls);

        // With the 5 frames already run, this makes about 2.58 s since the send, by which time the
        // wait for view 40 must have ended.
        _world.Seconds(2.5f);
        Assert.Contains(_log.Lines, l => l.Contains("'RpcHello' from #1 dropped: no view 40 here"));
    }
}
