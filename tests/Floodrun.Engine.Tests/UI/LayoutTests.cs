/*
 * Pins down the arithmetic that turns anchors, pivots, scales and list settings into rectangles,
 * with y growing upwards from the bottom-left corner. The scale tests ask the canvas directly, and
 * one placement test runs the collection step itself to choose a window size. The others step
 * frames through the fixture, whose 1280 by 720 screen makes the scale 1, so ScreenRect can be
 * read as canvas units. Rectangles are read after a layout pass, since that is what updates them.
 */
using System.Numerics;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public sealed class LayoutTests : UiFixture
{
    /// <summary>
    /// The width and height ratios are blended geometrically: at 1280 by 1440 they are 1 and 2, and
    /// a match of 0.5 gives the square root of 2, about 1.414, where a plain average would give
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(1280, 1440, 0.5f, 1.41421f)]
    public void The_canvas_scales_its_reference_resolution_to_the_window(int w, int h, float match, float scale)
    {
        var canvas = MakeCanvas();
        canvas.shrinkToFit = false;
        canvas.matchWidthOrHeight = match;
        Assert.Equal(scale, canvas.ScaleFactorFor(new Vector2(w, h)), 4);
    }

    /// <summary>
    /// With the canvas left at its defaults the smaller ratio wins: 800 by 600 gives 0.625 across
    /// and 0.833 down, so 0.625 is used and the height has room to spare.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 0.5f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(3840, 2160, 3f)]
    public void Shrunk_to_fit_the_whole_reference_screen_stays_inside_any_window(int w, int h, float scale)
    {
        var canvas = MakeCanvas();

        var factor = canvas.ScaleFactorFor(new Vector2(w, h));

        Assert.Equal(scale, factor, 4);
        Assert.True(1280 * factor <= w + 0.01f && 720 * factor <= h + 0.01f);
    }

    [Fact]
    public void Anchors_pivot_and_size_place_rectangles_and_the_screen_scale_applies()
    {
        var canvas = MakeCanvas();
        var corner = new SceneObject("corner", canvas.Transform).AddComponent<RectTransform>();
        corner.SetFixed(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -20));
        var bar = new SceneObject("bar", canvas.Transform).AddComponent<RectTransform>();
        bar.anchorMin = new Vector2(0, 0);
        bar.anchorMax = new Vector2(1, 0);
        bar.pivot = new Vector2(0.5f, 0);
        bar.sizeDelta = new Vector2(-40, 60);
        var child = new SceneObject("child", corner.Transform).AddComponent<RectTransform>();
        child.Stretch(10);

        // Twice the reference size, so ScreenRect is Rect doubled. The corner box hangs from the
        // top right: 1280 - 20 - 200 = 1060 and 720 - 20 - 100 = 600. The bar's negative width is
        // taken off the stretched span, 1280 - 40 = 1240, and the child is inset by 10 on each
        // side.
        UiSystem.Collect(canvas, new Vector2(2560, 1440), []);

        Assert.Equal(new Rect(1060, 600, 200, 100), corner.Rect);
        Assert.Equal(new Rect(2120, 1200, 400, 200), corner.ScreenRect);
        Assert.Equal(new Rect(20, 0, 1240, 60), bar.Rect);
        Assert.Equal(new Rect(1070, 610, 180, 80), child.Rect);
    }

    [Fact]
    public void Local_scale_grows_an_element_about_its_pivot_for_drawing_and_hits()
    {
        var canvas = MakeCanvas();
        var box = MakeBox("box", canvas.Transform, 100, 100, 100, 100);
        box.RectTransform.pivot = new Vector2(0.5f, 0.5f);
        box.RectTransform.anchoredPosition = new Vector2(150, 150);
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        var clicks = 0;
        box.SceneObject.AddComponent<Button>().Clicked += () => clicks++;
        // Unscaled, the box spans 100 to 200 and this tap would miss; doubled about its centre at
        // 150 it spans 50 to 250.
        Tap(new Vector2(60, 60));
        Assert.Equal(new Rect(50, 50, 200, 200), box.RectTransform.ScreenRect);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_vertical_list_stacks_active_children_in_child_order()
    {
        var canvas = MakeCanvas();
        var list = MakeBox("list", canvas.Transform, 0, 0, 300, 500);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.paddingTop = 10;
        layout.paddingLeft = 5;
        layout.paddingRight = 15;
        layout.spacing = 4;
        // ToArray creates the rows here, once and in order; a lazy query would build new boxes
        // each time it was enumerated.
        var rows = new[] { "a", "b", "c", "d" }.Select(n =>
        {
            var r = MakeBox(n, list.Transform, 0, 0, 50, 40).RectTransform;
            return r;
        }).ToArray();
        rows[1].sizeDelta = new Vector2(50, 20);
        rows[3].SceneObject.SetActive(false);
        rows[2].Transform.SetSiblingIndex(0);
        Frame();

        // The first row's top is 500 - 10 = 490, so its bottom is 450; the next ones sit at 450 -
        // 4 - 40 = 406 and 406 - 4 - 20 = 382. The width is 300 - 5 - 15 = 280 whatever the child
        // asked for, and the inactive row takes neither height nor spacing.
        Assert.Equal(new Rect(5, 450, 280, 40), rows[2].ScreenRect);
        Assert.Equal(new Rect(5, 406, 280, 40), rows[0].ScreenRect);
        Assert.Equal(new Rect(5, 382, 280, 20), rows[1].ScreenRect);
        Assert.Equal(10 + 40 + 4 + 40 + 4 + 20, layout.PreferredHeight());
    }

    [Fact]
    public void A_list_that_fits_its_content_and_centres_fixed_width_children()
    {
        var canvas = MakeCanvas();
        var list = MakeBox("list", canvas.Transform, 0, 0, 300, 999);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.fitHeightToContent = true;
        layout.childControlWidth = false;
        layout.spacing = 10;
        var a = MakeBox("a", list.Transform, 0, 0, 100, 30).RectTransform;
        var b = MakeBox("b", list.Transform, 0, 0, 200, 30).RectTransform;
        Frame();
        // The height of 999 is replaced by 30 + 10 + 30 = 70. Children keep their widths and are
        // centred, so their left edges are (300 - 100) / 2 = 100 and (300 - 200) / 2 = 50.
        Assert.Equal(new Rect(0, 0, 300, 70), list.RectTransform.ScreenRect);
        Assert.Equal(new Rect(100, 40, 100, 30), a.ScreenRect);
        Assert.Equal(new Rect(50, 0, 200, 30), b.ScreenRect);
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        var canvas = MakeCanvas();
        var viewport = MakeBox("viewport", canvas.Transform, 0, 0, 100, 100);
        viewport.raycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask>();
        var clicks = 0;
        MakeBox("row", viewport.Transform, 0, 50, 100, 100).SceneObject.AddComponent<Button>().Clicked += () => clicks++;
        // The row covers y from 50 to 150 but the mask ends at 100, so 120 is on the row yet
        // clipped, while 80 is inside both.
        Tap(new Vector2(50, 120));
        Assert.Equal(0, clicks);
        Tap(new Vector2(50, 80));
        Assert.Equal(1, clicks);
    }
}
