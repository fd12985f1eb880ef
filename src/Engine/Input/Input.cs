/*
 * Forwards static input reads to the current runtime's input system and keeps no state of its own.
 */
using System.Numerics;

namespace Floodrun.Engine.Input;

/// <summary>The current runtime's <see cref="InputSystem"/>, for code that reads input in its frame steps.</summary>
public static class Input
{
    /// <summary>
    /// Resolved on each access, so reads follow a change of current runtime.
    /// </summary>
    public static InputSystem System => EngineRuntime.Current.GetOrAddSystem<InputSystem>();

    public static bool GetKey(Key key) => System.GetKey(key);
    /// <summary>
    /// A tap shorter than a frame reads true here and in GetKeyUp, while GetKey stays false.
    /// </summary>
    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);
    public static bool AnyKeyDown => System.AnyKeyDown;
    public static int TouchCount => System.TouchCount;
    /// <summary>
    /// Takes a list position below TouchCount, not a finger id; one quick tap fills two entries,
    /// Began then Ended.
    /// </summary>
    public static Touch GetTouch(int index) => System.GetTouch(index);
    public static Vector2 MousePosition => System.MousePosition;
    public static bool GetMouseButton(int button) => System.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);
    public static string InputString => System.InputString;
    /// <summary>
    /// Easing from 0 to 1 takes about 1/3 second of unscaled time; unknown names throw.
    /// </summary>
    public static float GetAxis(string axisName) => System.GetAxis(axisName);
    public static float GetAxisRaw(string axisName) => System.GetAxisRaw(axisName);
    public static Vector2 ScreenSize => System.ScreenSize;
    public static bool KeyboardPresent => System.KeyboardPresent;
}
