using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// A behaviour bound to the <see cref="NetView"/> of its scene object: it sends remote calls through that view,
/// and its <see cref="RpcAttribute"/> methods are what other clients call.
/// </summary>
public abstract class NetBehaviour : Behaviour
{
    private NetView? _view;

    /// <summary>The network view of this object, if it has one.</summary>
    public NetView? View
    {
        get
        {
            if (_view is null || _view.IsDestroyed)
            {
                _view = GetComponent<NetView>();
            }

            return _view;
        }
    }

    /// <summary>True when this client drives the object (see <see cref="NetView.IsMine"/>); true without a view.</summary>
    public bool IsMine => View?.IsMine ?? true;

    /// <summary>Sends a remote call through this object's view (see <see cref="NetView.Rpc"/>).</summary>
    public bool Rpc(string method, RpcTarget target, params object?[] args)
    {
        if (View is { } view)
        {
            return view.Rpc(method, target, args);
        }

        Log.Warning("{0} remote call '{1}' not sent: the object has no network view", this, method);
        return false;
    }
}
