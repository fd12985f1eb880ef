/*
 * Tests the life of a networked object: spawning, ownership, calls on it, destruction, and what
 * happens to it when players join or leave. Instantiate returns the spawner's own object at once;
 * the other client's copy appears after some frames and is looked up by the view id the two share.
 * Ann is master client and Bo an ordinary player, which gives the tests both sides of the rule on
 * who may destroy what. Refusals are checked by the return value and the captured log together.
 */
using System.Numerics;
using Floodrun.Engine.Networking;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Tests.Networking;

public sealed class SpawnTests : IDisposable
{
    private static readonly Vector3 KSpot = new(1, 2, 3);

    private readonly NetWorld _world = new();
    private readonly TestLog _log = new();
    private readonly NetPeer _ann;
    private readonly NetPeer _bo;

    public SpawnTests()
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

    /// <summary>
    /// Gives null when this peer has no view with that id, which the tests use as the sign that a
    /// spawn is gone or did not arrive.
    /// </summary>
    private static NetView? Ball(NetPeer peer, int viewId) => peer.Service.GetView(viewId);

    [Fact]
    public void A_spawn_appears_on_every_client_with_its_owner_known_before_its_creation_step()
    {
        var mine = _bo.Service.Instantiate(TestContent.KBall, KSpot, Quaternion.Identity)!;
        var view = mine.GetComponent<NetView>()!;
        _world.Frames(3);

        // View ids are numbered per actor in blocks of 1000: actor 2's first spawn gets 2 * 1000 +
        // 1 = 2001, so two clients can pick ids at the same moment without a clash.
        Assert.Equal(_bo.Actor * 1000 + 1, view.ViewId);
        Assert.True(view.IsMine);
        Assert.True(mine.GetComponent<Recorder>()!.WasMineAtAwake);
        var copy = Ball(_ann, view.ViewId)!;
        Assert.Equal(KSpot, copy.Transform.Position);
        Assert.Equal(TestContent.KBall, copy.Template);
        Assert.Equal(_bo.Actor, copy.OwnerActorNumber);
        Assert.Equal("Bo", copy.Owner!.Nickname);
        Assert.False(copy.IsMine);
        // False here and true on Bo's side: the copy already knew at creation that it belonged to
        // someone else.
        Assert.False(copy.GetComponent<Recorder>()!.WasMineAtAwake);
    }

    [Fact]
    public void A_call_sent_from_the_spawn_at_once_reaches_the_other_copies_after_the_spawn()
    {
        var mine = _bo.Service.Instantiate(TestContent.KBall, KSpot, Quaternion.Identity)!;
        // Sent before any frame has run, so Ann has no copy yet; the call is heard only if the
        // spawn is handled before it.
        mine.GetComponent<Recorder>()!.Rpc("RpcHello", RpcTarget.Others, 1, "new");
        _world.Frames(3);

        var copy = Ball(_ann, mine.GetComponent<NetView>()!.ViewId)!;
        Assert.Equal(["hello 1 new"], copy.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void A_late_joiner_gets_the_live_spawns_and_the_buffered_calls_on_them_but_not_destroyed_ones()
    {
        var kept = _bo.Service.Instantiate(TestContent.KBall, KSpot, Quaternion.Identity)!;
        var gone = _ann.Service.Instantiate(TestContent.KBall, Vector3.Zero, Quaternion.Identity)!;
        // The id is read while the object is alive, since it is needed after the destruction to
        // ask the late joiner for it.
        var goneId = gone.GetComponent<NetView>()!.ViewId;
        kept.GetComponent<Recorder>()!.Rpc("RpcHello", RpcTarget.AllBuffered, 2, "kept");
        _world.Frames(3);
        Assert.True(_ann.Service.Destroy(gone));
        _world.Frames(3);

        var late = _world.Join("Cy");

        var copy = Ball(late, kept.GetComponent<NetView>()!.ViewId)!;
        Assert.Equal("Bo", copy.Owner!.Nickname);
        // One line, so the buffered call was replayed once, and after the spawn it belongs to.
        Assert.Equal(["hello 2 kept"], copy.GetComponent<Recorder>()!.Calls);
        Assert.Null(Ball(late, goneId));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_owner_or_the_master_client_destroys_a_spawn_everywhere(bool byOwner)
    {
        var mine = _bo.Service.Instantiate(TestContent.KBall, KSpot, Quaternion.Identity)!;
        var viewId = mine.GetComponent<NetView>()!.ViewId;
        _world.Frames(3);

        // Bo spawned the ball and so is its owner; Ann may destroy it just because she is master
        // client. Either one passes its own runtime's copy to Destroy.
        var destroyer = byOwner ? _bo : _ann;
        Assert.True(destroyer.Service.Destroy(destroyer.Service.GetView(viewId)!.SceneObject));
        _world.Frames(3);

        Assert.Null(Ball(_ann, viewId));
        Assert.Null(Ball(_bo, viewId));
        Assert.True(mine.IsDestroyed);
        // The view lookup could be empty while the object itself lives on, so the scenes are
        // searched for leftover balls too.
        Assert.Empty(_ann.Runtime.FindObjectsOfType<NetTransformSync>());
        Assert.Empty(_bo.Runtime.FindObjectsOfType<NetTransformSync>());
    }

    [Fact]
    public void Another_players_spawn_cannot_be_destroyed_by_a_client_that_is_not_master()
    {
        var annBall = _ann.Service.Instantiate(TestContent.KBall, KSpot, Quaternion.Identity)!;
        var viewId = annBall.GetComponent<NetView>()!.ViewId;
        _world.Frames(3);

        // Bo owns his copy's runtime but not the spawn, so the call returns false and his copy
        // must still be there after the frames.
        Assert.False(_bo.Service.Destroy(Ball(_bo, viewId)!.SceneObject));
        _world.Frames(3);

        Assert.NotNull(Ball(_bo, viewId));
        Assert.Contains(_log.TakeWarnings(), w => w.Contains("not destroyed: only its owner or the master client may"));
    }

    [Fact]
    public void A_player_who_leaves_for_good_takes_its_spawns_along_and_an_inactive_one_leaves_them()
    {
        var cy = _world.Join("Cy");
        // Just the ids are kept, because the checks below look the balls up on several peers after
        // their owners have gone.
        var boBall = _bo.Service.Instantiate(TestContent.KBall, KSpot, Quaternion.Identity)!.GetComponent<NetView>()!.ViewId;
        var cyBall = cy.Service.Instantiate(TestContent.KBall, KSpot, Quaternion.Identity)!.GetComponent<NetView>()!.ViewId;
        _world.Frames(3);

        _bo.Client.LeaveRoom();
        cy.Client.LeaveRoom(becomeInactive: true);
        _world.Frames(4);

        Assert.Null(Ball(_ann, boBall));
        Assert.NotNull(Ball(_ann, cyBall));
        Assert.Null(Ball(_bo, boBall));
        // Cy's ball stays with Ann but not with Cy: leaving clears the leaver's own runtime, even
        // when the player goes inactive.
        Assert.Null(Ball(cy, cyBall));
        // Both ways of leaving raise the same event on those who stay. The filter drops the lines
        // about players entering.
        Assert.Equal(["left Bo", "left Cy"], _ann.Controller.Events.Where(e => e.StartsWith("left ")).ToList());
    }

    [Theory]
    [InlineData(TestContent.KNoView, "the template's root has no network view")]
    [InlineData("Missing", "Template 'Missing' does not exist")]
    [InlineData("../Ball", "template names are plain content names")]
    public void A_spawn_that_cannot_be_built_is_refused_here_and_sends_nothing(string template, string error)
    {
        Assert.Null(_bo.Service.Instantiate(template, KSpot, Quaternion.Identity));
        // A good spawn follows the refused one, so the counts of one ball per runtime below show
        // that the first left nothing behind on either client and did not block the next.
        var next = _bo.Service.Instantiate(TestContent.KBall, KSpot, Quaternion.Identity)!;
        _world.Frames(3);

        Assert.Contains(_log.TakeErrors(), e => e.Contains(error));
        Assert.NotNull(Ball(_ann, next.GetComponent<NetView>()!.ViewId));
        Assert.Single(_ann.Runtime.FindObjectsOfType<NetTransformSync>());
        Assert.Single(_bo.Runtime.FindObjectsOfType<NetTransformSync>());
    }

    [Fact]
    public void Outside_a_room_nothing_is_spawned()
    {
        _bo.Client.LeaveRoom();
        _world.Frames(3);

        // Instantiate returns null and makes no local object either, so a caller has to be ready
        // for null.
        Assert.Null(_bo.Service.Instantiate(TestContent.KBall, KSpot, Quaternion.Identity));
        Assert.Contains(_log.TakeWarnings(), w => w.Contains("not spawned: not in a room"));
    }
}
