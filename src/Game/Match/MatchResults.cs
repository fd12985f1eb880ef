using System.Globalization;

namespace Floodrun.Game.Match;

/// <summary>How a finished match reads as text: one line per player in roster order, then the winner.</summary>
public static class MatchResults
{
    /// <summary>"nickname points" for each character of the roster, then "winner: NAME" ("winner: -" for none).</summary>
    public static IReadOnlyList<string> Describe()
    {
        var lines = new List<string>();
        foreach (var player in PlayerList.Instance?.GetPlayers() ?? [])
        {
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1}", player.StoredNickname, player.Points));
        }

        lines.Add("winner: " + (GameController.WinningPlayer?.Nickname ?? "-"));
        return lines;
    }
}
