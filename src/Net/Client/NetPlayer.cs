using Floodrun.Net.Protocol;

namespace Floodrun.Net.Client;

/// <summary>A player of the current room as this client sees it.</summary>
public sealed class NetPlayer
{
    private readonly NetRoom _room;

    internal NetPlayer(NetRoom room, PlayerInfo info, bool isLocal)
    {
        _room = room;
        ActorNumber = info.ActorNumber;
        Nickname = info.Nickname;
        UserId = info.UserId;
        Properties = new NetPropertyTable(info.Properties);
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room, 1 and up; lower numbers joined earlier.</summary>
    public int ActorNumber { get; }

    /// <summary>Display name.</summary>
    public string Nickname { get; internal set; }

    /// <summary>The user id the player connected with.</summary>
    public string UserId { get; }

    /// <summary>The player's properties as last announced by the server. Change them with
    /// <see cref="NetClient.SetPlayerProperties"/>, not here.</summary>
    public NetPropertyTable Properties { get; }

    /// <summary>True for this client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>True while this player is the room's master client.</summary>
    public bool IsMasterClient => _room.MasterClientActor == ActorNumber;

    /// <summary>True once the player has left the room as inactive (set on the record handed to
    /// <see cref="NetClient.PlayerLeftRoom"/>).</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>The player object slot: anything this client keeps for the player. Never sent.</summary>
    public object? TagObject { get; set; }

    /// <summary>A reference to send in remote-call arguments.</summary>
    public NetPlayerRef ToRef() => new(ActorNumber);

    /// <inheritdoc/>
    public override string ToString() => $"#{ActorNumber} '{Nickname}'";
}
