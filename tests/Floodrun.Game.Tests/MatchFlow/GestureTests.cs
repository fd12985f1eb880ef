/*
 * Feeds scripted touches to a hosted match and records the gesture events that PlayerInput raises,
 * in order, as short strings. A frame is run after each touch change so that the input is read
 * before the next one. The expected arrays therefore check both which gestures are raised and
 * their sequence.
 */
using System.Numerics;
using Floodrun.Game.Player;

namespace Floodrun.Game.Tests.MatchFlow;

public sealed class GestureTests : IDisposable
{
    private readonly MatchWorld _match = new();
    private readonly List<string> _events = [];

    public GestureTests()
    {
        PlayerInput.OnTouchDown += Down;
        PlayerInput.OnTouchUp += Up;
        PlayerInput.OnTap += Tap;
        PlayerInput.Swipe += Swiped;
        _match.Host(peers: 0);
    }

    public void Dispose()
    {
        // The events are static and outlive this instance, so handlers left attached would keep
        // recording for later tests.
        PlayerInput.OnTouchDown -= Down;
        PlayerInput.OnTouchUp -= Up;
        PlayerInput.OnTap -= Tap;
        PlayerInput.Swipe -= Swiped;
        _match.Dispose();
    }

    private PlayerInput Gestures => _match.Local.GetComponent<PlayerInput>()!;

    private void Down(Vector2 at) => _events.Add("down");

    private void Up(Vector2 at) => _events.Add("up");

    private void Tap() => _events.Add("tap");

    private void Swiped(Vector2 direction) => _events.Add($"swipe {direction.X},{direction.Y}");

    /// <summary>
    /// Half a second is too long for a tap, and 30 to the right is too far. A move of 60 left and
    /// down still counts, because only movement right or up rules a tap out.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0f, 0f, new[] { "down", "up", "tap" })]
    [InlineData(0.5, 0f, 0f, new[] { "down", "up" })]
    [InlineData(0.1, 30f, 0f, new[] { "down", "up" })]
    [InlineData(0.1, -60f, -60f, new[] { "down", "up", "tap" })]
    public void A_short_touch_that_moves_little_right_or_up_is_a_tap(double seconds, float dx, float dy, string[] expected)
    {
        var input = _match.World.Input;
        var finger = input.TouchDown(new Vector2(900f, 300f));
        _match.World.Frame();
        input.TouchMove(finger, new Vector2(900f + dx, 300f + dy));
        _match.World.Seconds(seconds);
        input.TouchUp(finger);
        _match.World.Frame();
        Assert.Equal(expected, _events);
        Assert.False(Gestures.IsTouching);
        _match.World.Frame();
        Assert.Equal(Vector2.Zero, Gestures.Axis);
    }

    /// <summary>
    /// Six steps of 30 make 180 and give two swipes; six of 45 make 270 and give three, which fits
    /// one for every 90. With 25 on both axes neither is longer, so nothing is raised.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, new[] { "swipe 0,1", "swipe 0,1" })]
    [InlineData(-30f, 0f, new[] { "swipe -1,0", "swipe -1,0" })]
    [InlineData(0f, -45f, new[] { "swipe 0,-1", "swipe 0,-1", "swipe 0,-1" })]
    [InlineData(25f, 25f, new string[0])]
    public void A_drag_swipes_once_per_threshold_along_its_longer_axis(float stepX, float stepY, string[] swipes)
    {
        var input = _match.World.Input;
        var at = new Vector2(600f, 360f);
        var finger = input.TouchDown(at);
        _match.World.Frame();
        for (var i = 0; i < 6; i++)
        {
            at += new Vector2(stepX, stepY);
            input.TouchMove(finger, at);
            _match.World.Frame();
        }

        Assert.True(Gestures.IsTouching);
        Assert.Equal(swipes, _events.Where(e => e.StartsWith("swipe", StringComparison.Ordinal)));
        input.TouchUp(finger);
        _match.World.Frame();
    }
}
