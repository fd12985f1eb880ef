using Floodrun.Engine;

namespace Floodrun.Game.Social;

/// <summary>Hears every emoji shown while it is enabled.</summary>
public class EmojiListener : Behaviour
{
    protected override void OnEnable() => EmojiController.DisplayEmoji += OnDisplayEmoji;

    protected override void OnDisable() => EmojiController.DisplayEmoji -= OnDisplayEmoji;

    /// <summary>An emoji from <paramref name="nickname"/> is shown.</summary>
    protected virtual void OnDisplayEmoji(string nickname, string emojiSprite)
    {
    }
}
