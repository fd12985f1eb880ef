/*
 * Runs a room of Ann, actor 1 and master, and Bo, actor 2, through remote calls, spawns, destroys,
 * level loads, group messages and view state. A test sends through one client, settles the fixture
 * so the packets arrive, then compares the probes' event lines. What the server keeps for later is
 * seen by letting another client join and reading what is replayed to it. The cases are inherited
 * by a derived class that passes pumped, so they must hold under both ways of driving the server.
 */
using System.Numerics;
using Floodrun.Net.Protocol;
using Floodrun.Net.Tests.Support;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Server;

public class RelayTests
{
    /// <summary>
    /// A view number below 1000 lies in no player's range: actor 2, for one, has 2001 to 2999. The
    /// tests show the master acting as owner of such a view.
    /// </summary>
    private const int SceneView = 5;

    private readonly ServerFixture _net;
    private readonly List<Probe> _players;

    public RelayTests()
        : this(pumped: false)
    {
    }

    /// <summary><paramref name="pumped"/>: the server is driven the way a server's pumps drive it.</summary>
    protected RelayTests(bool pumped)
    {
        _net = new ServerFixture(pumped: pumped);
        _players = _net.Room("r", "Ann", "Bo");
    }

    private Probe Ann => _players[0];

    private Probe Bo => _players[1];

    /// <summary>
    /// Clearing comes before the join, so "connected" is gone but the join line and everything
    /// replayed after it stay. With only Ann and Bo before it, the first late joiner is actor 3.
    /// </summary>
    private Probe JoinLate(string nickname = "Late")
    {
        var late = _net.Connect(nickname);
        late.Clear();
        late.Client.JoinRoom("r");
        _net.Settle();
        return late;
    }

    [Theory]
    [InlineData(RpcTarget.All, true)]
    [InlineData(RpcTarget.Others, false)]
    [InlineData(RpcTarget.AllBuffered, true)]
    [InlineData(RpcTarget.OthersBuffered, false)]
    public void Remote_calls_reach_the_target_stamped_with_the_server_known_sender(RpcTarget target, bool backToSender)
    {
        Bo.Client.SendRemoteCall(SceneView, "RpcAddPoints", target, 100, new NetPlayerRef(2));
        _net.Settle();

        // The arguments are printed through ToString, so the NetPlayerRef must come back from the
        // wire as that type, not as a bare number.
        var call = "call RpcAddPoints on 5 from 2(100,NetPlayerRef { ActorNumber = 2 })";
        Assert.Equal([call], Ann.Events);
        // Bo is the sender: the two All targets echo the call to it, the two Others targets leave
        // it with no events.
        Assert.Equal(backToSender ? [call] : [], Bo.Events);
    }

    [Fact]
    public void Buffered_calls_are_replayed_in_order_to_a_late_joiner_and_plain_calls_are_not()
    {
        Ann.Client.SendRemoteCall(SceneView, "First", RpcTarget.AllBuffered, 1);
        Bo.Client.SendRemoteCall(SceneView, "NotKept", RpcTarget.Others);
        // First and Second come from different senders; settling in between makes sure First
        // reaches the server ahead of Second, so the replay order can be asserted.
        _net.Settle();
        Bo.Client.SendRemoteCall(SceneView, "Second", RpcTarget.OthersBuffered, 2);
        Ann.Client.SendRemoteCall(SceneView, "Third", RpcTarget.AllBuffered, 3);
        _net.Settle();

        var late = JoinLate();

        Assert.Equal(["call First on 5 from 1(1)", "call Second on 5 from 2(2)", "call Third on 5 from 1(3)"], late.Matching("call"));
        Assert.Equal("joined r as 3", late.Events[0]);
    }

    [Fact]
    public void A_level_load_by_the_master_drops_the_scene_views_buffered_calls_but_keeps_the_spawned_ones()
    {
        var spawned = Bo.Client.AllocateViewId();
        Bo.Client.SendSpawn("Player", spawned, Vector3.Zero, Quaternion.Identity);
        Bo.Client.SendRemoteCall(spawned, "RpcKept", RpcTarget.OthersBuffered);
        // Buffered on a scene view before the load, so it must be missing from the replay, while
        // RpcKept on Bo's spawned view survives.
        Ann.Client.SendRemoteCall(SceneView, "OtherPlayerReady", RpcTarget.OthersBuffered);
        _net.Settle();

        Ann.Client.LoadLevel("Level");
        _net.Settle();
        // Shows that the load empties the scene view's buffer once and does not stop later calls
        // on the same view from being kept.
        Ann.Client.SendRemoteCall(SceneView, "OfTheNewLevel", RpcTarget.OthersBuffered);
        _net.Settle();
        var late = JoinLate();

        Assert.Equal(["call RpcKept on 2001 from 2()", "call OfTheNewLevel on 5 from 1()"], late.Matching("call"));
    }

    [Fact]
    public void A_spawn_reaches_the_others_and_late_joiners_and_destroy_takes_its_buffered_calls_along()
    {
        var view = Bo.Client.AllocateViewId();
        Assert.Equal(2001, view);
        Bo.Client.SendSpawn("Player", view, new Vector3(1, 2, 3), Quaternion.Identity);
        Bo.Client.SendRemoteCall(view, "RpcSetColour", RpcTarget.OthersBuffered, new NetColor(1, 0, 0, 1));
        Ann.Client.SendRemoteCall(SceneView, "Kept", RpcTarget.AllBuffered);
        _net.Settle();
        Assert.Equal(["spawn Player 2001 by 2", "call RpcSetColour on 2001 from 2(NetColor { R = 1, G = 0, B = 0, A = 1 })", "call Kept on 5 from 1()"], Ann.Events);
        // Skip(1) passes over "joined r as 3"; the rest must match, line for line, what Ann heard
        // live.
        Assert.Equal(["spawn Player 2001 by 2", "call RpcSetColour on 2001 from 2(NetColor { R = 1, G = 0, B = 0, A = 1 })", "call Kept on 5 from 1()"], JoinLate("Cy").Events.Skip(1));

        Bo.Client.SendDestroy(view);
        _net.Settle();

        Assert.Contains("destroy 2001 by 2", Ann.Events);
        // Neither the spawn nor RpcSetColour is replayed any more, while the call on the scene
        // view still is. Cy took actor 3, so Dee is 4.
        Assert.Equal(["joined r as 4", "call Kept on 5 from 1()"], JoinLate("Dee").Events);
    }

    [Fact]
    public void Only_the_owner_or_the_master_client_destroys_an_object()
    {
        // A third player is needed so that Bo is neither the owner of the crate nor the master.
        var cy = JoinLate("Cy");
        var view = cy.Client.AllocateViewId();
        cy.Client.SendSpawn("Crate", view, Vector3.Zero, Quaternion.Identity);
        _net.Settle();

        Bo.Client.SendDestroy(view);
        _net.Settle();
        Assert.Equal(["refused Destroy NotAllowed"], Bo.Matching("refused"));
        Assert.Empty(Ann.Matching("destroy"));

        Ann.Client.SendDestroy(view);
        _net.Settle();
        // The line names actor 1, who destroyed the object, and not actor 3, who owned it.
        Assert.Equal([$"destroy {view} by 1"], Bo.Matching("destroy"));
    }

    [Fact]
    public void A_scene_object_destroyed_by_the_master_stays_destroyed_for_late_joiners()
    {
        Ann.Client.SendRemoteCall(SceneView, "Dropped", RpcTarget.AllBuffered);
        Bo.Client.SendDestroy(SceneView);
        _net.Settle();
        Assert.Equal(["refused Destroy NotAllowed"], Bo.Matching("refused"));

        Ann.Client.SendDestroy(SceneView);
        _net.Settle();

        // A scene object was never spawned over the network, so a late joiner has to be told it is
        // gone. The buffered "Dropped" call went with it.
        Assert.Equal(["joined r as 3", "destroy 5 by 1"], JoinLate().Events);
    }

    /// <summary>
    /// The first three rows use views outside the raw peer's range: 1001 is in Ann's, 2000 sits
    /// just below Bo's first, 999 just below Ann's. The 2001 rows are about the template name; the
    /// test swaps in another view for them.
    /// </summary>
    public static TheoryData<string, int, ReturnCode> BadSpawns => new()
    {
        { "Player", 1001, ReturnCode.NotAllowed },
        { "Player", 2000, ReturnCode.NotAllowed },
        { "Player", 999, ReturnCode.NotAllowed },
        { "../Templates/Player", 2001, ReturnCode.InvalidArgument },
        { "/abs/Player", 2001, ReturnCode.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(BadSpawns))]
    public void Spawns_outside_the_senders_view_range_or_naming_a_path_are_refused(string template, int view, ReturnCode code)
    {
        var raw = _net.Raw();
        raw.Send(RawPeer.Message(MessageType.JoinRoom, w => w.WriteString("r")));
        _net.Settle();
        Ann.Clear();

        // Bo is actor 2: its views are 2001 … 2999, and the raw peer is actor 3.
        raw.Send(RawPeer.Message(MessageType.Spawn, w =>
        {
            w.WriteString(template);
            // For the path rows 2001 becomes 3001, a view the raw peer, actor 3, may use. The
            // template is then the only thing left to refuse, and InvalidArgument cannot be masked
            // by NotAllowed.
            w.WriteInt32(view == 2001 ? 3001 : view);
            w.WriteVector3(Vector3.Zero);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteByte(0);
            w.WriteValue(null);
        }));
        _net.Settle();

        Assert.Equal(code, PropertyAuthorityTests.ReadFailure(raw.OfType(MessageType.OperationFailed).Single()).Item2);
        Assert.DoesNotContain(Ann.Events, e => e.Contains("by 3", StringComparison.Ordinal));
    }

    [Fact]
    public void The_client_refuses_to_send_template_names_that_are_paths()
    {
        Assert.False(Bo.Client.SendSpawn("../Player", 2001, Vector3.Zero, Quaternion.Identity));
        Assert.True(Bo.Client.SendSpawn("Player", 2001, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void The_masters_level_load_reaches_everyone_and_every_late_joiner()
    {
        // Two local refusals: Bo is not the master, and a path is not a level name even from the
        // master.
        Assert.False(Bo.Client.LoadLevel("Level"));
        Assert.False(Ann.Client.LoadLevel("../Level"));
        Assert.True(Ann.Client.LoadLevel("Level"));
        _net.Settle();

        Assert.Equal(["level Level"], Bo.Events);
        // The master gets no event for its own load, so code that loads levels must not wait for
        // one.
        Assert.Empty(Ann.Events);
        Assert.Equal(["joined r as 3", "level Level"], JoinLate().Events);
        Assert.Equal("Level", _net.Server.GetRooms()[0].Level);
    }

    [Fact]
    public void Group_messages_reach_only_the_players_listening_to_the_group()
    {
        var cy = JoinLate("Cy");
        Ann.Clear();
        Bo.Clear();
        // The first list holds groups to leave, the second groups to join. Bo now listens to 1 and
        // 2, Cy to 2.
        Bo.Client.ChangeInterestGroups([], [1, 2]);
        cy.Client.ChangeInterestGroups([], [2]);
        _net.Settle();

        Ann.Client.SendGroupMessage(1, [1, 2, 3], Delivery.Unreliable);
        Ann.Client.SendGroupMessage(0, [9], Delivery.Reliable);
        _net.Settle();
        // Settled on both sides, so the group 0 message is delivered before Cy leaves group 2 and
        // the next message is sent after it.
        cy.Client.ChangeInterestGroups([2], []);
        _net.Settle();
        Ann.Client.SendGroupMessage(2, [7], Delivery.Reliable);
        _net.Settle();

        Assert.Equal(["group 1 from 1 [3]", "group 0 from 1 [1]", "group 2 from 1 [1]"], Bo.Events);
        // Group 0 came through although Cy never joined it; group 1 was not its own, and it had
        // left group 2 by the last send.
        Assert.Equal(["group 0 from 1 [1]"], cy.Matching("group"));
        Assert.Empty(Ann.Events);
    }

    [Fact]
    public void State_of_a_view_reaches_the_others_only_from_its_owner()
    {
        Bo.Client.SendState(2001, new byte[54]);
        Bo.Client.SendState(1001, new byte[10]);
        Bo.Client.SendState(SceneView, new byte[10]);
        Ann.Client.SendState(SceneView, new byte[3]);
        _net.Settle();

        // Ann's events come first, then Bo's. Bo's writes to 1001, in Ann's range, and to the
        // scene view vanish without even a "refused" line.
        Assert.Equal(["state 2001 from 2 [54]", "state 5 from 1 [3]"], Ann.Events.Concat(Bo.Events));
    }

    [Fact]
    public void A_room_keeps_one_order_for_every_player_even_with_jitter()
    {
        using var net = new ServerFixture(link: new InMemoryLinkOptions
        {
            Latency = TimeSpan.FromMilliseconds(20),
            Jitter = TimeSpan.FromMilliseconds(40),
            UnreliableLoss = 0.5,
            Seed = 7,
        });
        var players = net.Room("r", "Ann", "Bo", "Cy");
        var master = players[0].Client;
        master.RemoteCallReceived += call =>
        {
            // The master answers from inside its receive handler, so PlayersReady is caused by
            // OtherPlayerReady. Cy must see them in that order although they come from two senders
            // over jittery links.
            if (call.Method == "OtherPlayerReady")
            {
                master.SendRemoteCall(SceneView, "PlayersReady", RpcTarget.All);
            }
        };

        var bo = players[1].Client;
        bo.SendSpawn("Player", bo.AllocateViewId(), Vector3.Zero, Quaternion.Identity);
        bo.SendRemoteCall(SceneView, "OtherPlayerReady", RpcTarget.OthersBuffered);
        for (var i = 0; i < 40; i++)
        {
            bo.SendState(2001, new byte[8]);
            net.Frames(1, seconds: 0.005);
        }

        // Another 100 frames of 5 ms, half a second of hub time, let delayed packets arrive after
        // the 200 ms of sending.
        net.Frames(100, seconds: 0.005);

        Assert.Equal(
            ["spawn Player 2001 by 2", "call OtherPlayerReady on 5 from 2()", "call PlayersReady on 5 from 1()"],
            players[2].Events.Where(e => !e.StartsWith("state", StringComparison.Ordinal)));
        var states = players[2].Matching("state").Count;
        // Of 40 states some must be lost and some must arrive. The wide bounds avoid tying the
        // test to an exact count.
        Assert.InRange(states, 5, 35);
    }
}
