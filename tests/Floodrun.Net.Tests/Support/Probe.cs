/*
 * Turns a client's events into text lines so that tests can compare a whole sequence with one
 * list. The constructor subscribes to the client, and its handlers run when the client raises
 * events, which the fixture brings about by servicing it each frame. Tests compare these lines
 * exactly or by their start, so changing a format here changes what they must expect.
 */
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Net.Tests.Support;

/// <summary>A client with every event it raised written down as a short line, in order.</summary>
public sealed class Probe
{
    public Probe(NetClient client, string name)
    {
        Client = client;
        Name = name;
        client.ConnectedToMaster += () => Add("connected");
        // Reads the room and the local player inside the handler, so the client must have set both
        // before it raises JoinedRoom.
        client.JoinedRoom += () => Add($"joined {client.CurrentRoom!.Name} as {client.LocalPlayer!.ActorNumber}");
        client.CreatedRoom += () => Add($"created {client.CurrentRoom!.Name}");
        client.JoinRoomFailed += (code, _) => Add($"join failed {code}");
        client.JoinRandomFailed += (code, _) => Add($"join random failed {code}");
        client.CreateRoomFailed += (code, _) => Add($"create failed {code}");
        client.OperationFailed += (op, code, _) => Add($"refused {op} {code}");
        client.PlayerEnteredRoom += p => Add($"entered {p.ActorNumber}");
        client.PlayerLeftRoom += p => Add($"left {p.ActorNumber}{(p.IsInactive ? " inactive" : "")}");
        client.MasterClientSwitched += p => Add($"master {p.ActorNumber}");
        client.RoomPropertiesChanged += t => Add($"room props {Describe(t)}");
        client.PlayerPropertiesChanged += (p, t) => Add($"player {p.ActorNumber} props {Describe(t)}");
        client.LeftRoom += () => Add("left room");
        client.Disconnected += (cause, message) =>
        {
            // The message is kept apart from the line, so tests can match the cause without
            // depending on its wording.
            LastDisconnectMessage = message;
            Add($"disconnected {cause}");
        };
        client.RemoteCallReceived += c =>
            Add($"call {c.Method} on {c.ViewId} from {c.SenderActor}({string.Join(",", c.Arguments.Select(a => a?.ToString()))})");
        client.SpawnReceived += s => Add($"spawn {s.Template} {s.ViewId} by {s.SenderActor}");
        client.DestroyReceived += (sender, view) => Add($"destroy {view} by {sender}");
        client.LevelLoadRequested += level => Add($"level {level}");
        // Only the payload's length is written; a test that cares about the bytes must subscribe
        // itself.
        client.StateReceived += (sender, view, payload) => Add($"state {view} from {sender} [{payload.Length}]");
        client.GroupMessageReceived += (sender, group, payload) => Add($"group {group} from {sender} [{payload.Length}]");
    }

    public NetClient Client { get; }

    public string Name { get; }

    public List<string> Events { get; } = new();

    public string LastDisconnectMessage { get; private set; } = "";

    /// <summary>
    /// Needs a local player; before the client has one this throws.
    /// </summary>
    public int Actor => Client.LocalPlayer!.ActorNumber;

    /// <summary>Events matching a start, in order.</summary>
    public List<string> Matching(string start) => Events.Where(e => e.StartsWith(start, StringComparison.Ordinal)).ToList();

    public void Clear() => Events.Clear();

    private void Add(string line) => Events.Add(line);

    /// <summary>
    /// Sorted by key, so the line does not depend on table order: b=2 and a=null give "a=null,b=2".
    /// </summary>
    private static string Describe(NetPropertyTable table) =>
        string.Join(",", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value ?? "null"}"));
}
