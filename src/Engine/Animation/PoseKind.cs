namespace Floodrun.Engine.Animation;

/// <summary>The body poses <see cref="CharacterPose"/> can show.</summary>
public enum PoseKind
{
    Idle,
    Run,
    Climb,
    Rope,
    Drown,
    Killed,
    Celebrate,
    Sad,
}
