using Floodrun.Engine.Animation;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// Keeps an owned object's animator parameters in step: the owner's copy sends every bool, int and float parameter
/// at the service's send rate, and the other copies take them over as they arrive. Triggers are one-shot and would
/// slip between two samples (a transition uses them in the frame they are set), so the owner fires them with
/// <see cref="SetTrigger"/>, which also sends them by remote call. Needs a <see cref="NetView"/> on the object.
/// </summary>
public sealed class NetAnimatorSync : NetBehaviour, INetStateSync
{
    /// <summary>The animator to keep in step; when unset, the first one on this object or below it.</summary>
    public Animator? animator;

    private AnimatorController? _builtFor;
    private (int Id, AnimatorParameterType Type)[] _sampled = [];

    /// <summary>
    /// Fires the trigger <paramref name="name"/> here and on the other clients; owner only (elsewhere the owner's
    /// copy decides, and false is returned). False, with a warning, for a name that is not a trigger.
    /// </summary>
    public bool SetTrigger(string name)
    {
        if (!IsTrigger(name))
        {
            Log.Warning("{0} has no trigger '{1}' to fire", this, name);
            return false;
        }

        if (!IsMine)
        {
            return false;
        }

        animator!.SetTrigger(name);
        if (Runtime.GetSystem<NetworkService>() is { InRoom: true })
        {
            Rpc(nameof(RpcAnimatorTrigger), RpcTarget.Others, name);
        }

        return true;
    }

    [Rpc(RpcSender.Owner)]
    private void RpcAnimatorTrigger(string name)
    {
        if (IsTrigger(name))
        {
            animator!.SetTrigger(name);
        }
    }

    void INetStateSync.WriteState(PacketWriter writer)
    {
        if (animator is null)
        {
            return;
        }

        Refresh();
        writer.WriteByte((byte)_sampled.Length);
        foreach (var (id, type) in _sampled)
        {
            writer.WriteFloat(type switch
            {
                AnimatorParameterType.Bool => animator.GetBool(id) ? 1f : 0f,
                AnimatorParameterType.Int => animator.GetInteger(id),
                _ => animator.GetFloat(id),
            });
        }
    }

    void INetStateSync.ReadState(ref PacketReader reader, double sentTime)
    {
        if (animator is null)
        {
            return;
        }

        Refresh();
        int count = reader.ReadByte();
        if (count != _sampled.Length)
        {
            throw new ProtocolException($"{count} animator parameters sent, {_sampled.Length} here");
        }

        Span<float> values = stackalloc float[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = reader.ReadFloat();
            if (!float.IsFinite(values[i]))
            {
                throw new ProtocolException("an animator parameter is NaN or infinite");
            }
        }

        reader.EnsureEnd();
        for (var i = 0; i < count; i++)
        {
            var (id, type) = _sampled[i];
            switch (type)
            {
                case AnimatorParameterType.Bool:
                    animator.SetBool(id, values[i] != 0f);
                    break;
                case AnimatorParameterType.Int:
                    animator.SetInteger(id, (int)values[i]);
                    break;
                default:
                    animator.SetFloat(id, values[i]);
                    break;
            }
        }
    }

    protected internal override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is null)
        {
            Log.Warning("{0} has no animator to keep in step", this);
        }
    }

    /// <summary>Lists the sampled parameters again when the animator's controller was set or replaced.</summary>
    private void Refresh()
    {
        if (ReferenceEquals(_builtFor, animator!.controller))
        {
            return;
        }

        _builtFor = animator.controller;

        // At most 255 travel: one byte of count.
        _sampled = _builtFor is null
            ? []
            : [.. _builtFor.Parameters
                .Where(p => p.Type != AnimatorParameterType.Trigger)
                .Take(byte.MaxValue)
                .Select(p => (Animator.StringToHash(p.Name), p.Type))];
    }

    private bool IsTrigger(string name) =>
        animator?.controller?.Parameters.Exists(p => p.Name == name && p.Type == AnimatorParameterType.Trigger) ?? false;
}
