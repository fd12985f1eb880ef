using Floodrun.Engine.Tween;
using Floodrun.Engine.UI;
using Floodrun.Game.Foundation;

namespace Floodrun.Game.UI;

/// <summary>
/// A full-screen panel over everything: it clears away over a second when the app starts, and covers and uncovers
/// the screen on request. Its input flags are never changed.
/// </summary>
public sealed class GlobalFade : SingletonBehaviour<GlobalFade>
{
    /// <summary>Seconds the panel takes to clear when the app starts.</summary>
    public const float KStartFadeSeconds = 1f;

    private CanvasGroup? _canvas;

    private CanvasGroup? Canvas => _canvas ??= GetComponent<CanvasGroup>();

    protected override void Start()
    {
        if (Canvas is { alpha: not 0f })
        {
            FadeOff(KStartFadeSeconds);
        }
    }

    /// <summary>Fades the panel to clear over <paramref name="duration"/> seconds.</summary>
    public void FadeOff(float duration) => Fade(0f, duration);

    /// <summary>
    /// Covers the screen over <paramref name="duration"/> seconds, runs <paramref name="callback"/> just as it is
    /// opaque, waits <paramref name="midActionPause"/> seconds and uncovers it over <paramref name="duration"/>.
    /// </summary>
    public void FadeCallback(Action callback, float duration, float midActionPause)
    {
        if (Canvas is not { } group)
        {
            return;
        }

        Tweens.Sequence()
            .Append(group.TweenFade(1f, duration))
            .AppendCallback(callback)
            .AppendInterval(midActionPause)
            .Append(group.TweenFade(0f, duration))
            .SetTarget(group);
    }

    private void Fade(float alpha, float duration) => Canvas?.TweenFade(alpha, duration);
}
