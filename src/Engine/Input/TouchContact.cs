using System.Numerics;

namespace Floodrun.Engine.Input;

/// <summary>A finger a device sees right now: its id and where it is (pixels, origin bottom-left, y up).</summary>
public readonly record struct TouchContact(int Id, Vector2 Position)
{
    /// <summary>The id a device gives the mouse's left button when it reports it as the first touch.</summary>
    public const int MouseId = -1;
}
