using Floodrun.Game.Match;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.UI;

/// <summary>
/// The one menu manager of the app. It opens "Loading" on its first frame, "Main" (with the background) when the
/// menu scene has loaded, "Game" (without it) when the level has loaded, and "Results" when the match ends; other
/// scenes change no screen.
/// </summary>
public sealed class UiManager : UiManagerTemplate<UiManager>
{
    protected override void OnEnable()
    {
        Runtime.SceneLoaded += OnSceneLoaded;
        GameController.OnGameStateChanged += OnGameStateChanged;
    }

    protected override void OnDisable()
    {
        Runtime.SceneLoaded -= OnSceneLoaded;
        GameController.OnGameStateChanged -= OnGameStateChanged;
    }

    protected override void Start() => OpenMenu(MenuIds.KLoading);

    private void OnSceneLoaded(string sceneName)
    {
        if (NetworkManager.Instance is not { } network)
        {
            return;
        }

        if (sceneName == network.menuSceneName)
        {
            OpenMenu(MenuIds.KMain);
            SetBackgroundActive(true);
        }
        else if (sceneName == network.gameSceneName)
        {
            OpenMenu(MenuIds.KGame);
            SetBackgroundActive(false);
        }
    }

    private void OnGameStateChanged(GameState state)
    {
        if (state == GameState.End)
        {
            OpenMenu(MenuIds.KResults);
        }
    }
}
