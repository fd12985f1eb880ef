/*
 * Checks that the protocol's messages, their layout table and the written documentation agree.
 * Samples holds one encoded packet per message type, and the theories look it up by the type that
 * Types supplies. A packet is decoded and encoded again through its own type, then walked
 * separately by the field kinds listed in MessageTable. Adding a message type therefore means
 * adding a table entry, a sample in the same position and an updated docs/protocol.md.
 */
using System.Numerics;
using Floodrun.Net.Protocol;
using Floodrun.Net.Protocol.Messages;

namespace Floodrun.Net.Tests.Protocol;

public sealed class MessageRoundTripTests
{
    /// <summary>
    /// Static fields are initialised from top to bottom, so this and the other shared values must
    /// stay above Samples, which would otherwise capture nulls. The null entry checks that a key
    /// without a value can be written and read.
    /// </summary>
    private static readonly NetPropertyTable SomeTable = new() { ["score"] = 12, ["team"] = "blue", ["gone"] = null };

    private static readonly RoomOptions SomeOptions = new()
    {
        MaxPlayers = 6,
        IsOpen = false,
        IsVisible = true,
        CustomProperties = new() { ["mode"] = (byte)2 },
    };

    /// <summary>
    /// The "ë" takes two bytes in UTF-8, so a length counted in characters would go wrong here.
    /// </summary>
    private static readonly PlayerInfo SomePlayer = new(3, "Zoë", "user-9", true, new() { ["hat"] = 4 });

    private static readonly SpawnMessage SomeSpawn =
        new("Crate", 2001, new Vector3(1, -2, 3.5f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), 7, new[] { 1, 2 });

    /// <summary>One sample of every message, written by its own type.</summary>
    private static readonly Sample[] Samples =
    [
        Sample.Of(new HelloMessage(ProtocolConstants.Version, "floodrun", "1.2", "user-1", "Ann")),
        Sample.Of(new JoinRandomMessage()),
        Sample.Of(new CreateRoomMessage("4821", SomeOptions)),
        Sample.Of(new JoinRoomMessage("4821")),
        Sample.Of(new LeaveRoomMessage(true)),
        Sample.Of(new SetPlayerPropertiesMessage(4, SomeTable)),
        Sample.Of(new SetRoomPropertiesMessage(SomeTable)),
        Sample.Of(new SetRoomOpenMessage(true)),
        Sample.Of(new SetRoomVisibleMessage(false)),
        Sample.Of(new SetNicknameMessage("Bo 🌊")),
        Sample.Of(new RemoteCallMessage(RpcTarget.OthersBuffered, 1001, "Jump", [1, "two", null, new Vector2(3, 4)])),
        Sample.Of(SomeSpawn),
        Sample.Of(new DestroyMessage(2001)),
        Sample.Of(new LoadLevelMessage("Level 1")),
        Sample.Of<ChangeGroupsMessage>(new PacketWriter().Write(new ChangeGroupsMessage([1, 2], [3, 4, 5]))),
        Sample.Of<GroupMessage>(new PacketWriter().Write(new GroupMessage(9, [10, 11, 12])), 3),
        Sample.Of<StateMessage>(new PacketWriter().Write(new StateMessage(1001, [1, 2, 3, 4, 5])), 5),
        Sample.Of(new KeepAliveMessage()),
        Sample.Of(new JoinRandomOrCreateMessage(SomeOptions)),
        Sample.Of(new WelcomeMessage("user-1", "0123456789abcdef0123456789abcdef")),
        Sample.Of(new OperationFailedMessage(MessageType.JoinRoom, ReturnCode.RoomFull, "the room is full")),
        Sample.Of(new JoinedRoomMessage(true, new RoomSnapshot(
            "4821", true, false, 8, SomeTable, 3, 1, "Level 1", [SomePlayer, SomePlayer with { ActorNumber = 5 }]))),
        Sample.Of(new PlayerJoinedMessage(SomePlayer)),
        Sample.Of(new PlayerLeftMessage(3, true)),
        Sample.Of(new MasterChangedMessage(2)),
        Sample.Of(new RoomPropertiesChangedMessage(1, SomeTable)),
        Sample.Of(new PlayerPropertiesChangedMessage(1, 3, SomeTable)),
        Sample.Of(new RoomFlagsChangedMessage(false, true)),
        Sample.Of(new LeftRoomMessage()),
        Sample.Of(new RemoteCallEventMessage(2, 1001, "Jump", [true, new NetPlayerRef(3)])),
        Sample.Of(new SpawnEventMessage(2, SomeSpawn)),
        Sample.Of(new DestroyEventMessage(2, 2001)),
        Sample.Of(new LevelEventMessage(1, "Level 2")),
        Sample.Of<GroupEventMessage>(new PacketWriter().Write(new GroupEventMessage(2, 9, [10, 11])), 2),
        Sample.Of<StateEventMessage>(new PacketWriter().Write(new StateEventMessage(2, 2001, [7, 8, 9])), 3),
        Sample.Of(new NicknameChangedMessage(3, "Cy")),
        Sample.Of(new ClosedMessage(ReturnCode.LimitsExceeded, "too many messages")),
    ];

    /// <summary>
    /// Passes just the type to the theories, which gives each case a readable name; the tests find
    /// the sample themselves.
    /// </summary>
    public static TheoryData<MessageType> Types => new(Samples.Select(s => s.Type));

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_message_reads_back_as_written_and_matches_its_layout(MessageType type)
    {
        // Single throws when a type has no sample or more than one.
        var sample = Samples.Single(s => s.Type == type);
        var entry = MessageTable.Entries.Single(e => e.Type == type);

        // The first byte of a packet is its message type, which is why the readers below start at
        // offset 1.
        Assert.Equal((byte)type, sample.Packet[0]);
        // Comparing bytes needs no equality on the messages themselves. A mistake made alike in
        // reading and writing would pass here, so the layout walk serves as a second, independent
        // check.
        Assert.Equal(sample.Packet, sample.Rewrite(sample.Packet));
        WalkLayout(sample.Packet, entry.Layout);
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void A_cut_message_is_malformed(MessageType type)
    {
        var sample = Samples.Single(s => s.Type == type);
        var runsToTheEnd = MessageTable.Entries.Single(e => e.Type == type).Layout.Any(f => f.Kind == FieldKind.Payload);
        var shortest = runsToTheEnd ? sample.Packet.Length - sample.PayloadLength : 1;

        for (var length = shortest - 1; length >= 1; length--)
        {
            var cut = sample.Packet[..length];
            Assert.Throws<ProtocolException>(() => sample.Rewrite(cut));
        }

        byte[] longer = [.. sample.Packet, 0];
        // A payload takes all the remaining bytes, so an extra byte would just lengthen it.
        // Messages without one have a definite end and must refuse it.
        if (!runsToTheEnd)
        {
            Assert.Throws<ProtocolException>(() => sample.Rewrite(longer));
        }
    }

    [Fact]
    public void The_table_lists_every_message_type_once_in_order_and_every_one_has_a_sample()
    {
        var all = Enum.GetValues<MessageType>();

        // GetValues returns the types in numeric order, so both the table and Samples must follow
        // that order, not merely contain the same types.
        Assert.Equal(all, MessageTable.Entries.Select(e => e.Type));
        Assert.Equal(all, Samples.Select(s => s.Type));
    }

    [Fact]
    public void The_protocol_doc_shows_the_message_table()
    {
        // Line endings are normalised because a checkout may use CRLF, while the comparison below
        // is ordinal.
        var doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "protocol.md")).ReplaceLineEndings("\n");

        Assert.True(doc.Contains(MessageTable.ToMarkdown() + "\n", StringComparison.Ordinal),
            "docs/protocol.md no longer shows the message table; paste this in its place:\n" + MessageTable.ToMarkdown());
    }

    /// <summary>Reads the packet field by field as the table describes it: a layout that disagrees with what
    /// the type writes (a u8 where an i16 goes, a missing field) leaves bytes over or runs out.</summary>
    private static void WalkLayout(byte[] packet, IReadOnlyList<MessageField> layout)
    {
        // Skips the type byte, which the layout does not list.
        var reader = new PacketReader(packet.AsSpan(1));
        foreach (var field in layout)
        {
            switch (field.Kind)
            {
                case FieldKind.UInt8: reader.ReadByte(); break;
                case FieldKind.Bool: reader.ReadBool(); break;
                case FieldKind.Int16: reader.ReadInt16(); break;
                case FieldKind.UInt16: reader.ReadUInt16(); break;
                case FieldKind.Int32: reader.ReadInt32(); break;
                // Allows the longest length a ushort can state, so a field's own tighter limit
                // plays no part in this walk.
                case FieldKind.String: reader.ReadString(ushort.MaxValue); break;
                case FieldKind.Vector3: reader.ReadVector3(); break;
                case FieldKind.Quaternion: reader.ReadQuaternion(); break;
                case FieldKind.Value: reader.ReadValue(); break;
                case FieldKind.Table: reader.ReadTable(); break;
                case FieldKind.Arguments: reader.ReadArguments(); break;
                // The inner read runs first and takes the count, then that many bytes follow: the
                // list 1, 2 is stored as 2, 1, 2.
                case FieldKind.ByteList: reader.ReadBytes(reader.ReadByte()); break;
                // Takes everything that is left, so a payload has to be the last field, and its
                // sample must not be empty.
                case FieldKind.Payload: Assert.NotEqual(0, reader.ReadToEnd().Length); break;
                // Passed by ref so that the bytes consumed by the nested read also advance this
                // reader.
                case FieldKind.RoomOptions: RoomOptions.Read(ref reader); break;
                case FieldKind.PlayerInfo: PlayerInfo.Read(ref reader); break;
                case FieldKind.RoomSnapshot: RoomSnapshot.Read(ref reader); break;
                // A new field kind fails here until it gets a case of its own.
                default: Assert.Fail($"no reader for {field.Kind}"); break;
            }
        }

        // Catches a layout that describes fewer bytes than the message wrote.
        Assert.Equal(0, reader.Remaining);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the one holding Floodrun.slnx, so the test does
        // not depend on the working directory. Parent is null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Floodrun.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Floodrun.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Rewrite hides the message type behind a byte-to-byte function, so one array can hold samples
    /// of different types. PayloadLength is given by hand and must match the sample: a StateMessage
    /// with five state bytes passes 5.
    /// </summary>
    private sealed record Sample(MessageType Type, byte[] Packet, Func<byte[], byte[]> Rewrite, int PayloadLength)
    {
        /// <summary>
        /// This overload does not accept ref structs. Messages of that kind are written first and
        /// use the overload below, with their type named explicitly.
        /// </summary>
        public static Sample Of<T>(T message)
            where T : INetMessage<T> => Of<T>(new PacketWriter().Write(message));

        /// <summary>A sample of a message that views its packet; <paramref name="payloadLength"/> bytes at the
        /// end are its payload.</summary>
        public static Sample Of<T>(PacketWriter written, int payloadLength = 0)
            where T : INetMessage<T>, allows ref struct => new(T.Type, written.ToArray(), ReadAndWrite<T>, payloadLength);

        /// <summary>Reads a whole packet as a <typeparamref name="T"/> and writes it again.</summary>
        private static byte[] ReadAndWrite<T>(byte[] packet)
            where T : INetMessage<T>, allows ref struct
        {
            var reader = new PacketReader(packet.AsSpan(1));
            // There is no end check here, so the test with one byte too many relies on ReadMessage
            // to throw.
            return new PacketWriter().Write(reader.ReadMessage<T>()).ToArray();
        }
    }
}
