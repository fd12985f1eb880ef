using Floodrun.Chat.Protocol;
using Floodrun.Net;
using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;

namespace Floodrun.Chat.Client;

/// <summary>
/// A connection to the text chat service. Nothing happens on a thread of its own: <see cref="Service"/>, called
/// once per frame, sends what was queued and dispatches every callback on the caller's thread.
/// </summary>
public sealed class ChatClient : IClientTransportListener, IDisposable
{
    /// <summary>An idle connection says it is there this often.</summary>
    public static readonly TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(5);

    private readonly IChatClientListener _listener;
    private readonly IClientTransport _transport;
    private readonly Func<TimeSpan> _clock;
    private readonly INetLog _log;
    private readonly PacketWriter _out = new(512);
    private readonly List<ChatSubscribeMessage> _waitingSubscribes = new();
    private ChatConnectMessage? _connect;
    private TimeSpan _lastSent;

    /// <param name="listener"></param>

    /// <param name="transport"></param>    /// <param name="clock">a monotonic clock for keep-alives (the engine's, or a test's)</param>
    /// <param name="log"></param>
    public ChatClient(IChatClientListener listener, IClientTransport transport, Func<TimeSpan> clock, INetLog? log = null)
    {
        _listener = listener;
        _transport = transport;
        _clock = clock;
        _log = log ?? NullNetLog.Instance;
    }

    public ChatState State { get; private set; }

    /// <summary>The user id the server accepted; "" until connected.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>True when channels can be joined and messages published.</summary>
    public bool CanChat => State == ChatState.Connected;

    /// <summary>Starts connecting to the chat service at <paramref name="address"/>; the outcome arrives through
    /// <see cref="Service"/>. False when already connected or connecting.</summary>
    public bool Connect(string address, string appId, string appVersion, ChatAuthValues auth)
    {
        if (State != ChatState.Disconnected)
        {
            return false;
        }

        _connect = new ChatConnectMessage(ChatConstants.Version, appId, appVersion, auth.UserId, auth.Token);
        _waitingSubscribes.Clear();
        SetState(ChatState.Connecting);
        _transport.Connect(address);
        return true;
    }

    /// <summary>Handles what arrived (raising the callbacks), keeps an idle connection alive and sends.</summary>
    public void Service()
    {
        _transport.Poll(this);
        if (State == ChatState.Connected && _clock() - _lastSent >= KeepAliveInterval)
        {
            ChatPacket.Write(_out, new ChatKeepAliveMessage());
            SendOut();
        }

        _transport.Flush();
    }

    /// <summary>Joins a channel. <paramref name="lastMessageId"/> and <paramref name="historyCount"/> go to the
    /// server as they are (see <see cref="ChatSubscribeMessage"/>). Asked before the connect is accepted, it is
    /// sent once it is. False when disconnected or the name is too long.</summary>
    public bool Subscribe(string channel, long lastMessageId = 0, int historyCount = -1)
    {
        if (State == ChatState.Disconnected || !Fits(channel, ChatConstants.MaxChannelBytes))
        {
            return false;
        }

        var subscribe = new ChatSubscribeMessage(channel, lastMessageId, historyCount);
        if (State != ChatState.Connected)
        {
            _waitingSubscribes.Add(subscribe);
            return true;
        }

        ChatPacket.Write(_out, subscribe);
        SendOut();
        return true;
    }

    /// <summary>Leaves channels. False when not connected.</summary>
    public bool Unsubscribe(IReadOnlyList<string> channels)
    {
        _waitingSubscribes.RemoveAll(s => channels.Contains(s.Channel));
        if (State != ChatState.Connected || channels.Count > ChatConstants.MaxChannelsPerMessage
            || !channels.All(c => Fits(c, ChatConstants.MaxChannelBytes)))
        {
            return false;
        }

        ChatPacket.Write(_out, new ChatUnsubscribeMessage(channels));
        SendOut();
        return true;
    }

    /// <summary>Publishes <paramref name="message"/> on a subscribed channel. False when not connected or the
    /// message is too long for the wire.</summary>
    public bool PublishMessage(string channel, string message)
    {
        if (State != ChatState.Connected || !Fits(channel, ChatConstants.MaxChannelBytes)
            || !Fits(message, ChatConstants.MaxMessageBytes))
        {
            return false;
        }

        ChatPacket.Write(_out, new ChatPublishMessage(channel, message));
        SendOut();
        return true;
    }

    /// <summary>Closes the connection; <see cref="IChatClientListener.OnDisconnected"/> follows at once.</summary>
    public void Disconnect()
    {
        if (State == ChatState.Disconnected)
        {
            return;
        }

        _transport.Disconnect();
        Ended(ReturnCode.Ok, "disconnected by this client");
    }

    public void Dispose() => _transport.Dispose();

    void IClientTransportListener.OnConnected()
    {
        if (State != ChatState.Connecting || _connect is null)
        {
            return;
        }

        SetState(ChatState.Authenticating);
        ChatPacket.Write(_out, _connect);
        SendOut();
    }

    void IClientTransportListener.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> closeData)
    {
        if (State == ChatState.Disconnected)
        {
            return;
        }

        var code = ReturnCode.Ok;
        var message = $"the chat connection ended ({reason})";
        if (closeData.Length > 1 && closeData[0] == (byte)ChatMessageType.Closed)
        {
            try
            {
                var reader = new PacketReader(closeData[1..]);
                var closed = ChatPacket.Read<ChatClosedMessage>(ref reader);
                (code, message) = (closed.Code, closed.Message);
            }
            catch (ProtocolException)
            {
                // the reason is unreadable; the transport's one stands
            }
        }

        Ended(code, message);
    }

    void IClientTransportListener.OnReceive(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (data.Length == 0)
        {
            return;
        }

        try
        {
            Dispatch((ChatMessageType)data[0], new PacketReader(data[1..]));
        }
        catch (ProtocolException e)
        {
            _log.Warning($"chat: dropped a malformed message {data[0]} from the server: {e.Message}");
        }
    }

    private void Dispatch(ChatMessageType type, PacketReader reader)
    {
        switch (type)
        {
            case ChatMessageType.Connected:
                UserId = ChatPacket.Read<ChatConnectedMessage>(ref reader).UserId;
                SetState(ChatState.Connected);
                _listener.OnConnected();
                foreach (var subscribe in _waitingSubscribes)
                {
                    ChatPacket.Write(_out, subscribe);
                    SendOut();
                }

                _waitingSubscribes.Clear();
                break;
            case ChatMessageType.Subscribed:
                _listener.OnSubscribed(ChatPacket.Read<ChatSubscribedMessage>(ref reader).Channel);
                break;
            case ChatMessageType.Unsubscribed:
                _listener.OnUnsubscribed([.. ChatPacket.Read<ChatUnsubscribedMessage>(ref reader).Channels]);
                break;
            case ChatMessageType.Messages:
                var batch = ChatPacket.Read<ChatBatchMessage>(ref reader);
                _listener.OnGetMessages(batch.Channel, [.. batch.Entries.Select(e => e.Sender)],
                    [.. batch.Entries.Select(e => e.Message)]);
                break;
            case ChatMessageType.Refused:
                var refused = ChatPacket.Read<ChatRefusedMessage>(ref reader);
                _listener.OnRefused(refused.Operation, refused.Code, refused.Message);
                break;
            default:
                throw new ProtocolException($"no chat message of type {(byte)type} goes to a client");
        }
    }

    private void Ended(ReturnCode code, string message)
    {
        UserId = "";
        _waitingSubscribes.Clear();
        SetState(ChatState.Disconnected);
        _listener.OnDisconnected(code, message);
    }

    private void SetState(ChatState state)
    {
        if (State == state)
        {
            return;
        }

        State = state;
        _listener.OnChatStateChange(state);
    }

    private void SendOut()
    {
        _transport.Send(_out.WrittenSpan, Delivery.Reliable);
        _lastSent = _clock();
    }

    private static bool Fits(string text, int maxBytes) => System.Text.Encoding.UTF8.GetByteCount(text) <= maxBytes;
}
