using Floodrun.Game.Foundation;

namespace Floodrun.Game.Tests.Foundation;

/// <summary>A second networked singleton class, like the level's roster.</summary>
public sealed class TestRoster : SingletonNetBehaviour<TestRoster>;
