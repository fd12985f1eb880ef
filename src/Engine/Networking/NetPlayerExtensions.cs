using Floodrun.Net.Client;

namespace Floodrun.Engine.Networking;

/// <summary>Typed access to the player object slot, <see cref="NetPlayer.TagObject"/>.</summary>
public static class NetPlayerExtensions
{
    /// <summary>
    /// What this client keeps in the player's slot as a <typeparamref name="T"/>, or null when the slot is empty,
    /// holds something else, or holds a component that has been destroyed.
    /// </summary>
    public static T? GetTagObject<T>(this NetPlayer? player) where T : class => player?.TagObject switch
    {
        Component { IsDestroyed: true } => null,
        T found => found,
        _ => null,
    };
}
