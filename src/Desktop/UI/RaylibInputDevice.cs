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
public sealed class RaylibInputDevice : IInputDevice, IClipboard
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

        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            frame.AddText(char.ConvertFromUtf32(c));
        }

        frame.AddText(new string('\b', backspaces));
        frame.AddText(new string('\n', enters));
    }

    public string GetText() => GetClipboardText_() ?? "";

    public void SetText(string text) => SetClipboardText(text ?? "");
}
