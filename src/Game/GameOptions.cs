namespace Floodrun.Game;

/// <summary>
/// How this run of the game was started, set by the host before the start-up scene loads (from its command line).
/// </summary>
public static class GameOptions
{
    /// <summary>Developer keys work (the main menu's D disconnects); off for players, since D also steers.</summary>
    public static bool DebugKeys { get; set; }

    /// <summary>For scripted runs: what the client does by itself once the main menu shows and it is connected.</summary>
    public static AutoStart AutoStart { get; set; }

    /// <summary>The local character steers itself along the level's bot route.</summary>
    public static bool Pilot { get; set; }

    /// <summary>For scripted runs: after each match's results, back to the main menu and <see cref="AutoStart"/>
    /// again, so bots keep a server busy for as long as they run.</summary>
    public static bool PlayAgain { get; set; }

    /// <summary>True when a scripted run goes round again after each match.</summary>
    public static bool PlaysAgain => PlayAgain && AutoStart != AutoStart.None;

    /// <summary>The room code <see cref="AutoStart.JoinWithCode"/> joins.</summary>
    public static string AutoStartCode { get; set; } = "";
}
