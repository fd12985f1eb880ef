using Floodrun.Chat.Protocol;
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Client;

/// <summary>What a <see cref="ChatClient"/> reports. Every callback runs inside <see cref="ChatClient.Service"/>, on
/// the thread that calls it.</summary>
public interface IChatClientListener
{
    /// <summary>The client's state changed.</summary>
    void OnChatStateChange(ChatState state);

    /// <summary>The server accepted the connect.</summary>
    void OnConnected();

    /// <summary>The connection ended or was refused; <paramref name="message"/> is the server's reason (or the
    /// transport's), fit to log.</summary>
    void OnDisconnected(ReturnCode code, string message);

    /// <summary>Messages of a channel, oldest first: each sender's nickname as the server stamped it, and the
    /// message as published. The arrays are the same length.</summary>
    void OnGetMessages(string channelName, string[] senders, string[] messages);

    /// <summary>The server accepted a subscribe.</summary>
    void OnSubscribed(string channelName);

    /// <summary>The channels this client has left.</summary>
    void OnUnsubscribed(string[] channels);

    /// <summary>The server refused an operation (a foreign channel, too fast, a malformed line).</summary>
    void OnRefused(ChatMessageType operation, ReturnCode code, string message);
}
