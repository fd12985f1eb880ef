using Floodrun.Engine;
using Floodrun.Net.Transport;

namespace Floodrun.Game.Social;

/// <summary>
/// Where this client finds the text chat service, added by the host beside the network service: its address, the
/// app id from the stored client settings, and how to make a transport to it (UDP in the app, the in-memory hub in
/// tests). Without it the game has no text chat.
/// </summary>
public sealed class ChatService(string address, string appId, Func<IClientTransport> createTransport) : EngineSystem
{
    /// <summary>The app version every build chats with.</summary>
    public const string KAppVersion = "1";

    /// <summary>"HOST:PORT" of the chat service (the hub's server name in memory).</summary>
    public string Address { get; } = address;

    public string AppId { get; } = appId;

    /// <summary>A fresh transport for one chat client.</summary>
    public IClientTransport CreateTransport() => createTransport();
}
