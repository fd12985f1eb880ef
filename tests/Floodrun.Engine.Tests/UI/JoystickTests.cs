/*
 * Checks how the on-screen joystick turns touches and keys into axes and moves its knob. The
 * constructor builds a 200 by 200 base centred on (200, 200), which gives the knob a reach of 100
 * pixels, and runs one frame to lay it out. Each test then scripts input on the device and steps a
 * frame before reading the stick, because the runtime picks input up when it steps.
 */
using System.Numerics;
using Floodrun.Engine.Input;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public sealed class JoystickTests : UiFixture
{
    private static readonly Vector2 Centre = new(200, 200);
    private readonly Joystick _stick;
    private readonly RectTransform _knob;

    public JoystickTests()
    {
        var canvas = MakeCanvas();
        var stickBase = MakeBox("stick", canvas.Transform, 100, 100, 200, 200);
        _stick = stickBase.SceneObject.AddComponent<Joystick>();
        _knob = MakeBox("knob", stickBase.Transform, 0, 0, 80, 80).RectTransform;
        _knob.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(80, 80));
        _knob.SceneObject.GetComponent<Image>()!.raycastTarget = false;
        _stick.handle = _knob;
        _stick.deadZone = 0.2f;
        Frame();
    }

    /// <summary>
    /// Axes are the offset from the base centre over 100, not from the first touch, so (50, 0)
    /// gives 0.5 although the finger landed at +10. Longer drags are cut to length 1, as (300, 300)
    /// shows, and 19 gives 0.19, which is inside the 0.2 dead zone.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0.5f, 0f)]
    [InlineData(0, -100, 0f, -1f)]
    [InlineData(300, 0, 1f, 0f)]
    [InlineData(19, 0, 0f, 0f)]
    [InlineData(300, 300, 0.7071f, 0.7071f)]
    public void A_drag_from_inside_sets_the_axes_from_the_knob_offset(float dx, float dy, float h, float v)
    {
        var f = Device.TouchDown(Centre + new Vector2(10, 0));
        Frame();
        Device.TouchMove(f, Centre + new Vector2(dx, dy));
        Frame();
        Assert.Equal(h, _stick.Horizontal, 3);
        Assert.Equal(v, _stick.Vertical, 3);
        Assert.True(Vector2.Distance(new Vector2(h, v) * 100f, _knob.anchoredPosition) < 0.01f);

        Device.TouchUp(f);
        Frame();
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Fact]
    public void A_drag_that_starts_outside_does_not_move_it()
    {
        // The base spans 100 to 300 on both axes, so this press misses it, and sliding inside
        // later does not grab the stick.
        var f = Device.TouchDown(new Vector2(600, 600));
        Frame();
        Device.TouchMove(f, Centre + new Vector2(90, 0));
        Frame();
        Assert.False(_stick.IsDragged);
        Assert.Equal(0f, _stick.Horizontal);
    }

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { Key.D, Key.S }, 0.7071f, -0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Keys_drive_the_same_axes_when_no_finger_does(Key[] keys, float h, float v)
    {
        foreach (var k in keys)
        {
            Device.Press(k);
        }

        Frame();
        Assert.Equal(h, _stick.Horizontal, 3);
        Assert.Equal(v, _stick.Vertical, 3);
    }

    [Fact]
    public void A_finger_overrides_the_keys_and_keys_are_ignored_without_a_keyboard()
    {
        Device.Press(Key.W);
        var f = Device.TouchDown(Centre + new Vector2(50, 0));
        Frame();
        Assert.Equal(new Vector2(0.5f, 0f), _stick.Direction);
        Device.TouchUp(f);
        // W is still held here, so the zero direction comes from the missing keyboard and not from
        // a released key.
        Device.KeyboardPresent = false;
        Frame();
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }
}
