using System.Numerics;
using Floodrun.Engine.Networking;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Tests.Networking;

/// <summary>
/// A level controller with the game's ready handshake: on its first frame each client spawns its character and
/// reports ready; the master client counts the reports and announces once everyone has.
/// </summary>
public sealed class ReadyController : NetCallbacksBehaviour
{
    private int _playersReady;

    public int Announcements { get; private set; }

    /// <summary>For each announcement, how many players' characters this client had in their player slots.</summary>
    public List<int> CharactersAtAnnouncement { get; } = [];

    protected internal override void Start()
    {
        Network.Instantiate(TestContent.KBall, new Vector3(Network.LocalPlayer!.ActorNumber, 0, 0), Quaternion.Identity);
        if (Network.IsMasterClient)
        {
            CountReport(RpcTarget.All);
        }
        else
        {
            Rpc(nameof(OtherPlayerReady), RpcTarget.OthersBuffered);
        }
    }

    [Rpc]
    private void OtherPlayerReady() => CountReport(RpcTarget.AllBuffered);

    [Rpc(RpcSender.MasterClient)]
    private void PlayersReady()
    {
        Announcements++;
        CharactersAtAnnouncement.Add(Network.PlayerList.Count(p => p.GetTagObject<Recorder>() is not null));
    }

    private void CountReport(RpcTarget announce)
    {
        _playersReady++;
        if (_playersReady == Network.CurrentRoom!.PlayerCount && Network.IsMasterClient)
        {
            Rpc(nameof(PlayersReady), announce);
        }
    }
}
