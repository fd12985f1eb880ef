using System.Numerics;
using System.Text;

namespace Floodrun.Engine.Input;

/// <summary>
/// What a device reports for one frame. The input system clears it before each <see cref="IInputDevice.Poll"/>,
/// so a device writes its whole current state every frame: held keys, fingers down, the mouse, typed text.
/// Screen positions are pixels with the origin at the bottom-left corner and y growing upwards.
/// </summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly List<(Key Key, bool Down)> _keyEvents = [];
    private readonly bool[] _mouseButtons = new bool[3];
    private readonly StringBuilder _text = new();
    private readonly List<TouchContact> _taps = [];

    /// <summary>Fingers down now, in the device's order. The desktop's left mouse button counts as finger 0.</summary>
    public List<TouchContact> Contacts { get; } = [];

    /// <summary>Pointer position in pixels; meaningful when <see cref="MousePresent"/>.</summary>
    public Vector2 MousePosition { get; set; }

    public bool MousePresent { get; set; }
    public bool KeyboardPresent { get; set; }

    /// <summary>Size of the drawing area in pixels; the UI scales its reference resolution to it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>The device gave up every touch this frame (all of them end as canceled).</summary>
    public bool CancelTouches { get; set; }

    internal IReadOnlyList<(Key Key, bool Down)> KeyEvents => _keyEvents;

    internal IReadOnlyList<TouchContact> Taps => _taps;
    internal string Text => _text.ToString();

    public void SetKeyHeld(Key key, bool held) => _held[(int)key] = held;

    public bool IsKeyHeld(Key key) => _held[(int)key];

    /// <summary>A key went down this frame; reported even when it is already up again (a tap shorter than a frame).</summary>
    public void KeyWentDown(Key key)
    {
        _keyEvents.Add((key, true));
        _held[(int)key] = true;
    }

    /// <summary>A key came up this frame.</summary>
    public void KeyWentUp(Key key)
    {
        _keyEvents.Add((key, false));
        _held[(int)key] = false;
    }

    /// <summary>
    /// A contact went down and came up again since the last frame (a click shorter than a frame): it is reported
    /// as beginning and ending in this frame, so it still presses what it landed on. Ignored for a contact that is
    /// also held now.
    /// </summary>
    public void ContactTapped(int id, Vector2 position) => _taps.Add(new TouchContact(id, position));

    /// <param name="button">0 left, 1 right, 2 middle</param>
    /// <param name="held"></param>
    public void SetMouseButton(int button, bool held) => _mouseButtons[button] = held;

    public bool IsMouseButtonHeld(int button) => _mouseButtons[button];

    /// <summary>Characters typed this frame, in order: '\b' for a backspace, '\n' for Enter, other control characters are dropped.</summary>
    public void AddText(string text) => _text.Append(text);

    public void AddText(char c) => _text.Append(c);

    internal void Clear()
    {
        Array.Clear(_held);
        Array.Clear(_mouseButtons);
        _keyEvents.Clear();
        _text.Clear();
        Contacts.Clear();
        _taps.Clear();
        ScrollDelta = 0;
        CancelTouches = false;
    }
}
