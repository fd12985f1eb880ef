namespace Floodrun.Engine.Networking;

/// <summary>Who may send a remote call; judged by the sender the room service stamped on it.</summary>
public enum RpcSender
{
    /// <summary>Any player of the room.</summary>
    Anyone,

    /// <summary>The owner of the view the call is for (the master client for a scene view).</summary>
    Owner,

    /// <summary>The master client of the room.</summary>
    MasterClient,
}
