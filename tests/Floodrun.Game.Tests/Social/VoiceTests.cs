/*
 * Covers when VoiceController spawns the local voice object, how mute and team mode reach its
 * recorder, and how other players' voices are played. Most tests enter through JoinPeersRoom,
 * where a peer hosts the room and the game client joins it, leaving the peer as master so that
 * GiveTeam can assign teams through it. The voice object appears only after a delay of about a
 * second, so tests wait on LocalVoiceObjects before they touch Controller.recorder. For incoming
 * sound, SpeakingPeer attaches a tone source to a peer and Pitch measures what the matching
 * Speaker wrote to its sink.
 */
using System.Numerics;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Prefs;
using Floodrun.Engine.UI;
using Floodrun.Game.Social;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;
using Floodrun.Voice;
using Floodrun.Voice.Capture;
using Floodrun.Voice.Playback;
using Floodrun.Voice.Relay;

namespace Floodrun.Game.Tests.Social;

public sealed class VoiceTests : IDisposable
{
    private const string KMode = "UiManager/LobbyMenu/Voice/ModeButton";
    private const string KMic = "UiManager/LobbyMenu/Voice/MicButton";
    private const string KSpeaker = "UiManager/LobbyMenu/Voice/SpeakerButton";

    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private VoiceController Controller => _world.Component<VoiceController>("VoiceController");

    /// <summary>
    /// Counts only recorders whose network view belongs to this client; one without a view fails
    /// the pattern, and one already destroyed is left out.
    /// </summary>
    private int LocalVoiceObjects =>
        _world.Runtime.FindObjectsOfType<Recorder>().Count(r => r.View is { IsMine: true } && !r.SceneObject.IsDestroyed);

    /// <summary>A peer hosts a room with these properties and the game client joins it by name.</summary>
    private NetClient JoinPeersRoom(string name, NetPropertyTable properties)
    {
        _world.StartToMainMenu();
        var host = _world.Peer("Host");
        host.CreateRoom(name, new RoomOptions { IsVisible = false, CustomProperties = properties });
        // The room must exist before the game client tries to join it by name.
        _world.Until(() => host.State == ClientState.InRoom);
        _world.Manager.JoinGameWithCode(name);
        _world.Until(() => _world.Client.CurrentRoom?.Name == name);
        return host;
    }

    /// <summary>
    /// The master must share a room with the game client. Returning only once the client sees the
    /// team lets callers rely on it at once.
    /// </summary>
    private void GiveTeam(NetClient master, int team)
    {
        master.SetPlayerProperties(_world.Client.LocalPlayer!.ActorNumber, new NetPropertyTable { ["_pt"] = team });
        _world.Until(() => GameWorld.Team(_world.Client.LocalPlayer!) == team);
    }

    /// <summary>
    /// Only the boolean true marks a room for voice. False, the text "true" and a missing key give
    /// no object; null in a row means the key is left out of the table.
    /// </summary>
    public static TheoryData<object?, int> FriendFlags => new() { { true, 1 }, { false, 0 }, { null, 0 }, { "true", 0 } };

    [Theory]
    [MemberData(nameof(FriendFlags))]
    public void A_voice_object_comes_a_second_after_joining_only_a_room_marked_for_voice(object? isFriend, int objects)
    {
        var properties = new NetPropertyTable();
        if (isFriend is not null)
        {
            properties[VoiceController.KIsFriendKey] = isFriend;
        }

        JoinPeersRoom("4821", properties);
        // At 0.8 s the delay is still running, so even a marked room has no object; the next 0.5 s
        // brings the total to 1.3 s, past the delay.
        _world.Seconds(0.8f);
        Assert.Equal(0, LocalVoiceObjects);

        _world.Seconds(0.5f);
        Assert.Equal(objects, LocalVoiceObjects);
    }

    [Fact]
    public void A_private_room_the_game_creates_is_marked_for_voice_and_leaving_removes_the_object()
    {
        _world.StartToMainMenu();
        _world.Manager.CreateCodedGame();
        // The test sets no room property itself, so an object appearing here shows that the game
        // marked the room.
        _world.Until(() => LocalVoiceObjects == 1);

        Network.LeaveRoom();
        _world.Until(() => _world.Client.CurrentRoom is null);
        _world.Frames(2);
        Assert.Equal(0, LocalVoiceObjects);
        Assert.Null(Controller.CurrentVoiceObject);
    }

    [Fact]
    public void Joining_another_room_within_the_spawn_delay_gives_exactly_one_voice_object()
    {
        var friend = new NetPropertyTable { [VoiceController.KIsFriendKey] = true };
        var first = JoinPeersRoom("1111", friend);
        var second = _world.Peer("Other");
        second.CreateRoom("2222", new RoomOptions { IsVisible = false, CustomProperties = friend });
        _world.Until(() => second.State == ClientState.InRoom);
        // Half a second leaves the first room's spawn still pending when the client leaves.
        _world.Seconds(0.5f);

        Network.LeaveRoom();
        _world.Until(() => _world.Client.IsConnectedAndReady && _world.Client.CurrentRoom is null);
        _world.Manager.JoinGameWithCode("2222");
        _world.Until(() => _world.Client.CurrentRoom?.Name == "2222");
        // Long enough for both the first and the second delay to run out, so a spawn left over
        // from the first room would show up as a second object.
        _world.Seconds(2.5f);

        Assert.Equal(1, LocalVoiceObjects);
        Assert.NotNull(first);
    }

    [Fact]
    public void Leaving_within_the_spawn_delay_spawns_nothing()
    {
        JoinPeersRoom("4821", new NetPropertyTable { [VoiceController.KIsFriendKey] = true });
        _world.Seconds(0.3f);
        Network.LeaveRoom();
        // Together with the 0.3 s before leaving, this passes the moment at which the object would
        // have appeared.
        _world.Seconds(1.5f);
        Assert.Equal(0, LocalVoiceObjects);
    }

    /// <summary>
    /// Only a stored 1 means muted; 0 and 2 both mean unmuted. The toggle writes the opposite of
    /// that state and not arithmetic on the number, so 2 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, true, 0)]
    [InlineData(2, false, 1)]
    public void The_stored_self_mute_is_applied_at_spawn_and_the_next_toggle_stores_its_opposite(int stored, bool muted,
        int afterToggle)
    {
        // Stored before joining, because the spawn applies these values to the recorder and the
        // voice service.
        StoredPreferences.Shared.SetInt(VoiceController.KSelfMutedKey, stored);
        StoredPreferences.Shared.SetInt(VoiceController.KOthersMutedKey, stored);
        JoinPeersRoom("4821", new NetPropertyTable { [VoiceController.KIsFriendKey] = true });
        _world.Until(() => LocalVoiceObjects == 1);

        Assert.Equal(muted, VoiceController.SelfMuted);
        Assert.Equal(muted, VoiceController.OthersMuted);
        // Mute switches off both transmission and voice detection on the recorder.
        Assert.Equal(!muted, Controller.recorder!.TransmitEnabled);
        Assert.Equal(!muted, Controller.recorder.VoiceDetection);
        Assert.Equal(muted, _world.Runtime.GetSystem<VoiceService>()!.OthersMuted);
        Assert.Equal(muted ? "icon_mic_off" : "icon_mic", Icon(KMic));
        // both flags are alike here: the two buttons still show which is which
        Assert.NotEqual(Icon(KSpeaker), Icon(KMic));

        _world.Press(KMic);
        Assert.Equal(afterToggle, StoredPreferences.Shared.GetInt(VoiceController.KSelfMutedKey));
        Assert.Equal(afterToggle == 1 ? "icon_mic_off" : "icon_mic", Icon(KMic));
    }

    private string? Icon(string button) => _world.Component<Image>(button + "/Icon").sprite;

    /// <summary>
    /// The group is the team number plus one, so team 0 talks in group 1 and team 3 in group 4.
    /// Using the number unchanged would put team 0 into group zero, which everyone shares.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void Team_voice_talks_into_the_team_group_and_all_voice_into_group_zero(int team, byte group)
    {
        var host = JoinPeersRoom("4821", new NetPropertyTable { [VoiceController.KIsFriendKey] = true });
        GiveTeam(host, team);
        _world.Until(() => LocalVoiceObjects == 1);
        Assert.Equal(0, Controller.recorder!.InterestGroup);

        _world.Press(KMode);
        Assert.True(VoiceController.TeamChat);
        Assert.Equal(group, Controller.recorder.InterestGroup);
        Assert.Equal(group, Controller.GetTeamByte());
        Assert.Equal("Team Chat", _world.Component<Text>(KMode + "/Label").text);

        _world.Press(KMode);
        Assert.Equal(0, Controller.recorder.InterestGroup);
        Assert.Equal("All Chat", _world.Component<Text>(KMode + "/Label").text);
    }

    [Fact]
    public void The_group_list_is_every_group_from_one_to_255_once()
    {
        _world.Start();
        // Zero is left out because it is the all-chat group; the range 1 to 255 fits a byte, so
        // the cast loses nothing.
        Assert.Equal(Enumerable.Range(1, 255).Select(i => (byte)i), Controller.AllByteValues);
    }

    [Fact]
    public void Team_mode_resets_at_the_next_spawn_and_its_label_follows()
    {
        var host = JoinPeersRoom("4821", new NetPropertyTable { [VoiceController.KIsFriendKey] = true });
        GiveTeam(host, 0);
        _world.Until(() => LocalVoiceObjects == 1);
        _world.Press(KMode);
        Assert.True(VoiceController.TeamChat);

        // Called while an object already exists: the new one replaces it, which is why the count
        // below is still one and the mode is back to all chat.
        Controller.SpawnVoiceObject();
        _world.Frames(2);
        Assert.False(VoiceController.TeamChat);
        Assert.Equal(0, Controller.recorder!.InterestGroup);
        Assert.Equal("All Chat", _world.Component<Text>(KMode + "/Label").text);
        Assert.Equal(1, LocalVoiceObjects);
    }

    [Fact]
    public void Another_players_voice_plays_here_at_its_pitch_and_mute_others_silences_it_and_later_voices()
    {
        var host = JoinPeersRoom("4821", new NetPropertyTable { [VoiceController.KIsFriendKey] = true });
        var bo = SpeakingPeer(host, 330);
        // Covers the spawn delay and leaves enough sound in the sink to measure.
        _world.Seconds(1.5f);
        var speaker = RemoteSpeaker(host);
        var sink = (BufferSink)speaker.Voice!.Sink;
        var heard = sink.Samples();
        // Skips the first four frames so that the start of playback does not disturb the
        // measurement, then allows 10 Hz either side of the 330 Hz tone.
        Assert.InRange(Pitch(heard.AsSpan(VoiceFormat.FrameSamples * 4)), 320, 340);

        _world.Component<VoiceToggleButton>("UiManager/LobbyMenu/Voice/SpeakerButton/Toggle").ToggleVoice();
        var before = sink.TotalWritten;
        _world.Seconds(0.5f);
        // Bo keeps talking during this half second, so an unchanged total means that muting
        // stopped the writes.
        Assert.Equal(before, sink.TotalWritten);

        var cy = _world.JoinPeer("Cy");
        // Cy joins and spawns after the mute, so the setting has to reach speakers created later
        // and not just those present when it was toggled.
        SpawnVoiceObject(cy);
        _world.Frames(5);
        var later = _world.Runtime.FindObjectsOfType<Speaker>().Single(s => s.View!.OwnerActorNumber == cy.LocalPlayer!.ActorNumber);
        Assert.False(later.Voice!.Enabled);
        Assert.NotNull(bo);
    }

    [Fact]
    public void Once_the_game_has_shut_down_its_voice_takes_nothing_more_from_the_connection()
    {
        var host = JoinPeersRoom("4821", new NetPropertyTable { [VoiceController.KIsFriendKey] = true });
        _world.Seconds(1.5f);
        // Without a voice client running beforehand, the missing warning at the end would prove
        // nothing.
        Assert.NotNull(_world.Runtime.GetSystem<VoiceService>()!.Client);

        _world.Runtime.Dispose();
        // a damaged frame is the one thing a listening voice client answers without a speaker: with a warning
        host.SendGroupMessage(0, [VoiceFrameMessage.KMarker, 0xFF], Delivery.Reliable);
        for (var i = 0; i < 10; i++)
        {
            // The disposed runtime no longer drives the network, so each pass does it by hand:
            // time moves on, the host sends, the server relays and the game's still open client
            // receives.
            _world.Hub.Advance(TimeSpan.FromSeconds(GameWorld.KFrame));
            host.Service();
            _world.Server.Tick(_world.Hub.Now);
            _world.Client.Service();
        }

        Assert.DoesNotContain(_world.Log.Lines, line => line.Contains("damaged frame"));
    }

    private VoiceClient SpeakingPeer(NetClient peer, double frequency)
    {
        var voice = new VoiceClient(peer) { PrimaryRecorder = new VoiceRecorder(new ToneSource(frequency)) };
        SpawnVoiceObject(peer);
        // Hooked to the world's steps so that the peer's voice client is serviced whenever a test
        // lets time pass.
        _world.Stepped += voice.Service;
        return voice;
    }

    /// <summary>
    /// Sends the spawn as the peer, with a view id allocated by it, so the view's owner is that
    /// peer; RemoteSpeaker relies on this to find it.
    /// </summary>
    private static void SpawnVoiceObject(NetClient peer) =>
        peer.SendSpawn("VoiceObject", peer.AllocateViewId(), Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Single throws if the owner has no speaker or more than one, so a duplicate voice object
    /// fails the test as well.
    /// </summary>
    private Speaker RemoteSpeaker(NetClient owner) =>
        _world.Runtime.FindObjectsOfType<Speaker>().Single(s => s.View!.OwnerActorNumber == owner.LocalPlayer!.ActorNumber);

    /// <summary>
    /// Estimates the frequency from upward zero crossings: n crossings enclose n - 1 full periods.
    /// Crossings at samples 100, 200 and 300 at 16000 samples a second give 2 * 16000 / 200 = 160
    /// Hz. Fewer than two crossings return 0, which also avoids dividing by zero.
    /// </summary>
    private static double Pitch(ReadOnlySpan<short> samples)
    {
        int first = -1, last = -1, crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // Zero counts as the upper side, so a wave that lands exactly on zero is counted once.
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                first = first < 0 ? i : first;
                last = i;
                crossings++;
            }
        }

        return crossings < 2 ? 0 : (crossings - 1) * (double)VoiceFormat.SampleRate / (last - first);
    }
}
