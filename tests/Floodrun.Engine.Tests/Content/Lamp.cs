using Floodrun.Engine.Content;

namespace Floodrun.Engine.Tests.Content;

/// <summary>
/// A scene-event target that records every call in one shared trace, in call order; "lampLevel" on an object is short
/// for its Lamp's level.
/// </summary>
[ContentShorthand("lampLevel", "level")]
public sealed class Lamp : Behaviour
{
    public static readonly List<string> Calls = [];

    public int level;

    public void TurnOn() => Calls.Add($"{Name}.TurnOn");
    public void SetLevel(int value) => Calls.Add($"{Name}.SetLevel({value})");
    public void SetBrightness(float value) => Calls.Add($"{Name}.SetBrightness({value})");
    public void SetOn(bool value) => Calls.Add($"{Name}.SetOn({value})");
    public void Say(string text) => Calls.Add($"{Name}.Say({text})");
}
