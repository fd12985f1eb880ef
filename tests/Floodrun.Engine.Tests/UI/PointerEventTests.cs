/*
 * Fixes which objects hear pointer events and in what order. Each test puts recorders on its
 * boxes, scripts a finger or mouse through the device, and steps a frame after each change so that
 * the change is seen on its own. The recorders write to one shared list, so comparing that list
 * checks the order across objects as well as the events themselves. Enter and exit reach the
 * ancestors of the hit object too, while press, release and click go to one receiver.
 */
using System.Numerics;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public sealed class PointerEventTests : UiFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _log = [];

    /// <summary>
    /// Swaps the recorder's own list for the shared one; call it before the first frame whose
    /// events matter, or they are lost to the comparison.
    /// </summary>
    private PointerRecorder Record(Graphic g)
    {
        var r = g.SceneObject.AddComponent<PointerRecorder>();
        r.log = _log;
        return r;
    }

    [Fact]
    public void A_finger_tap_on_overlapping_boxes_goes_to_the_later_sibling_and_its_ancestors_hear_enter()
    {
        var canvas = MakeCanvas();
        var panel = MakeBox("panel", canvas.Transform, 0, 0, 600, 600);
        var back = MakeBox("back", panel.Transform, 100, 100, 200, 200);
        var front = MakeBox("front", panel.Transform, 150, 150, 200, 200);
        Record(panel);
        Record(back);
        Record(front);
        Frame();

        Tap(new Vector2(200, 200));

        // The panel has a recorder too but gets no down, up or click, because front handles them
        // first. The exits come from lifting the finger, which leaves nothing hovering.
        Assert.Equal(["front.enter", "panel.enter", "front.down", "front.up", "front.click", "front.exit", "panel.exit"], _log);
    }

    [Fact]
    public void Sliding_off_before_lifting_sends_up_to_the_pressed_object_but_no_click()
    {
        var canvas = MakeCanvas();
        var a = MakeBox("a", canvas.Transform, 0, 0, 100, 100);
        var b = MakeBox("b", canvas.Transform, 200, 0, 100, 100);
        Record(a);
        Record(b);
        var f = Device.TouchDown(new Vector2(50, 50));
        Frame();
        Device.TouchMove(f, new Vector2(250, 50));
        Frame();
        Device.TouchUp(f);
        Frame();

        // The press stays with a for its whole life: a gets the drag and the up although the
        // finger is over b. Hover follows the position instead, so b gets enter and exit but no
        // down, up or click.
        Assert.Equal(["a.enter", "a.down", "a.exit", "b.enter", "a.drag", "a.up", "b.exit"], _log);
    }

    [Fact]
    public void A_higher_sort_order_canvas_takes_the_press_even_when_created_first()
    {
        // The boxes overlap at the tapped point, so only the sort orders, 5 against the default 0,
        // tell them apart in favour of the canvas made first.
        var top = MakeCanvas("top", sortOrder: 5);
        var bottom = MakeCanvas("bottom");
        Record(MakeBox("over", top.Transform, 0, 0, 100, 100));
        Record(MakeBox("under", bottom.Transform, 0, 0, 100, 100));
        Tap(new Vector2(10, 10));
        Assert.Contains("over.click", _log);
        Assert.DoesNotContain(_log, e => e.StartsWith("under"));
    }

    [Fact]
    public void The_mouse_hovers_without_pressing_and_keeps_hovering_after_a_click()
    {
        var canvas = MakeCanvas();
        Record(MakeBox("a", canvas.Transform, 0, 0, 100, 100));
        Device.MousePresent = true;
        Device.MousePosition = new Vector2(500, 500);
        Frame();
        Device.MousePosition = new Vector2(50, 50);
        Frame();
        var f = Device.MouseDown(new Vector2(50, 50));
        Frame();
        Device.MouseUp(f);
        Frame();
        Device.MousePosition = new Vector2(500, 500);
        Frame();
        // Unlike a finger, the mouse still exists after its button is released, so the exit comes
        // only with the move away in the last frame.
        Assert.Equal(["a.enter", "a.down", "a.up", "a.click", "a.exit"], _log);
    }

    [Fact]
    public void Two_fingers_press_two_controls_independently()
    {
        var canvas = MakeCanvas();
        Record(MakeBox("left", canvas.Transform, 0, 0, 100, 100));
        Record(MakeBox("right", canvas.Transform, 1000, 0, 100, 100));
        var one = Device.TouchDown(new Vector2(50, 50));
        Frame();
        var two = Device.TouchDown(new Vector2(1050, 50));
        Frame();
        Device.TouchUp(one);
        Frame();
        Device.TouchUp(two);
        Frame();
        // Press and hover are kept per finger: lifting the first one ends left's events and leaves
        // right pressed until its own finger lifts.
        Assert.Equal(
            ["left.enter", "left.down", "right.enter", "right.down", "left.up", "left.click", "left.exit", "right.up", "right.click", "right.exit"],
            _log);
    }

    [Fact]
    public void Graphics_that_are_not_raycast_targets_let_the_press_through()
    {
        var canvas = MakeCanvas();
        Record(MakeBox("under", canvas.Transform, 0, 0, 100, 100));
        var label = MakeBox("label", canvas.Transform, 0, 0, 100, 100);
        label.raycastTarget = false;
        Record(label);
        Tap(new Vector2(50, 50));
        Assert.Contains("under.click", _log);
        Assert.DoesNotContain(_log, e => e.StartsWith("label"));
        // The label does not count as UI here, but the box under it does; at x = 150 both have
        // ended, so the answer is false.
        Assert.True(Ui.IsOverUi(new Vector2(50, 50)));
        Assert.False(Ui.IsOverUi(new Vector2(150, 50)));
    }

    [Fact]
    public void A_handler_that_destroys_its_object_on_down_gets_no_up()
    {
        var canvas = MakeCanvas();
        var box = MakeBox("box", canvas.Transform, 0, 0, 100, 100);
        Record(box);
        var button = box.SceneObject.AddComponent<Button>();
        button.Clicked += () => _log.Add("clicked");
        var f = Device.TouchDown(new Vector2(50, 50));
        Frame();
        // Destroyed between the down and the up, while the finger still holds it. The later
        // release finds no receiver, so neither up, click, exit nor the button's own handler adds
        // to the log.
        Runtime.DestroyImmediate(box.SceneObject);
        Device.TouchUp(f);
        Frame();
        Assert.Equal(["box.enter", "box.down"], _log);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_later_clicks_still_arrive()
    {
        using var errors = new TestLog();
        var canvas = MakeCanvas();
        var box = MakeBox("box", canvas.Transform, 0, 0, 100, 100);
        Record(box);
        var clicks = 0;
        box.SceneObject.AddComponent<Button>().Clicked += () =>
        {
            clicks++;
            throw new InvalidOperationException("broken menu");
        };

        Tap(new Vector2(50, 50));
        Tap(new Vector2(50, 50));

        // Counting before the throw proves the handler ran on both taps. The recorder on the same
        // object still hears its click, and two identical sequences show that the exception leaves
        // no press or hover state behind.
        Assert.Equal(2, clicks);
        Assert.Equal(2, errors.TakeErrors().Count(e => e.StartsWith("box (Button) failed: ") && e.Contains("broken menu")));
        string[] tap = ["box.enter", "box.down", "box.up", "box.click", "box.exit"];
        Assert.Equal([.. tap, .. tap], _log);
    }
}
