using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Match;

/// <summary>
/// One level room. Each client counts the characters that enter and leave it; once enough have entered, its water
/// rises to <see cref="maxWaterYPos"/>. The number already out decides the next leaver's points, and a character
/// that dies here comes back at the first respawn point ahead of it and clear of the water.
/// </summary>
public sealed class Room : NetCallbacksBehaviour
{
    public Transform? water;
    public float maxWaterYPos;
    public float waterDrownPos = 7.8f;
    public float waterRiseSpeed;
    public Transform[] respawnPoints = [];
    public float spawnPointLeeway = 2f;

    private readonly HashSet<int> _exitSenders = [];
    private bool _roomActive;
    private int _playersEnteredRoom;
    private int _playerExitedRoom;

    /// <summary>Characters that have left this room, as this client counted them.</summary>
    public int PlayersExited => _playerExitedRoom;

    /// <summary>Entries counted on this client.</summary>
    public int PlayersEntered => _playersEnteredRoom;

    /// <summary>The water rises (or has risen).</summary>
    public bool RoomActive => _roomActive;

    /// <summary>The water is deep enough to drown in.</summary>
    public bool WaterDrownable => water is not null && waterDrownPos <= water.Position.Y;

    /// <summary>The local character touched one of this room's volumes.</summary>
    public void PlayerEnteredRoom()
    {
        var wasActive = _roomActive;
        _playersEnteredRoom++;
        // entries into a room that already floods are counted here only
        if (wasActive)
        {
            return;
        }

        CheckActivateRoom();
        Rpc(nameof(RpcPlayerEnteredRoom), RpcTarget.Others);
    }

    /// <summary>The local character left this room: every client counts one more out, this one at once.</summary>
    public void PlayerExitedRoom() => Rpc(nameof(RpcPlayerExitedRoom), RpcTarget.All);

    /// <summary>
    /// The first respawn point, in course order, that lies above the water by the leeway and not behind
    /// <paramref name="currentPos"/>; the last point when none qualifies.
    /// </summary>
    public Vector3 GetClosestSpawnPointPosition(Vector3 currentPos)
    {
        var limit = (water?.Position.Y ?? float.NegativeInfinity) + spawnPointLeeway;
        foreach (var point in respawnPoints)
        {
            var position = point.Position;
            if (position.Y > limit && position.Z >= currentPos.Z)
            {
                return position == Vector3.Zero ? respawnPoints[^1].Position : position;
            }
        }

        return respawnPoints[^1].Position;
    }

    [Rpc]
    private void RpcPlayerEnteredRoom()
    {
        var wasActive = _roomActive;
        _playersEnteredRoom++;
        if (!wasActive)
        {
            CheckActivateRoom();
        }
    }

    [Rpc]
    private void RpcPlayerExitedRoom(NetCallInfo info)
    {
        // one exit per player: a replayed or forged call cannot move the points table
        if (!_exitSenders.Add(info.SenderActor))
        {
            Log.Warning("{0} dropped a second exit from #{1}", this, info.SenderActor);
            return;
        }

        _playerExitedRoom++;
    }

    protected override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (!_roomActive)
        {
            CheckActivateRoom();
        }
    }

    protected override void Update()
    {
        if (!_roomActive || water is null || water.Position.Y >= maxWaterYPos)
        {
            return;
        }

        water.Position += Vector3.UnitY * (waterRiseSpeed * Time.DeltaTime);
    }

    private void CheckActivateRoom()
    {
        var players = Network.CurrentRoom?.PlayerCount ?? 1;
        if (_playersEnteredRoom >= 1 && _playersEnteredRoom >= players / 2)
        {
            _roomActive = true;
        }
    }
}
