using System.Collections;
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Social;

/// <summary>One selector of the emoji fan: grows while the pointer is over it, makes its emoji the current one,
/// and sends it when tapped.</summary>
public sealed class EmojiUiSelector : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    /// <summary>Emoji ids <see cref="GetRandomEmoji"/> draws from, whatever the list's length.</summary>
    public const int KRandomEmojiCount = 16;

    public Image? emojiImage;

    /// <summary>Local scale while the pointer is over it.</summary>
    public Vector3 lerpUpScale = new(1.3f, 1.3f, 1.3f);

    /// <summary>Seconds of the grow and the shrink.</summary>
    public float lerpScaleDuration = 0.1f;

    private int _emojiIndex;
    private string? _emojiSprite;
    private SendEmojiButton? _sendButton;

    public int EmojiIndex => _emojiIndex;

    public void Setup(SendEmojiButton sendButton, int emojiIndex, string emojiSprite)
    {
        _sendButton = sendButton;
        _emojiIndex = emojiIndex;
        _emojiSprite = emojiSprite;
        emojiImage?.sprite = _emojiSprite;
    }

    /// <summary>Sends a random emoji (0 … 15) under the name stored as "N" + <paramref name="i"/>.</summary>
    public void GetRandomEmoji(int i)
    {
        _sendButton?.SetCurrentEmoji(Runtime.Random.Range(0, KRandomEmojiCount));
        _sendButton?.SendFakeEmoji(i);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        StopAllCoroutines();
        StartCoroutine(LerpScale(lerpUpScale, lerpScaleDuration));
        _sendButton?.SetCurrentEmoji(_emojiIndex);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        StopAllCoroutines();
        StartCoroutine(LerpScale(Vector3.One, lerpScaleDuration));
    }

    public void OnPointerDown(PointerEventData eventData) => _sendButton?.SendEmoji();

    private IEnumerator LerpScale(Vector3 target, float duration)
    {
        var from = Transform.LocalScale;
        var timer = 0f;
        while (true)
        {
            if (timer >= duration)
            {
                Transform.LocalScale = target;
                yield break;
            }

            Transform.LocalScale = Vector3.Lerp(from, target, timer / duration);
            timer += Time.DeltaTime;
            yield return null;
        }
    }
}
