/*
 * Handles subscribe, unsubscribe and publish for peers that have connected; Dispatch in the same
 * class calls in here. Subscribe and publish first ask the room service again who the peer is, so
 * a right to a channel lasts only as long as the player's place in the room. Membership is held
 * twice, in the peer's Channels and in the channel's Subscribers, and both sides must change
 * together. A channel is made for its first subscriber and removed with its last.
 */
using Floodrun.Chat.Protocol;
using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;

namespace Floodrun.Chat.Server;

public sealed partial class ChatServer
{
    private void OnSubscribe(ChatPeer peer, ChatSubscribeMessage subscribe)
    {
        if (Identify(peer) is not { } who)
        {
            return;
        }

        // A player in no room has a null RoomName and is refused here too.
        if (who.RoomName != subscribe.Channel)
        {
            Refuse(peer, ChatMessageType.Subscribe, ReturnCode.NotAllowed, "a room's channel is only for that room's players");
            return;
        }

        if (!_channels.TryGetValue(subscribe.Channel, out var channel))
        {
            if (_channels.Count >= _settings.MaxChannels)
            {
                Refuse(peer, ChatMessageType.Subscribe, ReturnCode.LimitsExceeded, "the chat service holds its most channels");
                return;
            }

            channel = new ChatChannel(subscribe.Channel);
            _channels[channel.Name] = channel;
        }

        // A repeat subscribe passes even at the limit, since it adds nothing; it gets the
        // confirmation and the history again.
        if (!peer.Channels.Contains(channel) && peer.Channels.Count >= _settings.MaxChannelsPerPeer)
        {
            Refuse(peer, ChatMessageType.Subscribe, ReturnCode.LimitsExceeded,
                $"subscribed to {peer.Channels.Count} channels already");
            // A channel made a moment ago for this request has no subscriber yet and would
            // otherwise stay and count towards MaxChannels.
            DropIfEmpty(channel);
            return;
        }

        peer.Channels.Add(channel);
        channel.Subscribers.Add(peer);
        ChatPacket.Write(_out, new ChatSubscribedMessage(channel.Name));
        Send(peer);
        var history = History(channel, subscribe.LastMessageId, subscribe.HistoryCount);
        if (history.Count > 0)
        {
            ChatPacket.Write(_out, new ChatBatchMessage(channel.Name, history));
            Send(peer);
        }
    }

    private void OnUnsubscribe(ChatPeer peer, ChatUnsubscribeMessage unsubscribe)
    {
        var left = new List<string>();
        foreach (var name in unsubscribe.Channels)
        {
            // Names the peer does not hold are skipped, and a name given twice is listed once
            // because the second Remove returns false.
            if (_channels.TryGetValue(name, out var channel) && peer.Channels.Remove(channel))
            {
                channel.Subscribers.Remove(peer);
                DropIfEmpty(channel);
                left.Add(name);
            }
        }

        ChatPacket.Write(_out, new ChatUnsubscribedMessage(left));
        Send(peer);
    }

    private void OnPublish(ChatPeer peer, ChatPublishMessage publish)
    {
        if (Identify(peer) is not { } who)
        {
            return;
        }

        if (!_channels.TryGetValue(publish.Channel, out var channel) || !peer.Channels.Contains(channel)
            || who.RoomName != channel.Name)
        {
            Refuse(peer, ChatMessageType.Publish, ReturnCode.NotAllowed, "not subscribed to that channel as its room's player");
            return;
        }

        // The token is taken after the channel check but before the form check, so a badly formed
        // line still uses up part of the publish rate.
        if (!peer.Publishes.TryTake(_now))
        {
            Refuse(peer, ChatMessageType.Publish, ReturnCode.Throttled, "publishing too fast");
            return;
        }

        if (!ChatLine.IsWellFormed(publish.Message, who.Nickname))
        {
            Refuse(peer, ChatMessageType.Publish, ReturnCode.InvalidArgument,
                "a chat line is the colour tag, the sender's own nickname, a colon and the escaped text");
            return;
        }

        var entry = new ChatEntry(++channel.LastId, who.Nickname, publish.Message);
        channel.History.Enqueue(entry);
        while (channel.History.Count > _settings.HistoryPerChannel)
        {
            channel.History.Dequeue();
        }

        ChatPacket.Write(_out, new ChatBatchMessage(channel.Name, [entry]));
        // The same bytes in _out go to each subscriber, so nothing in this loop may write to it.
        // The lookup is called directly because Identify may close a subscriber and so change
        // Subscribers during the loop.
        foreach (var subscriber in channel.Subscribers)
        {
            // a player who left the room without unsubscribing hears no more of it
            if (_identify(subscriber.UserId, subscriber.Token)?.RoomName == channel.Name)
            {
                _transport.Send(subscriber.Id, _out.WrittenSpan, Delivery.Reliable);
            }
        }
    }

    /// <summary>Who the room service says this peer is now; closes the peer once its room-service connection
    /// (and with it the token) is gone.</summary>
    private ChatIdentity? Identify(ChatPeer peer)
    {
        var who = _identify(peer.UserId, peer.Token);
        if (who is null)
        {
            // The peer is already forgotten when null is returned, so a caller must stop working
            // on it.
            Close(peer, ReturnCode.NotAllowed, "the room-service connection this chat belonged to has ended");
        }

        return who;
    }

    /// <summary>The messages after <paramref name="lastId"/>, the newest <paramref name="count"/> of them; a count
    /// of −1 means all of them, except that with last id 0 it means none.</summary>
    private static List<ChatEntry> History(ChatChannel channel, long lastId, int count)
    {
        if (count == 0 || count < -1 || (count == -1 && lastId == 0))
        {
            return [];
        }

        // With ids 91 to 100 after the last id and a count of 5, take is 5 (if MaxBatch allows it)
        // and GetRange(5, 5) gives 96 to 100, in the order they were published.
        var after = channel.History.Where(e => e.Id > lastId).ToList();
        var take = Math.Min(count == -1 ? after.Count : Math.Min(count, after.Count), ChatConstants.MaxBatch);
        return after.GetRange(after.Count - take, take);
    }

    private void DropIfEmpty(ChatChannel channel)
    {
        if (channel.Subscribers.Count == 0)
        {
            _channels.Remove(channel.Name);
        }
    }
}
