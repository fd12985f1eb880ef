using System.Net;

namespace Floodrun.Net.Transport;

/// <summary>Answers a datagram that came from outside any connection; null sends nothing back.</summary>
/// <param name="from">the sender's address, as the socket saw it</param>
/// <param name="data">what it sent</param>
public delegate byte[]? UnconnectedQueryHandler(IPEndPoint from, ReadOnlySpan<byte> data);
