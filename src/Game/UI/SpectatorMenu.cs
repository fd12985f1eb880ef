using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.UI;

/// <summary>The spectator screen ("Spectator"): watching another character, with a button to leave the match.</summary>
public sealed class SpectatorMenu : Menu
{
    /// <summary>Leaves the room; the manager then loads the menu scene.</summary>
    public void LeaveButtonPressed() => NetworkManager.Instance?.LeaveMatch();
}
