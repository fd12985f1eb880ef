/*
 * Sends this client's match start and finish to analytics, if that service is present; Start calls
 * the first report, and EndGame's state check keeps the second to one per match.
 */
using Floodrun.Engine.Analytics;
using Floodrun.Engine.Networking;
using Floodrun.Game.Matchmaking;
using Floodrun.Game.Player;

namespace Floodrun.Game.Match;

public sealed partial class GameController
{
    public const string KFriendsMatchStarted = "Friends Match Started";
    public const string KRandomsMatchStarted = "Randoms Match Started";
    public const string KPlayerCount = "Player Count";

    private void ReportMatchStarted()
    {
        if (Runtime.GetSystem<AnalyticsService>() is not { } analytics)
        {
            return;
        }

        analytics.GameStarted();
        // Only a stored boolean true counts as private: no room, a missing key or another type
        // reports a randoms match.
        var isPrivate = Network.CurrentRoom?.Properties.GetValueOrDefault(NetworkManager.K_IsPrivateKey) is true;
        analytics.CustomEvent(isPrivate ? KFriendsMatchStarted : KRandomsMatchStarted,
            new Dictionary<string, object?> { [KPlayerCount] = (byte)(Network.CurrentRoom?.PlayerCount ?? 0) });
    }

    private void ReportMatchFinished()
    {
        // Falls back to 0 when the local player has no character in its tag slot.
        var points = Network.LocalPlayer.GetTagObject<PlayerController>()?.Points ?? 0;
        Runtime.GetSystem<AnalyticsService>()?.GameFinished(points);
    }
}
