/*
 * Builds a complete voice session in one process and drives it by hand. Join connects a player,
 * brings it into the room and wires up speakers, while Step moves the hub's clock, the clients and
 * the server forward together. Nothing advances between calls to Step, which Until, and through it
 * Join, also uses, so earlier players keep running while a later one joins.
 */
using Floodrun.Net.Client;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;
using Floodrun.Voice.Capture;
using Floodrun.Voice.Playback;
using Floodrun.Voice.Relay;

namespace Floodrun.Voice.Tests;

/// <summary>A room server on an in-memory hub and players in one room, each with a voice client, a recorder and a
/// speaker (into a buffer) for every other player. Moves 20 ms per step.</summary>
public sealed class VoiceWorld : IDisposable
{
    private readonly List<Talker> _talkers = [];

    public VoiceWorld() => Server = new RoomServer(Hub.CreateServer("server"));

    public InMemoryHub Hub { get; } = new();

    public RoomServer Server { get; }

    public Talker Join(string name, IVoiceSource source)
    {
        // The client reads the hub's time, so its clock moves only with Step.
        var net = new NetClient(Hub.CreateClient(), clock: () => Hub.Now) { Nickname = name };
        var talker = new Talker(net, new VoiceClient(net), new VoiceRecorder(source));
        talker.Voice.PrimaryRecorder = talker.Recorder;
        _talkers.Add(talker);
        net.Connect("server", ClientSettings.DefaultAppId, ClientSettings.DefaultAppVersion);
        Until(() => net.State == ClientState.ConnectedToMaster);
        // The first player creates the room that later ones join, so Join has to finish for one
        // player before the next begins.
        if (_talkers.Count == 1)
        {
            net.CreateRoom("voice");
        }
        else
        {
            net.JoinRoom("voice");
        }

        Until(() => net.State == ClientState.InRoom);
        // Actor numbers are needed here, hence the wait for InRoom. The loops cover both
        // directions and skip existing pairs: a third player gets two speakers, and each earlier
        // player gains one.
        foreach (var other in _talkers)
        {
            foreach (var each in _talkers.Where(t => t != other && !other.Speakers.ContainsKey(t.Actor)))
            {
                var speaker = new VoiceSpeaker(new BufferSink());
                other.Speakers[each.Actor] = speaker;
                other.Voice.AddSpeaker(each.Actor, speaker);
            }
        }

        return talker;
    }

    public void Step(int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            // Time moves first, so clients and server work at the same new instant.
            Hub.Advance(TimeSpan.FromMilliseconds(20));
            foreach (var talker in _talkers)
            {
                talker.Net.Service();
                talker.Voice.Service(0.02);
            }

            Server.Tick(Hub.Now);
        }
    }

    public void Until(Func<bool> done)
    {
        // Gives up after 200 steps, 4 s of simulated time. The condition is tested again below, so
        // success on the last step still counts.
        for (var i = 0; i < 200 && !done(); i++)
        {
            Step();
        }

        Assert.True(done(), "the world did not get there in time");
    }

    public void Dispose()
    {
        foreach (var talker in _talkers)
        {
            talker.Voice.Dispose();
            talker.Recorder.Dispose();
            talker.Net.Dispose();
        }

        Server.Dispose();
    }
}
