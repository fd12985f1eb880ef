using System.Diagnostics.CodeAnalysis;

namespace Floodrun.Game.Social;

/// <summary>Shows each emoji on the first free notification panel; with all busy, it shows no panel.</summary>
public sealed class EmojiNotificationController : EmojiListener
{
    /// <summary>The panels, in priority order.</summary>
    public EmojiNotification[] notificationPanels = [];

    protected override void OnDisplayEmoji(string nickname, string emojiSprite)
    {
        if (HasFreePanel(out var panel))
        {
            panel.StartNotification(nickname, emojiSprite);
        }
    }

    private bool HasFreePanel([NotNullWhen(true)] out EmojiNotification? panel)
    {
        foreach (var candidate in notificationPanels)
        {
            if (candidate.CanNotify)
            {
                panel = candidate;
                return true;
            }
        }

        panel = null;
        return false;
    }
}
