namespace Floodrun.Net.Client;

/// <summary>The client's stored settings: where the room service is and which app this is.</summary>
public sealed record ClientSettings
{
    /// <summary>The app id every build of the game connects with.</summary>
    public const string DefaultAppId = "floodrun";

    /// <summary>The app version this build connects with; servers refuse other versions.</summary>
    public const string DefaultAppVersion = "1";

    /// <summary>"HOST:PORT" of the room service; "" means start a server inside the app on 127.0.0.1 and use
    /// it.</summary>
    public string ServerAddress { get; init; } = "";

    /// <summary>App id sent at connect.</summary>
    public string AppId { get; init; } = DefaultAppId;

    /// <summary>App version sent at connect.</summary>
    public string AppVersion { get; init; } = DefaultAppVersion;

    /// <summary>True when no address is set and the app hosts its own server.</summary>
    public bool UsesEmbeddedServer => ServerAddress.Length == 0;
}
