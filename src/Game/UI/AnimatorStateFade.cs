using Floodrun.Engine;
using Floodrun.Engine.Animation;
using Floodrun.Engine.Tween;
using Floodrun.Engine.UI;

namespace Floodrun.Game.UI;

/// <summary>
/// Shows a canvas group while an animator is in one state and hides it otherwise: the animator decides how long a
/// notice stays, this draws it.
/// </summary>
public sealed class AnimatorStateFade : Behaviour
{
    /// <summary>Seconds of the fade in and of the fade out.</summary>
    public const float KFadeSeconds = 0.2f;

    public Animator? animator;
    public CanvasGroup? group;

    /// <summary>The state in which the group shows.</summary>
    public string shownState = "Show";

    protected override void Awake() => group?.alpha = 0f;

    protected override void OnEnable()
    {
        if (animator is not null)
        {
            animator.StateChanged += OnStateChanged;
        }
    }

    protected override void OnDisable()
    {
        if (animator is not null)
        {
            animator.StateChanged -= OnStateChanged;
        }
    }

    private void OnStateChanged(string from, string to)
    {
        if (group is null)
        {
            return;
        }

        group.TweenFade(to == shownState ? 1f : 0f, KFadeSeconds);
    }
}
