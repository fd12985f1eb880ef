namespace Floodrun.Net.Client;

/// <summary>The client's stored settings: where the room service is and which app this is.</summary>
public sealed record ClientSettings
{
    /// <summary>The app id every build of the game connects with.</summary>
    public const string DefaultAppId = "floodrun";

    /// <summary>The app version this build connects with; servers refuse other versions.</summary>
    public const string DefaultAppVersion = "1";

    /// <summary>"HOST:PORT" of the room service; "" means the machine's own (hosted by the first window on
    /// <see cref="Port"/>, found there by the others).</summary>
    public string ServerAddress { get; init; } = "";

    /// <summary>The machine's room service port: the server a window hosts listens there, and the others find it
    /// there. Also the port a search on the local network asks.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The port of the machine's room service when the settings name none.</summary>
    public const int DefaultPort = 7350;

    /// <summary>A room code the machine's own server does not know is looked for on the local network (a
    /// broadcast on <see cref="Port"/>). Off: a wrong code fails at once.</summary>
    public bool SearchNetwork { get; init; } = true;

    /// <summary>App id sent at connect.</summary>
    public string AppId { get; init; } = DefaultAppId;

    /// <summary>App version sent at connect.</summary>
    public string AppVersion { get; init; } = DefaultAppVersion;

    /// <summary>True when no address is set and the app hosts its own server.</summary>
    public bool UsesEmbeddedServer => ServerAddress.Length == 0;
}
