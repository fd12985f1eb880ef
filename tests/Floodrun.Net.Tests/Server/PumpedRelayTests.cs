namespace Floodrun.Net.Tests.Server;

/// <summary>Every relay case again with the server driven the way its pumps drive it: relays within a room on the
/// shared path, joins and the rest with the server to itself.</summary>
public sealed class PumpedRelayTests() : RelayTests(pumped: true);
