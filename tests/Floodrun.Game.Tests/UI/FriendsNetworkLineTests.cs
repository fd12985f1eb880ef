/*
 * Walks from the main menu to the friends screen and checks its network switch and status line,
 * with and without a local service that reports hosting. ClosedLocalService supplies the hosting
 * case with fixed answers, so no real server is needed.
 */
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.UI;

namespace Floodrun.Game.Tests.UI;

/// <summary>The friends screen offers to open this machine's server only when this machine hosts it.</summary>
public sealed class FriendsNetworkLineTests : IDisposable
{
    private const string KLine = "UiManager/PlayWithFriendsMenu/NetworkStatus";

    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(false, false, "Friends who play on server join by code")]
    [InlineData(true, true, "Only players on this computer can join")]
    public void The_network_switch_shows_only_where_this_machine_hosts_the_server(
        bool hosted, bool switchShown, string line)
    {
        if (hosted)
        {
            // Installed before the game starts, so the friends screen finds it when it opens.
            _world.Runtime.GetSystem<NetworkService>()!.LocalService = new ClosedLocalService();
        }

        _world.StartToMainMenu();
        _world.Press("UiManager/MainMenu/Panel/PlayButton");
        _world.Press("UiManager/PlayMenu/Friends/FriendsButton");
        _world.Frame();

        var menu = _world.Component<PlayWithFriendsMenu>("UiManager/PlayWithFriendsMenu");
        Assert.Equal(switchShown, menu.networkButton!.ActiveSelf);
        Assert.Equal(line, _world.Component<Text>(KLine).text);
    }

    /// <summary>
    /// Describes a server that runs on this machine but is closed to the network, which selects the
    /// "Only players on this computer" line.
    /// </summary>
    private sealed class ClosedLocalService : ILocalRoomService
    {
        public string Locate() => "server";

        public bool IsHosting => true;

        public bool IsOpenToNetwork => false;

        /// <summary>
        /// Reports success without changing IsOpenToNetwork, which stays false.
        /// </summary>
        public bool SetOpenToNetwork(bool open, out string problem)
        {
            problem = "";
            return true;
        }

        public string NetworkAddress => "";
    }
}
