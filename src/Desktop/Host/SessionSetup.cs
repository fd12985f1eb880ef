using System.Net;
using System.Runtime.CompilerServices;
using Floodrun.Chat.Server;
using Floodrun.Desktop.Cli;
using Floodrun.Engine.Content;
using Floodrun.Engine.Networking;
using Floodrun.Net.Client;
using Floodrun.Net.Server;

namespace Floodrun.Desktop.Host;

/// <summary>
/// What a client needs before its runtime exists: the stored client settings, the room service it plays on
/// (started inside the app when none is named) and the game's content with its physics settings in force and the start-up scene read.
/// Nothing here touches raylib, so the window host makes it on the pool while the window opens.
/// </summary>
/// <param name="Stored"></param>
/// <param name="Address">the room service, "host:port"</param>
/// <param name="Embedded">the room service started inside the app, or null; the session made from this disposes it</param>
/// <param name="Content"></param>
/// <param name="ChatAddress">the text chat service beside the room service, "host:port"</param>
/// <param name="EmbeddedChat">the chat service started inside the app with <paramref name="Embedded"/>, or null</param>
internal sealed record SessionSetup(ClientSettings Stored, string Address, ServerHost? Embedded, JsonContent Content,
    string ChatAddress, ChatHost? EmbeddedChat)
{
    /// <summary>
    /// The room service is the one on the command line, else the stored one, else a server started inside the
    /// app on 127.0.0.1 (any free port).
    /// </summary>
    public static SessionSetup Make(LaunchSettings settings)
    {
        var stored = ClientSettingsStore.Load(ClientSession.SettingsFile, EngineNetLog.Instance);
        ServerHost? embedded = null;
        ChatHost? embeddedChat = null;
        var address = settings.Server?.ToString() ?? stored.ServerAddress;
        if (address.Length == 0)
        {
            embedded = ServerHost.Start(IPAddress.Loopback, 0, new EmbeddedServerLog(), ServerPlan.Quiet);
            embeddedChat = ChatHosting.Start(embedded, IPAddress.Loopback, 0, new EmbeddedServerLog());
            address = embedded.LocalAddress;
        }

        var chatAddress = embeddedChat?.LocalAddress ?? ChatHosting.AddressBeside(address);

        // Scene data names the game's components; touching one of its types keeps that assembly loaded for the lookup.
        RuntimeHelpers.RunClassConstructor(typeof(Floodrun.Game.Foundation.ObjectPool).TypeHandle);
        var content = new JsonContent();
        ClientSession.UsePhysicsSettings(content.Root);
        ReadStartupScene(content);
        return new SessionSetup(stored, address, embedded, content, chatAddress, embeddedChat);
    }

    /// <summary>Reads and checks the start-up scene into the content's cache, so the window's thread only builds it.</summary>
    private static void ReadStartupScene(JsonContent content)
    {
        if (!content.HasScene(ClientSession.StartupScene))
        {
            return;
        }

        try
        {
            content.PrepareScene(ClientSession.StartupScene);
        }
        catch (ContentException)
        {
            // nothing is cached: loading the scene reads it again and reports the problem then
        }
    }
}
