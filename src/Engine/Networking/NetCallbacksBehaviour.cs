using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// A <see cref="NetBehaviour"/> that also receives the network service's connection and room events while it is
/// enabled on an active object. They arrive on the main thread while the service handles what arrived, after the
/// fixed steps and before the frame steps, in the order the room service sent them; objects get them in creation order.
/// </summary>
public abstract class NetCallbacksBehaviour : NetBehaviour
{
    /// <summary>The connection is made and accepted: connected and ready, outside any room.</summary>
    protected internal virtual void OnConnectedToMaster()
    {
    }

    /// <summary>This client is in a room (joined or created); <see cref="Network.CurrentRoom"/> is set.</summary>
    protected internal virtual void OnJoinedRoom()
    {
    }

    /// <summary>This client created the room it is joining; <see cref="OnJoinedRoom"/> follows.</summary>
    protected internal virtual void OnCreatedRoom()
    {
    }

    /// <summary>A join by name was refused: missing, full or closed room (see the code).</summary>
    protected internal virtual void OnJoinRoomFailed(ReturnCode code, string message)
    {
    }

    /// <summary>A random join found no open, visible room with space, or was refused.</summary>
    protected internal virtual void OnJoinRandomFailed(ReturnCode code, string message)
    {
    }

    /// <summary>A create was refused, for example because a room has that name.</summary>
    protected internal virtual void OnCreateRoomFailed(ReturnCode code, string message)
    {
    }

    /// <summary>Another player joined the current room.</summary>
    protected internal virtual void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
    }

    /// <summary>Another player left the current room; its spawned objects are being destroyed unless it left as inactive.</summary>
    protected internal virtual void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
    }

    /// <summary>The master client changed.</summary>
    protected internal virtual void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
    }

    /// <summary>Room properties changed; the table holds the changed keys (a null value: removed).</summary>
    protected internal virtual void OnRoomPropertiesUpdate(NetPropertyTable changed)
    {
    }

    /// <summary>A player's properties changed; the table holds the changed keys (a null value: removed).</summary>
    protected internal virtual void OnPlayerPropertiesUpdate(NetPlayer target, NetPropertyTable changed)
    {
    }

    /// <summary>This client is out of its room: after a leave, or because the connection ended inside one.</summary>
    protected internal virtual void OnLeftRoom()
    {
    }

    /// <summary>The connection ended or could not be made; the message is the server's reason, fit to show.</summary>
    protected internal virtual void OnDisconnected(DisconnectCause cause, string message)
    {
    }
}
