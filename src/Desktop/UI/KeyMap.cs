/*
 * Builds one table of key pairs when the type is first used and derives the raylib-to-engine
 * lookup from it, so a pair added in the builder shows up in both directions.
 */
using Floodrun.Engine.Input;
using Raylib_cs;

namespace Floodrun.Desktop.UI;

/// <summary>The engine's keys and raylib's names for them.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay declared above FromRaylib: static initialisers run in textual order, and the
    /// dictionary is grouped from this array. If a raylib key occurs in two pairs, the earlier pair
    /// wins there, so order matters.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    /// <summary>The engine's key for a raylib key; keys the engine has no name for are missing.</summary>
    public static readonly IReadOnlyDictionary<KeyboardKey, Key> FromRaylib =
        Pairs.GroupBy(p => p.Raylib).ToDictionary(g => g.Key, g => g.First().Key);

    private static (Key, KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>();
        // Stepping by offset needs both enums to number A to Z consecutively. Raylib does (A is
        // 65, Z is 90), so reordering the letters in Key would silently mispair them.
        for (var i = 0; i < 26; i++)
        {
            pairs.Add((Key.A + i, KeyboardKey.A + i));
        }

        // Top-row and keypad digits stay separate keys; i = 9 pairs raylib's Nine and Kp9, the
        // last of each run.
        for (var i = 0; i < 10; i++)
        {
            pairs.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
            pairs.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        // Listed pair by pair because these names follow no common run, and some differ between
        // the enums, such as BackQuote and Grave.
        pairs.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up),
            (Key.DownArrow, KeyboardKey.Down), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.BackQuote, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. pairs];
    }
}
