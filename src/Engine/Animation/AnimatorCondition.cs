namespace Floodrun.Engine.Animation;

/// <summary>One test of a parameter; a transition fires when all of its conditions hold.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; }

    /// <summary>Compared with int and float parameters; unused by If and IfNot.</summary>
    public float Threshold { get; set; }
}
