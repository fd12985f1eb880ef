/*
 * Runs the game from launch to the main menu inside a GameWorld and checks what the player and the
 * network client see on the way. xUnit builds a new instance for each test case, so each has its
 * own world, which Dispose tears down. Whatever start-up has to read, such as server settings, a
 * stored nickname or an auto-start option, is set before the world starts. After that a test moves
 * time on by frames, seconds or until a condition holds, and then reads menus, widgets and client
 * state.
 */
using Floodrun.Engine.Networking;
using Floodrun.Engine.Prefs;
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.Matchmaking;

public sealed class StartUpTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_app_opens_Loading_connects_and_shows_the_main_menu_three_seconds_after_its_first_frame()
    {
        _world.Start();

        Assert.Equal("Loading", _world.CurrentMenu);
        Assert.True(_world.Runtime.GetSystem<Floodrun.Engine.Networking.NetworkService>()!.AutomaticallySyncScene);
        _world.Until(() => _world.Client.State == ClientState.ConnectedToMaster, within: 1);

        // The two waits bracket the three-second mark: 2.8 s must still find the Startup scene,
        // and 0.3 s more makes at least 3.1 s, by which time Menu must be active.
        _world.Seconds(2.8f);
        Assert.Equal("Startup", _world.Runtime.ActiveSceneName);
        Assert.Equal("Loading", _world.CurrentMenu);

        _world.Seconds(0.3f);
        Assert.Equal("Menu", _world.Runtime.ActiveSceneName);
        Assert.Equal("Main", _world.CurrentMenu);
        // The scene has changed but its fades may still be moving, so the alphas are read after
        // Settle and compared to three decimals.
        _world.Settle();
        Assert.Equal(1f, _world.Component<CanvasGroup>("UiManager/Background").alpha, 3);
        Assert.Equal(0f, _world.Component<CanvasGroup>("GlobalFade").alpha, 3);
        Assert.True(_world.Component<CanvasGroup>("UiManager/MainMenu").interactable);
    }

    [Fact]
    public void The_menu_scene_loads_on_time_even_without_a_connection_and_says_it_is_offline()
    {
        // Replaced before Start, so that the first connection attempt already uses the unreachable
        // address.
        _world.Runtime.GetSystem<NetworkService>()!.Settings = new ClientSettings { ServerAddress = "nowhere" };
        _world.Start();

        _world.Seconds(3.1f);

        Assert.Equal("Menu", _world.Runtime.ActiveSceneName);
        Assert.Equal("Main", _world.CurrentMenu);
        Assert.False(_world.Client.IsConnectedAndReady);
        Assert.Equal("You are offline: The game server cannot be reached. Press Play to reconnect.",
            _world.Component<Text>("UiManager/MainMenu/Hint/Text").text);
        // While offline, Play leads to the Reconnecting menu instead of the play menu.
        _world.Press("UiManager/MainMenu/Panel/PlayButton");
        Assert.Equal("Reconnecting", _world.CurrentMenu);
    }

    /// <summary>
    /// With nothing stored the client is called "Nickname" while the field stays empty. The third
    /// row loses its outer spaces, tab and line break but keeps the angle brackets, giving
    /// "Bob&lt;b&gt;". The 26 letters are cut to the first 20.
    /// </summary>
    [Theory]
    [InlineData(null, "Nickname", "")]
    [InlineData("Ana", "Ana", "Ana")]
    [InlineData("  Bo\tb\n<b>  ", "Bob<b>", "Bob<b>")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    public void The_nickname_is_restored_from_the_preferences_in_its_safe_form(string? stored, string expected, string field)
    {
        // The null row leaves the key absent, which is a different case from storing an empty
        // string.
        if (stored is not null)
        {
            StoredPreferences.Shared.SetString("nickname", stored);
        }

        _world.StartToMainMenu();

        Assert.Equal(expected, _world.Client.Nickname);
        // with no name chosen the field is empty and its placeholder says what goes there
        Assert.Equal(field, _world.Component<InputField>("UiManager/MainMenu/Panel/NicknameField").Text);
        // A second client joins to read the name as it arrives over the network. The game client
        // made the room and so stands first in PlayerList. Each Until is needed because creating
        // and joining finish some frames after the call.
        var other = _world.Peer("Other");
        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        other.JoinRoom(_world.Client.CurrentRoom!.Name);
        _world.Until(() => other.CurrentRoom is not null);
        Assert.Equal(expected, other.CurrentRoom!.PlayerList[0].Nickname);
    }

    /// <summary>
    /// Outer spaces go but inner ones stay, the line separator U+2028 is removed like "\n", and 24
    /// digits are cut to 20. An empty name is accepted as it is.
    /// </summary>
    [Theory]
    [InlineData("Zoë", "Zoë")]
    [InlineData("  spaced out  ", "spaced out")]
    [InlineData("two\nlines\u2028here", "twolineshere")]
    [InlineData("", "")]
    [InlineData("123456789012345678901234", "12345678901234567890")]
    public void A_confirmed_nickname_is_cleaned_stored_and_played_under(string typed, string expected)
    {
        _world.StartToMainMenu();

        _world.TypeInto("UiManager/MainMenu/Panel/NicknameField", typed);

        Assert.Equal(expected, _world.Client.Nickname);
        // A new StoredPreferences on the same file proves that the name reached the disk and not
        // just the shared instance. The default "(none)" tells a missing key from a stored empty
        // name.
        Assert.Equal(expected, new StoredPreferences(_world.PrefsFile).GetString("nickname", "(none)"));
        Assert.Equal(expected, _world.Component<InputField>("UiManager/MainMenu/Panel/NicknameField").Text);
    }

    [Fact]
    public void Opening_the_main_menu_drops_a_nickname_typed_but_not_confirmed()
    {
        StoredPreferences.Shared.SetString("nickname", "Ana");
        _world.StartToMainMenu();
        var field = _world.Component<InputField>("UiManager/MainMenu/Panel/NicknameField");
        // Setting Text changes the field without confirming it, unlike TypeInto, so the stored
        // name is still "Ana".
        field.Text = "half typed";

        // Going to the play menu and back opens the main menu again, and that opening puts the
        // stored name back in the field.
        _world.Press("UiManager/MainMenu/Panel/PlayButton");
        _world.Press("UiManager/PlayMenu/BackButton");

        Assert.Equal("Main", _world.CurrentMenu);
        Assert.Equal("Ana", field.Text);
    }

    [Fact]
    public void The_nickname_field_shows_a_placeholder_and_an_empty_name_plays_as_a_made_up_one()
    {
        _world.StartToMainMenu();
        var field = _world.Component<InputField>("UiManager/MainMenu/Panel/NicknameField");
        var placeholder = _world.Component<Text>("UiManager/MainMenu/Panel/NicknameField/Placeholder");

        Assert.Equal(("", "Nickname", true), (field.Text, placeholder.text, placeholder.Enabled));
        _world.TypeInto("UiManager/MainMenu/Panel/NicknameField", "Ann");
        Assert.Equal(("Ann", false), (_world.Client.Nickname, placeholder.Enabled));

        _world.TypeInto("UiManager/MainMenu/Panel/NicknameField", "");
        Assert.True(placeholder.Enabled);
        // Play with an empty name makes one up, for example "Player 0427". The client, the field
        // and the preferences file must then all hold the same name.
        _world.Press("UiManager/MainMenu/Panel/PlayButton");

        Assert.Matches(@"^Player \d{4}$", _world.Client.Nickname);
        Assert.Equal(_world.Client.Nickname, field.Text);
        Assert.Equal(_world.Client.Nickname, new StoredPreferences(_world.PrefsFile).GetString("nickname"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coming_back_from_the_background_reconnects(bool byFocus)
    {
        _world.StartToMainMenu();
        _world.Client.Disconnect();
        _world.Frames(2);
        var platform = _world.Runtime.GetOrAddSystem<Floodrun.Engine.Platform.PlatformServices>();

        // The two signals have opposite senses: focus false and pause true both mean going to the
        // background. Each pair therefore ends with the return, after which the client has one
        // second to be connected again.
        if (byFocus)
        {
            platform.RaiseFocusChanged(false);
            platform.RaiseFocusChanged(true);
        }
        else
        {
            platform.RaisePauseChanged(true);
            platform.RaisePauseChanged(false);
        }

        _world.Until(() => _world.Client.State == ClientState.ConnectedToMaster, within: 1);
    }

    [Theory]
    [InlineData(false, ClientState.ConnectedToMaster)]
    [InlineData(true, ClientState.Disconnected)]
    public void The_D_key_disconnects_only_with_the_debug_keys_on(bool debugKeys, ClientState after)
    {
        _world.StartToMainMenu();
        // Set with the game already running, so the option has to take effect without a restart.
        GameOptions.DebugKeys = debugKeys;

        _world.Input.Tap(Floodrun.Engine.Input.Key.D);
        _world.Frames(2);

        Assert.Equal(after, _world.Client.State);
    }

    [Theory]
    [InlineData(AutoStart.PlayRandom, false, false)]
    [InlineData(AutoStart.CreateCodedRoom, true, false)]
    [InlineData(AutoStart.JoinWithCode, true, true)]
    public void A_scripted_run_matchmakes_by_itself_once_the_main_menu_shows(AutoStart start, bool isPrivate, bool intoFriendsRoom)
    {
        var host = _world.Peer("Host");
        // This room is hidden and private. A random match must therefore not end in it, and a
        // coded room of the player's own must be a different one, while joining with the code
        // "7777" must find it.
        host.CreateRoom("7777", new RoomOptions { IsVisible = false, CustomProperties = { [NetworkManager.K_IsPrivateKey] = true } });
        GameOptions.AutoStart = start;
        GameOptions.AutoStartCode = "7777";

        _world.Start();
        // At 2.5 s the main menu is not up yet, so a scripted run must not have joined anything.
        _world.Seconds(2.5f);
        Assert.Null(_world.Client.CurrentRoom);
        _world.Until(() => _world.Client.CurrentRoom is not null);
        var room = _world.Client.CurrentRoom!;
        Assert.Equal(isPrivate, room.Properties[NetworkManager.K_IsPrivateKey]);
        Assert.Equal(intoFriendsRoom, room.Name == "7777");
        // with no name stored, a made-up one as the play button gives, not the field's placeholder
        Assert.Matches(@"^Player \d{4}$", _world.Client.Nickname);
        Assert.Equal(_world.Client.Nickname, new StoredPreferences(_world.PrefsFile).GetString("nickname"));

        // Two seconds back in the main menu without a new room show that the automatic start acts
        // once and not each time the menu opens.
        _world.Client.LeaveRoom();
        _world.Seconds(2f);
        Assert.Equal("Main", _world.CurrentMenu);
        Assert.Null(_world.Client.CurrentRoom);
    }
}
