using Floodrun.Game.Foundation;

namespace Floodrun.Game.Tests.Foundation;

/// <summary>A networked singleton, like the connection manager.</summary>
public sealed class TestNetManager : SingletonNetBehaviour<TestNetManager>;
