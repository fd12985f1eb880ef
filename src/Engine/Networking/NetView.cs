using Floodrun.Engine.Content;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// The network identity of a scene object: remote calls, state sync and networked destroy find the object by its
/// view ID. IDs 1 … 999 are scene views, fixed in scene data (or drawn from a counter that runs alike on every
/// client) and driven by the master client; IDs from a × 1000 + 1 belong to objects that actor a spawned. The view is
/// registered with the <see cref="NetworkService"/> under its ID from its creation step until it is destroyed.
/// </summary>
[ContentShorthand("netViewId", "viewId")]
public class NetView : Component
{
    private int _viewId;
    private NetworkService? _service;
    private List<INetStateSync>? _observed;

    /// <summary>
    /// The view ID, as set in scene data ("viewId") or drawn at run time; 0 for none yet. Setting it moves the
    /// registration: 0 releases the current ID, another value takes it.
    /// </summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (value == _viewId && RegisteredId == value)
            {
                return;
            }

            Service?.Unregister(this);
            _viewId = value;
            if (value != 0 && Awoken && !IsDestroyed)
            {
                Service?.Register(this);
            }
        }
    }

    /// <summary>True for IDs 1 … 999: a view of the scene rather than of a spawned object.</summary>
    public bool IsSceneView => _viewId is > 0 and < ProtocolConstants.ViewIdsPerActor;

    /// <summary>
    /// The owning actor: the spawner for a spawned object (the range its ID is in), the master client for a scene
    /// view (0 outside a room); 0 for a view without an ID.
    /// </summary>
    public int OwnerActorNumber => IsSceneView
        ? Service?.Client.CurrentRoom?.MasterClientActor ?? 0
        : _viewId / ProtocolConstants.ViewIdsPerActor;

    /// <summary>The owning player, or null outside a room or when that player is not in it.</summary>
    public NetPlayer? Owner => Service?.Client.CurrentRoom?.GetPlayer(OwnerActorNumber);

    /// <summary>
    /// True when this client drives the object: it owns it, or it is the master client and this is a scene view.
    /// Outside a room (or without a view ID) every view is this client's own.
    /// </summary>
    public bool IsMine
    {
        get
        {
            if (_viewId == 0 || Service?.Client.LocalPlayer is not { } local)
            {
                return true;
            }

            return IsSceneView ? local.IsMasterClient : OwnerActorNumber == local.ActorNumber;
        }
    }

    /// <summary>The template name this object was spawned from over the network; null for scene objects.</summary>
    public string? Template { get; private set; }

    /// <summary>The interest group given at the networked spawn.</summary>
    public byte Group { get; private set; }

    /// <summary>The spawn data given at the networked spawn, or null.</summary>
    public object? SpawnData { get; private set; }

    /// <summary>True while the service has this view under its ID.</summary>
    public bool IsRegistered => RegisteredId != 0;

    /// <summary>The ID the service has this view under; 0 when it has not.</summary>
    internal int RegisteredId { get; set; }

    /// <summary>
    /// The components whose state follows the owner's, in an order that is the same on every client. Unless set
    /// before the creation step, it holds every <see cref="INetStateSync"/> component of this object in component order.
    /// </summary>
    public List<INetStateSync> ObservedComponents
    {
        get => _observed ??= [];
        set => _observed = value;
    }

    /// <summary>
    /// Sends a remote call to the <see cref="RpcAttribute"/> method <paramref name="method"/> of this object's
    /// components. With <see cref="RpcTarget.All"/> or <see cref="RpcTarget.AllBuffered"/> it also runs here,
    /// inside this call; buffered calls also reach players who join later. False, with a log line, when nothing
    /// was sent (not in a room, no view ID, no such method, or this client may not send it).
    /// </summary>
    public bool Rpc(string method, RpcTarget target, params object?[] args)
    {
        if (Service is not { } service)
        {
            Log.Warning("{0} remote call '{1}' not sent: no network service", this, method);
            return false;
        }

        return service.SendRpc(this, method, target, args);
    }

    protected internal override void Awake()
    {
        if (_observed is null)
        {
            _observed = [.. GetComponents<INetStateSync>()];
        }

        if (_viewId != 0)
        {
            Service?.Register(this);
        }
    }

    protected internal override void OnDestroy() => Service?.Unregister(this);

    /// <summary>The runtime's network service, found once.</summary>
    private NetworkService? Service => _service ??= Runtime.GetSystem<NetworkService>();

    /// <summary>Gives a freshly built spawn its identity, before its creation steps run.</summary>
    internal void SetSpawned(int id, string template, byte group, object? data)
    {
        _viewId = id;
        Template = template;
        Group = group;
        SpawnData = data;
    }
}
