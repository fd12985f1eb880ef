/*
 * Follows an emoji from the picker button to the bubble over a character and the panel with the
 * sender's name. Each test sets up a HudMatch in which the game client plays as "A" beside the
 * named peers. Outgoing emojis start at the controller or the button and show locally at once,
 * while a peer's emoji is a remote call that needs a few frames to arrive. Bubbles, busy panels
 * and the calls recorded at a peer then tell who saw what.
 */
using Floodrun.Engine;
using Floodrun.Engine.Prefs;
using Floodrun.Engine.UI;
using Floodrun.Game.Player;
using Floodrun.Game.Social;
using Floodrun.Game.Tests.UI;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.Social;

public sealed class EmojiTests : IDisposable
{
    /// <summary>
    /// The view the peers address their EmojiReceived calls to; it has to be the one the game's
    /// emoji controller answers on.
    /// </summary>
    private const int KEmojiView = 900;
    private const string KPicker = "UiManager/InGameMenu/EmojiSlot/EmojiPicker";
    private const string KPanels = "UiManager/InGameMenu/EmojiNotifications";

    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up at each use and not kept in a field, because the world has not started yet when
    /// the test instance is built.
    /// </summary>
    private EmojiController Controller => _world.Component<EmojiController>("EmojiController");

    private SendEmojiButton Button => _world.Component<SendEmojiButton>(KPicker);

    private EmojiNotification Panel(int i) => _world.Component<EmojiNotification>($"{KPanels}/Panel{i}");

    private static Image Bubble(PlayerController character) =>
        character.SceneObject.Transform.Find("EmojiBubble/Picture")!.SceneObject.GetComponent<Image>()!;

    private static bool Showing(PlayerController character) => Bubble(character).SceneObject.ActiveSelf;

    /// <summary>
    /// A panel counts as busy while CanNotify is false. The names come in panel order, 1 to 3, not
    /// in order of arrival.
    /// </summary>
    private string[] PanelNames() =>
        [.. Enumerable.Range(1, 3).Select(i => Panel(i)).Where(p => !p.CanNotify).Select(p => p.nicknameText!.text)];

    [Fact]
    public void An_emoji_shows_on_the_sender_at_once_and_on_the_others_when_it_arrives()
    {
        var match = new HudMatch(_world, "B", "C");
        var calls = GameWorld.RecordCalls(match.Peers[0]);

        Controller.SendEmoji("A", 4);
        // Read before any frame has run, so the sender's own bubble cannot be waiting for the
        // network.
        Assert.True(Showing(match.LocalCharacter));
        Assert.Equal("emoji_heart", Bubble(match.LocalCharacter).sprite);
        Assert.Equal(["A"], PanelNames());
        Assert.False(Showing(match.CharacterOf(match.Peers[0])));

        _world.Frames(3);
        Assert.Contains("EmojiReceived", calls);

        match.Peers[0].SendRemoteCall(KEmojiView, "EmojiReceived", RpcTarget.Others, "B", 3);
        // The call has been sent but no frame has run, so B's bubble must still be hidden; three
        // frames later it shows.
        Assert.False(Showing(match.CharacterOf(match.Peers[0])));
        _world.Frames(3);
        Assert.True(Showing(match.CharacterOf(match.Peers[0])));
        Assert.Equal("emoji_angry", Bubble(match.CharacterOf(match.Peers[0])).sprite);
        Assert.Equal(["A", "B"], PanelNames());

        // 3.2 s outlasts the display time, so the bubble must be hidden and both panels free
        // again.
        _world.Seconds(3.2f);
        Assert.False(Showing(match.LocalCharacter));
        Assert.Empty(PanelNames());
    }

    [Fact]
    public void An_emoji_shows_under_the_name_the_room_service_stamped_not_the_one_it_carries()
    {
        var match = new HudMatch(_world, "B", "C");

        // B sends the call but names C in it. The bubble and the panel must follow the real
        // sender, B.
        match.Peers[0].SendRemoteCall(KEmojiView, "EmojiReceived", RpcTarget.Others, "C", 1);
        _world.Frames(3);

        Assert.True(Showing(match.CharacterOf(match.Peers[0])));
        Assert.False(Showing(match.CharacterOf(match.Peers[1])));
        Assert.Equal(["B"], PanelNames());
    }

    [Fact]
    public void An_id_outside_the_list_is_refused_by_the_sender_with_an_error_and_dropped_by_a_receiver_with_a_warning()
    {
        var match = new HudMatch(_world, "B");
        var calls = GameWorld.RecordCalls(match.Peers[0]);

        Controller.SendEmoji("A", 16);
        Assert.Equal(["Emoji List is not long enough to contain ID - 16"], _world.Log.TakeErrors());
        match.Peers[0].SendRemoteCall(KEmojiView, "EmojiReceived", RpcTarget.Others, "B", -1);
        _world.Frames(3);

        Assert.Single(_world.Log.TakeWarnings(), w => w.Contains("dropped an emoji with id -1"));
        // RpcTarget.Others leaves out the sender, so B's own call with -1 is not recorded at B. An
        // entry here would mean that the refused id 16 had been sent after all.
        Assert.DoesNotContain("EmojiReceived", calls);
        Assert.Empty(PanelNames());
        Assert.False(Showing(match.LocalCharacter));
    }

    [Fact]
    public void With_every_panel_busy_the_fourth_emoji_gets_no_panel_but_its_bubble_shows()
    {
        var match = new HudMatch(_world, "B", "C");
        Controller.SendEmoji("A", 0);
        match.Peers[0].SendRemoteCall(KEmojiView, "EmojiReceived", RpcTarget.Others, "B", 1);
        // The frames after each call let it arrive before the next is sent, which fixes the panels
        // as A, B, C.
        _world.Frames(3);
        match.Peers[1].SendRemoteCall(KEmojiView, "EmojiReceived", RpcTarget.Others, "C", 2);
        _world.Frames(3);
        Assert.Equal(["A", "B", "C"], PanelNames());

        // The bubble changes to the new picture, id 5, while panel 1 keeps A's first emoji, id 0,
        // because a busy panel is not reused even for the same sender.
        Controller.SendEmoji("A", 5);
        Assert.Equal(["A", "B", "C"], PanelNames());
        Assert.Equal("emoji_thumbsup", Bubble(match.LocalCharacter).sprite);
        Assert.Equal("A", Panel(1).nicknameText!.text);
        Assert.Equal("emoji_smile", Panel(1).emojiImage!.sprite);
    }

    /// <summary>
    /// Teams 0 and 1 give red, and teams 2 and 3 give blue. Team 7 and a null team match neither
    /// side and take the no-match colour, which is the same blue.
    /// </summary>
    [Theory]
    [InlineData(0, "red")]
    [InlineData(1, "red")]
    [InlineData(2, "blue")]
    [InlineData(3, "blue")]
    [InlineData(7, "blue")]
    [InlineData(null, "blue")]
    public void The_nickname_takes_its_team_colour_and_an_unknown_team_the_no_match_colour(int? team, string colour)
    {
        var match = new HudMatch(_world, "B");
        var b = match.Peers[0];
        // The team has to reach the game before the emoji does, since the colour is looked up by
        // team; hence the frames before the call.
        _world.Client.SetPlayerProperties(b.LocalPlayer!.ActorNumber, new NetPropertyTable { ["_pt"] = team });
        _world.Frames(3);

        b.SendRemoteCall(KEmojiView, "EmojiReceived", RpcTarget.Others, "B", 0);
        // This emoji is sent second but shows at once and takes panel 1. B's call arrives in the
        // frames that follow and gets panel 2.
        Controller.SendEmoji("Nobody here", 0);
        _world.Frames(3);

        Assert.Equal(colour == "red" ? new Color(1, 0, 0) : new Color(0, 0, 1), Panel(2).nicknameText!.color);
        Assert.Equal(new Color(0, 0, 1), Panel(1).nicknameText!.color);
        Assert.Equal("Nobody here", Panel(1).nicknameText!.text);
    }

    [Fact]
    public void Press_slide_onto_the_third_selector_and_release_sends_emoji_two_then_the_button_cools_down()
    {
        var match = new HudMatch(_world, "B");
        var calls = GameWorld.RecordCalls(match.Peers[0]);
        var button = Center(KPicker);

        var finger = _world.Input.TouchDown(button);
        _world.Frames(2);
        Assert.True(Button.ShowingSelectors);
        // The selector objects are numbered from 1 and the emoji ids from 0, so Selector3 stands
        // for id 2, "emoji_sad".
        _world.Input.TouchMove(finger, Center(KPicker + "/Fan/Selector3"));
        _world.Frames(2);
        Assert.Equal(2, Button.CurrentEmojiIndex);
        _world.Input.TouchUp(finger);
        _world.Frames(1);

        Assert.False(Button.ShowingSelectors);
        Assert.False(Button.CanPress);
        Assert.Equal("emoji_sad", Bubble(match.LocalCharacter).sprite);
        var spinner = _world.Component<Image>(KPicker + "/Spinner");
        Assert.InRange(spinner.fillAmount, 0.9f, 1f);
        // The spinner empties over about three seconds: nearly full after the release, about half
        // after 1.5 s and 0 once 3.1 s have passed.
        _world.Seconds(1.5f);
        Assert.InRange(spinner.fillAmount, 0.4f, 0.6f);

        // a press during the cool-down does nothing
        Tap(button);
        Assert.False(Button.ShowingSelectors);

        _world.Seconds(1.6f);
        Assert.True(Button.CanPress);
        Assert.Equal(0f, spinner.fillAmount);
        _world.Frames(3);
        // A single call at the peer shows that the tap during the cool-down sent nothing.
        Assert.Single(calls, c => c == "EmojiReceived");
    }

    [Fact]
    public void A_tap_opens_the_fan_and_it_stays_open_and_a_second_tap_sends_the_current_emoji()
    {
        var match = new HudMatch(_world, "B");
        var button = Center(KPicker);

        Tap(button);
        Assert.True(Button.ShowingSelectors);
        Assert.False(Showing(match.LocalCharacter));

        // This tap lands on the button and not on a selector, so the current emoji is still id 0,
        // "emoji_smile".
        Tap(button);
        Assert.False(Button.ShowingSelectors);
        Assert.True(Showing(match.LocalCharacter));
        Assert.Equal("emoji_smile", Bubble(match.LocalCharacter).sprite);
    }

    [Fact]
    public void Tapping_a_selector_sends_its_emoji_and_closed_selectors_take_no_pointer_input()
    {
        var match = new HudMatch(_world, "B");
        Tap(Center(KPicker));
        var selector = Center(KPicker + "/Fan/Selector5");

        var finger = _world.Input.TouchDown(selector);
        _world.Frames(2);
        _world.Input.TouchUp(finger);
        _world.Frames(1);
        Assert.Equal("emoji_heart", Bubble(match.LocalCharacter).sprite);
        Assert.False(Button.ShowingSelectors);

        // Waits out both the bubble and the cool-down, so that neither can explain why the next
        // tap has no effect.
        _world.Seconds(3.5f);
        Assert.False(Showing(match.LocalCharacter));
        Tap(selector);
        Assert.False(Showing(match.LocalCharacter));
        // The ray may hit nothing or some other object; what counts is that no EmojiUiSelector is
        // found on the hit object or above it.
        Assert.Null(_world.Runtime.GetSystem<UiSystem>()!.Raycast(selector)?.Object.GetComponentInParent<EmojiUiSelector>());
    }

    [Fact]
    public void A_selector_grows_under_the_pointer_and_shrinks_back_from_wherever_it_got()
    {
        new HudMatch(_world, "B");
        Tap(Center(KPicker));
        var selector = _world.Component<EmojiUiSelector>(KPicker + "/Fan/Selector2");

        selector.OnPointerEnter(new PointerEventData());
        // Three frames stop the growth part way, so the shrinking has to start from an in-between
        // scale.
        _world.Frames(3);
        var reached = selector.Transform.LocalScale.X;
        Assert.InRange(reached, 1.05f, 1.29f);
        selector.OnPointerExit(new PointerEventData());
        _world.Seconds(0.2f);
        // An exact comparison without tolerance: the animation must end on a scale of 1 and not
        // just close to it.
        Assert.Equal(System.Numerics.Vector3.One, selector.Transform.LocalScale);
    }

    [Fact]
    public void Outside_a_room_nothing_is_sent_and_a_fake_emoji_goes_out_only_under_a_stored_name()
    {
        var match = new HudMatch(_world, "B");
        var shown = new List<string>();
        // DisplayEmoji is a static event, so the handler is removed in the finally block;
        // otherwise it would stay subscribed after this test.
        EmojiController.DisplayEmoji += Record;
        try
        {
            // The number picks the key "N" plus that number. N0 is missing and N1 is blank, so
            // neither goes out; N2 holds "Zed" and does.
            Button.SendFakeEmoji(0);
            StoredPreferences.Shared.SetString("N1", " ");
            Button.SendFakeEmoji(1);
            Assert.Empty(shown);

            StoredPreferences.Shared.SetString("N2", "Zed");
            Button.SendFakeEmoji(2);
            Assert.Equal(["Zed"], shown);

            _world.Client.LeaveRoom();
            _world.Until(() => _world.Client.CurrentRoom is null);
            // Outside a room the button must raise nothing, so the list still holds just "Zed".
            Button.SendEmoji();
            Assert.Equal(["Zed"], shown);
            Assert.NotNull(match);
        }
        finally
        {
            EmojiController.DisplayEmoji -= Record;
        }

        void Record(string nickname, string picture) => shown.Add(nickname);
    }

    private System.Numerics.Vector2 Center(string path) => _world.Component<RectTransform>(path).ScreenRect.Center;

    private void Tap(System.Numerics.Vector2 at)
    {
        // The frames between down and up let the interface see the press before the release, and
        // the last one lets it handle the release.
        var finger = _world.Input.TouchDown(at);
        _world.Frames(2);
        _world.Input.TouchUp(finger);
        _world.Frames(1);
    }
}
