/*
 * Exercises the game's text chat from the lobby field to the published line and back to the lobby
 * panel, inside a GameWorld. Tests begin with HostPrivateRoom, whose returned room name is also
 * the chat channel; ChatPeerInRoom then subscribes a second player to that channel and records
 * what it hears. Lines travel through a chat service, so arrivals are awaited with Until, while
 * the absence of a line is checked after letting some time pass. PanelLines shows the game's side
 * and the peer's ChatListener the other side, and several tests compare the two.
 */
using Floodrun.Chat.Client;
using Floodrun.Chat.Protocol;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.Social;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.Social;

public sealed class TextChatTests : IDisposable
{
    private const string KField = "UiManager/LobbyMenu/Chat/Field";
    private const string KSend = "UiManager/LobbyMenu/Chat/SendButton";

    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private TextChatManager Manager => _world.Component<TextChatManager>("TextChatManager");

    private Text Panel => _world.Component<Text>("UiManager/LobbyMenu/Chat/Lines/Text");

    /// <summary>
    /// Splitting an empty string yields one empty element, so an empty panel is mapped to no lines.
    /// Without that, a wait for PanelLines.Length == 1 would pass before a message had arrived.
    /// </summary>
    private string[] PanelLines => Panel.text.Length == 0 ? [] : Panel.text.Split('\n');

    /// <summary>The game client in its own private room on the lobby screen, chat connected and subscribed.</summary>
    private string HostPrivateRoom()
    {
        _world.StartToMainMenu();
        _world.Until(() => Manager.Connected);
        _world.Manager.CreateCodedGame();
        // The lobby must be on screen as well as the room joined, because the tests type into and
        // press controls under LobbyMenu.
        _world.Until(() => _world.Client.CurrentRoom is not null && _world.CurrentMenu == "Lobby");
        _world.Settle();
        return _world.Client.CurrentRoom!.Name;
    }

    private (NetClient Net, ChatClient Chat, ChatListener Heard) ChatPeerInRoom(string nickname, string room)
    {
        var peer = _world.JoinPeer(nickname);
        var heard = new ChatListener();
        var chat = _world.ChatPeer(peer, heard);
        chat.Subscribe(room);
        // A line published before the subscription is confirmed could be missed by this peer, and
        // the tests count the received lines exactly.
        _world.Until(() => heard.Subscribed.Contains(room));
        return (peer, chat, heard);
    }

    [Fact]
    public void Two_players_chat_in_the_lobby_and_each_line_shows_once_in_order_with_the_sender_in_team_colour()
    {
        var room = HostPrivateRoom();
        var bo = ChatPeerInRoom("Bo", room);

        bo.Chat.PublishMessage(room, ChatLine.Build("0000FFFF", "Bo", "hi all"));
        // The reply is typed only once Bo's line is on the panel, which fixes the order asserted
        // below.
        _world.Until(() => PanelLines.Length == 1);
        _world.TypeInto(KField, "hello Bo");
        _world.Press(KSend);
        _world.Until(() => PanelLines.Length == 2);

        Assert.Equal(["<color=#0000FFFF>Bo:</color> hi all", "<color=#FF0000FF>Nickname:</color> hello Bo"], PanelLines);
        Assert.Equal("", _world.Component<InputField>(KField).Text);
        // Two lines are expected because Bo hears his own message as well as the reply, so both
        // sides end with the same list.
        _world.Until(() => bo.Heard.Lines.Count == 2);
        Assert.Equal(PanelLines, bo.Heard.Lines);
        Assert.Equal("Bo: hi all\nNickname: hello Bo", GameWorld.PlainText(Panel));
    }

    /// <summary>
    /// Teams share colours in pairs: 0 and 1 send FF0000FF, 2 and 3 send 0000FFFF.
    /// </summary>
    [Theory]
    [InlineData(0, "<color=#FF0000FF>Nickname:</color> gg")]
    [InlineData(1, "<color=#FF0000FF>Nickname:</color> gg")]
    [InlineData(2, "<color=#0000FFFF>Nickname:</color> gg")]
    [InlineData(3, "<color=#0000FFFF>Nickname:</color> gg")]
    public void The_line_carries_the_senders_team_colour(int team, string expected)
    {
        var room = HostPrivateRoom();
        var bo = ChatPeerInRoom("Bo", room);
        // Replaces whatever team the local player had; the frames that follow let the change take
        // effect before the line is built.
        Network.SetLocalPlayerProperties(new NetPropertyTable { ["_pt"] = team });
        _world.Frames(5);

        Manager.SendMessage(Network.Nickname, "gg");

        _world.Until(() => bo.Heard.Lines.Count == 1);
        Assert.Equal(expected, bo.Heard.Lines[0]);
    }

    [Fact]
    public void A_line_is_escaped_so_typed_tags_and_line_breaks_never_become_markup()
    {
        var room = HostPrivateRoom();
        var bo = ChatPeerInRoom("Bo", room);

        Manager.SendMessage(Network.Nickname, "<color=#00FF00FF>fake</color>\nBo: I quit");

        _world.Until(() => bo.Heard.Lines.Count == 1);
        Assert.Equal("Nickname: <color=#00FF00FF>fake</color>Bo: I quit", RichText.ToPlainText(bo.Heard.Lines[0]));
    }

    [Fact]
    public void Without_a_team_or_without_the_chat_service_nothing_is_published()
    {
        var room = HostPrivateRoom();
        var bo = ChatPeerInRoom("Bo", room);
        // Team 7 lies outside the 0 to 3 that have a colour, and the null further down stands for
        // no team; both sends must end without a published line.
        Network.SetLocalPlayerProperties(new NetPropertyTable { ["_pt"] = 7 });
        _world.Frames(5);
        Manager.SendMessage(Network.Nickname, "off the table");
        Network.SetLocalPlayerProperties(new NetPropertyTable { ["_pt"] = null });
        _world.Frames(5);
        Manager.SendMessage(Network.Nickname, "no team");

        _world.Chat.Dispose();
        // The field is used only after the manager has noticed the lost service, so this covers
        // the disconnected path and not a send in flight.
        _world.Until(() => !Manager.Connected);
        _world.TypeInto(KField, "anyone?");
        _world.Press(KSend);
        _world.Seconds(1);

        Assert.Empty(bo.Heard.Lines);
        Assert.Empty(PanelLines);
        // The field is emptied even though the text went nowhere.
        Assert.Equal("", _world.Component<InputField>(KField).Text);
        Assert.Contains(_world.Log.Infos, l => l == "TextChatManager (TextChatManager) : DISCONNECTED TO CHAT CLIENT");
    }

    [Fact]
    public void An_empty_field_sends_nothing_and_keeps_nothing_to_clear()
    {
        var room = HostPrivateRoom();
        var bo = ChatPeerInRoom("Bo", room);
        var sent = new List<string>();
        // SentMessage is static and would outlive this test, so the handler is removed in the
        // finally block. The removal works because two delegates made from the same list and
        // method compare equal.
        ChatLobby.SentMessage += sent.Add;
        try
        {
            _world.Press(KSend);
        }
        finally
        {
            ChatLobby.SentMessage -= sent.Add;
        }

        _world.Seconds(0.5f);
        Assert.Empty(sent);
        Assert.Empty(bo.Heard.Lines);
    }

    [Fact]
    public void A_new_room_switches_the_channel_and_the_lines_already_shown_stay()
    {
        var first = HostPrivateRoom();
        var bo = ChatPeerInRoom("Bo", first);
        bo.Chat.PublishMessage(first, ChatLine.Build("0000FFFF", "Bo", "see you"));
        _world.Until(() => PanelLines.Length == 1);

        Network.LeaveRoom();
        // Leaving takes time, and the next room can be created only once the client is out of the
        // old one and ready again.
        _world.Until(() => _world.Client.CurrentRoom is null && _world.Client.IsConnectedAndReady);
        _world.Manager.CreateCodedGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var second = _world.Client.CurrentRoom!.Name;
        var cy = ChatPeerInRoom("Cy", second);
        // Bo still publishes to the old channel, and does so before Cy uses the new one. A client
        // still subscribed to the first room would show "old room" on the panel and break the
        // expected pair.
        bo.Chat.PublishMessage(first, ChatLine.Build("0000FFFF", "Bo", "old room"));
        cy.Chat.PublishMessage(second, ChatLine.Build("FF0000FF", "Cy", "new room"));

        _world.Until(() => PanelLines.Length == 2);
        // Gives a stray line from the old channel time to turn up after the count has reached two.
        _world.Seconds(0.5f);
        Assert.Equal(second, Manager.CurrentChannelName);
        Assert.Equal(["<color=#0000FFFF>Bo:</color> see you", "<color=#FF0000FF>Cy:</color> new room"], PanelLines);
    }

    [Fact]
    public void Every_line_of_a_batch_is_passed_on_in_order_and_one_under_a_name_not_its_senders_is_dropped()
    {
        HostPrivateRoom();
        // Calling the listener directly hands over a whole batch with chosen senders, which lets a
        // sender and the name inside a line disagree.
        IChatClientListener listener = Manager;
        var heard = new List<string>();
        TextChatManager.MessageReceived += heard.Add;
        try
        {
            // Senders and lines pair up by index. The second pair has sender "Bo" with a line
            // built under "Ana", so it is dropped, while "one" and "three" pass in that order.
            listener.OnGetMessages("4821", ["Ana", "Bo", "Cy"],
                [ChatLine.Build("FF0000FF", "Ana", "one"), ChatLine.Build("FF0000FF", "Ana", "forged"),
                    ChatLine.Build("0000FFFF", "Cy", "three")]);
        }
        finally
        {
            TextChatManager.MessageReceived -= heard.Add;
        }

        Assert.Equal([ChatLine.Build("FF0000FF", "Ana", "one"), ChatLine.Build("0000FFFF", "Cy", "three")], heard);
        Assert.Equal(2, PanelLines.Length);
    }

    [Fact]
    public void The_panel_keeps_the_last_hundred_lines()
    {
        HostPrivateRoom();
        var lobby = _world.Component<ChatLobby>("UiManager/LobbyMenu/Chat");
        for (var i = 1; i <= 130; i++)
        {
            lobby.OnReceivedMessage($"line {i}");
        }

        Assert.Equal(ChatLobby.KMaxLines, PanelLines.Length);
        Assert.Equal("line 31", PanelLines[0]);
        Assert.Equal("line 130", PanelLines[^1]);
    }

    [Fact]
    public void The_chat_connects_again_with_the_new_token_when_the_room_service_reconnects()
    {
        var room = HostPrivateRoom();
        var bo = ChatPeerInRoom("Bo", room);
        var oldToken = _world.Client.Token;
        Network.Disconnect();
        _world.Until(() => !Manager.Connected);
        Network.ConnectUsingSettings();
        // Chat and room service reconnect separately, so both are awaited before the room is
        // joined again.
        _world.Until(() => Manager.Connected && _world.Client.State == ClientState.ConnectedToMaster);
        Assert.NotEqual(oldToken, _world.Client.Token);

        _world.Manager.JoinGameWithCode(room);
        _world.Until(() => _world.Client.CurrentRoom is not null);
        // Bo is the master client now and gives the returning player a team, as the game's master would
        var returning = bo.Net.CurrentRoom!.PlayerList.First(p => !p.IsLocal);
        bo.Net.SetPlayerProperties(returning.ActorNumber, new NetPropertyTable { ["_pt"] = 0 });
        // A send without a team publishes nothing, so the assigned team must have reached the game
        // client before the line is typed.
        _world.Until(() => GameWorld.Team(_world.Client.LocalPlayer!) == 0);
        _world.TypeInto(KField, "back");
        _world.Press(KSend);
        _world.Until(() => bo.Heard.Lines.Count == 1);
        Assert.Equal("<color=#FF0000FF>Nickname:</color> back", bo.Heard.Lines[0]);
    }
}
