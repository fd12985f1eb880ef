using Floodrun.Engine.UI;
using Floodrun.Game.Match;

namespace Floodrun.Game.UI;

/// <summary>A plain "Results" screen: the winner and every player's points, as this client counted them.</summary>
public sealed class MatchResultsScreen : Menu
{
    public Text? summary;

    protected override void OnMenuOpened()
    {
        if (summary is null)
            return;
        summary.richText = false;
        summary.text = string.Join("\n", MatchResults.Describe());
    }
}
