/*
 * Checks that the in-game leaderboard keeps one row per character, sorted by points, through
 * scoring, leaving, a restart and the return to the menu. Each test starts a HudMatch with the
 * game client as A and the named peers after it, then changes the match and compares rows by
 * nickname. RowsInList reads the board's own list and RowsOnScreen the active child objects, so
 * checking both shows that data and display agree.
 */
namespace Floodrun.Game.Tests.UI;

public sealed class LeaderboardTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_complete_roster_gets_one_row_per_character_in_roster_order_at_zero_in_team_colours()
    {
        var match = new HudMatch(_world, "B", "C", "D");

        Assert.Equal(["A", "B", "C", "D"], match.RowsInList());
        Assert.Equal(["A", "B", "C", "D"], match.RowsOnScreen());
        foreach (var row in match.Board.Entries)
        {
            Assert.Equal("0", row.pointsText!.text);
            Assert.Equal(_world.Manager.GetPlayerUIColor(row.Owner), row.bgImage!.color);
        }

        // two teams of two, in two different colours
        var colours = match.Board.Entries.Select(e => e.bgImage!.color).ToArray();
        Assert.Equal(colours[0], colours[1]);
        Assert.Equal(colours[2], colours[3]);
        Assert.NotEqual(colours[0], colours[2]);
    }

    [Fact]
    public void Rows_re_sort_on_every_change_of_points_and_equal_points_keep_their_order()
    {
        var match = new HudMatch(_world, "B", "C");
        var (b, c) = (match.Peers[0], match.Peers[1]);

        match.AddPoints(b, 10);
        // B has 10 while A and C are tied at 0, so B moves up and A stays ahead of C.
        Assert.Equal(["B", "A", "C"], match.RowsOnScreen());
        Assert.Equal("10", match.Board.Entries[0].pointsText!.text);

        match.AddPoints(c, 10);
        // C ties B at 10 but got there second, so it passes A and stops behind B.
        Assert.Equal(["B", "C", "A"], match.RowsOnScreen());

        // re-sorts that leave B and C equal never swap them
        match.AddPoints(b, 0);
        match.AddPoints(c, 0);
        match.LocalCharacter.AddPoints(5);
        _world.Frames(3);
        Assert.Equal(["B", "C", "A"], match.RowsOnScreen());
        Assert.Equal(["B", "C", "A"], match.RowsInList());

        // 10 - 100 leaves C at -90, below A's 5: points are not held at zero.
        match.AddPoints(c, -100);
        Assert.Equal(["B", "A", "C"], match.RowsOnScreen());
        Assert.Equal("-90", match.Board.Entries[2].pointsText!.text);
    }

    [Fact]
    public void A_player_who_leaves_loses_their_row_and_the_others_keep_their_order()
    {
        var match = new HudMatch(_world, "B", "C", "D");
        match.AddPoints(match.Peers[2], 30);
        Assert.Equal(["D", "A", "B", "C"], match.RowsOnScreen());

        // the second row's player
        match.Peers[0].LeaveRoom();
        _world.Until(() => match.Board.Entries.Count == 3);
        _world.Frame();

        Assert.Equal(["D", "A", "C"], match.RowsOnScreen());
        Assert.Equal(["D", "A", "C"], match.RowsInList());
    }

    [Fact]
    public void Nicknames_show_as_typed_and_never_as_markup()
    {
        var match = new HudMatch(_world, "<color=#FF0000>Bo</color>");

        var row = match.Board.Entries[1];
        Assert.Equal("<color=#FF0000>Bo</color>", GameWorld.PlainText(row.nameText!));
        // A single run means the tags did not split the name into separately styled pieces.
        Assert.Single(row.nameText!.Runs);
    }

    [Fact]
    public void Loading_the_menu_empties_the_board_and_a_restart_builds_it_afresh_without_duplicates()
    {
        var match = new HudMatch(_world, "B", "C");
        match.AddPoints(match.Peers[1], 20);

        _world.Step("restart the match");
        var calls = GameWorld.RecordCalls(match.Peers[0]);
        _world.Manager.ResetGame();
        _world.Frames(3);
        // every client is asked to remove its own character first
        Assert.Equal(["RpcDestroyLocalPlayer"], calls);
        var rebuilt = match.AfterRestart();

        Assert.Equal(["A", "B", "C"], rebuilt.RowsOnScreen());
        Assert.All(rebuilt.Board.Entries, e => Assert.Equal("0", e.pointsText!.text));
        // RowsOnScreen skips inactive rows, so only the raw child count would reveal old rows left
        // under the parent.
        Assert.Equal(3, rebuilt.Board.entriesParent!.ChildCount);

        _world.Step("back to the menu");
        _world.Manager.LoadMainMenu();
        _world.Frame();
        // The list must be empty one frame after the load, while the row objects get a second
        // frame to be gone.
        Assert.Empty(rebuilt.Board.Entries);
        _world.Frame();
        Assert.Equal(0, rebuilt.Board.entriesParent!.ChildCount);
    }
}
