/*
 * Checks the encoding of single values, argument lists and room snapshots, and the refusal of data
 * that breaks the protocol's rules. Values feeds two theories: one reads each value back whole,
 * the other reads every shorter prefix of it. BadValues holds hand-built packets for the reading
 * side, while unsupported values are tried against the writer. Bad input raises ProtocolException
 * when read but ArgumentException when written. AssertSame does the deep comparison for the round
 * trip.
 */
using System.Numerics;
using Floodrun.Net.Protocol;

namespace Floodrun.Net.Tests.Protocol;

public sealed class ValueRoundTripTests
{
    /// <summary>
    /// The string labels the case in test output. The empty int array shows that the element type
    /// must be encoded even without elements, since the round trip compares runtime types.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "null", null },
        { "int", -123456789 },
        { "int max", int.MaxValue },
        { "byte", (byte)250 },
        { "float", -3.25f },
        { "float NaN", float.NaN },
        { "bool true", true },
        { "bool false", false },
        { "string", "Zoë 🌊 room" },
        { "empty string", "" },
        { "bytes", new byte[] { 0, 1, 255, 7 } },
        { "empty bytes", Array.Empty<byte>() },
        { "vector2", new Vector2(1.5f, -2f) },
        { "vector3", new Vector3(1, 2.5f, -3) },
        { "rotation", Quaternion.CreateFromYawPitchRoll(0.3f, -1.1f, 2f) },
        { "colour", new NetColor(0.1f, 0.2f, 0.3f, 0.5f) },
        { "player", new NetPlayerRef(7) },
        { "table", new NetPropertyTable { ["_pt"] = 1, ["spawnPoint"] = (byte)3, ["name"] = "x", ["gone"] = null } },
        { "nested table", new NetPropertyTable { ["inner"] = new NetPropertyTable { ["deep"] = new Vector3(1, 2, 3) } } },
        { "int array", new[] { 1, -2, 3 } },
        { "float array", new[] { 0.5f, -1f } },
        { "bool array", new[] { true, false, true } },
        { "string array", new[] { "a", "", "ü" } },
        { "bytes array", new[] { new byte[] { 1 }, Array.Empty<byte>() } },
        { "vector2 array", new[] { Vector2.One, Vector2.UnitY } },
        { "vector3 array", new[] { Vector3.UnitX, new Vector3(4, 5, 6) } },
        { "rotation array", new[] { Quaternion.Identity } },
        { "colour array", new[] { new NetColor(1, 0, 0, 1), new NetColor(0, 0, 1, 0.5f) } },
        { "player array", new[] { new NetPlayerRef(1), new NetPlayerRef(4) } },
        { "table array", new[] { new NetPropertyTable { ["a"] = 1 }, new NetPropertyTable() } },
        { "mixed array", new object?[] { 1, "two", null, new[] { 3f }, new NetPlayerRef(2), new object?[] { true } } },
        { "empty array", Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_comes_back_equal_and_of_the_same_type(string name, object? value)
    {
        var writer = new PacketWriter();
        writer.WriteValue(value);

        // A bare value has no message type byte in front, so reading starts at offset 0.
        var reader = new PacketReader(writer.WrittenSpan);
        var read = reader.ReadValue();

        // Equal values are not enough: a reader that stops early would misread whatever follows in
        // a real packet.
        reader.EnsureEnd();
        // AssertSame compares arrays element by element, so without this check an object array
        // with the same numbers would pass for an int array. Both sides are null for the null
        // case.
        Assert.Equal(value?.GetType(), read?.GetType());
        AssertSame(value, read, name);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_cut_short_value_is_refused_without_other_exceptions(string name, object? value)
    {
        var writer = new PacketWriter();
        writer.WriteValue(value);
        var whole = writer.ToArray();

        // Runs from the empty packet up to one byte short of the whole, so the complete value is
        // never expected to fail.
        for (var length = 0; length < whole.Length; length++)
        {
            var cut = whole[..length];
            // Throws accepts this exact exception type, so an index or overflow error escaping
            // from the reader fails the test.
            Assert.Throws<ProtocolException>(() => new PacketReader(cut).ReadValue());
        }

        // The name is there to label the case; xUnit's analyzers report theory parameters that are
        // not used.
        Assert.NotNull(name);
    }

    [Fact]
    public void Argument_lists_and_room_snapshots_round_trip()
    {
        // Both items go into one buffer, so the snapshot reads correctly only if ReadArguments
        // consumed exactly its own bytes.
        var writer = new PacketWriter();
        writer.WriteArguments(new object?[] { 1, "a", new NetPlayerRef(3) });
        var snapshot = new RoomSnapshot("1234", true, false, 4, new NetPropertyTable { ["countdown"] = 10 }, 2, 1, "Level",
            [new PlayerInfo(1, "Ann", "u1", false, new NetPropertyTable { ["_pt"] = 0 }), new PlayerInfo(2, "Bo", "u2", true, new())]);
        snapshot.Write(writer);

        var reader = new PacketReader(writer.WrittenSpan);
        Assert.Equal(new object?[] { 1, "a", new NetPlayerRef(3) }, reader.ReadArguments());
        var read = RoomSnapshot.Read(ref reader);
        reader.EnsureEnd();

        // The cast to byte gives both tuples the same type, as MaxPlayers is a byte.
        Assert.Equal(("1234", true, false, (byte)4, 2, 1, "Level"),
            (read.Name, read.IsOpen, read.IsVisible, read.MaxPlayers, read.LocalActor, read.MasterActor, read.Level));
        Assert.Equal(10, read.Properties["countdown"]);
        Assert.Equal(["Ann", "Bo"], read.Players.Select(p => p.Nickname));
        Assert.True(read.Players[1].IsInactive);
        Assert.Equal(0, read.Players[0].Properties["_pt"]);
    }

    /// <summary>
    /// Each packet breaks one rule. For instance, 0xC3 opens a two-byte UTF-8 sequence that 0x28
    /// cannot continue, and the nesting case opens twelve arrays inside one another.
    /// </summary>
    public static TheoryData<string, byte[]> BadValues => new()
    {
        { "unknown kind", [200] },
        { "bool that is not 0 or 1", [(byte)NetValueKind.Bool, 2] },
        { "invalid UTF-8", [(byte)NetValueKind.String, 2, 0, 0xC3, 0x28] },
        { "string over the limit", [(byte)NetValueKind.String, 0xFF, 0xFF] },
        { "array count beyond the packet", [(byte)NetValueKind.Array, (byte)NetValueKind.Int, 0x00, 0x04] },
        { "unknown element kind", [(byte)NetValueKind.Array, 99, 1, 0, 0] },
        { "table with a key twice", [(byte)NetValueKind.Table, 2, 0, 1, 0, (byte)'k', 0, 1, 0, (byte)'k', 0] },
        { "nesting past the limit", Enumerable.Repeat(new byte[] { (byte)NetValueKind.Array, (byte)NetValueKind.Any, 1, 0 }, 12).SelectMany(b => b).Append((byte)0).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Malformed_values_are_refused(string name, byte[] packet)
    {
        var e = Assert.Throws<ProtocolException>(() => new PacketReader(packet).ReadValue());
        // The message must say something; the case name is shown if it does not.
        Assert.False(string.IsNullOrEmpty(e.Message), name);
    }

    /// <summary>
    /// Single dots and spaces inside a name are allowed, as in "Player_Template-2.v1". Two dots in
    /// a row, a leading dot, separators, control characters, non-ASCII letters and the empty name
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("Level 1", true)]
    [InlineData("Player_Template-2.v1", true)]
    [InlineData("../secrets", false)]
    [InlineData("a..b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\game", false)]
    [InlineData(".hidden", false)]
    [InlineData("", false)]
    [InlineData("Zoë", false)]
    [InlineData("line\nbreak", false)]
    public void Content_names_are_plain_names_never_paths(string name, bool valid) =>
        Assert.Equal(valid, ContentNames.IsValidContentName(name));

    [Fact]
    public void Values_the_protocol_cannot_carry_are_refused_on_the_sending_side()
    {
        var writer = new PacketWriter();
        Assert.Throws<ArgumentException>(() => writer.WriteValue(1L));
        // Each "x" is one byte in UTF-8, so this string is exactly one byte over the limit.
        Assert.Throws<ArgumentException>(() => writer.WriteValue(new string('x', ProtocolConstants.MaxStringBytes + 1)));
        // A typed string array cannot carry a null element, whereas the mixed object array in
        // Values can.
        Assert.Throws<ArgumentException>(() => writer.WriteValue(new string?[] { null }));
    }

    /// <summary>
    /// Recurses through tables and arrays and extends the name on the way, so a failure deep inside
    /// reads like "nested table.inner.deep".
    /// </summary>
    private static void AssertSame(object? expected, object? actual, string name)
    {
        switch (expected)
        {
            // NaN does not equal itself under ==, so it is recognised by IsNaN. Other floats go to
            // the default case.
            case float f when float.IsNaN(f):
                Assert.True(float.IsNaN((float)actual!), name);
                break;
            case NetPropertyTable table:
                var other = Assert.IsType<NetPropertyTable>(actual);
                // Sorting the keys leaves the order of entries out of the comparison.
                Assert.Equal(table.Keys.Order(), other.Keys.Order());
                foreach ((var key, var value) in table)
                {
                    AssertSame(value, other[key], $"{name}.{key}");
                }

                break;
            // Byte arrays go to the default case, where Assert.Equal compares their contents
            // directly.
            case Array array when array is not byte[]:
                var otherArray = Assert.IsAssignableFrom<Array>(actual);
                Assert.Equal(array.Length, otherArray.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    AssertSame(array.GetValue(i), otherArray.GetValue(i), $"{name}[{i}]");
                }

                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }
}
