using Floodrun.Engine.UI;
using Floodrun.Game.Match;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;

namespace Floodrun.Game.UI;

/// <summary>The results screen ("Results"): names the winner and offers to leave or to play again.</summary>
public sealed class ResultsMenu : Menu
{
    /// <summary>What follows the winner's nickname: the name stands on the first line, "Wins!" on the second.</summary>
    public const string KWinsSuffix = " \n Wins!";

    /// <summary>Shown when no winner is known, so a finished match never names the one before it.</summary>
    public const string KNoWinnerLine = "Match over!";

    /// <summary>How long a run that plays again leaves the results on screen, seconds.</summary>
    public const float KPlayAgainSeconds = 5f;

    /// <summary>Shows the winner line.</summary>
    public Text? winnerText;

    private double _openedAt;
    private bool _leaving;

    /// <summary>The winner line for <paramref name="winner"/>; the nickname shows as typed, never as markup.</summary>
    public static string WinnerLine(NetPlayer? winner) =>
        winner is null ? KNoWinnerLine : RichText.Escape(winner.Nickname) + KWinsSuffix;

    /// <summary>
    /// Names the match's winner as this client decided it; without one the neutral line, so the label never keeps
    /// the previous match's winner.
    /// </summary>
    protected override void OnMenuOpened()
    {
        base.OnMenuOpened();
        _openedAt = Runtime.Time.UnscaledTime;
        _leaving = false;
        ShowWinner(GameController.WinningPlayer);
    }

    protected override void Update()
    {
        if (!GameOptions.PlaysAgain || _leaving || UiManager.Instance?.CurrentMenu != this
            || Runtime.Time.UnscaledTime - _openedAt < KPlayAgainSeconds)
        {
            return;
        }

        _leaving = true;
        PlayAgainPressed();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GameController.WinnerDecided += ShowWinner;
    }

    protected override void OnDisable()
    {
        GameController.WinnerDecided -= ShowWinner;
        base.OnDisable();
    }

    // a late score can change the winner while the screen is open
    private void ShowWinner(NetPlayer? winner)
    {
        if (winnerText is not null)
        {
            winnerText.text = WinnerLine(winner);
        }
    }

    /// <summary>Leaves the room; the manager then loads the menu scene.</summary>
    public void LeaveButtonPressed() => NetworkManager.Instance?.LeaveMatch();

    /// <summary>
    /// Back to the menu for another match: out of the finished room with the one leave call, so Play works there.
    /// </summary>
    public void PlayAgainPressed() => NetworkManager.Instance?.LeaveMatch();
}
