using Floodrun.Engine.Animation;
using Floodrun.Engine.Networking;

namespace Floodrun.Game.Player;

/// <summary>
/// Drives the character's animator: the owner copies the movement flags into it every frame, and the one-shot
/// poses (drowned, killed, celebrating, sad, on a rope) are set where they are called. The state machine itself
/// is template data; the synced animator carries the owner's parameters to the other copies.
/// </summary>
public sealed class PlayerAnimations : NetBehaviour
{
    public Animator? anim;

    private readonly int _kIsMoving = Animator.StringToHash("IsMoving");
    private readonly int _kIsGrounded = Animator.StringToHash("IsGrounded");
    private readonly int _kInputMagnitude = Animator.StringToHash("InputMagnitude");
    private readonly int _kDrown = Animator.StringToHash("isDrowning");
    private readonly int _kCelebrate = Animator.StringToHash("isCelebrating");
    private readonly int _kSad = Animator.StringToHash("isSad");
    private readonly int _kLadder = Animator.StringToHash("IsOnLadder");
    private readonly int _kRope = Animator.StringToHash("IsOnRope");
    private readonly int _kKill = Animator.StringToHash("isKilled");

    private PlayerMovement? _movement;

    protected override void Awake() => _movement = GetComponent<PlayerMovement>();

    protected override void Update()
    {
        if (!IsMine || anim is null || _movement is null)
        {
            return;
        }

        anim.SetBool(_kLadder, _movement.OnLadder);
        anim.SetBool(_kIsMoving, _movement.IsMoving);
        anim.SetFloat(_kInputMagnitude, _movement.InputMagnitude);
        anim.SetBool(_kIsGrounded, _movement.IsGrounded);
    }

    public void Drown() => anim?.SetBool(_kDrown, true);

    public void Kill() => anim?.SetBool(_kKill, true);

    public void Celebrate() => anim?.SetBool(_kCelebrate, true);

    public void Sad() => anim?.SetBool(_kSad, true);

    public void SetOnRope(bool onRope) => anim?.SetBool(_kRope, onRope);

    /// <summary>Clears the four pose flags after a respawn; the rope and the per-frame flags stay.</summary>
    public void DoReset()
    {
        if (anim is null)
        {
            return;
        }

        anim.SetBool(_kDrown, false);
        anim.SetBool(_kKill, false);
        anim.SetBool(_kCelebrate, false);
        anim.SetBool(_kSad, false);
    }
}
