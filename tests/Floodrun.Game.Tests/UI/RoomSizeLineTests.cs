/*
 * Sets the manager's room size and team size, then opens the friends screen by its buttons and
 * compares the line shown there.
 */
using Floodrun.Engine.UI;

namespace Floodrun.Game.Tests.UI;

public sealed class RoomSizeLineTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The team count rounds up: 5 players at 2 per team give 3 teams. A count of one takes the
    /// singular.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "Up to 4 players, 2 teams")]
    [InlineData(6, 2, "Up to 6 players, 3 teams")]
    [InlineData(5, 2, "Up to 5 players, 3 teams")]
    [InlineData(4, 4, "Up to 4 players, 1 team")]
    [InlineData(3, 1, "Up to 3 players, 3 teams")]
    [InlineData(1, 1, "Up to 1 player, 1 team")]
    public void The_friends_screen_tells_the_room_size_and_team_count_the_manager_plays_with(
        byte players, int perTeam, string expected)
    {
        _world.StartToMainMenu();
        // Both values are set before the screen is opened, so the text must reflect them at that
        // point.
        _world.Manager.desiredRoomPlayers = players;
        _world.Manager.playersPerTeam = perTeam;

        _world.Press("UiManager/MainMenu/Panel/PlayButton");
        _world.Press("UiManager/PlayMenu/Friends/FriendsButton");

        Assert.Equal(expected, _world.Component<Text>("UiManager/PlayWithFriendsMenu/Create/Or/Text").text);
    }
}
