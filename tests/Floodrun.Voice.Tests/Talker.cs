using Floodrun.Net.Client;
using Floodrun.Voice.Capture;
using Floodrun.Voice.Playback;
using Floodrun.Voice.Relay;

namespace Floodrun.Voice.Tests;

/// <summary>One player of a <see cref="VoiceWorld"/>.</summary>
public sealed record Talker(NetClient Net, VoiceClient Voice, VoiceRecorder Recorder)
{
    public Dictionary<int, VoiceSpeaker> Speakers { get; } = [];

    public int Actor => Net.LocalPlayer!.ActorNumber;

    /// <summary>What this player heard of <paramref name="other"/>.</summary>
    public short[] Heard(Talker other) => ((BufferSink)Speakers[other.Actor].Sink).Samples();
}
