/*
 * Handles requests to change player or room properties, the room's flags and a nickname. Property
 * and flag requests are checked first, and a refusal goes to Fail before any state changes.
 * Accepted changes are stored, written to Out as an event and passed by SendToRoom to the room,
 * requester included. These messages fail IsRoomRelay, so PumpDispatcher runs them with the host's
 * lock held exclusively, which is why they take no lock on the room.
 */
using System.Diagnostics.CodeAnalysis;
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

public sealed partial class RoomServer
{
    private void OnSetPlayerProperties(ServerPeer peer, SetPlayerPropertiesMessage request)
    {
        (var target, var changes) = request;
        const MessageType op = MessageType.SetPlayerProperties;
        if (peer.Room is not { } room)
        {
            Fail(peer, op, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        // Members also holds players who left as inactive, so their properties can still be
        // changed.
        var member = room.Members.Find(m => m.ActorNumber == target);
        if (member is null)
        {
            Fail(peer, op, ReturnCode.InvalidArgument, $"no actor {target} in the room");
            return;
        }

        var master = IsMaster(peer);
        if (target != peer.Actor && !master)
        {
            Fail(peer, op, ReturnCode.NotAllowed, "only the master client changes another player's properties");
            return;
        }

        // Only the key matters here, so removing a master-only property (a null value) is refused
        // as well. One such key refuses the whole request.
        if (!master && changes.Keys.FirstOrDefault(_settings.MasterOnlyPlayerKeys.Contains) is { } key)
        {
            Fail(peer, op, ReturnCode.NotAllowed, $"only the master client sets {LogText.Quote(key)}");
            return;
        }

        if (!Apply(member.Properties, changes))
        {
            Fail(peer, op, ReturnCode.InvalidArgument, "the player would hold too many properties");
            return;
        }

        // The event carries just the changes, nulls included, so receivers must merge them as
        // Apply does.
        Out.Write(new PlayerPropertiesChangedMessage(peer.Actor, target, changes));
        SendToRoom(room, except: null, Delivery.Reliable);
    }

    private void OnSetRoomProperties(ServerPeer peer, SetRoomPropertiesMessage request)
    {
        var changes = request.Changes;
        if (!CheckMaster(peer, MessageType.SetRoomProperties, "changes room properties", out var room))
        {
            return;
        }

        if (!Apply(room.Properties, changes))
        {
            Fail(peer, MessageType.SetRoomProperties, ReturnCode.InvalidArgument, "the room would hold too many properties");
            return;
        }

        Out.Write(new RoomPropertiesChangedMessage(peer.Actor, changes));
        SendToRoom(room, except: null, Delivery.Reliable);
    }

    private void OnSetRoomFlag(ServerPeer peer, MessageType op, bool value)
    {
        if (!CheckMaster(peer, op, "opens, closes, shows or hides the room", out var room))
        {
            return;
        }

        // Any op but SetRoomOpen sets visibility, so callers must pass only the two flag messages.
        if (op == MessageType.SetRoomOpen)
        {
            room.IsOpen = value;
        }
        else
        {
            room.IsVisible = value;
        }

        Out.Write(new RoomFlagsChangedMessage(room.IsOpen, room.IsVisible));
        SendToRoom(room, except: null, Delivery.Reliable);
    }

    private void OnSetNickname(ServerPeer peer, SetNicknameMessage request)
    {
        var nickname = ContentNames.CleanNickname(request.Nickname);
        // Set outside a room too, because a new RoomMember copies its nickname from the peer.
        // Within a room the member's own copy must follow, since ToInfo reads that one.
        peer.Nickname = nickname;
        if (peer.Room is { } room)
        {
            peer.Member!.Nickname = nickname;
            Out.Write(new NicknameChangedMessage(peer.Actor, nickname));
            SendToRoom(room, except: null, Delivery.Reliable);
        }
    }

    /// <summary>
    /// On false the sender has already been told why through Fail and room is null, so the caller
    /// just returns.
    /// </summary>
    private bool CheckMaster(ServerPeer peer, MessageType op, string what, [NotNullWhen(true)] out ServerRoom? room)
    {
        room = peer.Room;
        if (room is null)
        {
            Fail(peer, op, ReturnCode.NotInRoom, "not in a room");
            return false;
        }

        if (!IsMaster(peer))
        {
            Fail(peer, op, ReturnCode.NotAllowed, $"only the master client {what}");
            room = null;
            return false;
        }

        return true;
    }

    /// <summary>Merges changes (null removes a key); refuses, changing nothing, if the table would grow too
    /// big.</summary>
    private static bool Apply(NetPropertyTable table, NetPropertyTable changes)
    {
        // Overwrites and removals of absent keys leave the size alone. With 5 entries, a change
        // that adds 2 keys, overwrites 1 and removes 1 gives 5 + 2 - 1 = 6.
        var added = changes.Count(c => c.Value is not null && !table.ContainsKey(c.Key));
        var removed = changes.Count(c => c.Value is null && table.ContainsKey(c.Key));
        if (table.Count + added - removed > ProtocolConstants.MaxTableEntries)
        {
            return false;
        }

        foreach ((var key, var value) in changes)
        {
            if (value is null)
            {
                table.Remove(key);
            }
            else
            {
                table[key] = value;
            }
        }

        return true;
    }
}
