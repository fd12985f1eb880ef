/*
 * Checks the chat protocol at its edges: random bytes on a connection, packet encoding, the
 * refusals at connect and the documented message table. The connection tests run inside a
 * ChatWorld, where time and packets move only when the test steps it. The encoding test works on
 * bytes alone, and the table test reads the repository's docs folder from disk.
 */
using CsCheck;
using Floodrun.Chat.Client;
using Floodrun.Chat.Protocol;
using Floodrun.Net.Transport;

namespace Floodrun.Chat.Tests;

public sealed class ChatProtocolTests
{
    [Fact]
    public void Garbage_from_a_peer_is_dropped_and_the_server_keeps_serving_others()
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", "1111");
        world.ConnectChat(ana);
        ana.Chat.Subscribe("1111");
        world.Until(() => ana.Probe.Saw("subscribed 1111"));
        // A bare transport client, outside the world's player list, can send bytes that no
        // ChatClient would build.
        var raw = world.Hub.CreateClient();
        raw.Connect("chat");

        // one world steps on one thread: the samples take turns instead of running side by side
        Gen.Byte.Array[0, 64].Sample(bytes =>
        {
            // Each sample of 0 to 64 bytes gets its own step, so the server handles it before the
            // next one is sent.
            raw.Send(bytes, Delivery.Reliable);
            raw.Flush();
            world.Step();
        }, iter: 300, threads: 1);

        // Ana's own line coming back shows that the server still reads, checks and delivers after
        // the 300 samples.
        ana.Chat.PublishMessage("1111", ana.Line("still up"));
        world.Until(() => ana.Probe.Messages.Count == 1);
    }

    [Fact]
    public void Batches_round_trip_and_a_damaged_one_throws_a_protocol_error()
    {
        var writer = new Floodrun.Net.Protocol.PacketWriter();
        ChatPacket.Write(writer, new ChatBatchMessage("4821", [new ChatEntry(7, "Ana", "hi"), new ChatEntry(8, "Bo", "yo")]));
        var bytes = writer.ToArray();
        // Write puts one byte ahead of the body that Read expects, so reading starts at index 1.
        var reader = new Floodrun.Net.Protocol.PacketReader(bytes.AsSpan(1));
        var batch = ChatPacket.Read<ChatBatchMessage>(ref reader);
        Assert.Equal("4821", batch.Channel);
        Assert.Equal([new ChatEntry(7, "Ana", "hi"), new ChatEntry(8, "Bo", "yo")], batch.Entries);

        Assert.Throws<Floodrun.Net.Protocol.ProtocolException>(() =>
        {
            // Starting at 1 with a length of bytes.Length - 3 leaves off the last two bytes, so
            // the final entry ends too early.
            var cut = new Floodrun.Net.Protocol.PacketReader(bytes.AsSpan(1, bytes.Length - 3));
            ChatPacket.Read<ChatBatchMessage>(ref cut);
        });
    }

    [Fact]
    public void A_wrong_app_id_or_version_is_refused_with_its_reason()
    {
        using var world = new ChatWorld();
        var ana = world.Player("Ana", null);
        var auth = new ChatAuthValues(ana.Net.UserId, ana.Net.Token);
        ana.Chat.Connect("chat", "other-game", "1", auth);
        world.Until(() => ana.Chat.State == ChatState.Disconnected);
        // Until tests its condition before stepping, so the next wait depends on Connect leaving
        // the Disconnected state at once; otherwise the second refusal would not be recorded yet.
        ana.Chat.Connect("chat", "floodrun", "2", auth);
        world.Until(() => ana.Chat.State == ChatState.Disconnected);
        Assert.Equal(["disconnected WrongAppId", "disconnected WrongAppVersion"],
            ana.Probe.Events.Where(e => e.StartsWith("disconnected", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_message_type_has_one_row_and_the_doc_shows_the_table()
    {
        // Comparing the sequences also pins the order: rows must follow the enum's values, so a
        // missing, doubled or moved row fails.
        Assert.Equal(Enum.GetValues<ChatMessageType>(), ChatMessageTable.Entries.Select(e => e.Type));
        var doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "chat-protocol.md")).ReplaceLineEndings("\n");
        Assert.True(doc.Contains(ChatMessageTable.ToMarkdown() + "\n", StringComparison.Ordinal),
            "docs/chat-protocol.md no longer shows the message table; paste this in its place:\n" + ChatMessageTable.ToMarkdown());
    }

    private static string RepositoryRoot()
    {
        // Tests run from a build output folder, so the search climbs parent by parent until it
        // finds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Floodrun.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Floodrun.slnx above " + AppContext.BaseDirectory);
    }
}
