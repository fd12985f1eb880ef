using Floodrun.Engine.Networking;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.UI;

/// <summary>The play screen ("Play"): a random match, or playing with friends.</summary>
public sealed class PlayMenu : Menu
{
    /// <summary>Joins a random public match (opening the lobby) while connected; otherwise does nothing.</summary>
    public void PlayRandomButtonPressed()
    {
        if (Network.IsConnectedAndReady)
        {
            NetworkManager.Instance?.JoinGame();
        }
    }

    /// <summary>Opens the play-with-friends screen while connected; otherwise does nothing.</summary>
    public void PlayWithFriendsPressed()
    {
        if (Network.IsConnectedAndReady)
        {
            UiManager.Instance?.OpenMenu(MenuIds.KPlayWithFriends);
        }
    }
}
