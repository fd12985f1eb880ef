namespace Floodrun.Desktop.Cli;

/// <summary>What the executable was asked to do.</summary>
public enum Verb
{
    /// <summary>One player's client: a window, or no window with --headless.</summary>
    Play,

    /// <summary>The standalone room service.</summary>
    Server,

    /// <summary>Headless clients that play by themselves.</summary>
    Bot,
}
