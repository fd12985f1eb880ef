/*
 * Checks the in-game HUD's death toaster and camera button in a running match. Each test builds a
 * HudMatch on its own GameWorld, so the roster is already complete when the test starts to act.
 * Deaths come from a raw peer's remote call or from the local character, and the test then steps
 * the world itself before it reads the toaster's text, animator state or alpha.
 */
using Floodrun.Engine.UI;
using Floodrun.Game.Player;

namespace Floodrun.Game.Tests.UI;

public sealed class HudTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Text ToasterText(HudMatch match) => match.Hud.deathToasterText!;

    private float ToasterAlpha => _world.Component<CanvasGroup>("UiManager/InGameMenu/DeathToaster").alpha;

    [Fact]
    public void A_drowned_character_is_named_by_the_toaster_and_a_second_death_retargets_it()
    {
        var match = new HudMatch(_world, "Bea", "Cy");
        var animator = match.Hud.deathToasterAnimator!;
        var shows = new List<string>();
        // Attached once the match is up, so the list holds only the state changes the two
        // drownings cause.
        animator.StateChanged += (_, to) => shows.Add(to);
        Assert.Equal(0f, ToasterAlpha);

        match.Drown(match.Peers[0]);
        _world.Seconds(0.3f);
        Assert.Equal("Bea drowned!", ToasterText(match).text);
        Assert.Equal("Show", animator.CurrentStateName);
        Assert.Equal(1f, ToasterAlpha, 2);

        match.Drown(match.Peers[1]);
        _world.Seconds(0.3f);
        Assert.Equal("Cy drowned!", ToasterText(match).text);
        // The second death arrives while Show is still the current state, and the animator reports
        // Show again, so the toaster restarts instead of finishing its first run.
        Assert.Equal(["Show", "Show"], shows);

        _world.Seconds(3f);
        Assert.Equal("Hidden", animator.CurrentStateName);
        Assert.Equal(0f, ToasterAlpha, 2);
    }

    [Fact]
    public void The_local_characters_own_drowning_raises_no_toaster_here()
    {
        var match = new HudMatch(_world, "Bea");
        var calls = GameWorld.RecordCalls(match.Peers[0]);

        match.LocalCharacter.KillPlayer(inWater: true);
        _world.Frames(5);

        // The peer did receive the drowning, so the empty text below means the toaster stayed
        // quiet, not that no death happened.
        Assert.Contains("RpcDrown", calls);
        Assert.Equal("", ToasterText(match).text);
        Assert.Equal("Hidden", match.Hud.deathToasterAnimator!.CurrentStateName);
    }

    [Fact]
    public void A_toaster_nickname_shows_as_typed()
    {
        // The name holds rich-text tags and a format placeholder, so it has to survive text
        // formatting as well as markup.
        var match = new HudMatch(_world, "<b>Bo</b>{0}");

        match.Drown(match.Peers[0]);

        Assert.Equal("<b>Bo</b>{0} drowned!", GameWorld.PlainText(ToasterText(match)));
    }

    [Fact]
    public void The_toaster_follows_deaths_while_another_screen_is_current()
    {
        var match = new HudMatch(_world, "Bea");
        _world.Ui.OpenMenu("Spectator");
        _world.Settle();

        match.Drown(match.Peers[0]);

        Assert.Equal("Bea drowned!", ToasterText(match).text);
    }

    [Fact]
    public void The_camera_button_swaps_the_view()
    {
        var match = new HudMatch(_world, "Bea");
        var cameras = CameraController.Instance!;
        var before = cameras.TopViewLive;

        _world.Press("UiManager/InGameMenu/CameraButton");
        Assert.NotEqual(before, cameras.TopViewLive);
        _world.Press("UiManager/InGameMenu/CameraButton");
        Assert.Equal(before, cameras.TopViewLive);
    }
}
