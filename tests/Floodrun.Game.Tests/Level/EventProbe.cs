using Floodrun.Engine;

namespace Floodrun.Game.Tests.Level;

/// <summary>Records the scene events wired to it, by the argument each listener passes.</summary>
public sealed class EventProbe : Behaviour
{
    public List<string> Calls { get; } = [];

    public void Hit(string what) => Calls.Add(what);

    public int CountOf(string what) => Calls.Count(c => c == what);
}
