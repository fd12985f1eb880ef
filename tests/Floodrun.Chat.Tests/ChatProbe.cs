/*
 * Records what a ChatClient reports so that tests can wait on it and compare it afterwards.
 * Callbacks become short text lines in one list, and batches are also unrolled into single
 * messages. Nothing is locked, so the lists rely on callbacks and test code sharing a thread,
 * which the recorded thread ids let a test check.
 */
using Floodrun.Chat.Client;
using Floodrun.Chat.Protocol;
using Floodrun.Net.Protocol;

namespace Floodrun.Chat.Tests;

/// <summary>A chat listener that writes every callback down as a short line, with the thread it ran on.</summary>
public sealed class ChatProbe : IChatClientListener
{
    public List<string> Events { get; } = [];

    public List<(string Channel, string Sender, string Message)> Messages { get; } = [];

    public HashSet<int> CallbackThreads { get; } = [];

    public void OnChatStateChange(ChatState state) => Add($"state {state}");

    public void OnConnected() => Add("connected");

    public void OnDisconnected(ReturnCode code, string message) => Add($"disconnected {code}");

    public void OnGetMessages(string channelName, string[] senders, string[] messages)
    {
        Add($"batch {channelName} {messages.Length}");
        for (var i = 0; i < messages.Length; i++)
        {
            Messages.Add((channelName, senders[i], messages[i]));
        }
    }

    public void OnSubscribed(string channelName) => Add($"subscribed {channelName}");

    public void OnUnsubscribed(string[] channels) => Add($"unsubscribed {string.Join(",", channels)}");

    public void OnRefused(ChatMessageType operation, ReturnCode code, string message) => Add($"refused {operation} {code}");

    /// <summary>
    /// Matches a whole line anywhere in the history, so a repeated event must be counted in Events
    /// instead.
    /// </summary>
    public bool Saw(string line) => Events.Contains(line);

    private void Add(string line)
    {
        CallbackThreads.Add(Environment.CurrentManagedThreadId);
        Events.Add(line);
    }
}
