/*
 * Runs the start-up scene offline to check which menu and background each scene load leaves, and
 * how the fade panel changes over time. Tests call Start first, then load scenes or advance the
 * clock before reading the result. The fade checks depend on elapsed time adding up across
 * successive Seconds calls.
 */
using Floodrun.Engine.UI;
using Floodrun.Game.UI;

namespace Floodrun.Game.Tests.UI;

/// <summary>The real start-up scene's menu manager and fade panel, without a connection.</summary>
public sealed class SceneScreenTests : IDisposable
{
    private readonly GameWorld _world = new(connectNetwork: false);

    public void Dispose() => _world.Dispose();

    private float BackgroundAlpha => _world.Component<CanvasGroup>("UiManager/Background").alpha;

    [Fact]
    public void Every_screen_of_the_start_up_scene_is_registered_under_its_id()
    {
        _world.Start();

        foreach (var id in new[] { "Loading", "Main", "Play", "PlayWithFriends", "Reconnecting", "Lobby", "Game" })
        {
            _world.Ui.OpenMenu(id);
            Assert.Equal(id, _world.CurrentMenu);
        }
    }

    [Fact]
    public void The_level_opens_Game_and_hides_the_background_the_reset_scene_changes_nothing_the_menu_scene_opens_Main()
    {
        _world.Start();
        _world.Runtime.LoadSceneNow("Menu");
        _world.Settle();

        _world.Runtime.LoadSceneNow("Level");
        _world.Settle();
        Assert.Equal(("Game", 0f), (_world.CurrentMenu, BackgroundAlpha));

        // Loaded while Game is open, so a handler that reacted to this scene would change the menu
        // or the alpha.
        _world.Runtime.LoadSceneNow("Reset");
        _world.Settle();
        Assert.Equal(("Game", 0f), (_world.CurrentMenu, BackgroundAlpha));

        _world.Runtime.LoadSceneNow("Menu");
        _world.Settle();
        Assert.Equal(("Main", 1f), (_world.CurrentMenu, BackgroundAlpha));
    }

    [Fact]
    public void The_fade_panel_clears_over_a_second_at_start()
    {
        _world.Start();
        var panel = _world.Component<CanvasGroup>("GlobalFade");

        _world.Seconds(0.5f);
        Assert.InRange(panel.alpha, 0.01f, 0.99f);
        _world.Seconds(0.6f);
        // 1.1 seconds have passed in total, just beyond the one-second fade.
        Assert.Equal(0f, panel.alpha);
        Assert.False(panel.blocksRaycasts);
    }

    [Fact]
    public void FadeCallback_runs_the_action_once_the_panel_is_opaque_then_uncovers_it()
    {
        _world.Start();
        // Lets the start-up fade finish, so the callback fade begins from a clear panel.
        _world.Seconds(1.5f);
        var panel = _world.Component<CanvasGroup>("GlobalFade");
        // No alpha is negative, so -1 means that the action has not run yet.
        var seenAlpha = -1f;

        GlobalFade.Instance!.FadeCallback(() => seenAlpha = panel.alpha, duration: 0.5f, midActionPause: 0.25f);
        _world.Seconds(0.4f);
        Assert.Equal(-1f, seenAlpha);
        // At 0.6 seconds the 0.5-second cover is done and the 0.25-second pause, which ends at
        // 0.75, still holds the panel opaque.
        _world.Seconds(0.2f);
        Assert.Equal(1f, seenAlpha);
        Assert.Equal(1f, panel.alpha);
        // This reaches 1.4 seconds, leaving 0.65 after the pause for uncovering.
        _world.Seconds(0.8f);
        Assert.Equal(0f, panel.alpha);
        Assert.False(panel.interactable);
    }
}
