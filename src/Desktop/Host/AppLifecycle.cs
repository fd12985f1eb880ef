using Floodrun.Engine;
using Floodrun.Engine.Platform;

namespace Floodrun.Desktop.Host;

/// <summary>
/// Turns what the desktop sees into a phone app's background events. On a phone "focus lost" and
/// "paused" mean the app went to the background, and the game leaves its match then. On the desktop:
/// <list type="bullet">
/// <item>window minimised -> focus lost, then paused; restored -> pause ended, then focus gained;</item>
/// <item>the machine slept (a gap of more than <see cref="SuspendGapSeconds"/> between two frames) ->
/// all four at once when it wakes, since the app was away for that long;</item>
/// <item>switching to another window (alt-tab) raises nothing: it would throw the player out of
/// the match on every switch.</item>
/// </list>
/// </summary>
internal sealed class AppLifecycle(PlatformServices platform)
{
    /// <summary>Seconds between two frames beyond which the app counts as having been suspended.</summary>
    public const double SuspendGapSeconds = 5.0;

    private bool _minimized;
    private bool _sentAway;

    /// <summary>True while the app is in the background (minimised, or sent away with the debug key).</summary>
    public bool InBackground => _minimized || _sentAway;

    /// <summary>Once per frame, before the engine steps.</summary>
    /// <param name="minimized">whether the window is minimised now</param>
    /// <param name="frameGapSeconds">time since the previous frame began, by the clock that ran longest</param>
    public void Observe(bool minimized, double frameGapSeconds)
    {
        var wasAway = InBackground;
        if (!wasAway && frameGapSeconds > SuspendGapSeconds)
        {
            Log.Info("The app was suspended for {0:0.0} s", frameGapSeconds);
            Leave();
            Return();
        }

        _minimized = minimized;
        Apply(wasAway);
    }

    /// <summary>Debug key: send the app to the background, or bring it back.</summary>
    public void ToggleSentAway()
    {
        var wasAway = InBackground;
        _sentAway = !_sentAway;
        Apply(wasAway);
    }

    private void Apply(bool wasAway)
    {
        if (!wasAway && InBackground)
        {
            Log.Info("The app went to the background");
            Leave();
        }
        else if (wasAway && !InBackground)
        {
            Log.Info("The app came back");
            Return();
        }
    }

    private void Leave()
    {
        platform.RaiseFocusChanged(false);
        platform.RaisePauseChanged(true);
    }

    private void Return()
    {
        platform.RaisePauseChanged(false);
        platform.RaiseFocusChanged(true);
    }
}
