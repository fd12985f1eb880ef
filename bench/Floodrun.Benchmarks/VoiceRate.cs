/*
 * Simulates a voice room in one process and prints average rates. Run connects the players one by
 * one, attaches a recorder to the first and a speaker to each of the others, then advances the
 * simulation a voice frame at a time. Step moves the hub clock, the clients and the server
 * together, and Pump repeats Step until a connection stage is reached. Time is the hub's, so the
 * result does not depend on how fast the loop runs.
 */
using Floodrun.Net.Client;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;
using Floodrun.Voice;
using Floodrun.Voice.Capture;
using Floodrun.Voice.Playback;
using Floodrun.Voice.Relay;

namespace Floodrun.Benchmarks;

/// <summary>
/// Voice bytes per second per speaking player: four players in one room on the in-memory hub, one talking (a
/// speech-like source, voice detection on), for 30 s of simulated time. Prints what the talker hands to the room
/// service and what each listener receives; the UDP and transport headers come on top (see the note printed).
/// </summary>
public static class VoiceRate
{
    private const int KPlayers = 4;
    private const double KSeconds = 30;

    public static void Run()
    {
        var hub = new InMemoryHub();
        using var server = new RoomServer(hub.CreateServer("server"));
        var players = new List<(NetClient Net, VoiceClient Voice)>();
        long received = 0;
        for (var i = 0; i < KPlayers; i++)
        {
            var net = new NetClient(hub.CreateClient(), clock: () => hub.Now) { Nickname = $"P{i}" };
            var voice = new VoiceClient(net);
            if (i > 0)
            {
                // Player 0 is the talker, so just the listeners' payloads are added up, all into
                // one total.
                net.GroupMessageReceived += (_, _, payload) => received += payload.Length;
            }

            // The player must be in the list before Pump runs, since Step services the clients it
            // finds there.
            players.Add((net, voice));
            net.Connect("server", ClientSettings.DefaultAppId, ClientSettings.DefaultAppVersion);
            Pump(hub, server, players, () => net.State == ClientState.ConnectedToMaster);
            // The first player is pumped until it is in the room before the next one starts, so
            // the room is there to join.
            _ = i == 0 ? net.CreateRoom("voice") : net.JoinRoom("voice");
            Pump(hub, server, players, () => net.State == ClientState.InRoom);
        }

        using var recorder = new VoiceRecorder(new SpeechLikeSource());
        players[0].Voice.PrimaryRecorder = recorder;
        foreach (var (_, voice) in players.Skip(1))
        {
            // The speaker is keyed by the talker's actor number, so this comes after the joins.
            voice.AddSpeaker(players[0].Net.LocalPlayer!.ActorNumber, new VoiceSpeaker(new BufferSink()));
        }

        for (var step = 0; step < KSeconds / VoiceFormat.FrameSeconds; step++)
        {
            Step(hub, server, players);
        }

        var up = players[0].Voice.BytesSent / KSeconds;
        var frames = players[0].Voice.FramesSent / KSeconds;
        Console.WriteLine($"voice of one speaking player over {KSeconds:0} s (speech-like source, voice detection on):");
        Console.WriteLine($"  frames sent      {frames,8:0.0} /s  (50 /s while talking)");
        Console.WriteLine($"  payload up       {up,8:0} B/s  ({up * 8 / 1000:0.0} kbit/s), Opus and a 3-byte voice header");
        // Divided by time and by listeners: 180,000 bytes over 30 s and 3 listeners is 2,000 B/s
        // each.
        Console.WriteLine($"  payload down     {received / KSeconds / (KPlayers - 1),8:0} B/s per listener (the server adds 5 bytes of stamp)");
        // The 32 is 28 + 4 header bytes per frame: 2,000 B/s at 50 frames/s becomes 3,600 B/s.
        Console.WriteLine($"  with 28 B UDP/IP and ~4 B transport header per frame: ~{up + frames * 32:0} B/s up");
        foreach (var (net, voice) in players)
        {
            voice.Dispose();
            net.Dispose();
        }
    }

    private static void Step(InMemoryHub hub, RoomServer server, List<(NetClient Net, VoiceClient Voice)> players)
    {
        hub.Advance(TimeSpan.FromSeconds(VoiceFormat.FrameSeconds));
        foreach (var (net, voice) in players)
        {
            net.Service();
            voice.Service(VoiceFormat.FrameSeconds);
        }

        server.Tick(hub.Now);
    }

    private static void Pump(InMemoryHub hub, RoomServer server, List<(NetClient Net, VoiceClient Voice)> players,
        Func<bool> done)
    {
        // Bounded at 500 steps; it returns then even if the condition does not hold.
        for (var i = 0; i < 500 && !done(); i++)
        {
            Step(hub, server, players);
        }
    }
}
