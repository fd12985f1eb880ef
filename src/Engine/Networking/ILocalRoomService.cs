namespace Floodrun.Engine.Networking;

/// <summary>
/// The room service of this machine, as the app that may host it sees it: one server per machine on the
/// configured port, hosted by whichever window came first and taken over by another when that one closes.
/// The host implements it; tests may leave it out (the settings then name the server).
/// </summary>
public interface ILocalRoomService
{
    /// <summary>
    /// The address to connect to: the server this app hosts, else the one another app hosts on the port, else a
    /// server started here now (on the port, or on a free one when something else holds it). May block briefly
    /// (a loopback probe).
    /// </summary>
    string Locate();

    /// <summary>True while this app hosts the machine's server.</summary>
    bool IsHosting { get; }

    /// <summary>True while the server this app hosts listens on every interface, not only on this machine.</summary>
    bool IsOpenToNetwork { get; }

    /// <summary>
    /// Restarts the hosted server on every interface (or back on this machine only). Players connected to it are
    /// dropped and reconnect. False with <paramref name="problem"/> set when it cannot (this app does not host,
    /// or the port would not bind).
    /// </summary>
    bool SetOpenToNetwork(bool open, out string problem);

    /// <summary>"HOST:PORT" friends on the local network use while <see cref="IsOpenToNetwork"/>; "" when this
    /// machine has no network address.</summary>
    string NetworkAddress { get; }
}
