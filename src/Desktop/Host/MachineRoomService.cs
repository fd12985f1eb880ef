using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Floodrun.Chat.Server;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Desktop.Host;

/// <summary>
/// One room service per machine: the first window binds the port and hosts it, the next ones find it there by a
/// probe and play on it, and when the hosting window closes the first of the others to bind the port takes over.
/// A port held by another program gets one warning and a server on a free port instead.
/// </summary>
internal sealed class MachineRoomService(int port, string appId, string appVersion) : ILocalRoomService, IDisposable
{
    private ServerHost? _hosted;
    private ChatHost? _chat;
    private bool _portTakenWarned;
    private bool _sharedSaid;

    public int Port => port;

    public bool IsHosting => _hosted is not null;

    public bool IsOpenToNetwork => _hosted?.BindAddress.Equals(IPAddress.Any) ?? false;

    public string NetworkAddress =>
        IsOpenToNetwork && FindNetworkAddress() is { } address ? $"{address}:{_hosted!.Port}" : "";

    public string Locate()
    {
        if (_hosted is not null)
        {
            return _hosted.LocalAddress;
        }

        if (TryHost(IPAddress.Loopback, port))
        {
            return _hosted!.LocalAddress;
        }

        var shared = new IPEndPoint(IPAddress.Loopback, port);
        if (ServiceProbe.Ask(shared, appId, appVersion))
        {
            if (!_sharedSaid)
            {
                Log.Info("Room service: playing on the one this machine already runs at {0}", shared);
            }

            _sharedSaid = true;
            return shared.ToString();
        }

        if (!_portTakenWarned)
        {
            _portTakenWarned = true;
            Log.Warning("UDP port {0} is held by another program; the room service runs on a free port instead", port);
        }

        return TryHost(IPAddress.Loopback, 0) ? _hosted!.LocalAddress : shared.ToString();
    }

    public bool SetOpenToNetwork(bool open, out string problem)
    {
        problem = "";
        if (_hosted is null)
        {
            problem = "Another Floodrun window on this computer hosts the game: open it to your network there";
            return false;
        }

        if (open == IsOpenToNetwork)
        {
            return true;
        }

        var wanted = open ? IPAddress.Any : IPAddress.Loopback;
        var hostedPort = _hosted.Port;
        StopHosting();
        if (TryHost(wanted, hostedPort))
        {
            return true;
        }

        problem = $"Port {hostedPort} could not be opened to the network";
        TryHost(IPAddress.Loopback, hostedPort);
        return false;
    }

    public void Dispose() => StopHosting();

    private void StopHosting()
    {
        _chat?.Dispose();
        _chat = null;
        _hosted?.Dispose();
        _hosted = null;
    }

    private bool TryHost(IPAddress bind, int onPort)
    {
        try
        {
            _hosted = ServerHost.Start(bind, onPort, new EmbeddedServerLog(), ServerPlan.Quiet);
        }
        catch (SocketException)
        {
            return false;
        }

        _sharedSaid = false;
        Log.Info("Room service: this window hosts it on {0}:{1}", bind, _hosted.Port);
        try
        {
            // the chat service sits on the next port up, where every player of this server looks for it
            _chat = ChatHosting.Start(_hosted, bind, _hosted.Port, new EmbeddedServerLog());
        }
        catch (SocketException e)
        {
            Log.Warning("Room service: no text chat, port {0} would not open: {1}", _hosted.Port + 1, e.Message);
        }

        return true;
    }

    /// <summary>This machine's address on its local network: the first IPv4 address of an interface that is up
    /// and not the loopback, private ranges first.</summary>
    private static IPAddress? FindNetworkAddress()
    {
        var candidates = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            .ToList();
        return candidates.FirstOrDefault(IsPrivate) ?? candidates.FirstOrDefault();
    }

    private static bool IsPrivate(IPAddress address)
    {
        var b = address.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168);
    }
}
