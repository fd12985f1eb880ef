using System.Collections;
using System.Globalization;
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Tween;
using Floodrun.Engine.UI;
using Floodrun.Game.Match;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Player;

public sealed partial class PlayerController
{
    public const int KDeathPenalty = -100;

    private static readonly Color KGain = new(0f, 1f, 0f, 1f);
    private static readonly Color KLoss = new(1f, 0f, 0f, 1f);

    // one metre on the label canvas (0.01 m a unit)
    private const float KPopupRise = 100f;

    private Vector3 _spawnPosition;

    /// <summary>
    /// Owner: changes the score, shows the popup here and tells the others. A loss from 0 or below does nothing, and
    /// so does anything once this client's match has ended: its standings are final here.
    /// </summary>
    public void AddPoints(int points)
    {
        if ((points < 0 && _points <= 0) || _gameController is { State: GameState.End })
        {
            return;
        }

        if (points > 0)
        {
            PointsEarnedEffect();
        }

        PointsTextEffect(points);
        _points += points;
        Rpc(nameof(RpcAddPoints), RpcTarget.Others, points);
        PointsChanged?.Invoke(this);
    }

    public void PointsEarnedEffect() => pointEarnedParticle?.Play();

    /// <summary>The floating popup, on this client only: "+25" in green for a gain, "0" or "-100" in red otherwise.</summary>
    public void PointsTextEffect(int points)
    {
        if (pointsText is null)
        {
            return;
        }

        pointsText.text = points > 0
            ? string.Format(CultureInfo.InvariantCulture, "+{0}", points)
            : string.Format(CultureInfo.InvariantCulture, "{0}", points);
        if (pointsImage is null || pointsCanvas is null)
        {
            return;
        }

        pointsImage.color = points > 0 ? KGain : KLoss;
        var rect = pointsImage.RectTransform;
        var start = _pointsTextStartPos;
        Tweens.Sequence()
            .AppendCallback(() => rect.anchoredPosition = start)
            .Append(pointsCanvas.TweenFade(1f, 0.2f))
            .Append(rect.TweenAnchorPosY(KPopupRise, 2f).SetRelative())
            .Join(pointsCanvas.TweenFade(0f, 2f));
    }

    /// <summary>Owner: a death in water (always) or by a kill box (not while protected), then a respawn a second later.</summary>
    public void KillPlayer(bool inWater)
    {
        // a second death while already dead would drown the character twice
        if (_isDead)
        {
            return;
        }

        if (inWater)
        {
            splashParticle?.Play();
            Rpc(nameof(RpcDrown), RpcTarget.Others);
        }
        else if (_isInvunrable)
        {
            return;
        }

        StartCoroutine(CoInvunrable());
        AddPoints(KDeathPenalty);
        if (_movement is { OnLadder: true })
        {
            _movement.OnLadderTriggerHit(null);
        }

        StartCoroutine(CoDrown(inWater));
    }

    /// <summary>Owner: the first volume of a room enters it, touching the current room's volume again leaves it.</summary>
    public void HitRoomTrigger(Room room)
    {
        if (room == _currentRoom)
        {
            room.PlayerExitedRoom();
            OnExitRoom(room);
        }
        else
        {
            OnEnteredNewRoom(room);
        }
    }

    public void OnEnteredNewRoom(Room room)
    {
        _drownedThisRoom = false;
        _currentRoom = room;
    }

    /// <summary>Leaving a room pays by the order of leaving, unless the character died in it.</summary>
    public void OnExitRoom(Room room)
    {
        if (!_drownedThisRoom)
        {
            AddPoints(PointsFor(possiblePoints, room.PlayersExited - 1));
        }

        _drownedThisRoom = false;
    }

    /// <summary>Owner: the end is reached once; a second entry (after a respawn) earns and counts nothing.</summary>
    public void SetReachedEnd(bool reached)
    {
        if (reached && _reachedEnd)
        {
            return;
        }

        _reachedEnd = reached;
        if (reached)
        {
            AddPoints(_gameController?.GetEndGamePoints() ?? 0);
        }
    }

    /// <summary>Every client: this character finished, so it celebrates rather than looks sad at the end.</summary>
    public void MarkReachedEnd()
    {
        if (_reachedEnd)
        {
            return;
        }

        _reachedEnd = true;
        _animations?.Celebrate();
    }

    /// <summary>Entry <paramref name="index"/> of a points table; past its end the last entry, 0 for an empty one.</summary>
    public static int PointsFor(int[] table, int index)
    {
        if (table.Length == 0)
        {
            return 0;
        }

        return table[Math.Clamp(index, 0, table.Length - 1)];
    }

    private IEnumerator CoInvunrable()
    {
        _isInvunrable = true;
        yield return new WaitForSeconds(invunrableTime);
        _isInvunrable = false;
    }

    private IEnumerator CoDrown(bool inWater)
    {
        _drownedThisRoom = true;
        _isDead = true;
        if (inWater)
        {
            _animations?.Drown();
        }
        else
        {
            _animations?.Kill();
        }

        _movement?.SetCanMove(false);
        yield return new WaitForSeconds(1f);
        var lift = Vector3.UnitY * ((_collider?.height ?? 0f) * 0.5f);
        var respawn = _currentRoom is not null
            ? _currentRoom.GetClosestSpawnPointPosition(Transform.Position) + lift
            : _spawnPosition + lift;
        Rpc(nameof(RpcSetPosition), RpcTarget.All, respawn);
        _movement?.ResetVelocity();
        var playing = _gameController is null || _gameController.State == GameState.Playing;
        _movement?.SetCanMove(playing && !_reachedEnd);
        _animations?.DoReset();
        if (_reachedEnd)
        {
            _animations?.Celebrate();
        }

        _isDead = false;
    }

    [Rpc(RpcSender.Owner)]
    private void RpcAddPoints(int points)
    {
        _points += points;
        PointsChanged?.Invoke(this);
    }

    [Rpc(RpcSender.Owner)]
    private void RpcDrown()
    {
        splashParticle?.Play();
        NetworkPlayerDead?.Invoke(this);
    }

    [Rpc(RpcSender.Owner)]
    private void RpcSetPosition(Vector3 position)
    {
        if (_movement is not null)
        {
            _movement.Teleport(position);
        }
        else
        {
            Transform.Position = position;
        }
    }
}
