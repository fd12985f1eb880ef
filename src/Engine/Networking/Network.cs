using System.Numerics;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// Game code's door to the room service: reads and calls the <see cref="NetworkService"/> of the current runtime.
/// Without a service (or a runtime) it reads as disconnected, and operations do nothing and return false or null.
/// </summary>
public static class Network
{
    /// <summary>The current runtime's network service, or null.</summary>
    public static NetworkService? Service => EngineRuntime.HasCurrent ? EngineRuntime.Current.GetSystem<NetworkService>() : null;

    /// <summary>The room service client, or null.</summary>
    public static NetClient? Client => Service?.Client;

    /// <summary>Where the connection is; <see cref="ClientState.Disconnected"/> without a service.</summary>
    public static ClientState State => Client?.State ?? ClientState.Disconnected;

    /// <summary>Connected to the room service (ready or not).</summary>
    public static bool IsConnected => State != ClientState.Disconnected;

    /// <summary>Connected with nothing pending: matchmaking (outside a room) or room operations may be made.</summary>
    public static bool IsConnectedAndReady => Client?.IsConnectedAndReady ?? false;

    /// <summary>True inside a room.</summary>
    public static bool InRoom => State == ClientState.InRoom;

    /// <summary>The current room, or null.</summary>
    public static NetRoom? CurrentRoom => Client?.CurrentRoom;

    /// <summary>This client's player in the current room, or null.</summary>
    public static NetPlayer? LocalPlayer => Client?.LocalPlayer;

    /// <summary>True while this client is the master client of its room.</summary>
    public static bool IsMasterClient => Client?.IsMasterClient ?? false;

    /// <summary>The master client of the current room, or null.</summary>
    public static NetPlayer? MasterClient => CurrentRoom?.MasterClient;

    /// <summary>The players of the current room in ascending actor number; empty outside a room.</summary>
    public static IReadOnlyList<NetPlayer> PlayerList => CurrentRoom?.PlayerList ?? [];

    /// <summary>The players of the current room other than this client's, in ascending actor number.</summary>
    public static IReadOnlyList<NetPlayer> PlayerListOthers => [.. PlayerList.Where(p => !p.IsLocal)];

    /// <summary>This client's nickname; setting it while connected tells the room.</summary>
    public static string Nickname
    {
        get => Client?.Nickname ?? "";
        set
        {
            if (Client is { } client)
            {
                client.Nickname = value;
            }
        }
    }

    /// <summary>Level sync (see <see cref="NetworkService.AutomaticallySyncScene"/>).</summary>
    public static bool AutomaticallySyncScene
    {
        get => Service?.AutomaticallySyncScene ?? false;
        set
        {
            if (Service is { } service)
            {
                service.AutomaticallySyncScene = value;
            }
        }
    }

    /// <summary>While false, what arrives waits, in order, until it is true again.</summary>
    public static bool IsMessageQueueRunning
    {
        get => Client?.IsMessageQueueRunning ?? true;
        set
        {
            if (Client is { } client)
            {
                client.IsMessageQueueRunning = value;
            }
        }
    }

    /// <summary>This client's network clock in seconds (see <see cref="NetworkService.Time"/>); 0 without a service.</summary>
    public static double Time => Service?.Time ?? 0.0;

    /// <summary>Connects with the service's stored settings; false unless disconnected.</summary>
    public static bool ConnectUsingSettings() => Service?.ConnectUsingSettings() ?? false;

    /// <summary>Connects with <paramref name="settings"/>, which also become the stored ones; false unless disconnected.</summary>
    public static bool ConnectUsingSettings(ClientSettings settings)
    {
        if (Service is not { } service)
        {
            return false;
        }

        service.Settings = settings;
        return service.ConnectUsingSettings();
    }

    /// <summary>Closes the connection; the disconnected event follows.</summary>
    public static void Disconnect() => Client?.Disconnect();

    /// <summary>Joins any open, visible room with space; joined-room or join-random-failed follows.</summary>
    public static bool JoinRandomRoom() => Client?.JoinRandomRoom() ?? false;

    /// <summary>Joins a random room, or creates one with <paramref name="options"/> when there is none.</summary>
    public static bool JoinRandomOrCreateRoom(RoomOptions options) => Client?.JoinRandomOrCreateRoom(options) ?? false;

    /// <summary>Creates a room (null or "" lets the server name it) and joins it.</summary>
    public static bool CreateRoom(string? name, RoomOptions? options = null) => Client?.CreateRoom(name, options) ?? false;

    /// <summary>Joins the room called <paramref name="name"/>; joined-room or join-room-failed follows.</summary>
    public static bool JoinRoom(string name) => Client?.JoinRoom(name) ?? false;

    /// <summary>Leaves the current room; with <paramref name="becomeInactive"/> the room keeps this player's slot and objects.</summary>
    public static bool LeaveRoom(bool becomeInactive = false) => Client?.LeaveRoom(becomeInactive) ?? false;

    /// <summary>Asks to change <paramref name="player"/>'s properties (own ones, or anyone's as master client).</summary>
    public static bool SetPlayerProperties(NetPlayer player, NetPropertyTable properties) =>
        Client?.SetPlayerProperties(player.ActorNumber, properties) ?? false;

    /// <summary>Asks to change this client's own player properties.</summary>
    public static bool SetLocalPlayerProperties(NetPropertyTable properties) =>
        LocalPlayer is { } local && SetPlayerProperties(local, properties);

    /// <summary>Asks to change room properties; master client only.</summary>
    public static bool SetRoomProperties(NetPropertyTable properties) => Client?.SetRoomProperties(properties) ?? false;

    /// <summary>Opens or closes the current room to joins; master client only.</summary>
    public static bool SetRoomOpen(bool open) => Client?.SetRoomOpen(open) ?? false;

    /// <summary>Shows or hides the current room from random joins; master client only.</summary>
    public static bool SetRoomVisible(bool visible) => Client?.SetRoomVisible(visible) ?? false;

    /// <summary>Loads a level here and, with level sync on the master client, everywhere (see <see cref="NetworkService.LoadLevel"/>).
    /// Without a service it loads the scene here only.</summary>
    public static void LoadLevel(string level)
    {
        if (Service is { } service)
        {
            service.LoadLevel(level);
        }
        else
        {
            EngineRuntime.Current.LoadScene(level);
        }
    }

    /// <summary>Networked spawn of a template owned by this client (see <see cref="NetworkService.Instantiate"/>).</summary>
    public static SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object? data = null)
    {
        if (Service is { } service)
        {
            return service.Instantiate(template, position, rotation, group, data);
        }

        Log.Warning("Network - '{0}' not spawned: no network service", template);
        return null;
    }

    /// <summary>Destroys a networked object everywhere (see <see cref="NetworkService.Destroy"/>); without a service, here.</summary>
    public static bool Destroy(SceneObject obj)
    {
        if (Service is { } service)
        {
            return service.Destroy(obj);
        }

        Component.Destroy(obj);
        return true;
    }

    /// <summary>Destroys the object of <paramref name="view"/> everywhere.</summary>
    public static bool Destroy(NetView view) => Destroy(view.SceneObject);

    /// <summary>The registered view with that ID in the current runtime, or null.</summary>
    public static NetView? GetView(int viewId) => Service?.GetView(viewId);
}
