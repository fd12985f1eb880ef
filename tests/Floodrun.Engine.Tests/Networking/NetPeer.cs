using Floodrun.Engine.Networking;
using Floodrun.Net.Client;

namespace Floodrun.Engine.Tests.Networking;

/// <summary>One client of a <see cref="NetWorld"/>: its runtime, its network service and its room service client.</summary>
public sealed class NetPeer(EngineRuntime runtime, NetworkService service, string nickname)
{
    public EngineRuntime Runtime { get; } = runtime;
    public NetworkService Service { get; } = service;
    public NetClient Client => Service.Client;
    public string Nickname { get; } = nickname;
    public int Actor => Client.LocalPlayer!.ActorNumber;

    /// <summary>The scene controller of <see cref="TestContent.KLevel"/> (scene view <see cref="TestContent.KControllerView"/>).</summary>
    public Recorder Controller => Service.GetView(TestContent.KControllerView)!.GetComponent<Recorder>()!;

    /// <summary>Makes this runtime current, so objects created by the test land in it.</summary>
    public NetPeer Use()
    {
        Runtime.MakeCurrent();
        return this;
    }

    public override string ToString() => Nickname;
}
