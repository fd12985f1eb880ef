/*
 * Tests tweens by stepping game time by hand and comparing the animated value with the curve
 * worked out in the test. Most cases fade a small alpha holder, and others move or scale scene
 * objects and UI components. Together they cover easing, sequences, delays, overlapping tweens,
 * killing, destroyed targets and callbacks that throw. Expected values mostly rest on the
 * quadratic ease-out, which is three quarters of the way at half time.
 */
using System.Numerics;
using Floodrun.Engine.Tween;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.Tween;

public sealed class TweenTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(seed: 1);
    private readonly TestLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _runtime.Dispose();
    }

    /// <summary>
    /// The smallest thing a fade can drive. It is no component and cannot be destroyed, so its
    /// tweens end only by finishing or being killed.
    /// </summary>
    private sealed class Fader : IAlphaTarget
    {
        public float Alpha { get; set; }
    }

    /// <summary>
    /// Worked out here instead of taken from the engine, so that the engine's default curve is
    /// checked against it. Half time gives 1 - 0.5 × 0.5 = 0.75.
    /// </summary>
    private static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

    [Theory]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.5f)]
    public void Fade_follows_the_default_ease_out_in_scaled_game_time(float realSeconds, float timeScale)
    {
        var group = new Fader();
        var completed = 0;
        group.TweenFade(1f, 1f).OnComplete(() => completed++);
        _runtime.Time.TimeScale = timeScale;

        // The argument is in game seconds: 0.5 real seconds at scale 0.5 is 0.25, where the alpha
        // should be 1 - 0.75 × 0.75 = 0.4375.
        _runtime.StepSeconds(realSeconds * timeScale);

        // Time past the one-second duration is clamped. The 2 s case shows that the value holds at
        // 1 and the callback fires only once.
        var gameSeconds = MathF.Min(1f, realSeconds * timeScale);
        Assert.Equal(OutQuad(gameSeconds), group.Alpha, 0.001f);
        Assert.Equal(gameSeconds >= 1f ? 1 : 0, completed);
    }

    [Fact]
    public void Punch_scale_swings_out_past_and_back_to_the_start()
    {
        var label = new SceneObject("Label").Transform;
        label.LocalScale = Vector3.One;
        // The countdown's punch: strength 1.1, 0.3 s, one vibration, elasticity 0.2.
        var punch = label.TweenPunchScale(new Vector3(1.1f), 0.3f, vibrato: 1, elasticity: 0.2f);

        var seen = new List<float>();
        // Four steps of 0.075 s make up the whole 0.3 s, with one sample at each quarter.
        for (var i = 0; i < 4; i++)
        {
            _runtime.Step(0.075f);
            seen.Add(label.LocalScale.X);
        }

        // Out by the full punch at a quarter, through the start at half, past it by
        // elasticity × the fading amplitude at three quarters, exactly at the start at the end.
        Assert.Equal(2.1f, seen[0], 3);
        Assert.Equal(1f, seen[1], 3);
        // With these numbers the swing past the start is 0.11, so the scale dips to 0.89.
        Assert.Equal(1f - 1.1f * 0.2f * 0.5f, seen[2], 3);
        Assert.Equal(Vector3.One, label.LocalScale);
        Assert.True(punch.IsComplete);
    }

    /// <summary>
    /// The timeline is a fade in from 0 to 1 s, the middle callback at 1 s, a pause until 1.5 s, a
    /// fade out until 2.5 s, then the completion. The stops below fall at 0.5, 1.25, 2 and 3 s.
    /// </summary>
    [Fact]
    public void Sequence_runs_fades_waits_and_callbacks_in_order()
    {
        var panel = new Fader();
        var calls = new List<(string What, float At, float Alpha)>();
        Tweens.Sequence()
            .Append(panel.TweenFade(1f, 1f))
            .AppendCallback(() => calls.Add(("middle", _runtime.Time.Now, panel.Alpha)))
            .AppendInterval(0.5f)
            .Append(panel.TweenFade(0f, 1f))
            .OnComplete(() => calls.Add(("done", _runtime.Time.Now, panel.Alpha)));

        _runtime.StepSeconds(0.5f);
        Assert.Equal(0.75f, panel.Alpha, 3);
        Assert.Empty(calls);

        _runtime.StepSeconds(0.75f);
        // At 1.25 s the pause is running, so the alpha rests at 1 and the callback at 1 s has been
        // made once.
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal("middle", Assert.Single(calls).What);
        Assert.Equal(1f, calls[0].At, 2);
        Assert.Equal(1f, calls[0].Alpha);

        _runtime.StepSeconds(0.75f);
        // Half way through the fade out the alpha is 0.25. This needs the second fade to read its
        // start value when its turn comes; when the sequence was built, the alpha was still 0.
        Assert.Equal(1f - OutQuad(0.5f), panel.Alpha, 3);

        _runtime.StepSeconds(1f);
        Assert.Equal(["middle", "done"], calls.Select(c => c.What));
        Assert.Equal(2.5f, calls[1].At, 2);
        Assert.Equal(0f, calls[1].Alpha);
    }

    [Fact]
    public void Joined_parts_play_together_and_relative_moves_start_where_the_value_is_then()
    {
        var canvas = new Fader();
        var rect = new SceneObject("Points").Transform;
        rect.LocalPosition = new Vector3(0, 5, 0);
        // The points popup: fade in, then rise one unit while fading out.
        Tweens.Sequence()
            .Append(canvas.TweenFade(1f, 0.2f))
            .Append(rect.TweenLocalMoveY(1f, 2f).SetRelative())
            .Join(canvas.TweenFade(0f, 2f));
        // Moved after the sequence was built but before the move begins. The relative move must
        // therefore run from 10 to 11, not from 5 to 6.
        rect.LocalPosition = new Vector3(0, 10, 0);

        _runtime.StepSeconds(0.2f);
        Assert.Equal(1f, canvas.Alpha, 3);
        Assert.Equal(10f, rect.LocalPosition.Y, 3);

        _runtime.StepSeconds(1f);
        // The joined parts start at 0.2 s, so at 1.2 s both are half way through their 2 s: the
        // height is 10.75 and the alpha 0.25.
        Assert.Equal(10f + OutQuad(0.5f), rect.LocalPosition.Y, 2);
        Assert.Equal(1f - OutQuad(0.5f), canvas.Alpha, 2);

        _runtime.StepSeconds(1.1f);
        Assert.Equal(11f, rect.LocalPosition.Y);
        Assert.Equal(0f, canvas.Alpha);
    }

    [Fact]
    public void A_new_tween_on_the_same_target_does_not_cancel_the_running_one()
    {
        var group = new Fader();
        var slow = group.TweenFade(1f, 1f).SetEase(Ease.Linear);
        _runtime.StepSeconds(0.5f);
        // Starts at alpha 0.5 while the slow fade is half done. Both write the same value for 0.2
        // s, then the slow one alone carries it to 1.
        var quick = group.TweenFade(0f, 0.2f).SetEase(Ease.Linear);

        _runtime.StepSeconds(0.25f);
        Assert.True(quick.IsComplete);
        Assert.True(slow.IsActive);
        Assert.True(Tweens.IsTweening(group));

        _runtime.StepSeconds(0.3f);
        Assert.True(slow.IsComplete);
        Assert.Equal(1f, group.Alpha);
        Assert.False(Tweens.IsTweening(group));
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly()
    {
        var box = new SceneObject("Box");
        var completed = false;
        var move = box.Transform.TweenLocalMove(new Vector3(0, 3, 0), 1f).OnComplete(() => completed = true);
        _runtime.StepSeconds(0.25f);

        // Destroyed a quarter of the way through the move. The tween must drop out without
        // completing, without an error, and without staying in the system's count.
        Component.Destroy(box);
        _runtime.StepSeconds(1f);

        Assert.True(move.IsKilled);
        Assert.False(completed);
        Assert.Empty(_log.Errors);
        Assert.Equal(0, _runtime.GetSystem<TweenSystem>()!.Count);
    }

    [Theory]
    [InlineData(false, 0.75f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end(bool complete, float alpha, int completions)
    {
        var group = new Fader();
        var done = 0;
        group.TweenFade(1f, 1f).OnComplete(() => done++);
        _runtime.StepSeconds(0.5f);

        // Kill returns how many tweens it ended. The fade is at 0.75 here: plain killing leaves it
        // there with no callback, completing jumps to 1 and fires the callback once.
        Assert.Equal(1, Tweens.Kill(group, complete));
        _runtime.StepSeconds(1f);

        Assert.Equal(alpha, group.Alpha, 3);
        Assert.Equal(completions, done);
    }

    [Fact]
    public void A_delay_holds_the_start_and_a_failing_callback_is_logged_without_stopping_the_frame()
    {
        var group = new Fader { Alpha = 0.2f };
        group.TweenFade(1f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => throw new InvalidOperationException("boom"));

        _runtime.StepSeconds(0.5f);
        Assert.Equal(0.2f, group.Alpha, 3);
        _runtime.StepSeconds(0.5f);
        // Half a second after the delay the linear fade is half way from 0.2 to 1, which is 0.2 +
        // 0.8 × 0.5 = 0.6.
        Assert.Equal(0.6f, group.Alpha, 2);
        // The fade ends at 1.5 s, inside this call. The callback throws there, yet the stepping
        // returns normally and the end value is set.
        _runtime.StepSeconds(0.6f);

        Assert.Equal(1f, group.Alpha);
        Assert.Contains(_log.TakeErrors(), e => e.Contains("boom"));
    }

    [Fact]
    public void Ui_values_tween_and_stop_with_their_destroyed_component()
    {
        var panel = new SceneObject("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        var rect = panel.AddComponent<RectTransform>();
        group.alpha = 0f;
        rect.anchoredPosition = new Vector2(10, 20);

        group.TweenFade(1f, 1f);
        rect.TweenAnchorPosY(120f, 1f).SetEase(Ease.Linear);
        _runtime.StepSeconds(0.5f);

        Assert.Equal(OutQuad(0.5f), group.alpha, 0.001f);
        // Only Y is tweened: half way from 20 to 120 is 70, and X keeps its 10.
        Assert.Equal(new Vector2(10, 70), rect.anchoredPosition);

        Component.Destroy(panel);
        _runtime.StepSeconds(1f);
        Assert.False(Tweens.IsTweening(group));
        // Still near 0.75, far from the 1 that a fade running on for another second would have
        // reached.
        Assert.Equal(OutQuad(0.5f), group.alpha, 0.05f);
    }
}
