using System.Numerics;
using System.Text;

namespace Floodrun.Engine.Input;

/// <summary>
/// Input driven by code, for tests and bots. Calls take effect at the next frame start: press a key, step, and
/// the key reads as down in that frame. A touch must last at least one frame to be seen. Positions are screen
/// pixels (origin bottom-left, y up).
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly HashSet<Key> _held = [];
    private readonly List<(Key Key, bool Down)> _events = [];
    private readonly List<TouchContact> _contacts = [];
    private readonly List<TouchContact> _taps = [];
    private readonly StringBuilder _text = new();
    private readonly bool[] _mouseButtons = new bool[3];
    private int _nextFinger;
    private bool _cancel;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public bool KeyboardPresent { get; set; } = true;
    public bool MousePresent { get; set; } = true;
    public Vector2 MousePosition { get; set; }

    public void Press(Key key)
    {
        _held.Add(key);
        _events.Add((key, true));
    }

    public void Release(Key key)
    {
        _held.Remove(key);
        _events.Add((key, false));
    }

    /// <summary>Down and up again within one frame: down and up both read true in the next frame.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Release(key);
    }

    public void ReleaseAllKeys()
    {
        foreach (var k in _held.ToList())
        {
            Release(k);
        }
    }

    /// <summary>Puts a new finger down; returns its id for <see cref="TouchMove"/> and <see cref="TouchUp"/>.</summary>
    public int TouchDown(Vector2 position)
    {
        var id = _nextFinger++;
        _contacts.Add(new TouchContact(id, position));
        return id;
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        var i = IndexOf(fingerId);
        _contacts[i] = new TouchContact(fingerId, position);
    }

    public void TouchUp(int fingerId) => _contacts.RemoveAt(IndexOf(fingerId));

    /// <summary>The left mouse button goes down at <paramref name="position"/>; the mouse is the touch <see cref="TouchContact.MouseId"/>.</summary>
    public int MouseDown(Vector2 position)
    {
        MousePosition = position;
        _mouseButtons[0] = true;
        _contacts.Add(new TouchContact(TouchContact.MouseId, position));
        return TouchContact.MouseId;
    }

    /// <summary>Moves the pointer, dragging when the left button is down.</summary>
    public void MouseMove(Vector2 position)
    {
        MousePosition = position;
        var i = _contacts.FindIndex(c => c.Id == TouchContact.MouseId);
        if (i >= 0)
        {
            _contacts[i] = new TouchContact(TouchContact.MouseId, position);
        }
    }

    public void MouseUp(int mouseId = TouchContact.MouseId)
    {
        _mouseButtons[0] = false;
        TouchUp(mouseId);
    }

    /// <summary>The left mouse button goes down and up again at <paramref name="position"/> before the next frame,
    /// as a quick click does between two polls.</summary>
    public void Click(Vector2 position)
    {
        MousePosition = position;
        _taps.Add(new TouchContact(TouchContact.MouseId, position));
    }

    /// <summary>A finger touches <paramref name="position"/> and lifts again before the next frame.</summary>
    public void QuickTap(int fingerId, Vector2 position) => _taps.Add(new TouchContact(fingerId, position));

    /// <summary>Every touch ends as canceled in the next frame.</summary>
    public void CancelTouches()
    {
        _contacts.Clear();
        _cancel = true;
    }

    /// <param name="button">0 left, 1 right, 2 middle</param>
    /// <param name="held"></param>
    public void SetMouseButton(int button, bool held) => _mouseButtons[button] = held;

    /// <summary>Characters to arrive as typed text in the next frame.</summary>
    public void Type(string text) => _text.Append(text);

    public void Poll(InputFrame frame)
    {
        frame.ScreenSize = ScreenSize;
        frame.KeyboardPresent = KeyboardPresent;
        frame.MousePresent = MousePresent;
        frame.MousePosition = MousePosition;
        foreach (var (key, down) in _events)
        {
            if (down)
            {
                frame.KeyWentDown(key);
            }
            else
            {
                frame.KeyWentUp(key);
            }
        }

        foreach (var k in _held)
        {
            frame.SetKeyHeld(k, true);
        }

        for (var b = 0; b < _mouseButtons.Length; b++)
        {
            frame.SetMouseButton(b, _mouseButtons[b]);
        }

        frame.Contacts.AddRange(_contacts);
        foreach (var tap in _taps)
        {
            frame.ContactTapped(tap.Id, tap.Position);
        }

        _taps.Clear();
        frame.AddText(_text.ToString());
        frame.CancelTouches = _cancel;
        _events.Clear();
        _text.Clear();
        _cancel = false;
    }

    private int IndexOf(int fingerId)
    {
        var i = _contacts.FindIndex(c => c.Id == fingerId);
        return i >= 0 ? i : throw new ArgumentException($"Finger {fingerId} is not down", nameof(fingerId));
    }
}
