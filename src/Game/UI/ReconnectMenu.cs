using System.Globalization;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.UI;

/// <summary>
/// The reconnect screen ("Reconnecting"): says which server it is trying and why the last try failed, keeps
/// trying with a growing wait (<see cref="NetworkManager"/> holds the schedule), and goes on to the main menu as
/// soon as the connection is up.
/// </summary>
public sealed class ReconnectMenu : Menu
{
    /// <summary>The line under the spinner: the server, the reason and when the next try is; optional.</summary>
    public Text? statusText;

    protected override void OnMenuOpened()
    {
        base.OnMenuOpened();
        NetworkManager.Instance?.RetryNow();
        ShowStatus();
    }

    /// <summary>Back to "Main" once the connection is up, but only while this screen is the current one. A join
    /// still on its way counts as up: the connection is there.</summary>
    protected override void Update()
    {
        if (UiManager.Instance?.CurrentMenu != this)
        {
            return;
        }

        if (NetworkManager.IsConnectionUp)
        {
            UiManager.Instance.OpenMenu(MenuIds.KMain);
            return;
        }

        ShowStatus();
    }

    /// <summary>The status line as the player reads it.</summary>
    public static string DescribeStatus(string address, string problem, float secondsToRetry)
    {
        var server = address.Length == 0 ? "the game server" : address;
        if (problem.Length == 0)
        {
            return $"Connecting to {server}...";
        }

        if (secondsToRetry <= 0f)
        {
            return $"{problem} ({server}). Trying again now...";
        }

        var seconds = (int)Math.Ceiling(secondsToRetry);
        return string.Create(CultureInfo.InvariantCulture,
            $"{problem} ({server}). Trying again in {seconds} s.");
    }

    private void ShowStatus()
    {
        if (statusText is null || NetworkManager.Instance is not { } network)
        {
            return;
        }

        statusText.text = DescribeStatus(Network.Service?.ServerAddress ?? "", network.ConnectionProblem,
            network.SecondsToRetry);
    }
}
