namespace Floodrun.Game;

/// <summary>
/// Every sprite and sound name the game's content and code may use. The host makes exactly these (it paints the
/// sprites and synthesises the sounds), and a content check fails on a name that is not here.
/// </summary>
public static class GameAssets
{
    public const string KClickSound = "click";
    public const string KCountdownBeepSound = "countdown-beep";
    public const string KCountdownGoSound = "countdown-go";
    public const string KSplashSound = "splash";

    /// <summary>The emoji faces, in the order the game's emoji list uses as ids.</summary>
    public static IReadOnlyList<string> EmojiSprites { get; } =
    [
        "emoji_smile", "emoji_laugh", "emoji_sad", "emoji_angry", "emoji_heart", "emoji_thumbsup", "emoji_wow",
        "emoji_cool", "emoji_wink", "emoji_love", "emoji_cry", "emoji_tongue", "emoji_neutral", "emoji_star",
        "emoji_fire", "emoji_dizzy",
    ];

    /// <summary>
    /// Every sprite: rounded panels, circles and rings, the joystick, a spinner, icons and the emoji faces. Shapes and
    /// icons are white (shadows dark), so an image's colour tints them; emoji carry their own colours.
    /// </summary>
    public static IReadOnlyList<string> Sprites { get; } =
    [
        "panel", "panel_soft", "button", "pill", "panel_outline", "circle", "ring", "ring_bold", "joystick_base",
        "joystick_knob", "spinner", "dot",
        "icon_mic", "icon_mic_off", "icon_speaker", "icon_mute", "icon_copy", "icon_back", "icon_close", "icon_check",
        "icon_play", "icon_camera", "icon_chat", "icon_emoji", "icon_reset", "icon_trophy",
        .. EmojiSprites,
    ];

    /// <summary>Every sound effect.</summary>
    public static IReadOnlyList<string> Sounds { get; } =
        [KClickSound, KCountdownBeepSound, KCountdownGoSound, KSplashSound];
}
