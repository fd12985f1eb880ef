namespace Floodrun.Game.Match;

/// <summary>Where a match is: the clock the rest of the level listens to.</summary>
public enum GameState
{
    WaitingForPlayers = 0,
    Playing = 1,
    End = 2,
}
