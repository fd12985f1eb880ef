/*
 * Exercises who may connect to chat, which channels they may use and which lines get through, with
 * real clients and servers on an in-memory hub. Each test builds its own ChatWorld, puts players
 * in rooms, acts through their chat clients and steps until the probes show the answer. Chat
 * rights follow the room service: the chat server looks up a user id and token there and learns
 * the nickname and current room. Refusals arrive as listener callbacks, so tests match the text
 * lines that ChatProbe writes for them.
 */
using Floodrun.Chat.Client;
using Floodrun.Chat.Protocol;
using Floodrun.Chat.Server;
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Tests;

public sealed class ChatServiceTests
{
    [Fact]
    public void A_line_reaches_every_player_of_the_room_stamped_with_its_sender_and_only_inside_service()
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", "4821");
        var bo = world.Player("Bo", "4821");
        world.InChannel("4821", ana, bo);

        Assert.True(ana.Chat.PublishMessage("4821", ana.Line("hi")));
        // nothing is delivered behind the caller's back: the hub has the packets, the listener hears of them in Service
        world.Hub.Advance(TimeSpan.FromMilliseconds(10));
        // These calls do the server half of Step by hand and leave out the clients' Service calls,
        // so anything in Bo's probe now would have come from outside Service.
        world.Rooms.Tick(world.Hub.Now);
        world.Chat.Tick(world.Hub.Now);
        world.Chat.Tick(world.Hub.Now);
        Assert.Empty(bo.Probe.Messages);

        world.Until(() => bo.Probe.Messages.Count == 1 && ana.Probe.Messages.Count == 1);
        Assert.Equal(("4821", "Ana", "<color=#FF0000FF>Ana:</color> hi"), bo.Probe.Messages[0]);
        // The sender gets its own line back through the server, in the same form as everyone else.
        Assert.Equal(bo.Probe.Messages, ana.Probe.Messages);
        Assert.Equal([Environment.CurrentManagedThreadId], bo.Probe.CallbackThreads);
    }

    [Fact]
    public void A_forged_user_id_or_a_token_of_no_live_connection_is_refused()
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", null);
        var bo = world.Player("Bo", null);

        // Both halves are real but belong to different players: Ana's id with Bo's token. The
        // lookup needs them to match as a pair.
        world.ConnectChat(bo, new ChatAuthValues(ana.Net.UserId, bo.Net.Token));
        Assert.True(bo.Probe.Saw("disconnected NotAllowed"));

        world.ConnectChat(bo, new ChatAuthValues(bo.Net.UserId, new string('0', ProtocolConstants.TokenLength)));
        // The first refusal is still in the history, so Saw would pass without a second one; the
        // count has to reach 2.
        Assert.Equal(2, bo.Probe.Events.Count(e => e == "disconnected NotAllowed"));

        world.ConnectChat(ana);
        Assert.True(ana.Probe.Saw("connected"));
        Assert.Equal(ana.Net.UserId, ana.Chat.UserId);
    }

    [Fact]
    public void A_foreign_rooms_channel_is_refused_and_its_lines_never_arrive()
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", "1111");
        var eve = world.Player("Eve", "2222");
        world.ConnectChat(ana);
        world.ConnectChat(eve);
        ana.Chat.Subscribe("1111");
        eve.Chat.Subscribe("1111");
        world.Until(() => eve.Probe.Saw("refused Subscribe NotAllowed") && ana.Probe.Saw("subscribed 1111"));

        // Publishing is checked on its own: Eve is refused here as well, not only when she
        // subscribes.
        eve.Chat.PublishMessage("1111", eve.Line("sneaky"));
        ana.Chat.PublishMessage("1111", ana.Line("private"));
        world.Until(() => ana.Probe.Messages.Count == 1 && eve.Probe.Saw("refused Publish NotAllowed"));
        // An absence can't be waited for, so ten more steps, 100 ms of hub time, give a stray line
        // the chance to arrive.
        world.Step(10);
        Assert.Empty(eve.Probe.Messages);
        Assert.Equal("Ana", Assert.Single(ana.Probe.Messages).Sender);
    }

    [Fact]
    public void A_player_who_leaves_the_room_hears_its_channel_no_more_and_a_new_room_opens_its_own()
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", "1111");
        var bo = world.Player("Bo", "1111");
        world.InChannel("1111", ana, bo);

        // Bo leaves only the room and never unsubscribes, so it is the change of room that must
        // stop the lines.
        bo.Net.LeaveRoom();
        world.Until(() => bo.Net.CurrentRoom is null);
        ana.Chat.PublishMessage("1111", ana.Line("still here?"));
        world.Until(() => ana.Probe.Messages.Count == 1);
        world.Step(10);
        Assert.Empty(bo.Probe.Messages);

        world.EnterRoom(bo, "3333");
        // The same chat connection is used again: the server has to see Bo's new room without a
        // new login.
        bo.Chat.Subscribe("3333");
        world.Until(() => bo.Probe.Saw("subscribed 3333"));
    }

    [Fact]
    public void The_chat_connection_ends_with_the_room_service_connection_it_was_proven_by()
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", "1111");
        world.InChannel("1111", ana);

        ana.Net.Disconnect();
        // Gives the room service time to drop the session before the chat connection is used
        // again.
        world.Step(5);
        ana.Chat.PublishMessage("1111", ana.Line("ghost"));
        world.Until(() => ana.Chat.State == ChatState.Disconnected);
        Assert.True(ana.Probe.Saw("disconnected NotAllowed"));
        Assert.Empty(ana.Probe.Messages);
    }

    /// <summary>
    /// The first column names the defect and becomes the failure message. Each line is sent by Ana
    /// to her own room's channel, so the room is not what gets it refused.
    /// </summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "another player's name", "<color=#FF0000FF>Bo:</color> hi" },
        { "no colour tag", "Ana: hi" },
        { "lower-case hex", "<color=#ff0000ff>Ana:</color> hi" },
        { "short colour", "<color=#FF0000>Ana:</color> hi" },
        { "raw tag in the text", "<color=#FF0000FF>Ana:</color> <color=#00FF00FF>green" },
        { "line break in the text", "<color=#FF0000FF>Ana:</color> one\ntwo" },
        { "text over the cap", "<color=#FF0000FF>Ana:</color> " + new string('x', ChatLine.MaxTextLength + 1) },
        { "no space after the tag", "<color=#FF0000FF>Ana:</color>hi" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_not_in_the_senders_own_form_is_refused(string why, string line)
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", "1111");
        world.InChannel("1111", ana);

        ana.Chat.PublishMessage("1111", line);
        world.Until(() => ana.Probe.Saw("refused Publish InvalidArgument"));
        Assert.True(ana.Probe.Messages.Count == 0, why);
    }

    [Fact]
    public void Publishing_faster_than_the_cap_is_refused_and_the_connection_stays()
    {
        // With a burst of 3 and half a publish regained per second, a further one takes two
        // seconds. The five below go out without a step between them, so three pass and two are
        // throttled.
        var settings = new ChatServerSettings { PublishBurst = 3, PublishesPerSecond = 0.5 };
        using var world = new ChatWorld(settings);
        var ana = world.Player("Ana", "1111");
        world.InChannel("1111", ana);

        for (var i = 0; i < 5; i++)
        {
            ana.Chat.PublishMessage("1111", ana.Line($"spam {i}"));
        }

        world.Until(() => ana.Probe.Events.Count(e => e == "refused Publish Throttled") == 2);
        Assert.Equal(3, ana.Probe.Messages.Count);
        Assert.Equal(ChatState.Connected, ana.Chat.State);
    }

    /// <summary>
    /// The five lines get ids 1 to 5. A last id above 0 asks for newer lines, so 3 with -1 gives m4
    /// and m5. A count keeps the newest of those: 1 with 2 leaves m2 to m5 and returns the last
    /// two, while 4 with 9 finds just m5. With last id 0, a count of -1 or 0 brings no history.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "")]
    [InlineData(0, 2, "m4,m5")]
    [InlineData(0, 0, "")]
    [InlineData(3, -1, "m4,m5")]
    [InlineData(1, 2, "m4,m5")]
    [InlineData(4, 9, "m5")]
    public void History_is_what_the_last_id_and_count_ask_for(long lastId, int count, string expected)
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", "1111");
        var bo = world.Player("Bo", "1111");
        world.ConnectChat(ana);
        world.ConnectChat(bo);
        ana.Chat.Subscribe("1111");
        world.Until(() => ana.Probe.Saw("subscribed 1111"));
        for (var i = 1; i <= 5; i++)
        {
            ana.Chat.PublishMessage("1111", ana.Line($"m{i}"));
            // Fifty steps put half a second of hub time between publishes, so they don't reach the
            // server as one burst.
            world.Step(50);
        }

        world.Until(() => ana.Probe.Messages.Count == 5);
        bo.Chat.Subscribe("1111", lastId, count);
        world.Until(() => bo.Probe.Saw("subscribed 1111"));
        world.Step(5);

        // "</color> " is nine characters long, so the slice starts right after the name's closing
        // tag and leaves the bare text.
        var texts = bo.Probe.Messages.Select(m => m.Message[(m.Message.IndexOf("</color> ", StringComparison.Ordinal) + 9)..]);
        Assert.Equal(expected, string.Join(",", texts));
    }

    [Fact]
    public void Unsubscribing_stops_the_lines_and_a_subscribe_asked_before_the_connect_is_sent_after_it()
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", "1111");
        var bo = world.Player("Bo", "1111");
        // Connect is called directly because ConnectChat would step until the answer came, and
        // Subscribe has to be asked while the connection is still pending.
        bo.Chat.Connect("chat", "floodrun", "1", new ChatAuthValues(bo.Net.UserId, bo.Net.Token));
        Assert.True(bo.Chat.Subscribe("1111"));
        world.ConnectChat(ana);
        ana.Chat.Subscribe("1111");
        world.Until(() => bo.Probe.Saw("subscribed 1111") && ana.Probe.Saw("subscribed 1111"));

        bo.Chat.Unsubscribe(["1111"]);
        world.Until(() => bo.Probe.Saw("unsubscribed 1111"));
        ana.Chat.PublishMessage("1111", ana.Line("bye"));
        // Ana's copy proves that the line was delivered; the extra steps then give a copy for Bo
        // time to show up.
        world.Until(() => ana.Probe.Messages.Count == 1);
        world.Step(10);
        Assert.Empty(bo.Probe.Messages);
    }
}
