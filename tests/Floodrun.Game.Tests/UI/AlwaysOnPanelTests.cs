/*
 * Checks that the always-visible panel colours its connection dot from the client's state, on
 * whichever screen is open, and keeps its reset button hidden. Tests read the colour through
 * Indicator and compare it with the panel's own two colours, running a frame after each change
 * because the dot is updated by the running game.
 */
using Floodrun.Engine;
using Floodrun.Engine.UI;
using Floodrun.Game.UI;

namespace Floodrun.Game.Tests.UI;

public sealed class AlwaysOnPanelTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Color Indicator => _world.Component<Image>("UiManager/AlwaysOnPanel/Connection/Dot").color;

    [Fact]
    public void The_indicator_follows_the_connection_within_a_frame_on_any_screen()
    {
        _world.StartToMainMenu();
        var panel = _world.Component<AlwaysOnPanel>("UiManager/AlwaysOnPanel");
        Assert.Equal(panel.connectedColor, Indicator);
        // If the two colours were equal, the comparisons below could not tell the states apart.
        Assert.NotEqual(panel.connectedColor, panel.disconnectedColor);

        _world.Manager.JoinGame();
        _world.Until(() => _world.Client.CurrentRoom is not null);
        Assert.Equal(panel.connectedColor, Indicator);

        _world.Client.Disconnect();
        _world.Frame();
        Assert.Equal(panel.disconnectedColor, Indicator);

        // Opening another screen must not reset the dot while the connection is still down.
        _world.Ui.OpenMenu("Main");
        _world.Frame();
        Assert.Equal(panel.disconnectedColor, Indicator);
        Assert.True(Floodrun.Engine.Networking.Network.ConnectUsingSettings());
        _world.Until(() => _world.Client.IsConnectedAndReady);
        _world.Frame();
        Assert.Equal(panel.connectedColor, Indicator);
    }

    [Fact]
    public void The_indicator_shows_disconnected_while_the_first_connection_is_being_made()
    {
        _world.Start();

        // Confirms that the connection is still pending, so the colour below belongs to that
        // stage.
        Assert.False(_world.Client.IsConnectedAndReady);
        Assert.Equal(_world.Component<AlwaysOnPanel>("UiManager/AlwaysOnPanel").disconnectedColor, Indicator);
    }

    [Fact]
    public void The_reset_button_is_hidden_from_the_first_frame_on()
    {
        _world.Start();

        var reset = _world.Component<AlwaysOnPanel>("UiManager/AlwaysOnPanel").resetButton;
        Assert.Equal("ResetButton", reset?.Name);
        Assert.False(reset!.ActiveSelf);
    }
}
