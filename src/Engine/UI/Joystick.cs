using System.Numerics;
using Floodrun.Engine.Input;

namespace Floodrun.Engine.UI;

/// <summary>
/// An on-screen stick. A pointer that goes down inside its rectangle drags the <see cref="handle"/>; the
/// axes are the handle's offset from the centre as a fraction of the radius (half the width), −1..1, zero inside
/// the <see cref="deadZone"/>. While no pointer drags it and a keyboard is present, WASD and the arrow keys
/// drive the same axes.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The knob, moved to show the axes; a child anchored at the stick's centre.</summary>
    public RectTransform? handle;

    /// <summary>How far the knob travels at full deflection, as a fraction of the radius.</summary>
    public float handleRange = 1f;

    /// <summary>Deflections shorter than this fraction of the radius read as zero.</summary>
    public float deadZone = 0.1f;

    public bool keyboardInput = true;

    private Vector2 _dragInput;
    private Vector2? _scripted;
    private int? _pointer;

    /// <summary>Right is positive, −1..1.</summary>
    public float Horizontal => Direction.X;

    /// <summary>Up is positive, −1..1.</summary>
    public float Vertical => Direction.Y;

    /// <summary>Both axes; never longer than 1.</summary>
    public Vector2 Direction => _pointer is not null ? _dragInput : _scripted ?? KeyboardDirection();

    /// <summary>
    /// A scripted player (a bot, a test) holding the stick, clamped to length 1; null lets go. A pointer on the
    /// stick still wins.
    /// </summary>
    public Vector2? ScriptedDirection
    {
        get => _scripted;
        set => _scripted = value is { } v && v.LengthSquared() > 1f ? Vector2.Normalize(v) : value;
    }

    public bool IsDragged => _pointer is not null;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pointer is not null)
        {
            return;
        }

        _pointer = eventData.PointerId;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_pointer != eventData.PointerId)
        {
            return;
        }

        var rect = GetComponent<RectTransform>()?.ScreenRect ?? default;
        var radius = rect.Width * 0.5f;
        if (radius <= 0f)
        {
            return;
        }

        var v = (eventData.Position - rect.Center) / radius;
        var length = v.Length();
        _dragInput = length < deadZone ? Vector2.Zero : length > 1f ? v / length : v;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_pointer != eventData.PointerId)
        {
            return;
        }

        _pointer = null;
        _dragInput = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        _pointer = null;
        _dragInput = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (handle is null || GetComponent<RectTransform>() is not { } own)
        {
            return;
        }

        handle.anchoredPosition = Direction * (own.Rect.Width * 0.5f * handleRange);
    }

    private Vector2 KeyboardDirection()
    {
        if (!keyboardInput || Runtime.GetSystem<InputSystem>() is not { KeyboardPresent: true } input)
        {
            return Vector2.Zero;
        }

        var v = new Vector2(input.GetAxisRaw(InputSystem.KHorizontal), input.GetAxisRaw(InputSystem.KVertical));
        var length = v.Length();
        return length > 1f ? v / length : v;
    }
}
