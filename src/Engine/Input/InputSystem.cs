using System.Numerics;
using Floodrun.Engine.Platform;

namespace Floodrun.Engine.Input;

/// <summary>
/// Keys, touches, the mouse, typed text and the named axes for this frame. Polls its <see cref="Device"/> once at
/// frame start (before any other system), so every step of the frame sees the same input. Without a device
/// nothing is ever pressed.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>Axis name: A/D and the left/right arrows, −1..1.</summary>
    public const string KHorizontal = "Horizontal";

    /// <summary>Axis name: S/W and the down/up arrows, −1..1.</summary>
    public const string KVertical = "Vertical";

    // Keyboard axes move towards their target at this many units per second, as players expect of a key axis.
    private const float KAxisSensitivity = 3f;
    private const float KAxisGravity = 3f;

    private readonly InputFrame _frame = new();
    private readonly bool[] _held = new bool[InputFrame.KeyCount];
    private readonly bool[] _wasHeld = new bool[InputFrame.KeyCount];
    private readonly bool[] _down = new bool[InputFrame.KeyCount];
    private readonly bool[] _up = new bool[InputFrame.KeyCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseBefore = new bool[3];
    private readonly List<Touch> _touches = [];
    private readonly List<int> _activeIds = [];
    private readonly Dictionary<int, Vector2> _lastPositions = [];
    private readonly HashSet<int> _seen = [];
    private IInputDevice? _device;
    private Vector2 _axes;

    public override int Order => -1000;

    /// <summary>
    /// The source polled each frame. A device that is also an <see cref="IClipboard"/> becomes the runtime's clipboard.
    /// </summary>
    public IInputDevice? Device
    {
        get => _device;
        set
        {
            _device = value;
            if (value is IClipboard clipboard)
            {
                Runtime.GetOrAddSystem<PlatformServices>().Clipboard = clipboard;
            }
        }
    }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Pointer position in pixels (origin bottom-left, y up).</summary>
    public Vector2 MousePosition { get; private set; }

    public bool MousePresent { get; private set; }
    public bool KeyboardPresent { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Drawing area in pixels, as the device last reported it.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>
    /// Characters typed this frame, in order: printable ones, '\b' for each backspace and '\n' for each Enter
    /// (a held key repeats); other control characters are dropped.
    /// </summary>
    public string InputString { get; private set; } = "";

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>True in the frame the key came up.</summary>
    public bool GetKeyUp(Key key) => _up[(int)key];

    public bool AnyKeyDown => Array.IndexOf(_down, true) >= 0;

    /// <param name="button">0 left, 1 right, 2 middle</param>
    public bool GetMouseButton(int button) => _mouse[button];

    public bool GetMouseButtonDown(int button) => _mouse[button] && !_mouseBefore[button];
    public bool GetMouseButtonUp(int button) => !_mouse[button] && _mouseBefore[button];

    /// <summary>A named axis, eased towards the keys held at 3 units per second and snapping to 0 on reversal.</summary>
    public float GetAxis(string axisName) => axisName switch
    {
        KHorizontal => _axes.X,
        KVertical => _axes.Y,
        _ => throw new ArgumentException($"Input axis '{axisName}' is not set up (known: Horizontal, Vertical)", nameof(axisName)),
    };

    /// <summary>A named axis as the keys say right now: −1, 0 or 1.</summary>
    public float GetAxisRaw(string axisName) => axisName switch
    {
        KHorizontal => RawHorizontal(),
        KVertical => RawVertical(),
        _ => throw new ArgumentException($"Input axis '{axisName}' is not set up (known: Horizontal, Vertical)", nameof(axisName)),
    };

    protected internal override void OnFrameStart()
    {
        _frame.Clear();
        _device?.Poll(_frame);
        ReadKeys();
        ReadMouse();
        ReadTouches();
        InputString = TypedText(_frame.Text);
        var dt = Runtime.Time.UnscaledDeltaTime;
        _axes = new Vector2(Ease(_axes.X, RawHorizontal(), dt), Ease(_axes.Y, RawVertical(), dt));
    }

    private void ReadKeys()
    {
        Array.Copy(_held, _wasHeld, _held.Length);
        Array.Clear(_down);
        Array.Clear(_up);
        for (var i = 0; i < _held.Length; i++)
        {
            _held[i] = _frame.IsKeyHeld((Key)i);
            _down[i] = _held[i] && !_wasHeld[i];
            _up[i] = !_held[i] && _wasHeld[i];
        }

        // events catch presses shorter than a frame, which the held state alone would miss
        foreach (var (key, wentDown) in _frame.KeyEvents)
        {
            if (wentDown)
            {
                _down[(int)key] = true;
            }
            else if (_wasHeld[(int)key] || _down[(int)key])
            {
                _up[(int)key] = true;
            }
        }

        _held[(int)Key.None] = _down[(int)Key.None] = _up[(int)Key.None] = false;
        KeyboardPresent = _frame.KeyboardPresent;
    }

    private void ReadMouse()
    {
        for (var b = 0; b < _mouse.Length; b++)
        {
            _mouseBefore[b] = _mouse[b];
            _mouse[b] = _frame.IsMouseButtonHeld(b);
        }

        MousePresent = _frame.MousePresent;
        MousePosition = _frame.MousePosition;
        ScrollDelta = _frame.ScrollDelta;
        ScreenSize = _frame.ScreenSize;
    }

    private void ReadTouches()
    {
        _touches.Clear();
        _seen.Clear();
        var cancel = _frame.CancelTouches;
        if (!cancel)
        {
            foreach (var c in _frame.Contacts)
            {
                _seen.Add(c.Id);
            }
        }

        // known fingers keep their place in the list; ended ones are reported once where they were
        foreach (var id in _activeIds)
        {
            var last = _lastPositions[id];
            if (!_seen.Contains(id))
            {
                _touches.Add(new Touch(id, last, Vector2.Zero, cancel ? TouchPhase.Canceled : TouchPhase.Ended));
                continue;
            }

            var now = PositionOf(id);
            var delta = now - last;
            _touches.Add(new Touch(id, now, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            _lastPositions[id] = now;
        }

        for (var i = _activeIds.Count - 1; i >= 0; i--)
        {
            if (!_seen.Contains(_activeIds[i]))
            {
                _lastPositions.Remove(_activeIds[i]);
                _activeIds.RemoveAt(i);
            }
        }

        if (cancel)
        {
            return;
        }

        foreach (var c in _frame.Contacts)
        {
            if (_lastPositions.ContainsKey(c.Id))
            {
                continue;
            }

            _touches.Add(new Touch(c.Id, c.Position, Vector2.Zero, TouchPhase.Began));
            _activeIds.Add(c.Id);
            _lastPositions[c.Id] = c.Position;
        }

        // a press and release between two frames: begun and ended in this one, in that order
        foreach (var tap in _frame.Taps)
        {
            if (_lastPositions.ContainsKey(tap.Id))
            {
                continue;
            }

            _touches.Add(new Touch(tap.Id, tap.Position, Vector2.Zero, TouchPhase.Began));
            _touches.Add(new Touch(tap.Id, tap.Position, Vector2.Zero, TouchPhase.Ended));
        }
    }

    private Vector2 PositionOf(int id)
    {
        foreach (var c in _frame.Contacts)
        {
            if (c.Id == id)
            {
                return c.Position;
            }
        }

        return Vector2.Zero;
    }

    private static string TypedText(string raw)
    {
        if (raw.Length == 0)
        {
            return "";
        }

        var kept = new char[raw.Length];
        var n = 0;
        foreach (var c in raw)
        {
            if (c is '\b' or '\n')
            {
                kept[n++] = c;
            }
            else if (c == '\r')
            {
                kept[n++] = '\n';
            }
            else if (!char.IsControl(c))
            {
                kept[n++] = c;
            }
        }

        return new string(kept, 0, n);
    }

    private float RawHorizontal() =>
        (_held[(int)Key.D] || _held[(int)Key.RightArrow] ? 1f : 0f) - (_held[(int)Key.A] || _held[(int)Key.LeftArrow] ? 1f : 0f);

    private float RawVertical() =>
        (_held[(int)Key.W] || _held[(int)Key.UpArrow] ? 1f : 0f) - (_held[(int)Key.S] || _held[(int)Key.DownArrow] ? 1f : 0f);

    private static float Ease(float value, float target, float dt)
    {
        if (target != 0f && MathF.Sign(target) != MathF.Sign(value) && value != 0f)
        {
            value = 0f;
        }

        var rate = target == 0f ? KAxisGravity : KAxisSensitivity;
        return MathUtil.MoveTowards(value, target, rate * dt);
    }
}
