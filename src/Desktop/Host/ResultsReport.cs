using Floodrun.Game.Match;
using Floodrun.Game.Player;
using Floodrun.Game.UI;

namespace Floodrun.Desktop.Host;

/// <summary>
/// What a run with --until-results prints once its results have settled: the points and the winner. Every client
/// ends on its own clock, so an award can still arrive after the results screen opened; the report waits until
/// the screen has been open a while and the scores have been quiet, and prints anyway once it has waited long.
/// </summary>
internal sealed class ResultsReport : IDisposable
{
    /// <summary>The results screen is open at least this long before printing.</summary>
    public const double KOpenSeconds = 2.0;

    /// <summary>No score changed for this long before printing.</summary>
    public const double KQuietSeconds = 1.0;

    /// <summary>Printed this long after the screen opened however busy the scores still are.</summary>
    public const double KLongestSeconds = 10.0;

    private readonly Func<bool> _isOpen;
    private double? _openedAt;
    private double? _lastChange;
    private bool _changed;

    /// <summary>Watches <paramref name="isOpen"/> for the open screen; the default is the "Results" menu.</summary>
    public ResultsReport(Func<bool>? isOpen = null)
    {
        _isOpen = isOpen ?? (() => UiManager.Instance?.IsMenuOpen(MenuIds.KResults) == true);
        PlayerController.PointsChanged += OnPointsChanged;
    }

    public void Dispose() => PlayerController.PointsChanged -= OnPointsChanged;

    /// <summary>A score changed; it is dated by the next frame's clock.</summary>
    public void ScoreChanged() => _changed = true;

    /// <summary>Once a frame with the engine's clock: true once the standings have settled (and from then on).</summary>
    public bool Settled(double now)
    {
        if (_changed)
        {
            _changed = false;
            _lastChange = now;
        }

        _openedAt ??= _isOpen() ? now : null;
        if (_openedAt is not { } opened)
        {
            return false;
        }

        var quiet = _lastChange is not { } last || now - last >= KQuietSeconds;
        return (now - opened >= KOpenSeconds && quiet) || now - opened >= KLongestSeconds;
    }

    /// <summary>Prints the standings as they are now.</summary>
    public static void Print()
    {
        foreach (var line in MatchResults.Describe())
        {
            Console.Out.WriteLine(line);
        }

        Console.Out.Flush();
    }

    private void OnPointsChanged(PlayerController player) => ScoreChanged();
}
