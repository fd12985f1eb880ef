/*
 * Carries remote calls between the components of networked objects. SendRpc checks a call against
 * the object's own methods, hands it to the client and, for targets that include the sender, runs
 * it here through Invoke. OnRemoteCall takes calls from the room and either invokes them at once
 * or parks them in _pending until their view is in _views. DeliverPendingCalls must run before
 * newer calls are handled, or those keep queueing behind the parked ones; ExpirePendingCalls
 * discards what waited too long. Invoke checks the sender's right and converts the arguments per
 * component, then Run makes the reflected call.
 */
using System.Collections;
using System.Reflection;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

public sealed partial class NetworkService
{
    /// <summary>How long a call for a view that is not here yet waits for it (a spawn or scene about to arrive).</summary>
    public const double KPendingCallSeconds = 2.0;

    /// <summary>Most calls kept waiting at once; beyond it the oldest is dropped.</summary>
    public const int KMaxPendingCalls = 256;

    /// <summary>
    /// Kept in arrival order, oldest first: the overflow drop and the delivery order both rely on
    /// it.
    /// </summary>
    private readonly List<PendingCall> _pending = [];

    /// <summary>Sends a call from <paramref name="view"/>; see <see cref="NetView.Rpc"/>.</summary>
    internal bool SendRpc(NetView view, string method, RpcTarget target, object?[] args)
    {
        if (!InRoom)
        {
            Log.Warning("{0} remote call '{1}' not sent: not in a room", view, method);
            return false;
        }

        if (view.ViewId == 0)
        {
            Log.Warning("{0} remote call '{1}' not sent: the view has no view ID", view, method);
            return false;
        }

        // An enum variable can hold any number through a cast, so an undefined value is refused
        // before it reaches the wire.
        if (!Enum.IsDefined(target))
        {
            Log.Error("{0} remote call '{1}' not sent: {2} is no target", view, method, (int)target);
            return false;
        }

        // Checked here as every receiver will check it, so a refused call fails at its source, loudly.
        var local = Client.LocalPlayer!;
        var found = false;
        foreach (var component in view.SceneObject.Components)
        {
            if (!RpcMethodCache.TryGet(component.GetType(), method, out var rpc))
            {
                continue;
            }

            found = true;
            // One refusing component stops the whole call before anything is sent, whereas Invoke
            // on the receiving side skips just the refusing component and goes on with the rest.
            if (!MaySend(rpc.Sender, view, local.ActorNumber))
            {
                Log.Warning("{0} remote call '{1}' not sent: only the {2} may send it", view, method, Describe(rpc.Sender));
                return false;
            }
        }

        if (!found)
        {
            Log.Warning("{0} remote call '{1}' not sent: no component of the object has an [Rpc] method of that name", view, method);
            return false;
        }

        var wire = RpcArguments.ToWire(args);
        // The room is asked to reach only the others, since the local copy is run below.
        // AllBuffered goes out as OthersBuffered and so differs from target, which triggers the
        // local run; Others stays as it is and does not.
        var wireTarget = target switch
        {
            RpcTarget.All => RpcTarget.Others,
            RpcTarget.AllBuffered => RpcTarget.OthersBuffered,
            _ => target,
        };
        try
        {
            if (!Client.SendRemoteCall(view.ViewId, method, wireTarget, wire))
            {
                Log.Warning("{0} remote call '{1}' not sent: too large", view, method);
                return false;
            }
        }
        catch (ArgumentException e)
        {
            Log.Error("{0} remote call '{1}' not sent: {2}", view, method, e.Message);
            return false;
        }

        // The sender's own copy runs now, inside the send, through the same checks as everyone else's.
        if (wireTarget != target)
        {
            // Reached only once the client has accepted the send. It passes the wire form rather
            // than args, so the local methods get their values through the same conversion as
            // remote ones.
            Invoke(view, method, local.ActorNumber, local, wire, isLocal: true);
        }

        return true;
    }

    private void OnRemoteCall(ReceivedCall call)
    {
        // Behind a call that still waits for the same view, a newer one waits too: calls keep their order.
        if (_views.TryGetValue(call.ViewId, out var view) && !IsWaiting(call.ViewId))
        {
            Invoke(view, call.Method, call.SenderActor, call.Sender, call.Arguments, isLocal: false);
            return;
        }

        // At 256 waiting calls the oldest makes room, so the count never passes the limit.
        if (_pending.Count >= KMaxPendingCalls)
        {
            var dropped = _pending[0].Call;
            _pending.RemoveAt(0);
            Log.Warning("Network - remote call '{0}' for view {1} dropped: too many calls wait for views", dropped.Method, dropped.ViewId);
        }

        _pending.Add(new PendingCall(call, Time + KPendingCallSeconds));
    }

    /// <summary>Runs the calls whose view has turned up, in arrival order, before anything newer is handled.</summary>
    private void DeliverPendingCalls()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Copied to a separate list, so methods run below may change _pending without disturbing
        // the loop.
        var ready = _pending.Where(p => _views.ContainsKey(p.Call.ViewId)).ToList();
        if (ready.Count == 0)
        {
            return;
        }

        // Removed before any of them runs, so IsWaiting no longer holds back calls for these
        // views.
        _pending.RemoveAll(ready.Contains);
        foreach (var (call, _) in ready)
        {
            // Looked up again because an earlier call in this batch may have destroyed the view;
            // the remaining calls for it are then dropped without a log line.
            if (_views.TryGetValue(call.ViewId, out var view))
            {
                Invoke(view, call.Method, call.SenderActor, call.Sender, call.Arguments, isLocal: false);
            }
        }
    }

    private void ExpirePendingCalls()
    {
        var now = Time;
        // Walks backwards so that RemoveAt shifts only entries already visited. A call parked at
        // time 10.0 expires at 12.0 and goes on the first check where the clock reads 12.0 or
        // more.
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Expires > now)
            {
                continue;
            }

            var call = _pending[i].Call;
            _pending.RemoveAt(i);
            Log.Info("Network - remote call '{0}' from #{1} dropped: no view {2} here", call.Method, call.SenderActor, call.ViewId);
        }
    }

    private bool IsWaiting(int viewId) => _pending.Count > 0 && _pending.Exists(p => p.Call.ViewId == viewId);

    private void ClearPendingCalls() => _pending.Clear();

    /// <summary>
    /// Used when a destroy arrives, so calls for the old object cannot reach a later one registered
    /// under the same ID.
    /// </summary>
    private void DropPendingCalls(int viewId) => _pending.RemoveAll(p => p.Call.ViewId == viewId);

    /// <summary>Runs a call on every component of the view's object that has an [Rpc] method of that name.</summary>
    private void Invoke(NetView view, string method, int senderActor, NetPlayer? sender, object?[] arguments, bool isLocal)
    {
        var found = false;
        // Iterates over a snapshot, because a called method may add or remove components; the
        // IsDestroyed test skips those destroyed by a method run earlier in this loop.
        foreach (var component in view.SceneObject.Components.ToArray())
        {
            if (component.IsDestroyed || !RpcMethodCache.TryGet(component.GetType(), method, out var rpc))
            {
                continue;
            }

            // Set before the checks, so a refused or unconvertible call logs its own reason and
            // not also a missing method.
            found = true;
            if (!MaySend(rpc.Sender, view, senderActor))
            {
                Log.Warning("{0} dropped remote call '{1}' from #{2}: only the {3} may send it",
                    view, method, senderActor, Describe(rpc.Sender));
                continue;
            }

            if (!RpcArguments.TryConvert(arguments, rpc, Client.CurrentRoom, out var values, out var problem))
            {
                Log.Warning("{0} dropped remote call '{1}' from #{2}: {3}", view, method, senderActor, problem);
                continue;
            }

            if (rpc.WantsInfo)
            {
                // The last slot belongs to the call info. Its time is read when the method runs,
                // so a call that waited for its view carries the delivery time.
                values[^1] = new NetCallInfo(sender, senderActor, Time, isLocal);
            }

            Run(component, rpc.Method, values);
        }

        if (!found)
        {
            Log.Warning("{0} dropped remote call '{1}' from #{2}: no [Rpc] method of that name", view, method, senderActor);
        }
    }

    private static void Run(Component component, MethodInfo method, object?[] values)
    {
        try
        {
            // A method returning an enumerator is started as a coroutine on its behaviour; other
            // return values are ignored.
            if (method.Invoke(component, values) is IEnumerator routine && component is Behaviour behaviour)
            {
                behaviour.StartCoroutine(routine);
            }
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps whatever the method throws, so the inner exception is logged. It
            // ends here, letting the object's other components still get the call.
            Log.Error("{0} remote call '{1}' failed: {2}", component, method.Name, e.InnerException ?? e);
        }
        catch (Exception e) when (e is ArgumentException or TargetParameterCountException or InvalidOperationException)
        {
            Log.Error("{0} remote call '{1}' could not be made: {2}", component, method.Name, e.Message);
        }
    }

    /// <summary>
    /// The owner comes from the view ID: 2003 / 1000 gives actor 2, while a scene view such as 5
    /// answers to the current master client. Outside a room the master rule compares with null and
    /// refuses everyone.
    /// </summary>
    private bool MaySend(RpcSender rule, NetView view, int senderActor) => rule switch
    {
        RpcSender.Owner => senderActor == view.OwnerActorNumber,
        RpcSender.MasterClient => senderActor == Client.CurrentRoom?.MasterClientActor,
        _ => true,
    };

    private static string Describe(RpcSender rule) => rule == RpcSender.Owner ? "view's owner" : "master client";

    private readonly record struct PendingCall(ReceivedCall Call, double Expires);
}
