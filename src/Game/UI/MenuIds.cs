namespace Floodrun.Game.UI;

/// <summary>
/// The ids menus are opened by, in one place for the code that opens them; each screen's scene data sets the same
/// string as its menuId.
/// </summary>
public static class MenuIds
{
    public const string KLoading = "Loading";
    public const string KMain = "Main";
    public const string KPlay = "Play";
    public const string KReconnecting = "Reconnecting";
    public const string KPlayWithFriends = "PlayWithFriends";
    public const string KLobby = "Lobby";
    public const string KGame = "Game";
    public const string KSpectator = "Spectator";
    public const string KResults = "Results";
}
