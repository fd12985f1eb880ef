using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// Binds one <see cref="NetClient"/> to a runtime. Each frame, in the network step (after the fixed steps, before
/// the frame steps), it services the client, so every room event, remote call, spawn and state packet is handled
/// on the main thread; it hands the connection and room events to every enabled <see cref="NetCallbacksBehaviour"/>,
/// keeps the registry of <see cref="NetView"/>s by view ID, spawns and destroys networked objects, follows the master
/// client's level loads, and after the after-frame steps sends the state of owned views at <see cref="SendRate"/>.
/// Game code reaches it through <see cref="Network"/>.
/// </summary>
public sealed partial class NetworkService : EngineSystem
{
    private readonly Dictionary<int, NetView> _views = [];

    /// <summary>A service for <paramref name="client"/>; the host creates the client on its transport and keeps owning it.</summary>
    /// <param name="client">The room service client.</param>
    /// <param name="settings">The stored settings <see cref="ConnectUsingSettings()"/> connects with (address resolved by the host).</param>
    public NetworkService(NetClient client, ClientSettings? settings = null)
    {
        Client = client;
        Settings = settings ?? new ClientSettings();
        client.ConnectedToMaster += OnConnectedToMaster;
        client.CreatedRoom += OnCreatedRoom;
        client.JoinedRoom += OnJoinedRoom;
        client.JoinRoomFailed += OnJoinRoomFailed;
        client.JoinRandomFailed += OnJoinRandomFailed;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.PlayerEnteredRoom += OnPlayerEnteredRoom;
        client.PlayerLeftRoom += OnPlayerLeftRoom;
        client.MasterClientSwitched += OnMasterClientSwitched;
        client.RoomPropertiesChanged += OnRoomPropertiesChanged;
        client.PlayerPropertiesChanged += OnPlayerPropertiesChanged;
        client.LeftRoom += OnLeftRoom;
        client.Disconnected += OnDisconnected;
        client.RemoteCallReceived += OnRemoteCall;
        client.SpawnReceived += OnSpawn;
        client.DestroyReceived += OnDestroyReceived;
        client.LevelLoadRequested += OnLevelLoadRequested;
        client.StateReceived += OnState;
    }

    /// <summary>The room service client this service drives.</summary>
    public NetClient Client { get; }

    /// <summary>The stored settings: server address (resolved by the host), app id and app version.</summary>
    public ClientSettings Settings { get; set; }

    /// <summary>
    /// Level sync: when on, the master client's <see cref="LoadLevel"/> takes every client of the room along, and
    /// this client follows the master client's level loads (and loads the room's level on joining).
    /// </summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The machine's own room service, when the settings name no fixed server; set by the host.</summary>
    public ILocalRoomService? LocalService { get; set; }

    /// <summary>Searches the local network for a private room's server; set by the host, null where there is
    /// none (tests on the in-memory pipe).</summary>
    public IRoomFinder? RoomFinder { get; set; }

    /// <summary>The server this client last connected to (or tried to), "HOST:PORT"; "" before the first try.</summary>
    public string ServerAddress => Settings.ServerAddress;

    /// <summary>True while a server found on the network is used in place of the machine's own.</summary>
    public bool UsesFoundServer { get; private set; }

    /// <summary>How often owned views send their state, per second of unscaled time.</summary>
    public float SendRate { get; set; } = 20f;

    /// <summary>This client's network clock: unscaled seconds since the runtime started. The room service has no
    /// shared clock, so times from other clients are on their own clocks.</summary>
    public double Time => Runtime.Time.UnscaledTime;

    /// <summary>True inside a room.</summary>
    public bool InRoom => Client.State == ClientState.InRoom;

    /// <summary>The registered view with that ID, or null.</summary>
    public NetView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Every registered view.</summary>
    public IReadOnlyCollection<NetView> Views => _views.Values;

    /// <summary>
    /// Connects with <see cref="Settings"/>; false unless disconnected. The settings must name a server: with the
    /// embedded default ("" address) the host starts its server first and puts its address in.
    /// </summary>
    public bool ConnectUsingSettings()
    {
        if (Client.State != ClientState.Disconnected)
        {
            return false;
        }

        if (LocalService is not null && !UsesFoundServer)
        {
            Settings = Settings with { ServerAddress = LocalService.Locate() };
        }

        if (Settings.UsesEmbeddedServer)
        {
            Log.Error("Network - not connecting: the settings name no server (the host sets the embedded server's address)");
            return false;
        }

        return Client.Connect(Settings);
    }

    /// <summary>
    /// Plays on <paramref name="address"/> (a server found on the network) instead of the machine's own: the
    /// connection is closed and made again there. <see cref="UseLocalService"/> goes back.
    /// </summary>
    public void UseFoundServer(string address)
    {
        Client.Disconnect();
        UsesFoundServer = LocalService is not null;
        Settings = Settings with { ServerAddress = address };
    }

    /// <summary>The next <see cref="ConnectUsingSettings()"/> locates the machine's own server again.</summary>
    public void UseLocalService() => UsesFoundServer = false;

    protected internal override void OnAdded()
    {
        // Views woken before the service existed register now.
        foreach (var obj in Runtime.Objects)
        {
            foreach (var view in obj.GetComponents<NetView>())
            {
                if (view.Awoken && !view.IsDestroyed && view.ViewId != 0)
                {
                    Register(view);
                }
            }
        }
    }

    protected internal override void OnNetwork()
    {
        DeliverPendingCalls();
        Client.Service();
        _joinedJustNow = false;
        ExpirePendingCalls();
    }

    protected internal override void OnLateUpdate() => SendStates();

    protected internal override void OnSceneLoaded(string sceneName) => EndLevelPause(sceneName);

    protected internal override void OnFrameEnd()
    {
        CheckStalledLevelPause();
        Client.Flush();
    }

    protected internal override void OnDisposed()
    {
        Client.ConnectedToMaster -= OnConnectedToMaster;
        Client.CreatedRoom -= OnCreatedRoom;
        Client.JoinedRoom -= OnJoinedRoom;
        Client.JoinRoomFailed -= OnJoinRoomFailed;
        Client.JoinRandomFailed -= OnJoinRandomFailed;
        Client.CreateRoomFailed -= OnCreateRoomFailed;
        Client.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        Client.PlayerLeftRoom -= OnPlayerLeftRoom;
        Client.MasterClientSwitched -= OnMasterClientSwitched;
        Client.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        Client.PlayerPropertiesChanged -= OnPlayerPropertiesChanged;
        Client.LeftRoom -= OnLeftRoom;
        Client.Disconnected -= OnDisconnected;
        Client.RemoteCallReceived -= OnRemoteCall;
        Client.SpawnReceived -= OnSpawn;
        Client.DestroyReceived -= OnDestroyReceived;
        Client.LevelLoadRequested -= OnLevelLoadRequested;
        Client.StateReceived -= OnState;
    }

    // ---- view registry ---------------------------------------------------------------------------

    /// <summary>Puts a view under its ID. A second view asking for an ID in use is refused with a warning.</summary>
    internal void Register(NetView view)
    {
        if (view.ViewId == 0 || view.RegisteredId == view.ViewId)
        {
            return;
        }

        Unregister(view);
        if (_views.TryGetValue(view.ViewId, out var holder) && holder != view)
        {
            Log.Warning("{0} view ID {1} is already taken by {2}; this view gets no calls or state", view, view.ViewId, holder);
            return;
        }

        _views[view.ViewId] = view;
        view.RegisteredId = view.ViewId;
    }

    internal void Unregister(NetView view)
    {
        var id = view.RegisteredId;
        if (id == 0)
        {
            return;
        }

        view.RegisteredId = 0;
        if (_views.TryGetValue(id, out var holder) && holder == view)
        {
            _views.Remove(id);
        }
    }

    // ---- connection and room events ------------------------------------------------------------------

    private void OnConnectedToMaster() => Broadcast(static b => b.OnConnectedToMaster());

    private void OnCreatedRoom() => Broadcast(static b => b.OnCreatedRoom());

    private void OnJoinedRoom()
    {
        ClearPendingCalls();
        _joinedJustNow = true;
        Broadcast(static b => b.OnJoinedRoom());
    }

    private void OnJoinRoomFailed(ReturnCode code, string message) => Broadcast(b => b.OnJoinRoomFailed(code, message));

    private void OnJoinRandomFailed(ReturnCode code, string message) => Broadcast(b => b.OnJoinRandomFailed(code, message));

    private void OnCreateRoomFailed(ReturnCode code, string message) => Broadcast(b => b.OnCreateRoomFailed(code, message));

    private void OnPlayerEnteredRoom(NetPlayer player) => Broadcast(b => b.OnPlayerEnteredRoom(player));

    private void OnPlayerLeftRoom(NetPlayer player)
    {
        if (!player.IsInactive)
        {
            DestroyObjectsOf(player.ActorNumber);
        }

        Broadcast(b => b.OnPlayerLeftRoom(player));
    }

    private void OnMasterClientSwitched(NetPlayer master) => Broadcast(b => b.OnMasterClientSwitched(master));

    private void OnRoomPropertiesChanged(NetPropertyTable changed) => Broadcast(b => b.OnRoomPropertiesUpdate(changed));

    private void OnPlayerPropertiesChanged(NetPlayer player, NetPropertyTable changed) =>
        Broadcast(b => b.OnPlayerPropertiesUpdate(player, changed));

    private void OnLeftRoom()
    {
        ClearPendingCalls();
        DestroySpawnedObjects();
        Broadcast(static b => b.OnLeftRoom());
    }

    private void OnDisconnected(DisconnectCause cause, string message)
    {
        Log.Info("Network - disconnected: {0} ({1})", cause, message);
        Broadcast(b => b.OnDisconnected(cause, message));
    }

    /// <summary>Hands an event to every enabled callbacks behaviour, in creation order; one that throws is logged.</summary>
    private void Broadcast(Action<NetCallbacksBehaviour> raise)
    {
        foreach (var target in Runtime.FindObjectsOfType<NetCallbacksBehaviour>())
        {
            if (!target.IsActiveAndEnabled || !target.Awoken)
            {
                continue;
            }

            try
            {
                raise(target);
            }
            catch (Exception e)
            {
                Log.Error("{0} failed handling a network event: {1}", target, e);
            }
        }
    }
}
