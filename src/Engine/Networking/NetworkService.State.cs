/*
 * Sends the state of owned views and applies the state that arrives for other players' views.
 * SendStates paces the sending and calls SendState for each view that qualifies, which packs its
 * components into one packet. OnState unpacks such a packet on the receiving side. Components are
 * matched only by their position in ObservedComponents, so that list must have the same order on
 * every client.
 */
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

// State packets: [f64 sender time] then, per observed component that wrote something, [u8 index][u16 length][bytes].
public sealed partial class NetworkService
{
    private const int KMaxStatePayload = ProtocolConstants.MaxUnreliableMessageBytes - 5;

    private readonly PacketWriter _state = new(KMaxStatePayload);
    private readonly PacketWriter _block = new(KMaxStatePayload);
    /// <summary>
    /// View IDs already warned about, shared by sending and receiving: an oversize warning also
    /// silences a later malformed-packet warning for that view.
    /// </summary>
    private readonly HashSet<int> _badStateWarned = [];
    private double _nextStateSend;

    private void SendStates()
    {
        if (!InRoom || SendRate <= 0f || Time < _nextStateSend)
        {
            return;
        }

        // Keeps the rate without drifting, and without a burst after a long frame.
        _nextStateSend = Math.Max(_nextStateSend + 1.0 / SendRate, Time);
        foreach (var view in _views.Values)
        {
            if (view.ObservedComponents.Count > 0 && view.IsMine && view.SceneObject.ActiveInHierarchy)
            {
                SendState(view);
            }
        }
    }

    private void SendState(NetView view)
    {
        _state.Reset();
        _state.WriteInt64(BitConverter.DoubleToInt64Bits(Time));
        var observed = view.ObservedComponents;
        for (var i = 0; i < observed.Count; i++)
        {
            if (observed[i] is Component { IsDestroyed: true } or Behaviour { Enabled: false })
            {
                continue;
            }

            // Each component writes to its own buffer first, so one that throws halfway leaves
            // nothing of its block in the packet.
            _block.Reset();
            try
            {
                observed[i].WriteState(_block);
            }
            catch (Exception e)
            {
                Log.Error("{0} state of {1} not sent: {2}", view, observed[i], e);
                continue;
            }

            // Skipping a silent component does not shift the others, because each block carries
            // its index.
            if (_block.Length == 0)
            {
                continue;
            }

            _state.WriteByte((byte)i);
            _state.WriteByteArray(_block.WrittenSpan);
        }

        if (_state.Length > KMaxStatePayload)
        {
            if (_badStateWarned.Add(view.ViewId))
            {
                Log.Warning("{0} state of {1} bytes is over the limit of {2}; not sent", view, _state.Length, KMaxStatePayload);
            }

            return;
        }

        Client.SendState(view.ViewId, _state.WrittenSpan);
    }

    private void OnState(int senderActor, int viewId, ReadOnlySpan<byte> payload)
    {
        // The room service relays only the owner's state; a view that is ours here ignores what others think of it.
        if (!_views.TryGetValue(viewId, out var view) || view.IsMine || senderActor != view.OwnerActorNumber)
        {
            return;
        }

        var observed = view.ObservedComponents;
        try
        {
            var reader = new PacketReader(payload);
            var sentTime = BitConverter.Int64BitsToDouble(reader.ReadInt64());
            // Checked before any block is read, so no component receives a NaN or infinite time.
            if (!double.IsFinite(sentTime))
            {
                throw new ProtocolException("the sender time is not a number");
            }

            while (reader.Remaining > 0)
            {
                int index = reader.ReadByte();
                // The length prefix moves the outer reader past the whole block, so an unknown
                // index or a destroyed component is skipped and the next block still starts in the
                // right place.
                var block = new PacketReader(reader.ReadByteSpan());
                if (index < observed.Count && observed[index] is not Component { IsDestroyed: true })
                {
                    observed[index].ReadState(ref block, sentTime);
                }
            }
        }
        catch (ProtocolException e)
        {
            // Blocks read before the malformed one have already been applied and stay so.
            if (_badStateWarned.Add(viewId))
            {
                Log.Warning("{0} dropped state from #{1}: {2}", view, senderActor, e.Message);
            }
        }
        catch (Exception e)
        {
            Log.Error("{0} failed reading state from #{1}: {2}", view, senderActor, e);
        }
    }
}
