/*
 * Runs a fade and two vertical moves on one box at once and checks their combined result.
 */
using Floodrun.Engine.Tween;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public sealed class UiTweenTests : UiFixture
{
    [Fact]
    public void A_screen_fades_its_group_and_moves_of_either_position_show_in_its_rectangle()
    {
        var canvas = MakeCanvas();
        var box = MakeBox("box", canvas.Transform, 100, 100, 50, 50);
        var group = box.SceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;

        group.TweenFade(1f, 0.3f);
        box.RectTransform.TweenAnchorPosY(200f, 0.3f);
        box.Transform.TweenLocalMoveY(10f, 0.3f);
        // 0.35 s outlasts the 0.3 s tweens, so their end values can be compared exactly.
        Runtime.StepSeconds(0.35f);

        Assert.Equal(1f, group.alpha);
        // Anchored 200 plus local 10 gives y 210.
        Assert.Equal(new Rect(100, 210, 50, 50), box.RectTransform.ScreenRect);
    }
}
