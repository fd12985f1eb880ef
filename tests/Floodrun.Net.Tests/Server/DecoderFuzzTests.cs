/*
 * Feeds random and damaged packets to both ends of a connection and checks that decoding never
 * throws its way out. The first test builds packets from the seeds through a weighted mix of
 * generators, sends them from one raw peer that already sits in a room, and ticks the server after
 * each. Afterwards it reads the log and plays a normal exchange in a second room. The second test
 * goes the other way and hands random bytes straight to a client's transport listener, then checks
 * that the client's room state is untouched.
 */
using System.Numerics;
using CsCheck;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Tests.Support;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Server;

public sealed class DecoderFuzzTests
{
    /// <summary>Well-formed packets of every client message, cut and bent by the generator below.</summary>
    private static readonly byte[][] Seeds =
    [
        RawPeer.Message(MessageType.JoinRandom).ToArray(),
        RawPeer.Message(MessageType.CreateRoom, w => { w.WriteString("fuzz"); new RoomOptions().Write(w); }).ToArray(),
        RawPeer.Message(MessageType.JoinRandomOrCreate, w => new RoomOptions { CustomProperties = new() { ["a"] = new[] { 1, 2 } } }.Write(w)).ToArray(),
        RawPeer.Message(MessageType.JoinRoom, w => w.WriteString("fuzz")).ToArray(),
        RawPeer.Message(MessageType.SetPlayerProperties, w => { w.WriteInt32(1); w.WriteTable(new NetPropertyTable { ["x"] = new object?[] { 1, "s", null } }); }).ToArray(),
        RawPeer.Message(MessageType.SetRoomProperties, w => w.WriteTable(new NetPropertyTable { ["t"] = new NetPropertyTable { ["u"] = Vector3.One } })).ToArray(),
        RawPeer.Message(MessageType.SetRoomOpen, w => w.WriteBool(false)).ToArray(),
        RawPeer.Message(MessageType.SetNickname, w => w.WriteString("nick")).ToArray(),
        RawPeer.Message(MessageType.RemoteCall, w => { w.WriteByte(2); w.WriteInt32(5); w.WriteString("Rpc"); w.WriteArguments([1, "a", new NetColor()]); }).ToArray(),
        RawPeer.Message(MessageType.Spawn, w =>
        {
            w.WriteString("Player");
            w.WriteInt32(1001);
            w.WriteVector3(Vector3.One);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteByte(0);
            w.WriteValue(new byte[] { 1, 2 });
        }).ToArray(),
        RawPeer.Message(MessageType.Destroy, w => w.WriteInt32(1001)).ToArray(),
        RawPeer.Message(MessageType.LoadLevel, w => w.WriteString("Level")).ToArray(),
        RawPeer.Message(MessageType.ChangeGroups, w => { w.WriteByte(1); w.WriteByte(3); w.WriteByte(2); w.WriteByte(1); w.WriteByte(2); }).ToArray(),
        RawPeer.Message(MessageType.GroupMessage, w => { w.WriteByte(1); w.WriteRaw([1, 2, 3]); }).ToArray(),
        RawPeer.Message(MessageType.State, w => { w.WriteInt32(1001); w.WriteRaw([1, 2, 3]); }).ToArray(),
        RawPeer.Message(MessageType.LeaveRoom, w => w.WriteBool(true)).ToArray(),
    ];

    /// <summary>
    /// One of three shapes is drawn for each sample: up to 64 random bytes, a seed cut short, or a
    /// seed with one byte replaced. The cut is clamped to the seed's length, so a cut of 200 on a
    /// 12-byte seed sends that seed whole, and a cut of 0 sends an empty packet.
    /// </summary>
    private static readonly Gen<byte[]> Packets = Gen.OneOf(
        Gen.Byte.Array[0, 64],
        Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, 200], (i, cut) => Seeds[i][..Math.Min(cut, Seeds[i].Length)]),
        Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, 1000], Gen.Byte, (i, at, value) =>
        {
            // The seeds are shared by all samples, so the byte is changed in a copy; writing into
            // the seed itself would pile up damage from one sample to the next.
            var bent = (byte[])Seeds[i].Clone();
            // The modulo folds a position from 0 to 1000 into the packet: position 1000 in a
            // 30-byte seed becomes index 10. A seed must therefore not be empty, or this would
            // divide by zero.
            bent[at % bent.Length] = value;
            return bent;
        }));

    [Fact]
    public void Random_truncated_and_bent_packets_never_escape_the_receive_loop_and_the_server_keeps_serving()
    {
        // Generous limits, so one fuzzing peer reaches every handler instead of being cut off early.
        using var net = new ServerFixture(new RoomServerSettings
        {
            MaxBadPackets = int.MaxValue,
            MessageBurst = int.MaxValue,
            ByteBurst = int.MaxValue,
            JoinFailureBurst = int.MaxValue,
            AddressMessageBurst = int.MaxValue,
            AddressByteBurst = int.MaxValue,
            AddressJoinFailureBurst = int.MaxValue,
            AddressCreateBurst = int.MaxValue,
        });
        // The fuzzer creates and enters a room first, so that messages which need room membership
        // get past that check. The room's name matches the one in the create and join seeds.
        var fuzzer = net.Raw();
        fuzzer.Send(RawPeer.Message(MessageType.CreateRoom, w => { w.WriteString("fuzz"); new RoomOptions().Write(w); }));
        net.Settle();

        // The samples share one peer and one server, so they must run on a single thread. The tick
        // after each send gives the server its turn with that packet before the next one is
        // generated.
        Packets.Sample(packet =>
        {
            fuzzer.Send(packet);
            net.Server.Tick(net.Hub.Now);
        }, iter: 20000, threads: 1);
        net.Settle();

        // On failure the message shows the log lines that mention closing, which tell why the peer
        // was cut off.
        Assert.False(fuzzer.Closed, string.Join("\n", net.Log.Lines.Where(l => l.Contains("closing", StringComparison.Ordinal))));
        Assert.Empty(net.Log.Errors);
        Assert.All(net.Log.TakeWarnings(), w => Assert.Contains("dropped a packet", w));
        // Two fresh players prove that the server still works. The exact event list also shows
        // that no fuzz traffic leaked from the other room to Bo.
        var players = net.Room("after", "Ann", "Bo");
        players[0].Client.SendRemoteCall(5, "Hello", RpcTarget.Others, "still");
        net.Settle();
        Assert.Equal(["call Hello on 5 from 1(still)"], players[1].Events);
    }

    [Fact]
    public void Random_packets_from_the_server_never_escape_the_clients_service_call()
    {
        using var net = new ServerFixture();
        var ann = net.Room("r", "Ann")[0];

        // The client's receive path is its transport listener: feed it as the transport would.
        var receive = (IClientTransportListener)ann.Client;
        Gen.Byte.Array[1, 64].Sample(packet =>
        {
            // Maps the first byte onto the 18 type values that start at Welcome, so samples are
            // not wasted on types outside that range. A byte of 200 gives 200 % 18 = 2, hence
            // Welcome + 2. The generator's minimum length of 1 guarantees that this byte exists.
            packet[0] = (byte)((byte)MessageType.Welcome + (packet[0] % 18));
            // These two types may rightly move the client out of its room, which would defeat the
            // state and room name checks at the end, so they are not delivered.
            if (packet[0] is not ((byte)MessageType.LeftRoom or (byte)MessageType.JoinedRoom))
            {
                receive.OnReceive(packet, Delivery.Reliable);
            }
        }, iter: 5000, threads: 1);

        Assert.Equal(ClientState.InRoom, ann.Client.State);
        Assert.Equal("r", ann.Client.CurrentRoom!.Name);
        Assert.All(net.Log.TakeWarnings(), w => Assert.StartsWith("dropped a malformed", w));
    }
}
