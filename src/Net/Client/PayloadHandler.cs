namespace Floodrun.Net.Client;

/// <summary>Receives a relayed payload: state of a view (<paramref name="key"/> = view id) or a group message
/// (<paramref name="key"/> = group). <paramref name="payload"/> is valid only during the call.</summary>
/// <param name="senderActor">Who sent it, as the server stamped it.</param>
/// <param name="key">View id or group.</param>
/// <param name="payload">The bytes the sender sent.</param>
public delegate void PayloadHandler(int senderActor, int key, ReadOnlySpan<byte> payload);
