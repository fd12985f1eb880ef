/*
 * Checks that clicks and particle bursts reach the audio output under the sound names set on them.
 * A recording output stands in for a device and keeps the names in order, so each check compares
 * the whole history and would show an extra sound.
 */
using System.Numerics;
using Floodrun.Engine.Audio;
using Floodrun.Engine.Effects;
using Floodrun.Engine.Tests.UI;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.Audio;

/// <summary>Buttons and burst effects play the sound their data names, once per click or burst.</summary>
public sealed class SoundEffectTests : UiFixture
{
    private readonly RecordingAudioOutput _audio = new();
    private readonly Button _button;

    public SoundEffectTests()
    {
        Runtime.AddSystem(new AudioSystem(_audio));
        _button = MakeBox("button", MakeCanvas().Transform, 0, 0, 200, 100).SceneObject.AddComponent<Button>();
        Frame();
    }

    [Fact]
    public void A_tap_on_a_button_plays_its_click_once_and_a_button_that_cannot_be_pressed_stays_quiet()
    {
        _button.clickSound = "click";
        Tap(new Vector2(50, 50));
        Assert.Equal(["click"], _audio.Played);

        _button.interactable = false;
        // This tap is silent because the button is disabled; the third is silent because its sound
        // name is empty, though the button can be pressed again.
        Tap(new Vector2(50, 50));
        _button.interactable = true;
        _button.clickSound = "";
        Tap(new Vector2(50, 50));
        Assert.Equal(["click"], _audio.Played);
    }

    [Fact]
    public void A_burst_plays_its_sound_when_it_starts_and_not_again_while_it_is_still_emitting()
    {
        var holder = new SceneObject("Holder");
        // The inactive parent keeps the effect from waking until its settings are in place.
        holder.SetActive(false);
        var splash = new SceneObject("Splash", holder.Transform).AddComponent<ParticleEffect>();
        splash.playOnAwake = false;
        splash.duration = 0.5f;
        splash.sound = "splash";
        holder.SetActive(true);

        splash.Play();
        splash.Play();
        Assert.Equal(["splash"], _audio.Played);

        // This passes the 0.5 s duration, so the next Play starts a new burst.
        Runtime.StepSeconds(0.6f);
        splash.Play();
        Assert.Equal(["splash", "splash"], _audio.Played);
    }
}
