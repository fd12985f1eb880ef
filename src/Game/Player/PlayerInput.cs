using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Input;
using Floodrun.Engine.Networking;

namespace Floodrun.Game.Player;

/// <summary>
/// A gesture recogniser for the owning client's first finger: touch down and up, taps and swipes, and the drag
/// since the touch began and since the last frame as fractions of the screen. Nothing in the game listens yet;
/// it is there for whoever wants gestures.
/// </summary>
public sealed class PlayerInput : NetBehaviour
{
    public float maxTapTime = 0.3f;
    public Vector2 minTapCancelDist = new(20f, 20f);
    public float swipeThreshold = 80f;

    private Vector2 _touchDelta;
    private Vector2 _scaledTouchDelta;
    private Vector2 _axis;
    private Vector2 _touchDownPos;
    private Vector2 _touchUpPos;
    private float _touchDownTime;

    public static event Action<Vector2>? OnTouchDown;
    public static event Action<Vector2>? OnTouchUp;
    public static event Action? OnTap;

    /// <summary>A swipe was recognised: (0, 1) up, (0, −1) down, (1, 0) right or (−1, 0) left.</summary>
    public static event Action<Vector2>? Swipe;

    public bool IsTouching { get; private set; }

    public Vector2 TouchDelta => _touchDelta;
    public Vector2 ScaledTouchDelta => _scaledTouchDelta;
    public Vector2 Axis => _axis;

    protected override void Update()
    {
        if (!IsMine)
        {
            return;
        }

        var input = Input.System;
        if (input.TouchCount == 0)
        {
            _touchDelta = Vector2.Zero;
            _scaledTouchDelta = Vector2.Zero;
            _axis = Vector2.Zero;
            return;
        }

        var touch = input.GetTouch(0);
        var screen = input.ScreenSize;
        if (touch.Phase == TouchPhase.Began)
        {
            _touchDownPos = touch.Position;
            OnTouchDown?.Invoke(touch.Position);
            _touchDownTime = Time.Now;
            IsTouching = true;
        }

        if (touch.Phase == TouchPhase.Moved)
        {
            _touchUpPos = touch.Position;
            _scaledTouchDelta = touch.DeltaPosition / screen;
            _axis = (touch.Position - _touchDownPos) / screen;
            if (CheckSwipe())
            {
                _touchDownPos = touch.Position;
            }
        }

        if (touch.Phase == TouchPhase.Ended)
        {
            _touchUpPos = touch.Position;
            OnTouchUp?.Invoke(touch.Position);
            IsTouching = false;
            if (DidTap(touch.Position))
            {
                OnTap?.Invoke();
            }
        }
    }

    /// <summary>A short touch that did not move right or up past the cancel distance (the test is signed).</summary>
    public bool DidTap(Vector2 position) =>
        Time.Now < _touchDownTime + maxTapTime
        && position.X - _touchDownPos.X < minTapCancelDist.X
        && position.Y - _touchDownPos.Y < minTapCancelDist.Y;

    /// <summary>Raises <see cref="Swipe"/> when one axis moved past the threshold and further than the other.</summary>
    public bool CheckSwipe()
    {
        var vertical = VerticalMove();
        var horizontal = HorizontalMove();
        if (vertical > swipeThreshold && vertical > horizontal)
        {
            Swipe?.Invoke(_touchDownPos.Y - _touchUpPos.Y > 0f ? new Vector2(0f, -1f) : new Vector2(0f, 1f));
            return true;
        }

        if (horizontal > swipeThreshold && horizontal > vertical)
        {
            Swipe?.Invoke(_touchDownPos.X - _touchUpPos.X > 0f ? new Vector2(-1f, 0f) : new Vector2(1f, 0f));
            return true;
        }

        return false;
    }

    public float VerticalMove() => MathF.Abs(_touchUpPos.Y - _touchDownPos.Y);

    public float HorizontalMove() => MathF.Abs(_touchUpPos.X - _touchDownPos.X);
}
