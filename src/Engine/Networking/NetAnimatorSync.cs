using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// Keeps the animation parameters of an owned object in step: the owner's copy sends every bool, int and float
/// parameter of the object's <see cref="ISyncedParameters"/> at the service's send rate, and the other copies take
/// them over as they arrive. Triggers are one-shot and would slip between two samples, so the owner fires them
/// with <see cref="SetTrigger"/>, which also sends them by remote call. Needs a <see cref="NetView"/> on the object.
/// </summary>
public sealed class NetAnimatorSync : NetBehaviour, INetStateSync
{
    private ISyncedParameters? _parameters;
    private int[] _sampled = [];

    /// <summary>The parameters this component keeps in step, or null when the object has none.</summary>
    public ISyncedParameters? Parameters => _parameters;

    /// <summary>
    /// Fires the trigger <paramref name="name"/> here and on the other clients; owner only (elsewhere the owner's
    /// copy decides). False, with a warning, for a name that is not a trigger.
    /// </summary>
    public bool SetTrigger(string name)
    {
        if (_parameters is null || IndexOfTrigger(name) is not { } index)
        {
            Log.Warning("{0} has no trigger '{1}' to fire", this, name);
            return false;
        }

        if (!IsMine)
            return false;
        _parameters.SetParameterValue(index, 1f);
        if (Runtime.GetSystem<NetworkService>() is { InRoom: true })
            Rpc(nameof(RpcAnimatorTrigger), RpcTarget.Others, index);
        return true;
    }

    [Rpc(RpcSender.Owner)]
    private void RpcAnimatorTrigger(int index)
    {
        if (_parameters is not null && index >= 0 && index < _parameters.ParameterCount
            && _parameters.GetParameterKind(index) == NetParameterKind.Trigger)
            _parameters.SetParameterValue(index, 1f);
    }

    void INetStateSync.WriteState(PacketWriter writer)
    {
        if (_parameters is null)
            return;
        writer.WriteByte((byte)_sampled.Length);
        foreach (var index in _sampled)
            writer.WriteFloat(_parameters.GetParameterValue(index));
    }

    void INetStateSync.ReadState(ref PacketReader reader, double sentTime)
    {
        if (_parameters is null)
            return;
        int count = reader.ReadByte();
        if (count != _sampled.Length)
            throw new ProtocolException($"{count} parameters sent, {_sampled.Length} here");
        Span<float> values = stackalloc float[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = reader.ReadFloat();
            if (!float.IsFinite(values[i]))
                throw new ProtocolException("a parameter is NaN or infinite");
        }

        reader.EnsureEnd();
        for (var i = 0; i < count; i++)
        {
            if (_parameters.GetParameterValue(_sampled[i]) != values[i])
                _parameters.SetParameterValue(_sampled[i], values[i]);
        }
    }

    protected internal override void Awake()
    {
        _parameters = GetComponent<ISyncedParameters>();
        if (_parameters is null)
        {
            Log.Warning("{0} has no animation parameters to keep in step", this);
            return;
        }

        // At most 255 travel: one byte of count.
        _sampled = [.. Enumerable.Range(0, _parameters.ParameterCount)
            .Where(i => _parameters.GetParameterKind(i) != NetParameterKind.Trigger)
            .Take(byte.MaxValue)];
    }

    private int? IndexOfTrigger(string name)
    {
        for (var i = 0; i < _parameters!.ParameterCount; i++)
        {
            if (_parameters.GetParameterKind(i) == NetParameterKind.Trigger && _parameters.GetParameterName(i) == name)
                return i;
        }

        return null;
    }
}
