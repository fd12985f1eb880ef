using System.Numerics;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tween;

/// <summary>Tweens of the UI model's values: group alpha, anchored position and graphic colour.</summary>
public static class UiTweenExtensions
{
    /// <summary>Fades the group's alpha (0..1) to <paramref name="endAlpha"/> over <paramref name="duration"/> seconds.</summary>
    public static ValueTweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        Tweens.To(() => group.alpha, a => group.alpha = a, endAlpha, duration, group);

    /// <summary>Fades the alpha of the graphic's colour, keeping its RGB.</summary>
    public static ValueTweener<float> TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        Tweens.To(() => graphic.color.A, a => graphic.color = graphic.color.WithAlpha(a), endAlpha, duration, graphic);

    public static ValueTweener<Color> TweenColor(this Graphic graphic, Color end, float duration) =>
        Tweens.To(() => graphic.color, c => graphic.color = c, end, duration, graphic);

    /// <summary>Moves the anchored position (canvas units) to <paramref name="end"/>.</summary>
    public static ValueTweener<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(() => rect.anchoredPosition, p => rect.anchoredPosition = p, end, duration, rect);

    /// <summary>Moves only the anchored Y (canvas units), leaving X free for others.</summary>
    public static ValueTweener<float> TweenAnchorPosY(this RectTransform rect, float endY, float duration) =>
        Tweens.To(() => rect.anchoredPosition.Y, y => rect.anchoredPosition = rect.anchoredPosition with { Y = y },
            endY, duration, rect);
}
