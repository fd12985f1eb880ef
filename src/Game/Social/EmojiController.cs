using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Social;

/// <summary>
/// Sends emoji: an emoji travels as its index in <see cref="allEmojis"/>; every client turns it back into the
/// picture and announces it on <see cref="DisplayEmoji"/>. The sender shows its own at once. Lives in the start
/// scene, which loads once.
/// </summary>
public sealed class EmojiController : NetBehaviour
{
    /// <summary>Raised on every client for every emoji shown: the sender's nickname and the picture.</summary>
    public static event Action<string, string>? DisplayEmoji;

    /// <summary>Keep the controller across scene loads.</summary>
    public bool dontDestroyOnLoad = true;

    /// <summary>The pictures (sprite names); an emoji's id is its index here.</summary>
    public string[] allEmojis = [];

    protected override void Awake()
    {
        if (dontDestroyOnLoad)
        {
            SceneObject.DontDestroyOnLoad = true;
        }
    }

    /// <summary>Sends emoji <paramref name="emojiId"/> to the others and shows it here under
    /// <paramref name="myNickname"/>.</summary>
    public void SendEmoji(string myNickname, int emojiId)
    {
        if (emojiId < 0 || emojiId >= allEmojis.Length)
        {
            Log.Error("Emoji List is not long enough to contain ID - {0}", emojiId);
            return;
        }

        Log.Info("{0} - Sending Emoji", this);
        Rpc(nameof(EmojiReceived), RpcTarget.Others, myNickname, emojiId);
        DisplayEmoji?.Invoke(myNickname, allEmojis[emojiId]);
    }

    /// <summary>The picture at <paramref name="index"/>, or null past the end of the list.</summary>
    public string? GetEmojiSpriteByIndex(int index) => index >= 0 && index < allEmojis.Length ? allEmojis[index] : null;

    /// <summary>Another player's emoji. It shows under the sender's nickname as the room service stamped it: a name
    /// carried in the message could be anyone's.</summary>
    [Rpc]
    private void EmojiReceived(string nickname, int id, NetCallInfo info)
    {
        if (id < 0 || id >= allEmojis.Length)
        {
            Log.Warning("{0} : dropped an emoji with id {1}, outside the list of {2}", this, id, allEmojis.Length);
            return;
        }

        var sender = info.Sender?.Nickname ?? nickname;
        DisplayEmoji?.Invoke(sender, allEmojis[id]);
    }
}
