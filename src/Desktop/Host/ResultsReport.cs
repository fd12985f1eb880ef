using Floodrun.Game.Match;
using Floodrun.Game.UI;

namespace Floodrun.Desktop.Host;

/// <summary>What a run with --until-results prints once its results screen is open: the points and the winner.</summary>
internal static class ResultsReport
{
    /// <summary>Prints and returns true once "Results" is the open screen; false before.</summary>
    public static bool TryPrint()
    {
        if (UiManager.Instance?.IsMenuOpen("Results") != true)
        {
            return false;
        }

        foreach (var line in MatchResults.Describe())
        {
            Console.Out.WriteLine(line);
        }

        Console.Out.Flush();
        return true;
    }
}
