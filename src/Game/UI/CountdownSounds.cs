using Floodrun.Engine;
using Floodrun.Engine.Audio;
using Floodrun.Engine.UI;

namespace Floodrun.Game.UI;

/// <summary>
/// The big countdown's sound: a beep as each number shows and a longer tone for its closing word ("GO!",
/// "Game Over!"). It follows what the label shows, so it needs nothing from the countdown itself.
/// </summary>
public sealed class CountdownSounds : Behaviour
{
    public Text? countdownText;
    public string stepSound = GameAssets.KCountdownBeepSound;
    public string closingSound = GameAssets.KCountdownGoSound;

    private string? _heard;

    protected override void LateUpdate()
    {
        if (countdownText is not { Enabled: true } label || label.text.Length == 0)
        {
            // a countdown that starts again with the same first number is heard again
            _heard = null;
            return;
        }

        if (label.text == _heard)
        {
            return;
        }

        _heard = label.text;
        var sound = label.text.All(char.IsAsciiDigit) ? stepSound : closingSound;
        Runtime.GetSystem<AudioSystem>()?.PlayEffect(sound);
    }
}
