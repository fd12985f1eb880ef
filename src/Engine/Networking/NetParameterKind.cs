namespace Floodrun.Engine.Networking;

/// <summary>The kind of an animation parameter that <see cref="NetAnimatorSync"/> keeps in step.</summary>
public enum NetParameterKind
{
    /// <summary>0 or 1.</summary>
    Bool,

    /// <summary>A whole number held as a float.</summary>
    Int,

    /// <summary>Any finite float.</summary>
    Float,

    /// <summary>A one-shot flag: not sampled, sent by <see cref="NetAnimatorSync.SetTrigger"/>.</summary>
    Trigger,
}
