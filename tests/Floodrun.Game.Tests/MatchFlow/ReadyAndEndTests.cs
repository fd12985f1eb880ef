/*
 * Follows a match from the ready reports through the countdown to the end order, the winner and
 * the results. The game client hosts and is the master client, while raw peers report, arrive,
 * score and quit through remote calls. The constructor subscribes to static events before any
 * level loads, and the handlers fill the state list and the two counters that the tests compare.
 * Tests that look at the ready phase call Host and send the reports themselves; the others go on
 * to Play, which returns once the state is Playing.
 */
using Floodrun.Engine.Analytics;
using Floodrun.Engine.UI;
using Floodrun.Game.Match;
using Floodrun.Game.UI;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.MatchFlow;

public sealed class ReadyAndEndTests : IDisposable
{
    private readonly MatchWorld _match = new();
    private readonly List<GameState> _states = [];
    private int _allReady;
    private int _populated;

    public ReadyAndEndTests()
    {
        // Subscribed before Host loads the level, so that the first change, to WaitingForPlayers,
        // is recorded too.
        GameController.OnGameStateChanged += _states.Add;
        GameController.AllPlayersReady += CountReady;
        PlayerList.PlayersPopulated += CountPopulated;
    }

    public void Dispose()
    {
        // Static events would otherwise hold this finished instance and go on calling it in later
        // tests. Removing works because two delegates for the same method of the same list are
        // equal.
        GameController.OnGameStateChanged -= _states.Add;
        GameController.AllPlayersReady -= CountReady;
        PlayerList.PlayersPopulated -= CountPopulated;
        _match.Dispose();
    }

    private void CountReady() => _allReady++;

    private void CountPopulated() => _populated++;

    /// <summary>
    /// Looked up on each access, so it can be used only after Host has loaded the level.
    /// </summary>
    private Text Countdown => _match.World.Component<Text>("Countdown/Text");

    [Fact]
    public void Once_everyone_reported_the_master_announces_once_and_3_2_1_GO_switches_to_play()
    {
        _match.Host(peers: 3);
        // ToList starts the recordings now. A lazy Select would start them only at the final
        // check, after the calls had passed.
        var calls = _match.Peers.Select(GameWorld.RecordCalls).ToList();
        _match.SpawnPeerCharacters();
        Assert.Equal([GameState.WaitingForPlayers], _states);
        Assert.False(Countdown.Enabled);

        _match.World.Step("the last report comes in");
        // Sends three reports, and the last one completes the set. PeerCall runs two frames after
        // each, so the event and the "3" are already there.
        _match.PeersReady();
        Assert.Equal(1, _allReady);
        Assert.Equal(["3"], [Countdown.text]);
        var shown = new List<string>();
        _match.World.Until(() =>
        {
            // The condition is polled many times per word, so a word is added only when it differs
            // from the last one: "3", "3", "2" is stored as "3", "2". The enabled check leaves out
            // text that is not on show.
            if (Countdown.Enabled && (shown.Count == 0 || shown[^1] != Countdown.text))
            {
                shown.Add(Countdown.text);
            }

            return _match.Controller.State == GameState.Playing;
        }, within: 5);

        Assert.Equal(["3", "2", "1", "GO!"], shown);
        Assert.False(Countdown.Enabled);
        Assert.Equal([GameState.WaitingForPlayers, GameState.Playing], _states);
        Assert.All(calls, c => Assert.Equal(1, c.Count(m => m == "PlayersReady")));
        Assert.Equal(1, _populated);
        // The roster must keep the order of the room's player list, because a tie in points goes
        // to the first in the roster.
        Assert.Equal(
            [.. _match.World.Client.CurrentRoom!.PlayerList.Select(p => p.Nickname)],
            PlayerList.Instance!.GetPlayers().Select(p => p.StoredNickname));
        Assert.True(_match.Local.Movement!.CanMove);
    }

    [Fact]
    public void A_player_who_quits_before_reporting_and_a_repeated_report_neither_hang_nor_hurry_the_match()
    {
        _match.Host(peers: 3);
        _match.SpawnPeerCharacters();
        var (first, second, quitter) = (_match.Peers[0], _match.Peers[1], _match.Peers[2]);
        var calls = GameWorld.RecordCalls(first);

        _match.World.Step("one peer reports twice, another not yet");
        _match.PeerCall(first, MatchWorld.KControllerView, "OtherPlayerReady", RpcTarget.OthersBuffered);
        // If reports were merely counted, two from the first peer and one from the second would
        // make three, as many as there are peers, and the match would start without the quitter.
        _match.PeerCall(first, MatchWorld.KControllerView, "OtherPlayerReady", RpcTarget.OthersBuffered);
        _match.PeerCall(second, MatchWorld.KControllerView, "OtherPlayerReady", RpcTarget.OthersBuffered);
        _match.World.Seconds(1);
        Assert.Equal(0, _allReady);

        _match.World.Step("the last one quits without reporting");
        // The two peers that remain have both reported, so the departure itself must complete the
        // set; no further report will come.
        quitter.LeaveRoom();
        _match.World.Until(() => _allReady == 1, within: 2);
        // Long enough for the countdown to run out and for a second announcement to show up if
        // there were one.
        _match.World.Seconds(5);
        Assert.Equal(GameState.Playing, _match.Controller.State);
        Assert.Equal(1, _allReady);
        Assert.Equal(1, calls.Count(m => m == "PlayersReady"));
    }

    /// <summary>
    /// The threshold is half the players, rounded down: 4 need 2 arrivals, 3 need 1 and 2 need 1.
    /// </summary>
    [Theory]
    [InlineData(4, 2)]
    [InlineData(3, 1)]
    [InlineData(2, 1)]
    public void The_master_orders_the_end_once_half_the_players_arrived(int players, int arrivals)
    {
        _match.Host(peers: players - 1).Play();
        var calls = GameWorld.RecordCalls(_match.Peers[0]);
        // Starts at 1 to keep the first peer for the deciding arrival. With 4 players and 2
        // arrivals the second peer arrives here; with 1 arrival the loop does not run.
        for (var i = 1; i < arrivals; i++)
        {
            _match.PeerArrives(_match.Peers[i]);
        }

        Assert.False(_match.Controller.EndingGame);
        _match.PeerArrives(_match.Peers[0]);
        Assert.True(_match.Controller.EndingGame);
        Assert.Equal("Game Over!", ExpectCountdownWord());
        Assert.Contains("RPCEndGameCountdown", calls);
    }

    [Fact]
    public void Alone_the_player_ends_the_match_by_reaching_the_end_wins_and_the_match_is_reported()
    {
        var analytics = new RecordingAnalyticsSink();
        // Added before Host, so that the report of the game start reaches the sink as well.
        _match.World.Runtime.AddSystem(new AnalyticsService()).AddSink(analytics);
        _match.Host(peers: 0).Play();
        _match.Put(_match.At("End"));
        Assert.True(_match.Controller.EndingGame);
        _match.World.Until(() => _match.Controller.State == GameState.End, within: 5);
        Assert.Equal(_match.World.Client.LocalPlayer, GameController.WinningPlayer);
        // The first to reach the end is paid 300, and nothing else was earned here.
        Assert.Equal(300, _match.Local.Points);
        _match.World.Settle();
        Assert.Equal("Results", _match.World.CurrentMenu);
        Assert.Equal(
            [AnalyticsService.KGameStarted, "Friends Match Started", AnalyticsService.KGameFinished],
            analytics.Reports.Select(r => r.Name));
        // The property is an object, and a boxed byte does not equal a boxed int, hence the cast.
        // The float literal below is needed for the same reason.
        Assert.Equal((byte)1, analytics.Reports[1].Properties["Player Count"]);
        Assert.Equal(300f, analytics.Reports[2].Properties["score"]);
    }

    [Fact]
    public void A_departure_lowers_the_threshold_and_the_master_orders_the_end_at_once()
    {
        _match.Host(peers: 3).Play();
        // One arrival is below the threshold of 2 for four players. When another peer leaves,
        // three remain and need only 1, which is already met, so the end comes without a new
        // arrival.
        _match.PeerArrives(_match.Peers[0]);
        Assert.False(_match.Controller.EndingGame);

        _match.Peers[2].LeaveRoom();
        _match.World.Until(() => _match.Controller.EndingGame, within: 2);
    }

    [Fact]
    public void The_most_points_win_ties_go_to_the_first_in_the_roster_and_a_forged_arrival_is_dropped()
    {
        _match.Host(peers: 2).Play();
        var (first, second) = (_match.Peers[0], _match.Peers[1]);
        _match.PeerCall(first, MatchWorld.CharacterView(first), "RpcAddPoints", RpcTarget.Others, 9);
        _match.PeerCall(second, MatchWorld.CharacterView(second), "RpcAddPoints", RpcTarget.Others, 9);
        Assert.Equal(9, _match.CharacterOf(second).Points);

        _match.World.Step("the second peer claims the first arrived");
        // The sender and the player named in the call differ. One arrival would be enough for
        // three players, so EndingGame staying false proves that this one was not counted.
        _match.PeerCall(second, MatchWorld.KControllerView, "RpcReachedEnd", RpcTarget.Others, first.LocalPlayer!.ToRef());
        Assert.Single(_match.World.Log.TakeWarnings(), w => w.Contains("dropped an arrival", StringComparison.Ordinal));
        Assert.False(_match.Controller.EndingGame);

        _match.World.Step("the second arrives for itself");
        _match.PeerArrives(second);
        Assert.True(_match.CharacterOf(second).ReachedEnd);
        _match.World.Until(() => _match.Controller.State == GameState.End, within: 5);
        // Both peers have 9 points and only the second arrived, yet the first wins: points decide,
        // then the roster order, not the arrival.
        Assert.Equal(first.LocalPlayer!.ActorNumber, GameController.WinningPlayer!.ActorNumber);

        _match.World.Step("a late end order changes nothing");
        _match.PeerCall(_match.Peers[0], MatchWorld.KControllerView, "RPCEndGameCountdown", RpcTarget.Others);
        Assert.Single(_match.World.Log.TakeWarnings(), w => w.Contains("only the master client", StringComparison.Ordinal));
        _match.PeerArrives(first);
        // Gives a countdown wrongly started by the late order or the late arrival time to run and
        // add a second End to the states.
        _match.World.Seconds(5);
        Assert.False(_match.Controller.Runtime.FindObjectOfType<CountdownTimer>()!.IsCounting);
        Assert.Equal([GameState.WaitingForPlayers, GameState.Playing, GameState.End], _states);
    }

    [Fact]
    public void Once_its_match_has_ended_an_owner_earns_and_loses_nothing_and_tells_nobody()
    {
        _match.Host(peers: 1).Play();
        var seen = GameWorld.RecordCalls(_match.Peers[0]);
        var character = _match.Local;
        // A balance above zero, so that a gain and a loss would both show.
        character.AddPoints(40);
        _match.PeerArrives(_match.Peers[0]);
        _match.World.Until(() => _match.Controller.State == GameState.End, within: 5);
        // Forgets the calls made during play, including the one for the 40 points, so that only
        // calls after the end are judged.
        seen.Clear();

        var awards = new (string Name, Action Award)[]
        {
            ("an award", () => character.AddPoints(100)),
            ("leaving a room", () =>
            {
                // The exit pays only a character that is in the room, so it has to pass the entry
                // first.
                _match.Put(_match.At("Room 1/Entry"));
                _match.Put(_match.At("Room 1/Exit"));
            }),
            ("the end volume", () => _match.Put(_match.At("End"))),
            ("a drowning", () => character.KillPlayer(true)),
        };
        foreach (var (name, award) in awards)
        {
            _match.World.Step(name + " after the end");
            award();
            _match.World.Frames(2);
            Assert.Equal(40, character.Points);
        }

        Assert.DoesNotContain("RpcAddPoints", seen);
    }

    [Fact]
    public void A_score_that_arrives_after_the_end_re_decides_the_winner_and_the_results_follow()
    {
        _match.Host(peers: 1).Play();
        var peer = _match.Peers[0];
        var local = _match.World.Client.LocalPlayer!;
        _match.Local.AddPoints(40);
        _match.PeerArrives(peer);
        _match.World.Until(() => _match.Controller.State == GameState.End, within: 5);
        _match.World.Settle();
        Assert.Equal("Results", _match.World.CurrentMenu);
        var winnerText = _match.World.Runtime.FindObjectOfType<ResultsMenu>()!.winnerText!;
        Assert.Equal(ResultsMenu.WinnerLine(local), winnerText.text);

        // the peer's owner, still in its countdown, keeps scoring: a tie stays with the first in the roster
        var late = new (int Points, bool PeerWins)[] { (40, false), (10, true), (-100, false) };
        // The local player has 40 throughout. The peer goes from 0 to 40, a tie that stays local,
        // then to 50, which wins, then to -50, which hands the win back. After each step the
        // winner, the text already on screen and the last line of the results must agree.
        foreach (var (points, peerWins) in late)
        {
            _match.World.Step($"{points} late points for the peer");
            _match.PeerCall(peer, MatchWorld.CharacterView(peer), "RpcAddPoints", RpcTarget.Others, points);
            var winner = peerWins ? _match.CharacterOf(peer).OwnerRecord : local;
            Assert.Equal(winner!.ActorNumber, GameController.WinningPlayer!.ActorNumber);
            Assert.Equal(ResultsMenu.WinnerLine(winner), winnerText.text);
            Assert.Equal("winner: " + winner.Nickname, MatchResults.Describe()[^1]);
        }
    }

    private string ExpectCountdownWord()
    {
        // Stops at either closing word, so that a wrong one fails in the caller's comparison,
        // which shows it, and not as a timeout.
        _match.World.Until(() => Countdown.text is "Game Over!" or "GO!", within: 4);
        return Countdown.text;
    }
}
