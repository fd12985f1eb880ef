using Floodrun.Game.Foundation;

namespace Floodrun.Game.Tests.Foundation;

/// <summary>A plain singleton that counts how many copies reached their first frame.</summary>
public sealed class TestManager : SingletonBehaviour<TestManager>
{
    public static int Starts;

    public bool WasDuplicate => IsDuplicate;

    protected override void Start() => Starts++;
}
