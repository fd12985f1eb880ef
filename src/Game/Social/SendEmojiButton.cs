using System.Collections;
using Floodrun.Engine;
using Floodrun.Engine.Animation;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Prefs;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Social;

/// <summary>
/// The emoji button: shows the emoji chosen; a press opens the fan of selectors, and the player slides onto one and
/// lets go away from the button, taps one, or taps the button again to send. After a send the button is locked for
/// <see cref="cooldown"/> seconds while the spinner empties. Closed selectors take no pointer input.
/// </summary>
public sealed class SendEmojiButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public EmojiController? emojiController;
    public Image? emojiImage;

    /// <summary>Selector i offers emoji i.</summary>
    public EmojiUiSelector[] selectors = [];

    /// <summary>Seconds locked after a send; 0 or less: no lock.</summary>
    public float cooldown = 3f;

    /// <summary>Radial fill: the cool-down left.</summary>
    public Image? cooldownSpinner;

    /// <summary>The fan's object: active only while the selectors are open.</summary>
    public SceneObject? selectorsRoot;

    private readonly int _kShow = Animator.StringToHash("Show");
    private readonly int _kHide = Animator.StringToHash("Hide");
    private Animator? _anim;
    private RectTransform? _rect;
    private bool _canPress = true;
    private int _currentEmojiIndex;
    private bool _showingSelectors;

    public bool CanPress => _canPress;

    public bool ShowingSelectors => _showingSelectors;

    public int CurrentEmojiIndex => _currentEmojiIndex;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        _rect = GetComponent<RectTransform>();
    }

    protected override void Start()
    {
        emojiController ??= Runtime.FindObjectOfType<EmojiController>();
        for (var i = 0; i < selectors.Length; i++)
        {
            if (emojiController?.GetEmojiSpriteByIndex(i) is { } picture)
            {
                selectors[i].Setup(this, i, picture);
            }
        }

        ShowCurrent();
        cooldownSpinner?.fillAmount = 0f;
        SetSelectorsEnabled(false);
    }

    public void SetCurrentEmoji(int index)
    {
        _currentEmojiIndex = index;
        ShowCurrent();
    }

    /// <summary>Sends the current emoji under the local nickname; nothing outside a room.</summary>
    public void SendEmoji()
    {
        if (!Network.IsConnectedAndReady || !Network.InRoom)
        {
            return;
        }

        emojiController?.SendEmoji(Network.Nickname, _currentEmojiIndex);
        if (cooldown > 0)
        {
            StartCoroutine(CoCooldown());
        }

        SetSelectorsEnabled(false);
    }

    /// <summary>Sends the current emoji under the name stored as "N" + <paramref name="i"/>.</summary>
    public void SendFakeEmoji(int i)
    {
        var name = StoredPreferences.Shared.GetString("N" + i, "");
        Log.Info("{0}", name);
        if (name == " " || name.Length == 0)
        {
            return;
        }

        emojiController?.SendEmoji(name, _currentEmojiIndex);
    }

    public void SetSelectorsEnabled(bool enabled)
    {
        _showingSelectors = enabled;
        _anim?.SetTrigger(enabled ? _kShow : _kHide);
        selectorsRoot?.SetActive(enabled);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_canPress)
        {
            return;
        }

        if (_showingSelectors)
        {
            SendEmoji();
            SetSelectorsEnabled(false);
        }
        else
        {
            SetSelectorsEnabled(true);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_canPress && _showingSelectors && _rect is not null && !_rect.ContainsScreenPoint(eventData.Position))
        {
            SendEmoji();
            SetSelectorsEnabled(false);
        }
    }

    private IEnumerator CoCooldown()
    {
        _canPress = false;
        var timer = 0f;
        while (timer < cooldown)
        {
            timer += Time.DeltaTime;
            cooldownSpinner?.fillAmount = Math.Clamp(1f - timer / cooldown, 0f, 1f);
            yield return null;
        }

        cooldownSpinner?.fillAmount = 0f;
        _canPress = true;
    }

    private void ShowCurrent()
    {
        if (emojiController?.GetEmojiSpriteByIndex(_currentEmojiIndex) is { } picture)
        {
            emojiImage?.sprite = picture;
        }
    }
}
