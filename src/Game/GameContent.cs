using Floodrun.Engine.Content;

namespace Floodrun.Game;

/// <summary>The game's scenes and templates as data, able to name the game's own components.</summary>
public static class GameContent
{
    /// <summary>The content folder <paramref name="root"/> ("Content" beside the program by default).</summary>
    public static JsonContent Open(string? root = null) =>
        new JsonContent(root).AddComponents(typeof(GameContent).Assembly);
}
