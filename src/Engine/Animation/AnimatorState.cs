namespace Floodrun.Engine.Animation;

/// <summary>A state of an <see cref="AnimatorController"/>.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    /// <summary>Seconds of one play-through; normalized time reaches 1 after this long at speed 1.</summary>
    public float Length { get; set; } = 1f;

    public float Speed { get; set; } = 1f;

    /// <summary>The body pose <see cref="CharacterPose"/> shows in this state; empty means the state's name.</summary>
    public string Pose { get; set; } = "";
}
