using System.Collections;
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Tween;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Match;

/// <summary>
/// The big "3", "2", "1" and closing word of the level, one second each. Every client runs its own; the start
/// countdown closes with "GO!" once everyone is ready, the end one with "Game Over!".
/// </summary>
public sealed class CountdownTimer : Behaviour
{
    public const string KGoText = "GO!";

    public Text? countdownText;

    private readonly WaitForSeconds _countdownWait = new(1f);
    private bool _countdownActive;
    private string _goText = KGoText;

    /// <summary>Raised when a countdown has shown its closing word for a second.</summary>
    public static event Action? OnCountdownEnded;

    /// <summary>True while a countdown runs.</summary>
    public bool IsCounting => _countdownActive;

    protected override void Awake() => SetLabel(false);

    protected override void OnEnable() => GameController.AllPlayersReady += StartGameCountdown;

    protected override void OnDisable() => GameController.AllPlayersReady -= StartGameCountdown;

    /// <summary>Starts a countdown closing with <paramref name="goText"/>; a request while one runs is dropped.</summary>
    public void StartCountdown(string goText)
    {
        if (_countdownActive)
        {
            return;
        }

        _goText = goText;
        _countdownActive = true;
        StartCoroutine(CoCountdown());
    }

    private void StartGameCountdown() => StartCountdown(KGoText);

    private IEnumerator CoCountdown()
    {
        SetLabel(true);
        UpdateCountdownText("3");
        yield return _countdownWait;
        UpdateCountdownText("2");
        yield return _countdownWait;
        UpdateCountdownText("1");
        yield return _countdownWait;
        UpdateCountdownText(_goText);
        yield return _countdownWait;
        SetLabel(false);
        // raised before the flag drops: a listener that starts another countdown from here is ignored
        OnCountdownEnded?.Invoke();
        _countdownActive = false;
    }

    private void UpdateCountdownText(string text)
    {
        if (countdownText is null)
        {
            return;
        }

        countdownText.RectTransform.Transform.TweenPunchScale(new Vector3(1.1f), 0.3f, vibrato: 1, elasticity: 0.2f);
        countdownText.text = text;
    }

    private void SetLabel(bool on)
    {
        if (countdownText is not null)
        {
            countdownText.Enabled = on;
        }
    }
}
