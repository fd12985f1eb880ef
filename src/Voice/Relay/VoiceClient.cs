using Floodrun.Net;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;
using Floodrun.Voice.Capture;
using Floodrun.Voice.Playback;

namespace Floodrun.Voice.Relay;

/// <summary>
/// Voice over the room service: the primary recorder's frames go out as group messages to its interest group, and
/// frames that arrive (stamped by the server with their sender) go to the speaker registered for that player.
/// <see cref="Service"/> moves both on; the room client's own service delivers what arrived.
/// </summary>
public sealed class VoiceClient : IDisposable
{
    private readonly NetClient _net;
    private readonly INetLog _log;
    private readonly PacketWriter _out = new(256);
    private readonly Dictionary<int, VoiceSpeaker> _speakers = new();
    private long _badFrames;

    public VoiceClient(NetClient net, INetLog? log = null)
    {
        _net = net;
        _log = log ?? NullNetLog.Instance;
        _net.GroupMessageReceived += OnGroupMessage;
    }

    /// <summary>The voice room is the room-service room this client is in.</summary>
    public bool InVoiceRoom => _net.State == ClientState.InRoom;

    /// <summary>The recorder whose frames go out; null sends nothing.</summary>
    public VoiceRecorder? PrimaryRecorder { get; set; }

    /// <summary>Frames handed to the room service so far.</summary>
    public long FramesSent { get; private set; }

    /// <summary>Payload bytes handed to the room service so far (voice headers included).</summary>
    public long BytesSent { get; private set; }

    /// <summary>Stops listening to <paramref name="leave"/> and starts listening to <paramref name="join"/>
    /// (groups 1 … 255; group 0 always reaches everyone). False outside a room.</summary>
    public bool ChangeInterestGroups(ReadOnlySpan<byte> leave, ReadOnlySpan<byte> join) =>
        _net.ChangeInterestGroups(leave, join);

    /// <summary>Plays the voice of the player with <paramref name="actor"/> through <paramref name="speaker"/>.</summary>
    public void AddSpeaker(int actor, VoiceSpeaker speaker) => _speakers[actor] = speaker;

    /// <summary>Stops routing that player's voice, if it went to <paramref name="speaker"/>.</summary>
    public void RemoveSpeaker(int actor, VoiceSpeaker speaker)
    {
        if (_speakers.TryGetValue(actor, out var current) && current == speaker)
        {
            _speakers.Remove(actor);
        }
    }

    /// <summary>Records and plays <paramref name="seconds"/> more.</summary>
    public void Service(double seconds)
    {
        if (InVoiceRoom)
        {
            PrimaryRecorder?.Update(seconds, Send);
        }

        foreach (var speaker in _speakers.Values)
        {
            speaker.Update(seconds);
        }
    }

    public void Dispose() => _net.GroupMessageReceived -= OnGroupMessage;

    private void Send(byte group, ushort sequence, ReadOnlySpan<byte> opus)
    {
        new VoiceFrameMessage(sequence, opus).Write(_out);
        if (_net.SendGroupMessage(group, _out.WrittenSpan, Delivery.Unreliable))
        {
            FramesSent++;
            BytesSent += _out.Length;
        }
    }

    private void OnGroupMessage(int sender, int group, ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 0 || payload[0] != VoiceFrameMessage.KMarker)
        {
            return;
        }

        try
        {
            var frame = VoiceFrameMessage.Read(payload);
            if (_speakers.TryGetValue(sender, out var speaker))
            {
                speaker.Receive(frame.Sequence, frame.Opus);
            }
        }
        catch (ProtocolException e)
        {
            if (_badFrames++ == 0)
            {
                _log.Warning($"voice: dropped a damaged frame from actor {sender}: {e.Message}");
            }
        }
    }
}
