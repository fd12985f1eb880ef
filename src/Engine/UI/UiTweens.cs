using System.Numerics;
using Floodrun.Engine.Tween;

namespace Floodrun.Engine.UI;

/// <summary>Tweens of UI values (rectangles, group alpha, graphic colour), played in scaled game time like every tween.</summary>
public static class UiTweens
{
    /// <summary>Moves the anchored position to <paramref name="end"/> (canvas units) over <paramref name="duration"/> seconds.</summary>
    public static ValueTweener<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(() => rect.anchoredPosition, p => rect.anchoredPosition = p, end, duration, rect);

    /// <summary>Moves only the anchored y, leaving x free for others.</summary>
    public static ValueTweener<float> TweenAnchorPosY(this RectTransform rect, float endY, float duration) =>
        Tweens.To(() => rect.anchoredPosition.Y, y => rect.anchoredPosition = rect.anchoredPosition with { Y = y }, endY, duration, rect);

    /// <summary>Changes the size (<see cref="RectTransform.sizeDelta"/>) to <paramref name="end"/> canvas units.</summary>
    public static ValueTweener<Vector2> TweenSize(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(() => rect.sizeDelta, s => rect.sizeDelta = s, end, duration, rect);

    /// <summary>Fills or empties a filled image towards <paramref name="end"/> (0..1).</summary>
    public static ValueTweener<float> TweenFill(this Image image, float end, float duration) =>
        Tweens.To(() => image.fillAmount, f => image.fillAmount = f, end, duration, image);

    /// <summary>Fades the group's alpha (0..1) to <paramref name="endAlpha"/> over <paramref name="duration"/> seconds.</summary>
    public static ValueTweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        Tweens.To(() => group.alpha, a => group.alpha = a, endAlpha, duration, group);

    /// <summary>Fades the alpha of the graphic's colour, keeping its RGB.</summary>
    public static ValueTweener<float> TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        Tweens.To(() => graphic.color.A, a => graphic.color = graphic.color.WithAlpha(a), endAlpha, duration, graphic);

    public static ValueTweener<Color> TweenColor(this Graphic graphic, Color end, float duration) =>
        Tweens.To(() => graphic.color, c => graphic.color = c, end, duration, graphic);
}
