namespace Floodrun.Engine.Networking;

/// <summary>
/// The named parameters of an animation state machine, as <see cref="NetAnimatorSync"/> reads them on the owner and
/// writes them on the other clients. Indices are stable and the same on every client (the same template).
/// </summary>
public interface ISyncedParameters
{
    /// <summary>How many parameters there are.</summary>
    int ParameterCount { get; }

    string GetParameterName(int index);

    NetParameterKind GetParameterKind(int index);

    /// <summary>The current value: bools and triggers as 0 or 1.</summary>
    float GetParameterValue(int index);

    /// <summary>Sets a value; 1 on a trigger fires it.</summary>
    void SetParameterValue(int index, float value);
}
