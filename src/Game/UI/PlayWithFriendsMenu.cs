using System.Globalization;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.UI;

/// <summary>The play-with-friends screen ("PlayWithFriends"): join a private room by its code, or create one.</summary>
public sealed class PlayWithFriendsMenu : Menu
{
    /// <summary>The room code field, set in scene data; Enter in it joins.</summary>
    public InputField? codeField;

    /// <summary>Says how big a friends' room is ("Up to 4 players, 2 teams"); optional.</summary>
    public Text? roomSizeText;

    protected override void OnEnable()
    {
        if (codeField is not null)
        {
            codeField.Submitted += OnCodeSubmitted;
        }
    }

    protected override void OnDisable()
    {
        if (codeField is not null)
        {
            codeField.Submitted -= OnCodeSubmitted;
        }
    }

    protected override void OnMenuOpened()
    {
        if (NetworkManager.Instance is { } manager)
        {
            roomSizeText?.text = RoomSizeLine(manager.desiredRoomPlayers, manager.playersPerTeam);
        }
    }

    /// <summary>"Up to 4 players, 2 teams": the room's size and how many teams it splits into when full.</summary>
    public static string RoomSizeLine(int players, int playersPerTeam)
    {
        var teams = (players + Math.Max(1, playersPerTeam) - 1) / Math.Max(1, playersPerTeam);
        return string.Create(CultureInfo.InvariantCulture,
            $"Up to {players} {(players == 1 ? "player" : "players")}, {teams} {(teams == 1 ? "team" : "teams")}");
    }

    /// <summary>Joins the room named by the code as typed; an empty field does nothing.</summary>
    public void OnJoinWithCodePressed()
    {
        if (codeField is not { Text.Length: > 0 } field || !EnsureConnected())
        {
            return;
        }

        NetworkManager.Instance?.JoinGameWithCode(field.Text);
    }

    /// <summary>Creates a private room with a new code and opens the lobby.</summary>
    public void OnCreateRoomPressed()
    {
        if (EnsureConnected())
        {
            NetworkManager.Instance?.CreateCodedGame();
        }
    }

    /// <summary>Back to the main menu.</summary>
    public void ExitButtonPressed() => UiManager.Instance?.OpenMenu("Main");

    private void OnCodeSubmitted(string code) => OnJoinWithCodePressed();

    // without a connection the request could not be sent and the lobby would wait for a room that never comes
    private static bool EnsureConnected()
    {
        if (Network.IsConnectedAndReady)
        {
            return true;
        }

        UiManager.Instance?.OpenMenu("Reconnecting");
        return false;
    }
}
