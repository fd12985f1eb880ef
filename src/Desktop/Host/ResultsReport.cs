using Floodrun.Game.Match;
using Floodrun.Game.UI;

namespace Floodrun.Desktop.Host;

/// <summary>What a run with --until-results prints once its results screen is open: the points and the winner.</summary>
internal static class ResultsReport
{
    /// <summary>"Results" is the open screen.</summary>
    public static bool IsOpen => UiManager.Instance?.IsMenuOpen("Results") == true;

    /// <summary>Prints and returns true once "Results" is the open screen; false before.</summary>
    public static bool TryPrint()
    {
        if (!IsOpen)
        {
            return false;
        }

        Print();
        return true;
    }

    public static void Print()
    {
        foreach (var line in MatchResults.Describe())
        {
            Console.Out.WriteLine(line);
        }

        Console.Out.Flush();
    }
}
