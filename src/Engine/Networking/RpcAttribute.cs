namespace Floodrun.Engine.Networking;

/// <summary>
/// Marks a method that other clients may call by name through the object's <see cref="NetView"/>; no other
/// method can be reached from the network. Parameters are the types a remote call carries (int, byte, float,
/// bool, string, byte[], vectors, rotations, <see cref="Color"/>, property tables, <see cref="Net.Client.NetPlayer"/>
/// and arrays of these); a last parameter of type <see cref="NetCallInfo"/> is filled in by the binding.
/// A handler that returns an <see cref="System.Collections.IEnumerator"/> runs as a timed routine.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RpcAttribute : Attribute
{
    /// <summary>A remote call anyone may send.</summary>
    public RpcAttribute()
    {
    }

    /// <summary>A remote call only <paramref name="sender"/> may send; calls from anyone else are dropped with a warning.</summary>
    public RpcAttribute(RpcSender sender) => Sender = sender;

    /// <summary>Who may send the call.</summary>
    public RpcSender Sender { get; } = RpcSender.Anyone;
}
