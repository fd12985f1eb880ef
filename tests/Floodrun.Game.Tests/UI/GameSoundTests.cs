/*
 * Checks match sounds by reading the names the world's audio has recorded as played. HudMatch sets
 * up the match, Heard narrows the record to the sounds of interest, and the tests compare the
 * exact sequence.
 */
using Floodrun.Game.Match;

namespace Floodrun.Game.Tests.UI;

/// <summary>What a player hears in a match: the countdowns, the buttons and another player's splash.</summary>
public sealed class GameSoundTests : IDisposable
{
    private const string KBeep = GameAssets.KCountdownBeepSound;
    private const string KGo = GameAssets.KCountdownGoSound;

    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Keeps order and repeats, so a missing or doubled beep changes the result.
    /// </summary>
    private string[] Heard(params string[] names) => [.. _world.Audio.Played.Where(names.Contains)];

    [Fact]
    public void Both_countdowns_beep_at_each_number_and_sound_their_closing_word()
    {
        _ = new HudMatch(_world, "Bea");
        _world.Seconds(4.5f);
        string[] countdown = [KBeep, KBeep, KBeep, KGo];
        Assert.Equal(countdown, Heard(KBeep, KGo));

        _world.Runtime.FindObjectOfType<CountdownTimer>()!.StartCountdown("Game Over!");
        _world.Seconds(4.5f);
        // The record keeps growing, so after the second countdown the same four sounds are
        // expected twice.
        Assert.Equal([.. countdown, .. countdown], Heard(KBeep, KGo));
    }

    [Fact]
    public void A_pressed_button_clicks_and_another_players_drowning_splashes()
    {
        var match = new HudMatch(_world, "Bea");
        // Nothing may have clicked or splashed during setup, or the sequence below would hold
        // extra entries.
        Assert.Empty(Heard(GameAssets.KClickSound, GameAssets.KSplashSound));

        _world.Press("UiManager/InGameMenu/CameraButton");
        match.Drown(match.Peers[0]);
        Assert.Equal([GameAssets.KClickSound, GameAssets.KSplashSound],
            Heard(GameAssets.KClickSound, GameAssets.KSplashSound));
    }
}
