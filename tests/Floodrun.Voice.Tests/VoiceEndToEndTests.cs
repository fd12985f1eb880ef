/*
 * Runs whole voice paths through a VoiceWorld, from one player's source to another player's
 * speaker buffer, and checks what arrives by pitch, level and frame counts. Time is simulated: 50
 * steps of 20 ms make one second.
 */
using Floodrun.Voice.Capture;

namespace Floodrun.Voice.Tests;

public sealed class VoiceEndToEndTests
{
    [Theory]
    [InlineData(220)]
    [InlineData(440)]
    [InlineData(1000)]
    public void A_tone_fed_to_one_recorder_comes_out_of_the_other_players_speaker_at_its_frequency(double frequency)
    {
        using var world = new VoiceWorld();
        var ana = world.Join("Ana", new ToneSource(frequency));
        var bo = world.Join("Bo", new SilentSource());

        world.Step(50);

        var heard = bo.Heard(ana);
        Assert.True(heard.Length >= VoiceFormat.SampleRate / 2, $"only {heard.Length} samples arrived in a second");
        // Measuring starts after the first five frames, so the beginning of the stream does not
        // disturb pitch or level.
        var steady = heard.AsSpan(VoiceFormat.FrameSamples * 5);
        Assert.InRange(Pitch.Frequency(steady), frequency * 0.98, frequency * 1.02);
        Assert.InRange(Pitch.Rms(steady), 0.2, 0.5);
        // silence does not pass the voice detection: nothing of Bo goes out
        Assert.Equal(0, bo.Voice.FramesSent);
    }

    [Fact]
    public void A_muted_recorder_sends_nothing_and_unmuting_sends_again()
    {
        using var world = new VoiceWorld();
        var ana = world.Join("Ana", new ToneSource(440));
        var bo = world.Join("Bo", new SilentSource());
        ana.Recorder.TransmitEnabled = false;
        // With detection off, TransmitEnabled alone decides what is sent, which allows the exact
        // count of one frame per step at the end.
        ana.Recorder.VoiceDetection = false;
        // Ten steps after muting let frames already under way arrive and play, so both counts can
        // then be expected to stand still.
        world.Step(10);
        var sent = ana.Voice.FramesSent;
        var heard = bo.Speakers[ana.Actor].FramesPlayed;

        world.Step(50);
        Assert.Equal(sent, ana.Voice.FramesSent);
        Assert.Equal(heard, bo.Speakers[ana.Actor].FramesPlayed);

        ana.Recorder.TransmitEnabled = true;
        world.Step(10);
        Assert.Equal(sent + 10, ana.Voice.FramesSent);
    }

    [Fact]
    public void In_team_mode_a_player_of_the_other_team_hears_nothing_and_a_teammate_hears_it_all()
    {
        using var world = new VoiceWorld();
        var ana = world.Join("Ana", new ToneSource(440));
        var bo = world.Join("Bo", new SilentSource());
        var cy = world.Join("Cy", new SilentSource());
        // Ana and Bo play for team 0 (group 1), Cy for team 1 (group 2)
        bo.Voice.ChangeInterestGroups([], [1]);
        cy.Voice.ChangeInterestGroups([], [2]);
        ana.Voice.ChangeInterestGroups([], [1]);
        // Ana now sends to group 1, which Bo listens to and Cy does not.
        ana.Recorder.InterestGroup = 1;

        world.Step(50);

        Assert.Empty(cy.Heard(ana));
        Assert.InRange(Pitch.Frequency(bo.Heard(ana).AsSpan(VoiceFormat.FrameSamples * 5)), 431, 449);
    }
}
