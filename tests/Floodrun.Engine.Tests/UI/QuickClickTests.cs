/*
 * Covers input that begins and ends before the runtime gets a chance to step, which code that
 * samples only the current pointer state would miss. The constructor lays out a button, a joystick
 * and a text field side by side, far enough apart that a click touches one of them. The theories
 * run once with the mouse and once with a finger, both through QuickClick, which queues the press
 * and release and then steps a single frame.
 */
using System.Numerics;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

/// <summary>A press and a release that both land between two frames still count, once, for every control.</summary>
public sealed class QuickClickTests : UiFixture
{
    private readonly Button _button;
    private readonly Joystick _stick;
    private readonly InputField _field;
    private int _clicks;

    public QuickClickTests()
    {
        var canvas = MakeCanvas();
        _button = MakeBox("button", canvas.Transform, 0, 0, 200, 100).SceneObject.AddComponent<Button>();
        _button.Clicked += () => _clicks++;
        var stickBase = MakeBox("stick", canvas.Transform, 400, 0, 200, 200);
        _stick = stickBase.SceneObject.AddComponent<Joystick>();
        _stick.handle = MakeBox("knob", stickBase.Transform, 0, 0, 80, 80).RectTransform;
        _stick.handle.SceneObject.GetComponent<Image>()!.raycastTarget = false;
        // With keys off, the direction can come only from a pointer.
        _stick.keyboardInput = false;
        _field = MakeBox("field", canvas.Transform, 800, 0, 300, 60).SceneObject.AddComponent<InputField>();
        Frame();
    }

    public static TheoryData<string> Pointers => ["mouse", "finger"];

    [Theory]
    [MemberData(nameof(Pointers))]
    public void A_click_inside_one_frame_presses_the_button_once(string pointer)
    {
        QuickClick(pointer, new Vector2(50, 50));
        // One more frame, to show that the click is not delivered a second time.
        Frame();

        Assert.Equal(1, _clicks);
    }

    [Theory]
    [MemberData(nameof(Pointers))]
    public void A_click_inside_one_frame_on_the_joystick_leaves_it_released_and_centred(string pointer)
    {
        // 60 to the right of the stick's centre at (500, 100), so a press that was never released
        // would leave the stick dragged and off centre.
        QuickClick(pointer, new Vector2(560, 100));

        Assert.False(_stick.IsDragged);
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.Equal(0, _clicks);
    }

    [Theory]
    [MemberData(nameof(Pointers))]
    public void A_click_inside_one_frame_focuses_the_text_field(string pointer)
    {
        QuickClick(pointer, new Vector2(900, 30));
        // Typed after the frame that handled the release, so the focus has to outlast the click.
        Device.Type("Zoë");
        Frame();

        Assert.True(_field.IsFocused);
        Assert.Equal("Zoë", _field.Text);
    }

    [Fact]
    public void Two_quick_clicks_between_frames_on_different_buttons_each_count()
    {
        var other = MakeBox("other", _button.SceneObject.Transform.Parent!, 0, 200, 200, 100).SceneObject.AddComponent<Button>();
        var otherClicks = 0;
        other.Clicked += () => otherClicks++;
        Frame();

        // Different finger ids keep the two taps apart although one frame handles both.
        Device.QuickTap(3, new Vector2(50, 50));
        Device.QuickTap(4, new Vector2(50, 250));
        Frame();

        Assert.Equal((1, 1), (_clicks, otherClicks));
    }

    private void QuickClick(string pointer, Vector2 at)
    {
        if (pointer == "mouse")
        {
            // The fixture starts without a mouse, so it has to be plugged in before the click.
            Device.MousePresent = true;
            Device.Click(at);
        }
        else
        {
            Device.QuickTap(7, at);
        }

        Frame();
    }
}
