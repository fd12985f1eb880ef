using Floodrun.Net.Client;
using Floodrun.Net.Transport;

namespace Floodrun.Engine.Networking;

/// <summary>
/// The room service this client plays on, set by the host before the first frame: the stored client settings
/// with the address resolved (the server started inside the app, or the one named on the command line).
/// Game code connects with <see cref="Settings"/>; without a host it holds the defaults. Added to a runtime without
/// a <see cref="NetworkService"/>, it brings one over UDP (and closes that client when the runtime is disposed).
/// </summary>
public sealed class ConnectionTarget : EngineSystem
{
    private ClientSettings _settings = new();
    private NetClient? _ownClient;

    public ClientSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            if (Runtime?.GetSystem<NetworkService>() is { } service)
                service.Settings = value;
        }
    }

    /// <summary>The nickname given for this run only (command line), or null to use the stored one.</summary>
    public string? NicknameOverride { get; set; }

    protected internal override void OnAdded()
    {
        if (Runtime.GetSystem<NetworkService>() is { } service)
        {
            service.Settings = _settings;
            return;
        }

        _ownClient = new NetClient(new UdpClientTransport(), EngineNetLog.Instance);
        Runtime.AddSystem(new NetworkService(_ownClient, _settings));
    }

    protected internal override void OnDisposed() => _ownClient?.Dispose();
}
