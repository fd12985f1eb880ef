using Floodrun.Net.Client;

namespace Floodrun.Engine.Networking;

/// <summary>
/// The room service this client plays on, set by the host before the first frame: the stored client settings
/// with the address resolved (the server started inside the app, or the one named on the command line).
/// Game code connects with <see cref="Settings"/>; without a host it holds the defaults.
/// </summary>
public sealed class ConnectionTarget : EngineSystem
{
    public ClientSettings Settings { get; set; } = new();

    /// <summary>The nickname given for this run only (command line), or null to use the stored one.</summary>
    public string? NicknameOverride { get; set; }
}
