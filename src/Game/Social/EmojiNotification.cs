using System.Collections;
using Floodrun.Engine;
using Floodrun.Engine.Animation;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Social;

/// <summary>
/// One notification panel: the sender's nickname in its team colour next to the emoji, for
/// <see cref="notificationTime"/> seconds. Busy for exactly that long, whatever its hide animation does.
/// </summary>
public sealed class EmojiNotification : Behaviour
{
    /// <summary>The team a nickname takes when no player of the room has it, or has no team index on the table.</summary>
    public const int KNoMatchTeam = 3;

    /// <summary>Nickname colour by team index: red, red, blue, blue.</summary>
    public readonly Color[] teamColors = [new(1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, 1)];

    public Text? nicknameText;
    public Image? emojiImage;

    /// <summary>Seconds the panel is shown.</summary>
    public float notificationTime = 2f;

    /// <summary>Shown while the panel is, hidden (and taking no input) while it is free.</summary>
    public CanvasGroup? panelGroup;

    private readonly int _kShow = Animator.StringToHash("Show");
    private readonly int _kHide = Animator.StringToHash("Hide");
    private bool _canNotify;
    private Animator? _anim;

    /// <summary>The panel is free.</summary>
    public bool CanNotify => _canNotify;

    protected override void Start()
    {
        _anim = GetComponent<Animator>();
        _canNotify = true;
        SetShown(false);
    }

    /// <summary>Shows the panel for <paramref name="nickname"/>'s emoji, if it is free.</summary>
    public void StartNotification(string nickname, string emoji)
    {
        if (!_canNotify)
        {
            return;
        }

        _canNotify = false;
        nicknameText?.color = teamColors[GetPlayerTeamByNickname(nickname)];
        nicknameText?.text = nickname;
        emojiImage?.sprite = emoji;
        _anim?.SetTrigger(_kShow);
        SetShown(true);
        StartCoroutine(CoDisableNotification());
    }

    private IEnumerator CoDisableNotification()
    {
        yield return new WaitForSeconds(notificationTime);
        _anim?.SetTrigger(_kHide);
        SetShown(false);
        _canNotify = true;
    }

    /// <summary>The team of the first player in the room's list with that nickname; the no-match team when none
    /// has it, or when its team index is missing or outside the colour table.</summary>
    private int GetPlayerTeamByNickname(string nickname)
    {
        foreach (var player in Network.PlayerList)
        {
            if (player.Nickname == nickname)
            {
                return player.Properties.GetValueOrDefault("_pt") is int team && team >= 0 && team < teamColors.Length
                    ? team
                    : KNoMatchTeam;
            }
        }

        return KNoMatchTeam;
    }

    private void SetShown(bool shown)
    {
        if (panelGroup is null)
        {
            return;
        }

        panelGroup.alpha = shown ? 1f : 0f;
        panelGroup.blocksRaycasts = false;
        panelGroup.interactable = false;
    }
}
