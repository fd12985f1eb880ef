using System.Numerics;
using Floodrun.Engine.Input;
using Floodrun.Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.UI;

/// <summary>
/// The window's keyboard, mouse, touch screen and clipboard as the engine's input device. The left mouse button
/// is the first touch (id <see cref="TouchContact.MouseId"/>) when no real finger is down; real multi-touch is
/// passed through. Positions are flipped to the engine's bottom-left origin. Poll on the window's thread.
/// </summary>
/// <param name="buttons">where it has one, the display's own record of every button press, for the clicks that
/// came and went between two frames</param>
internal sealed class RaylibInputDevice(RawButtonWatch? buttons) : IInputDevice, IClipboard
{
    public void Poll(InputFrame frame)
    {
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        frame.ScreenSize = new Vector2(width, height);
        frame.KeyboardPresent = true;
        frame.MousePresent = IsCursorOnScreen();
        var mouse = GetMousePosition();
        frame.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        frame.ScrollDelta = GetMouseWheelMove();

        // raylib keeps every press since the last poll in a queue, also one already released again: a tap shorter
        // than a frame is a press and a release here, where comparing states would miss it
        var backspaces = IsKeyPressedRepeat(KeyboardKey.Backspace) ? 1 : 0;
        var enters = 0;
        for (var pressed = (KeyboardKey)GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)GetKeyPressed())
        {
            backspaces += pressed == KeyboardKey.Backspace ? 1 : 0;
            enters += pressed is KeyboardKey.Enter or KeyboardKey.KpEnter ? 1 : 0;
            if (KeyMap.FromRaylib.TryGetValue(pressed, out var key))
            {
                frame.KeyWentDown(key);
                if (!IsKeyDown(pressed))
                {
                    frame.KeyWentUp(key);
                }
            }
        }

        foreach (var (key, raylibKey) in KeyMap.Pairs)
        {
            if (IsKeyReleased(raylibKey))
            {
                frame.KeyWentUp(key);
            }

            frame.SetKeyHeld(key, IsKeyDown(raylibKey));
        }

        frame.SetMouseButton(0, IsMouseButtonDown(MouseButton.Left));
        frame.SetMouseButton(1, IsMouseButtonDown(MouseButton.Right));
        frame.SetMouseButton(2, IsMouseButtonDown(MouseButton.Middle));

        var touches = GetTouchPointCount();
        if (touches > 0)
        {
            for (var i = 0; i < touches; i++)
            {
                var p = GetTouchPosition(i);
                frame.Contacts.Add(new TouchContact(GetTouchPointId(i), new Vector2(p.X, height - p.Y)));
            }
        }
        else if (IsMouseButtonDown(MouseButton.Left))
        {
            frame.Contacts.Add(new TouchContact(TouchContact.MouseId, frame.MousePosition));
        }

        AddQuickClicks(frame, height);
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            frame.AddText(char.ConvertFromUtf32(c));
        }

        frame.AddText(new string('\b', backspaces));
        frame.AddText(new string('\n', enters));
    }

    // raylib keeps only the button state of the last sample, so a click between two frames is lost there; it lands
    // where the pointer is now, and only in our window while it has the focus
    private void AddQuickClicks(InputFrame frame, int height)
    {
        if (buttons is null)
        {
            return;
        }

        var missed = buttons.MissedClicks(IsMouseButtonDown(MouseButton.Left));
        if (missed == 0 || !IsWindowFocused())
        {
            return;
        }

        var inWindow = buttons.PointerOnScreen() - GetWindowPosition();
        if (inWindow.X < 0 || inWindow.Y < 0 || inWindow.X >= frame.ScreenSize.X || inWindow.Y >= height)
        {
            return;
        }

        for (var i = 0; i < missed; i++)
        {
            frame.ContactTapped(TouchContact.MouseId, new Vector2(inWindow.X, height - inWindow.Y));
        }
    }

    public string GetText() => GetClipboardText_() ?? "";

    public void SetText(string text) => SetClipboardText(text ?? "");
}
