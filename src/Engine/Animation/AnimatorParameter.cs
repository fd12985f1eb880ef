namespace Floodrun.Engine.Animation;

/// <summary>A named parameter of an <see cref="AnimatorController"/> and its starting value (bools: 0 or 1).</summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    public float Default { get; set; }
}
