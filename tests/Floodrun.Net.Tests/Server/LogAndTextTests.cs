/*
 * Checks that text from remote peers cannot distort the log, and that nicknames and room names are
 * held to plain text. The log tests send hostile or repeated input through raw peers and then
 * inspect the captured lines. The name tests call ContentNames directly, with no server. Nicknames
 * are repaired by dropping or cutting characters, while a bad room name is rejected whole.
 */
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;
using Floodrun.Net.Server;
using Floodrun.Net.Tests.Support;

namespace Floodrun.Net.Tests.Server;

public sealed class LogAndTextTests
{
    /// <summary>
    /// The leading line break matters: written unescaped, the rest would stand on a line of its own
    /// and pass for one of the server's messages.
    /// </summary>
    private const string Forged = "\ninfo: peer 1 connected as user admin";

    [Fact]
    public void Remote_strings_reach_the_log_escaped_so_they_cannot_forge_a_line()
    {
        using var net = new ServerFixture();
        var wrongApp = net.Raw(hello: false);
        wrongApp.Hello(appId: "x" + Forged);
        var wrongVersion = net.Raw(hello: false);
        // U+202E reverses the display order of the text after it, so it could disguise a log line
        // without any line break.
        wrongVersion.Hello(appVersion: "2\u202e" + Forged);
        net.Room("r", "Ann");
        var intruder = net.Raw();
        intruder.Send(new PacketWriter().Write(new JoinRoomMessage("r")));
        // The intruder is actor 2 in Ann's room and tries to set the properties of actor 1. The
        // refusal is logged as an audit line.
        intruder.Send(new PacketWriter().Write(new SetPlayerPropertiesMessage(1, new NetPropertyTable { ["k"] = 1 })));
        net.Settle();

        Assert.True(wrongApp.Closed);
        Assert.True(wrongVersion.Closed);
        Assert.Contains(net.Log.Infos, l => l.Contains("audit: refused SetPlayerProperties", StringComparison.Ordinal));
        Assert.All(net.Log.Lines, l => Assert.DoesNotContain('\n', l));
        Assert.All(net.Log.Lines, l => Assert.DoesNotContain('\u202e', l));
        Assert.Contains(net.Log.Lines, l => l.Contains(@"\u000ainfo: peer 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repeated_line_is_held_back_and_counted()
    {
        // With the bad packet limit out of the way, the peer stays connected for all 300 packets.
        using var net = new ServerFixture(new RoomServerSettings { MaxBadPackets = int.MaxValue });
        var bad = net.Raw();
        for (var i = 0; i < 300; i++)
        {
            bad.Send([200]);
        }

        net.Settle();
        // Time has to pass before the summary of held-back lines is written.
        net.Wait(TimeSpan.FromSeconds(2));

        var dropped = net.Log.TakeWarnings().Count(l => l.Contains("dropped a packet", StringComparison.Ordinal));
        Assert.InRange(dropped, 1, 30);
        // Written and held-back lines must add up to 300: if 20 were written, the summary has to
        // say "280 more".
        Assert.Contains(net.Log.Lines, l => l.EndsWith($"{300 - dropped} more \"bad packet\" lines were held back",
            StringComparison.Ordinal));
    }

    [Fact]
    public void A_hello_too_big_or_unreadable_is_refused_with_a_reason_at_once()
    {
        using var net = new ServerFixture();
        var big = net.Raw(hello: false);
        var unreadable = net.Raw(hello: false);

        big.Send(new byte[ProtocolConstants.MaxMessageBytes + 1]);
        unreadable.Send(RawPeer.Message(MessageType.Hello, w =>
        {
            w.WriteUInt16(ProtocolConstants.Version);
            w.WriteString("floodrun");
            w.WriteString("1");
            w.WriteString("");
            // The raised maxBytes lets the writer produce a string of 3000 bytes, which the
            // server's reader then refuses. The hello is small enough as a packet, so it fails in
            // decoding and not on size.
            w.WriteString(new string('n', 3000), maxBytes: 4000);
        }));
        net.Settle();

        // Before the hello, an oversized packet closes the connection at once with a code, whereas
        // a peer that has said hello gets a warning in the log first.
        Assert.Equal(ReturnCode.BadHello, big.ClosedWith?.Code);
        Assert.Equal(ReturnCode.BadHello, unreadable.ClosedWith?.Code);
        Assert.Contains("could not be read", unreadable.ClosedWith?.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lone_surrogate_is_neither_kept_in_a_nickname_nor_allowed_in_a_room_name()
    {
        // built here: test data passed through the runner would come back with the surrogate replaced
        var lone = "A" + (char)0xD83D + "nn";

        // The unpaired surrogate is dropped from the nickname, leaving "Ann"; the same text as a
        // room name is refused instead of repaired.
        Assert.Equal("Ann", ContentNames.CleanNickname(lone));
        Assert.False(ContentNames.IsValidRoomName(lone));
    }

    /// <summary>
    /// The limit is 32 UTF-16 units, and the wave emoji takes two. After 31 letters it would fill
    /// units 32 and 33, so a plain cut would split it, and the whole pair goes. Placed first, it
    /// leaves room for 30 letters.
    /// </summary>
    public static TheoryData<string, string, string> Nicknames => new()
    {
        { "plain", "Ann", "Ann" },
        { "control and line breaks", "A\r\nn\u2028n\u0007", "Ann" },
        { "bidi override", "\u202eAnn\u202c", "Ann" },
        { "zero-width", "A\u200bn\u200dn\ufeff", "Ann" },
        { "trimmed", "  Ann  ", "Ann" },
        { "cut before a pair", new string('a', 31) + "🌊", new string('a', 31) },
        { "pair kept inside", "🌊" + new string('a', 31), "🌊" + new string('a', 30) },
        { "cut at 32", new string('b', 40), new string('b', 32) },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void Nicknames_are_cleaned_the_same_way_everywhere(string name, string input, string expected) =>
        Assert.True(expected == ContentNames.CleanNickname(input), name);

    /// <summary>
    /// Accented letters, spaces and a complete emoji pair are allowed. The refused rows are an
    /// empty name, both kinds of slash, a tab, and two invisible formatting characters.
    /// </summary>
    [Theory]
    [InlineData("4821", true)]
    [InlineData("Zoë's room 🌊", true)]
    [InlineData("", false)]
    [InlineData("../rooms", false)]
    [InlineData("a\\b", false)]
    [InlineData("tab\there", false)]
    [InlineData("\u202eevil", false)]
    [InlineData("zero\u200bwidth", false)]
    public void Room_names_are_plain_text_without_path_separators(string name, bool valid) =>
        Assert.Equal(valid, ContentNames.IsValidRoomName(name));
}
