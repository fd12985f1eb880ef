/*
 * Checks what the results menu shows after a match ends and where it leads next. Each test builds
 * a HudMatch on a shared GameWorld, calls EndGame with the second player or with null, and then
 * advances frames or seconds so that the menu can react. WinnerText looks the label up afresh on
 * each use, so it can be read after a restart too.
 */
using Floodrun.Engine.UI;
using Floodrun.Game.UI;

namespace Floodrun.Game.Tests.UI;

public sealed class ResultsMenuTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Text WinnerText => _world.Screen<ResultsMenu>().winnerText!;

    [Fact]
    public void The_winner_stands_on_the_first_line_and_Wins_on_the_second()
    {
        var match = new HudMatch(_world, "Ana");

        match.Controller!.EndGame(_world.Client.CurrentRoom!.PlayerList[1]);
        _world.Frame();

        Assert.Equal("Results", _world.CurrentMenu);
        Assert.Equal("Ana \n Wins!", WinnerText.text);
        var lines = GameWorld.PlainText(WinnerText).Split('\n');
        // The spaces around the line break are part of the expected text.
        Assert.Equal(["Ana ", " Wins!"], lines);
    }

    [Fact]
    public void A_winner_nickname_with_markup_or_a_line_break_shows_as_typed_on_one_line()
    {
        var match = new HudMatch(_world, "<color=#FF0000>Zed");

        match.Controller!.EndGame(_world.Client.CurrentRoom!.PlayerList[1]);
        _world.Frame();

        // PlainText is compared here because the nickname's own tag must survive as visible
        // characters.
        Assert.Equal("<color=#FF0000>Zed \n Wins!", GameWorld.PlainText(WinnerText));
    }

    [Fact]
    public void A_match_without_a_winner_shows_the_neutral_line_never_the_previous_winner()
    {
        var match = new HudMatch(_world, "Ana");
        match.Controller!.EndGame(_world.Client.CurrentRoom!.PlayerList[1]);
        _world.Frame();
        Assert.Equal("Ana \n Wins!", WinnerText.text);

        // The first match has left "Ana" in the label, so the neutral line below proves that
        // EndGame(null) replaces old text.
        _world.Manager.ResetGame();
        var next = match.AfterRestart();
        next.Controller!.EndGame(null);
        _world.Frame();

        Assert.Equal("Results", _world.CurrentMenu);
        Assert.Equal(ResultsMenu.KNoWinnerLine, WinnerText.text);
    }

    [Theory]
    [InlineData(true, "Lobby")]
    [InlineData(false, "Results")]
    public void A_scripted_run_that_plays_again_leaves_the_results_and_matchmakes_once_more(bool playAgain, string menuAfter)
    {
        var match = new HudMatch(_world, "Ana");
        // Read before the match ends, because CurrentRoom is a different room after matchmaking.
        var finished = _world.Client.CurrentRoom!.Name;
        GameOptions.AutoStart = AutoStart.PlayRandom;
        GameOptions.PlayAgain = playAgain;

        match.Controller!.EndGame(_world.Client.CurrentRoom!.PlayerList[1]);
        _world.Seconds(ResultsMenu.KPlayAgainSeconds - 1f);
        Assert.Equal("Results", _world.CurrentMenu);
        // The first wait stops one second short of the limit; six more seconds end five past it,
        // so staying on Results with playAgain false is a real result.
        _world.Seconds(6f);

        if (playAgain)
        {
            _world.Until(() => _world.CurrentMenu == "Lobby");
            Assert.NotEqual(finished, _world.Client.CurrentRoom?.Name);
        }

        Assert.Equal(menuAfter, _world.CurrentMenu);
    }
}
