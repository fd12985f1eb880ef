using System.Diagnostics.CodeAnalysis;
using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

public sealed partial class RoomServer
{
    private void OnSetPlayerProperties(ServerPeer peer, ref PacketReader reader)
    {
        var target = reader.ReadInt32();
        var changes = reader.ReadTable();
        reader.EnsureEnd();
        const MessageType op = MessageType.SetPlayerProperties;
        if (peer.Room is not { } room)
        {
            Fail(peer, op, ReturnCode.NotInRoom, "not in a room");
            return;
        }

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

        if (!master && changes.Keys.FirstOrDefault(_settings.MasterOnlyPlayerKeys.Contains) is { } key)
        {
            Fail(peer, op, ReturnCode.NotAllowed, $"only the master client sets '{key}'");
            return;
        }

        if (!Apply(member.Properties, changes))
        {
            Fail(peer, op, ReturnCode.InvalidArgument, "the player would hold too many properties");
            return;
        }

        _out.Begin(MessageType.PlayerPropertiesChanged);
        _out.WriteInt32(peer.Actor);
        _out.WriteInt32(target);
        _out.WriteTable(changes);
        SendToRoom(room, except: null, Delivery.Reliable);
    }

    private void OnSetRoomProperties(ServerPeer peer, ref PacketReader reader)
    {
        var changes = reader.ReadTable();
        reader.EnsureEnd();
        if (!CheckMaster(peer, MessageType.SetRoomProperties, "changes room properties", out var room))
        {
            return;
        }

        if (!Apply(room.Properties, changes))
        {
            Fail(peer, MessageType.SetRoomProperties, ReturnCode.InvalidArgument, "the room would hold too many properties");
            return;
        }

        _out.Begin(MessageType.RoomPropertiesChanged);
        _out.WriteInt32(peer.Actor);
        _out.WriteTable(changes);
        SendToRoom(room, except: null, Delivery.Reliable);
    }

    private void OnSetRoomFlag(ServerPeer peer, ref PacketReader reader, bool open)
    {
        var value = reader.ReadBool();
        reader.EnsureEnd();
        var op = open ? MessageType.SetRoomOpen : MessageType.SetRoomVisible;
        if (!CheckMaster(peer, op, "opens, closes, shows or hides the room", out var room))
        {
            return;
        }

        if (open)
        {
            room.IsOpen = value;
        }
        else
        {
            room.IsVisible = value;
        }

        _out.Begin(MessageType.RoomFlagsChanged);
        _out.WriteBool(room.IsOpen);
        _out.WriteBool(room.IsVisible);
        SendToRoom(room, except: null, Delivery.Reliable);
    }

    private void OnSetNickname(ServerPeer peer, ref PacketReader reader)
    {
        var nickname = ContentNames.CleanNickname(reader.ReadString());
        reader.EnsureEnd();
        peer.Nickname = nickname;
        if (peer.Room is { } room)
        {
            peer.Member!.Nickname = nickname;
            _out.Begin(MessageType.NicknameChanged);
            _out.WriteInt32(peer.Actor);
            _out.WriteString(nickname);
            SendToRoom(room, except: null, Delivery.Reliable);
        }
    }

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
