using System.Numerics;

namespace Floodrun.Engine.Animation;

/// <summary>
/// Shows an animator's state by moving this object: each state listed in <see cref="poses"/> has a local offset
/// and turn from the pose the object was placed in; other states show the rest pose. Changes blend over
/// <see cref="blendSeconds"/>. A door slides open, a prop rises, with no hand-made animation clips.
/// </summary>
public sealed class StatePose : Behaviour
{
    /// <summary>The animator to follow; none means the first one on this object or above it.</summary>
    public Animator? animator;

    public StatePoseEntry[] poses = [];

    /// <summary>Seconds for about two thirds of a change of pose.</summary>
    public float blendSeconds = 0.25f;

    private Vector3 _restPosition;
    private Quaternion _restRotation;

    protected internal override void Awake()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
    }

    protected internal override void LateUpdate()
    {
        animator ??= GetComponentInParent<Animator>();
        var state = animator?.CurrentStateName;
        var target = Array.Find(poses, p => p.state == state);
        var position = _restPosition + (target?.position ?? Vector3.Zero);
        var rotation = _restRotation * MathUtil.FromEuler(target?.rotation ?? Vector3.Zero);
        var blend = blendSeconds <= 0f ? 1f : 1f - MathF.Exp(-Time.DeltaTime / blendSeconds);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, position, blend);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, rotation, blend);
    }
}
