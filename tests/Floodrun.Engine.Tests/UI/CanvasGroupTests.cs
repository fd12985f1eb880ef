/*
 * Checks how canvas groups pass opacity and input permission down the UI tree. The base fixture
 * supplies the canvases, boxes and simulated taps; each test builds a small tree, then either
 * collects the drawn elements or taps and counts clicks. Group flags matter in two separate steps:
 * whether the tap is caught by this screen at all, and whether the button it lands on may react.
 */
using System.Numerics;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public sealed class CanvasGroupTests : UiFixture
{
    [Fact]
    public void Alpha_multiplies_down_the_tree_and_with_the_graphic_colour()
    {
        var canvas = MakeCanvas();
        var outer = MakeBox("outer", canvas.Transform, 0, 0, 500, 500);
        outer.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = MakeBox("inner", outer.Transform, 0, 0, 100, 100);
        inner.SceneObject.AddComponent<CanvasGroup>().alpha = 0.4f;
        inner.color = new Color(1, 0, 0, 0.5f);
        var leaf = MakeBox("leaf", inner.Transform, 0, 0, 10, 10);

        var elements = new List<UiElement>();
        UiSystem.Collect(canvas, new Vector2(1280, 720), elements);

        // Elements come parent before child. The first has alpha 1, then outer 0.5, inner 0.5 ×
        // 0.4 = 0.2, and the leaf without a group inherits 0.2. Inner's own colour alpha is not in
        // these numbers.
        Assert.Equal([1f, 0.5f, 0.2f, 0.2f], elements.Select(e => e.Alpha).Select(a => MathF.Round(a, 4)));
        // The colour's alpha comes in only when drawing: 0.5 × 0.2 = 0.1.
        Assert.Equal(0.1f, inner.DrawColor(elements[2].Alpha).A, 4);
        Assert.Same(leaf, elements[3].Graphic);
    }

    /// <summary>
    /// A group that blocks but is not interactable swallows the tap, so nobody gets it. Without
    /// blocking the tap falls through to the lower canvas, whatever the other flag says.
    /// </summary>
    public static TheoryData<bool, bool, string> Gates => new()
    {
        // interactable, blocksRaycasts -> who gets the click
        { true, true, "top" },
        { false, true, "nobody" },
        { true, false, "under" },
        { false, false, "under" },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Group_flags_decide_whether_a_tap_reaches_the_screen_or_passes_to_what_is_below(bool interactable, bool blocks, string clicked)
    {
        var under = MakeCanvas("under");
        var top = MakeCanvas("top", sortOrder: 1);
        var screen = MakeBox("screen", top.Transform, 0, 0, 1280, 720);
        var group = screen.SceneObject.AddComponent<CanvasGroup>();
        group.interactable = interactable;
        group.blocksRaycasts = blocks;
        var log = new List<string>();
        var topButton = MakeBox("top", screen.Transform, 0, 0, 200, 200).SceneObject.AddComponent<Button>();
        topButton.Clicked += () => log.Add("top");
        var underButton = MakeBox("under", under.Transform, 0, 0, 200, 200).SceneObject.AddComponent<Button>();
        underButton.Clicked += () => log.Add("under");

        // The point lies inside both buttons, and the screen box covers the whole canvas, so only
        // the flags decide who gets the click.
        Tap(new Vector2(100, 100));

        Assert.Equal(clicked == "nobody" ? [] : [clicked], log);
        // Follows the interactable flag alone: with blocking off, the top button still counts as
        // interactable though the tap went past it.
        Assert.Equal(interactable, topButton.IsInteractable());
    }

    [Fact]
    public void A_closing_screen_stops_taking_input_the_frame_its_flags_drop()
    {
        var canvas = MakeCanvas();
        var screen = MakeBox("screen", canvas.Transform, 0, 0, 1280, 720);
        var group = screen.SceneObject.AddComponent<CanvasGroup>();
        var clicks = 0;
        MakeBox("b", screen.Transform, 0, 0, 100, 100).SceneObject.AddComponent<Button>().Clicked += () => clicks++;

        // Being almost invisible does not stop input; this tap still counts as the one expected
        // click. Only dropping the flags shuts the screen, from the very next tap.
        group.alpha = 0.01f;
        Tap(new Vector2(50, 50));
        group.interactable = group.blocksRaycasts = false;
        Tap(new Vector2(50, 50));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_made_non_interactable_ignores_taps_and_shows_its_disabled_tint()
    {
        var canvas = MakeCanvas();
        var image = MakeBox("b", canvas.Transform, 0, 0, 100, 100);
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        button.interactable = false;
        // Nothing is clicked, but the frames run by the tap also bring the tint up to date.
        Tap(new Vector2(50, 50));
        Assert.Equal(0, clicks);
        Assert.Equal(button.disabledColor, image.TintColor);

        button.interactable = true;
        Tap(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        // The disabled tint is gone, and no pressed tint is left behind once the tap is over.
        Assert.Equal(button.normalColor, image.TintColor);
    }
}
