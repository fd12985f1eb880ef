using Floodrun.Desktop.Cli;
using Floodrun.Engine;
using Floodrun.Engine.Content;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Game;
using Floodrun.Net.Client;

namespace Floodrun.Desktop.Host;

/// <summary>
/// What a client needs before its runtime exists: the stored client settings, the room service it plays on
/// (started inside the app when none is named) and the game's content with its physics settings in force and the start-up scene read.
/// Nothing here touches raylib, so the window host makes it on the pool while the window opens.
/// </summary>
/// <param name="Stored"></param>
/// <param name="Address">the room service, "host:port"</param>
/// <param name="Machine">the machine's own room service (with its chat service) when no server is named, or null;
/// the session made from this disposes it</param>
/// <param name="Content"></param>
/// <param name="ChatAddress">the text chat service beside the room service, "host:port"</param>
/// <param name="Physics">the content's physics settings, or the built-in ones when the file is damaged</param>
internal sealed record SessionSetup(ClientSettings Stored, string Address, MachineRoomService? Machine,
    JsonContent Content, string ChatAddress, PhysicsSettings Physics)
{
    /// <summary>
    /// The room service is the one on the command line, else the stored one, else the machine's own on the port
    /// of --port or client.json: hosted here when no other window hosts it yet.
    /// </summary>
    public static SessionSetup Make(LaunchSettings settings)
    {
        var stored = ClientSettingsStore.Load(ClientSession.SettingsFile, EngineNetLog.Instance);
        if (settings.ServicePort is { } port)
        {
            stored = stored with { Port = port };
        }

        MachineRoomService? machine = null;
        var address = settings.Server?.ToString() ?? stored.ServerAddress;
        if (address.Length == 0)
        {
            machine = new MachineRoomService(stored.Port, stored.AppId, stored.AppVersion);
            address = machine.Locate();
        }

        var chatAddress = ChatHosting.AddressBeside(address);

        var content = GameContent.Open();
        var physics = ClientSession.LoadPhysicsSettings(content.Root);
        physics.RegisterLayerNames(content);
        ReadStartupScene(content);
        return new SessionSetup(stored, address, machine, content, chatAddress, physics);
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
