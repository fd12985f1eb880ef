namespace Floodrun.Engine.Networking;

/// <summary>A behaviour on a networked object that also receives the network service's connection and room events.</summary>
public abstract class NetCallbacksBehaviour : Behaviour
{
    /// <summary>The network view of this object, if it has one.</summary>
    public NetView? View => GetComponent<NetView>();
}
