namespace Floodrun.Game;

/// <summary>What a scripted run does on the main menu without a player (see <see cref="GameOptions.AutoStart"/>).</summary>
public enum AutoStart
{
    /// <summary>Nothing: a player drives the menus.</summary>
    None,

    /// <summary>Play a random match.</summary>
    PlayRandom,

    /// <summary>Create a private room with a new code (the log names the code).</summary>
    CreateCodedRoom,

    /// <summary>Join the private room named by <see cref="GameOptions.AutoStartCode"/>.</summary>
    JoinWithCode,
}
