using System.Globalization;
using Floodrun.Engine;
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;
using Floodrun.Game.Player;
using Floodrun.Net.Client;

namespace Floodrun.Game.UI;

/// <summary>One row of the in-game leaderboard: a player's nickname and points on the team's colour.</summary>
public sealed class PlayerLeaderboardEntry : Behaviour
{
    public Text? nameText;
    public Text? pointsText;

    /// <summary>The row background, tinted with the player's team colour.</summary>
    public Image? bgImage;

    private PlayerController? _player;
    private InGameLeaderboard? _leaderboard;
    private NetPlayer? _owner;

    /// <summary>The player who owns the row's character.</summary>
    public NetPlayer? Owner => _owner;

    protected override void OnEnable() => PlayerController.PointsChanged += OnPlayerPointsChanged;

    protected override void OnDisable() => PlayerController.PointsChanged -= OnPlayerPointsChanged;

    /// <summary>Binds a new row to <paramref name="player"/>; it shows 0 points until that player's first change.</summary>
    public void Setup(PlayerController player, InGameLeaderboard leaderboard)
    {
        _player = player;
        _leaderboard = leaderboard;
        _owner = player.View?.Owner;
        nameText?.text = RichText.Escape(player.StoredNickname);
        pointsText?.text = "0";
        if (NetworkManager.Instance is { } manager)
        {
            bgImage?.color = manager.GetPlayerUIColor(_owner);
        }
    }

    /// <summary>Every row hears every change; only the row of that character updates and asks for a re-sort.</summary>
    public void OnPlayerPointsChanged(PlayerController player)
    {
        if (_player is null || player != _player)
        {
            return;
        }

        pointsText?.text = player.Points.ToString(CultureInfo.InvariantCulture);
        _leaderboard?.UpdateLeaderboardSorting();
    }

    /// <summary>The sort key: the character's points, or −1 once the character is gone.</summary>
    public int GetPointsValue() => _player is { IsDestroyed: false } player ? player.Points : -1;
}
