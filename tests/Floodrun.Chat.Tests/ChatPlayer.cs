using Floodrun.Chat.Client;
using Floodrun.Net.Client;

namespace Floodrun.Chat.Tests;

/// <summary>One player of a <see cref="ChatWorld"/>: a room-service client and a chat client.</summary>
public sealed record ChatPlayer(NetClient Net, ChatClient Chat, ChatProbe Probe)
{
    public string Line(string text, string colour = "FF0000FF") =>
        Floodrun.Chat.Protocol.ChatLine.Build(colour, Net.Nickname, text);
}
