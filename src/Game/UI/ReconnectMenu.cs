using Floodrun.Engine.Networking;

namespace Floodrun.Game.UI;

/// <summary>The reconnect screen ("Reconnecting"): connects again and returns to the main menu once connected.</summary>
public sealed class ReconnectMenu : Menu
{
    protected override void OnMenuOpened()
    {
        base.OnMenuOpened();
        Network.ConnectUsingSettings();
    }

    /// <summary>Back to "Main" once connected, but only while this screen is the current one.</summary>
    protected override void OnConnectedToMaster()
    {
        if (UiManager.Instance?.CurrentMenu != this)
        {
            return;
        }

        base.OnConnectedToMaster();
        UiManager.Instance.OpenMenu("Main");
    }
}
