namespace Floodrun.Engine.Animation;

/// <summary>A move to state <see cref="To"/> once every condition holds (and the exit time, if any, has passed).</summary>
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; ignored for the controller's any-state transitions.</summary>
    public string From { get; set; } = "";

    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; set; } = [];

    /// <summary>When above 0, the transition waits until the state's normalized time reaches this.</summary>
    public float ExitTime { get; set; }

    /// <summary>Any-state transitions only: may re-enter the state the animator is already in.</summary>
    public bool CanTransitionToSelf { get; set; }
}
