using System.Collections;
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Prefs;
using Floodrun.Game.Foundation;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.Social;

/// <summary>
/// Voice in rooms marked for it ("isFriend"): a second after joining such a room it spawns this client's voice
/// object (recorder and speaker), restores the stored mutes and listens in all-voice mode; the mode button
/// switches to team voice, where this client talks only to its team. Leaving the room removes the object.
/// Lives in the start scene, which loads once.
/// </summary>
public sealed class VoiceController : NetCallbacksBehaviour
{
    /// <summary>Room property: true for a room with voice chat (bool).</summary>
    public const string KIsFriendKey = "isFriend";

    /// <summary>Stored preference: 1 while the own microphone is muted.</summary>
    public const string KSelfMutedKey = "self_muted";

    /// <summary>Stored preference: 1 while the other players are muted.</summary>
    public const string KOthersMutedKey = "others_muted";

    /// <summary>Seconds from joining a room to the voice object's spawn.</summary>
    public const float KSpawnDelay = 1f;

    static VoiceController() => SingletonRegistry.Track(static () =>
    {
        SelfMuted = false;
        OthersMuted = false;
        TeamChat = false;
    });

    /// <summary>The local microphone is muted.</summary>
    public static bool SelfMuted { get; private set; }

    /// <summary>The other players are muted.</summary>
    public static bool OthersMuted { get; private set; }

    /// <summary>Team-voice mode is selected.</summary>
    public static bool TeamChat { get; private set; }

    /// <summary>Raised after the mute flags were applied to a new voice object, so icons can follow them.</summary>
    public static event Action? MutesApplied;

    /// <summary>Raised when the listening mode changes (a press of the mode button, or a new voice object).</summary>
    public static event Action? ModeChanged;

    /// <summary>The voice object template, spawned over the network under this name.</summary>
    public string voiceTemplate = "VoiceObject";

    /// <summary>The recorder acted on; replaced by the spawned voice object's.</summary>
    public Recorder? recorder;

    /// <summary>The speaker acted on; replaced by the spawned voice object's.</summary>
    public Speaker? speaker;

    // every listening group 1 … 255 once: team groups are these, group 0 reaches everyone anyway
    private readonly byte[] _allByteValues = [.. Enumerable.Range(1, 255).Select(i => (byte)i)];
    private SceneObject? _currVoiceObject;
    private Routine? _pendingSpawn;

    /// <summary>The voice object this client spawned; null while it has none.</summary>
    public SceneObject? CurrentVoiceObject => _currVoiceObject;

    /// <summary>The groups all-voice mode leaves before it joins the own team's.</summary>
    public IReadOnlyList<byte> AllByteValues => _allByteValues;

    private VoiceService Voice => Runtime.GetOrAddSystem<VoiceService>();

    protected override void Awake() => SceneObject.DontDestroyOnLoad = true;

    protected override void OnEnable()
    {
        VoiceToggleButton.ToggleSelfMuted += ToggleSelfMuted;
        VoiceToggleButton.ToggleOthersMuted += ToggleOthersMuted;
        AllChatToggleButton.AllChatToggled += OnAllChatButtonToggled;
    }

    protected override void OnDisable()
    {
        VoiceToggleButton.ToggleSelfMuted -= ToggleSelfMuted;
        VoiceToggleButton.ToggleOthersMuted -= ToggleOthersMuted;
        AllChatToggleButton.AllChatToggled -= OnAllChatButtonToggled;
    }

    protected override void OnJoinedRoom()
    {
        // a room joined within the delay of the last one replaces its pending spawn: one voice object at most
        StopCoroutine(_pendingSpawn);
        _pendingSpawn = StartCoroutine(CoSpawnAfterDelay());
    }

    protected override void OnLeftRoom() => RemoveCurrVoice();

    /// <summary>The delayed check after joining: spawns the voice object in a room marked for voice.</summary>
    public void Do()
    {
        _pendingSpawn = null;
        if (Network.CurrentRoom is not { } room || room.Properties.GetValueOrDefault(KIsFriendKey) is not true)
        {
            return;
        }

        SpawnVoiceObject();
    }

    /// <summary>Spawns and wires this client's voice object, restores the stored mutes and listens to all.</summary>
    public void SpawnVoiceObject()
    {
        RemoveCurrVoice();
        _currVoiceObject = Network.Instantiate(voiceTemplate, Vector3.Zero, Quaternion.Identity);
        if (_currVoiceObject is null)
        {
            return;
        }

        _currVoiceObject.Transform.SetParent(Transform);
        recorder = _currVoiceObject.GetComponent<Recorder>();
        speaker = _currVoiceObject.GetComponent<Speaker>();
        recorder?.Open();
        if (Voice.Client is { } client)
        {
            client.PrimaryRecorder = recorder?.Voice;
        }

        CheckVoiceActive();
        // every voice object starts in all-voice mode, and the mode button's label follows
        TeamChat = false;
        JoinAllVoice();
        ModeChanged?.Invoke();
    }

    /// <summary>Removes this client's voice object, if it has one.</summary>
    public void RemoveCurrVoice()
    {
        if (_currVoiceObject is null)
        {
            return;
        }

        Network.Destroy(_currVoiceObject);
        _currVoiceObject = null;
        recorder = null;
        speaker = null;
    }

    /// <summary>Restores the stored mute choices and applies them.</summary>
    public void CheckVoiceActive()
    {
        SelfMuted = StoredPreferences.Shared.GetInt(KSelfMutedKey, 0) == 1;
        OthersMuted = StoredPreferences.Shared.GetInt(KOthersMutedKey, 0) == 1;
        SetMuted(SelfMuted);
        SetMuteOthers(OthersMuted);
        MutesApplied?.Invoke();
    }

    /// <summary>Muted: the recorder neither detects nor transmits.</summary>
    public void SetMuted(bool muted)
    {
        if (recorder is null)
        {
            return;
        }

        recorder.VoiceDetection = !muted;
        recorder.TransmitEnabled = !muted;
    }

    /// <summary>Muted: every remote voice on this client is silent, also the ones that arrive later.</summary>
    public void SetMuteOthers(bool muted)
    {
        Voice.OthersMuted = muted;
        speaker?.Enabled = !muted;
    }

    public void ToggleSelfMuted()
    {
        SelfMuted = !SelfMuted;
        SetMuted(SelfMuted);
        StoredPreferences.Shared.SetInt(KSelfMutedKey, SelfMuted ? 1 : 0);
    }

    public void ToggleOthersMuted()
    {
        OthersMuted = !OthersMuted;
        SetMuteOthers(OthersMuted);
        StoredPreferences.Shared.SetInt(KOthersMutedKey, OthersMuted ? 1 : 0);
    }

    public void OnAllChatButtonToggled()
    {
        TeamChat = !TeamChat;
        if (TeamChat)
        {
            JoinTeamVoice();
        }
        else
        {
            JoinAllVoice();
        }

        ModeChanged?.Invoke();
    }

    /// <summary>All-voice mode: talks into group 0 (everyone) and listens to everyone's and the own team's talk.</summary>
    public void JoinAllVoice()
    {
        WarnUnlessInVoiceRoom();
        var team = GetTeamByte();
        Voice.Client?.ChangeInterestGroups(_allByteValues, team is { } group ? [group] : []);
        recorder?.InterestGroup = 0;
    }

    /// <summary>Team-voice mode: talks into the own team's group only, so only teammates hear it. Without a team
    /// nothing changes.</summary>
    public void JoinTeamVoice()
    {
        WarnUnlessInVoiceRoom();
        if (GetTeamByte() is not { } group)
        {
            return;
        }

        Voice.Client?.ChangeInterestGroups(_allByteValues, [group]);
        recorder?.InterestGroup = group;
    }

    /// <summary>The local player's team voice group: its team index + 1; null without a team.</summary>
    public byte? GetTeamByte()
    {
        var team = NetworkManager.Instance?.MyTeam() ?? -1;
        return team is >= 0 and < 255 ? (byte)(team + 1) : null;
    }

    private void WarnUnlessInVoiceRoom()
    {
        if (Voice.Client is not { InVoiceRoom: true })
        {
            Log.Warning("{0} : You are not currently in a voice room", this);
        }
    }

    private IEnumerator CoSpawnAfterDelay()
    {
        yield return new WaitForSeconds(KSpawnDelay);
        Do();
    }
}
