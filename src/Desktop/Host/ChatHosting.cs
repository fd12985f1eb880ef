using System.Net;
using Floodrun.Chat.Server;
using Floodrun.Net;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Desktop.Host;

/// <summary>The text chat service beside a room service: it listens on the next port up and believes only what
/// that room service vouches for.</summary>
internal static class ChatHosting
{
    /// <summary>Starts the chat service for <paramref name="rooms"/> on <paramref name="bindAddress"/>, on the
    /// room port + 1 (any free port when the room service took a free one).</summary>
    public static ChatHost Start(ServerHost rooms, IPAddress bindAddress, int requestedRoomPort, INetLog log) =>
        ChatHost.Start(bindAddress, requestedRoomPort == 0 ? 0 : rooms.Port + 1,
            (userId, token) => rooms.FindSession(userId, token) is { } s ? new ChatIdentity(s.Nickname, s.RoomName) : null,
            log);

    /// <summary>Where a room service at "HOST:PORT" has its chat service: "HOST:PORT+1".</summary>
    public static string AddressBeside(string roomAddress)
    {
        var (host, port) = UdpClientTransport.ParseAddress(roomAddress);
        return host.Contains(':') ? $"[{host}]:{port + 1}" : $"{host}:{port + 1}";
    }
}
