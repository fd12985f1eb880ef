using System.Collections;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Social;

/// <summary>The bubble above a character: shows the emoji its owner sends, for <see cref="displayTime"/>
/// seconds; a new one restarts the time.</summary>
public sealed class PlayerEmojiListener : EmojiListener
{
    public Image? emojiImage;

    /// <summary>Seconds the bubble stays.</summary>
    public float displayTime = 3f;

    private NetView? _view;

    protected override void Awake()
    {
        _view = GetComponentInParent<NetView>();
        emojiImage?.SceneObject.SetActive(false);
    }

    protected override void OnDisplayEmoji(string nickname, string emojiSprite)
    {
        if (_view?.Owner?.Nickname != nickname || emojiImage is null)
        {
            return;
        }

        StopAllCoroutines();
        emojiImage.sprite = emojiSprite;
        StartCoroutine(CoDisplay());
    }

    private IEnumerator CoDisplay()
    {
        emojiImage!.SceneObject.SetActive(true);
        yield return new WaitForSeconds(displayTime);
        emojiImage.SceneObject.SetActive(false);
    }
}
