using Floodrun.Chat.Client;
using Floodrun.Chat.Protocol;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Social;

/// <summary>
/// Holds the text chat connection for the whole run: connects once the room service has given this client its
/// user id and token (and again after every reconnect), joins the channel of each room it enters, publishes the
/// lobby panel's lines with the nickname in the team colour, and passes on every delivered line, in order.
/// </summary>
public sealed class TextChatManager : NetCallbacksBehaviour, IChatClientListener
{
    /// <summary>Raised with each delivered chat line, in the order the service delivered them.</summary>
    public static event Action<string>? MessageReceived;

    /// <summary>Nickname colour by team index: red, red, blue, blue.</summary>
    public Color[] teamColors = [new(1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, 1)];

    private ChatClient? _chatClient;
    private string? _currentChannelName;
    private bool _connected;

    /// <summary>True between the chat service's connected and disconnected callbacks.</summary>
    public bool Connected => _connected;

    /// <summary>The channel of the current (or last) room; null before the first room.</summary>
    public string? CurrentChannelName => _currentChannelName;

    protected override void Awake() => SceneObject.DontDestroyOnLoad = true;

    protected override void OnEnable() => ChatLobby.SentMessage += OnChatLobbySentMessage;

    protected override void OnDisable() => ChatLobby.SentMessage -= OnChatLobbySentMessage;

    protected override void Start()
    {
        if (Runtime.GetSystem<ChatService>() is not { } service)
        {
            Log.Warning("{0} : no chat service is set up; text chat is off", this);
            return;
        }

        _chatClient = new ChatClient(this, service.CreateTransport(), () => TimeSpan.FromSeconds(Runtime.Time.UnscaledTime),
            EngineNetLog.Instance);
        if (Network.Client is { UserId.Length: > 0 })
        {
            ConnectChat();
        }
    }

    protected override void Update() => _chatClient?.Service();

    protected override void OnDestroy() => _chatClient?.Dispose();

    /// <summary>Publishes <paramref name="message"/> on the current room's channel under <paramref name="nickname"/>
    /// in the local team's colour. Dropped while the chat is down, outside a team or before any room.</summary>
    public void SendMessage(string nickname, string message)
    {
        if (!_connected || _chatClient is null || _currentChannelName is null)
        {
            return;
        }

        var team = NetworkManager.Instance?.MyTeam() ?? -1;
        if (team < 0 || team >= teamColors.Length)
        {
            return;
        }

        var line = ChatLine.Build(teamColors[team].ToHex()[1..], nickname, message);
        _chatClient.PublishMessage(_currentChannelName, line);
    }

    /// <summary>The lobby panel's send: the line goes out under the nickname the room service knows.</summary>
    public void OnChatLobbySentMessage(string message) => SendMessage(Network.Nickname, message);

    protected override void OnConnectedToMaster() => ConnectChat();

    protected override void OnDisconnected(DisconnectCause cause, string message) => _chatClient?.Disconnect();

    protected override void OnJoinedRoom()
    {
        _currentChannelName = Network.CurrentRoom!.Name;
        _chatClient?.Subscribe(_currentChannelName, 0, -1);
    }

    protected override void OnLeftRoom()
    {
        if (_currentChannelName is not null)
        {
            _chatClient?.Unsubscribe([_currentChannelName]);
        }
    }

    /// <summary>Connects with this session's user id and token; a connection made for an older session (before a
    /// reconnect of the room service) is dropped first.</summary>
    private void ConnectChat()
    {
        if (_chatClient is null || Runtime.GetSystem<ChatService>() is not { } service || Network.Client is not { } net)
        {
            return;
        }

        _chatClient.Disconnect();
        _chatClient.Connect(service.Address, service.AppId, ChatService.KAppVersion,
            new ChatAuthValues(net.UserId, net.Token));
    }

    void IChatClientListener.OnConnected()
    {
        _connected = true;
        Log.Info("{0} : CONNECTED TO CHAT CLIENT", this);
    }

    void IChatClientListener.OnDisconnected(ReturnCode code, string message)
    {
        if (!_connected)
        {
            return;
        }

        _connected = false;
        Log.Info("{0} : DISCONNECTED TO CHAT CLIENT", this);
    }

    void IChatClientListener.OnGetMessages(string channelName, string[] senders, string[] messages)
    {
        for (var i = 0; i < messages.Length; i++)
        {
            // the name shown is the one the service stamped; a line claiming another is not shown
            if (ChatLine.IsWellFormed(messages[i], senders[i]))
            {
                MessageReceived?.Invoke(messages[i]);
            }
        }
    }

    void IChatClientListener.OnChatStateChange(ChatState state)
    {
    }

    void IChatClientListener.OnSubscribed(string channelName)
    {
    }

    void IChatClientListener.OnUnsubscribed(string[] channels)
    {
    }

    void IChatClientListener.OnRefused(ChatMessageType operation, ReturnCode code, string message)
    {
        // a subscribe that crossed this client's leave on the way is refused for a room it is no longer in
        if (operation == ChatMessageType.Subscribe && Network.CurrentRoom?.Name != _currentChannelName)
        {
            return;
        }

        Log.Warning("{0} : the chat service refused a {1}: {2}", this, operation, message);
    }
}
