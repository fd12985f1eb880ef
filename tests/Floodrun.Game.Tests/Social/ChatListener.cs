/*
 * Collects what the chat client reports to a peer, so that a test can compare it afterwards. The
 * lists grow in the order of the callbacks and are never cleared here; state changes, connects,
 * disconnects and unsubscribes leave no trace.
 */
using Floodrun.Chat.Client;
using Floodrun.Chat.Protocol;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Tests.Social;

/// <summary>A peer's chat listener: the lines it was delivered, and what it was refused.</summary>
public sealed class ChatListener : IChatClientListener
{
    public List<string> Lines { get; } = [];

    public List<string> Subscribed { get; } = [];

    public List<string> Refused { get; } = [];

    public void OnChatStateChange(ChatState state)
    {
    }

    public void OnConnected()
    {
    }

    public void OnDisconnected(ReturnCode code, string message)
    {
    }

    /// <summary>
    /// Keeps the texts alone, so lines from different channels and senders end up in one list.
    /// </summary>
    public void OnGetMessages(string channelName, string[] senders, string[] messages) => Lines.AddRange(messages);

    public void OnSubscribed(string channelName) => Subscribed.Add(channelName);

    public void OnUnsubscribed(string[] channels)
    {
    }

    public void OnRefused(ChatMessageType operation, ReturnCode code, string message) => Refused.Add($"{operation} {code}");
}
