/*
 * Keeps a fixed set of four parameters in memory, so that parameter syncing can be tested without
 * a real state machine.
 */
using Floodrun.Engine.Networking;

namespace Floodrun.Engine.Tests.Networking;

/// <summary>A stand-in state machine: a bool, an int, a float and a trigger that counts its firings.</summary>
public sealed class FakeParameters : Component, ISyncedParameters
{
    /// <summary>
    /// The position in this array is the index that the other members take, so "Jump" is index 3.
    /// </summary>
    private static readonly (string Name, NetParameterKind Kind)[] Definitions =
        [("Moving", NetParameterKind.Bool), ("Stage", NetParameterKind.Int), ("Speed", NetParameterKind.Float), ("Jump", NetParameterKind.Trigger)];

    public float[] Values { get; } = new float[Definitions.Length];
    public int Jumps { get; private set; }

    public int ParameterCount => Definitions.Length;
    public string GetParameterName(int index) => Definitions[index].Name;
    public NetParameterKind GetParameterKind(int index) => Definitions[index].Kind;
    public float GetParameterValue(int index) => Values[index];

    public void SetParameterValue(int index, float value)
    {
        // A nonzero value on a trigger is counted and not stored, so setting "Jump" to 1 twice
        // gives two jumps while its value stays 0.
        if (Definitions[index].Kind == NetParameterKind.Trigger && value != 0f)
            Jumps++;
        else
            Values[index] = value;
    }
}
