using Floodrun.Desktop.Cli;
using Floodrun.Engine;
using Floodrun.Engine.Audio;
using Floodrun.Engine.Content;

namespace Floodrun.Desktop.Host;

/// <summary>
/// One player's client, the same with or without a window: the engine runtime with the game's
/// content, the audio output and the room service address the game connects to.
/// </summary>
internal sealed class ClientSession : IDisposable
{
    /// <summary>The scene the game starts with when its content has one.</summary>
    public const string StartupScene = "Startup";

    private ClientSession(EngineRuntime runtime, IAudioOutput audio, ServerAddress server)
    {
        Runtime = runtime;
        Audio = audio;
        Server = server;
    }

    public EngineRuntime Runtime { get; }
    public IAudioOutput Audio { get; }
    public ServerAddress Server { get; }

    /// <summary>False when the content has no start-up scene and the host shows its stand-in instead.</summary>
    public bool HasGameScene { get; private set; }

    public static ClientSession Start(LaunchSettings settings, IAudioOutput audio, ServerAddress server)
    {
        var runtime = new EngineRuntime(LoadContent());
        runtime.AddSystem(new AudioSystem(audio));
        var session = new ClientSession(runtime, audio, server);
        if (settings.Nickname is { } nickname)
            Log.Info("Nickname for this run: {0}", nickname);
        Log.Info("Room service for this client: {0}", server);
        if (runtime.Content.HasScene(StartupScene))
            session.HasGameScene = runtime.LoadSceneNow(StartupScene);
        else
            Log.Info("The content has no '{0}' scene yet", StartupScene);
        return session;
    }

    public void Dispose() => Runtime.Dispose();

    private static IContentProvider LoadContent() => new CodeContent();
}
