using System.Numerics;

namespace Floodrun.Engine.Input;

/// <summary>
/// One finger in one frame. Positions are screen pixels with the origin at the bottom-left corner and y growing
/// upwards.
/// </summary>
/// <param name="FingerId">stays the same for the whole touch</param>
/// <param name="Position">where the finger is, in pixels</param>
/// <param name="DeltaPosition">movement since the last frame, in pixels; zero in the frame it began</param>
/// <param name="Phase">what the finger did this frame</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
