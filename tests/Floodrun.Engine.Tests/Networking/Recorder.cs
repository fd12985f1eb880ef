/*
 * Turns the remote calls and network callbacks that reach an object into short text lines, in
 * order of arrival, so that a test can compare a whole history with one list. Handlers marked as
 * remote calls write to Calls and the network callbacks write to Events. The handlers differ in
 * sender rule, parameters and return type, so that tests can reach different paths of the call
 * binding by method name.
 */
using System.Collections;
using System.Numerics;
using Floodrun.Engine.Networking;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Tests.Networking;

/// <summary>Writes down the remote calls and network events it gets.</summary>
public sealed class Recorder : NetCallbacksBehaviour
{
    public List<string> Calls { get; } = [];
    public List<string> Events { get; } = [];

    /// <summary>Whether this copy was mine while its creation step ran (spawns get their identity before it).</summary>
    public bool WasMineAtAwake { get; private set; }

    /// <summary>
    /// Reads ownership here because a later look could not tell whether the identity was set before
    /// or after creation. The pattern below skips an object without a view, and a scene view, which
    /// has no template, so a level's controller does not take its owner's player slot.
    /// </summary>
    protected internal override void Awake()
    {
        WasMineAtAwake = IsMine;

        // A spawned copy goes into its owner's player slot on every client, as characters do.
        if (View is { Template: not null, Owner: { } owner })
        {
            owner.TagObject = this;
        }
    }

    [Rpc]
    private void RpcHello(int n, string text) => Calls.Add($"hello {n} {text}");

    [Rpc(RpcSender.Owner)]
    private void RpcOwnerOnly() => Calls.Add("owner");

    [Rpc(RpcSender.MasterClient)]
    private void RpcMasterOnly() => Calls.Add("master");

    [Rpc]
    private void RpcMove(Vector3 to, Quaternion facing) => Calls.Add($"move {to}");

    /// <summary>
    /// The sender passes just the player and the amount; the call info is filled in where the
    /// handler runs. Bo with 5 and actor number 2 gives "who Bo 5 from #2 local" on his own client
    /// and "remote" at the end on the others.
    /// </summary>
    [Rpc]
    private void RpcWho(NetPlayer? player, float amount, NetCallInfo info) =>
        Calls.Add($"who {player?.Nickname ?? "none"} {amount} from #{info.SenderActor} {(info.IsLocal ? "local" : "remote")}");

    /// <summary>
    /// An iterator, so nothing in it runs until the routine is stepped; the yield puts the second
    /// line in a later step than the first.
    /// </summary>
    [Rpc]
    private IEnumerator RpcLater()
    {
        Calls.Add("later begins");
        yield return null;
        Calls.Add("later ends");
    }

    [Rpc]
    private void RpcThrows() => throw new InvalidOperationException("handler fault");

    /// <summary>
    /// Public but without the attribute, so that tests can show that a method's existence is not
    /// enough to make it callable from outside.
    /// </summary>
    public void NotAnRpc() => Calls.Add("not an rpc");

    protected internal override void OnConnectedToMaster() => Events.Add("connected");
    protected internal override void OnCreatedRoom() => Events.Add("created");
    protected internal override void OnJoinedRoom() => Events.Add($"joined {Network.CurrentRoom?.Name}");
    protected internal override void OnJoinRoomFailed(ReturnCode code, string message) => Events.Add($"join failed {code}");
    protected internal override void OnJoinRandomFailed(ReturnCode code, string message) => Events.Add($"random failed {code}");
    protected internal override void OnCreateRoomFailed(ReturnCode code, string message) => Events.Add($"create failed {code}");
    protected internal override void OnPlayerEnteredRoom(NetPlayer newPlayer) => Events.Add($"entered {newPlayer.Nickname}");
    protected internal override void OnPlayerLeftRoom(NetPlayer otherPlayer) => Events.Add($"left {otherPlayer.Nickname}");
    protected internal override void OnMasterClientSwitched(NetPlayer newMasterClient) => Events.Add($"master {newMasterClient.Nickname}");
    protected internal override void OnRoomPropertiesUpdate(NetPropertyTable changed) => Events.Add($"room {string.Join(",", changed.Keys)}");

    protected internal override void OnPlayerPropertiesUpdate(NetPlayer target, NetPropertyTable changed) =>
        Events.Add($"player {target.Nickname} {string.Join(",", changed.Keys)}");

    protected internal override void OnLeftRoom() => Events.Add("left room");
    protected internal override void OnDisconnected(DisconnectCause cause, string message) => Events.Add($"disconnected {cause}");
}
