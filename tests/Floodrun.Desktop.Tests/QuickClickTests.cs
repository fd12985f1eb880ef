using Floodrun.Game.UI;
using Floodrun.TestSupport;

namespace Floodrun.Desktop.Tests;

/// <summary>The real window clicked as a player's quick finger does: press and release with nothing between.</summary>
public sealed class QuickClickTests : IDisposable
{
    private static readonly TimeSpan FadeIn = TimeSpan.FromSeconds(Menu.KFadeSeconds * 3);

    private readonly string _home = Directory.CreateTempSubdirectory("floodrun-test-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [ClickFact]
    public void Every_quick_click_on_play_and_back_lands()
    {
        using var x = XServer.Start(1280, 720);
        using var game = RunningGame.Start(x.Display, PlayerHome.Environment(_home));
        game.WaitFor("Screen Main", 1, "the main menu after loading");

        // where the main menu's Play button and the play screen's Back button sit in a 1280x720 window; a screen
        // takes its input once it has faded in
        for (var i = 1; i <= 15; i++)
        {
            Thread.Sleep(FadeIn);
            x.QuickClick(640, 500);
            game.WaitFor("Screen Play", i, $"quick click {i} on Play");
            Thread.Sleep(FadeIn);
            x.QuickClick(140, 648);
            game.WaitFor("Screen Main", i + 1, $"quick click {i} on Back");
        }
    }
}
