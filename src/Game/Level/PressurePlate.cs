using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Rendering;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Level;

/// <summary>
/// A networked plate that is on while a character stands in it: each arrival of an enter or an exit fires its
/// event on every client and recolours the plate. It keeps no state of its own.
/// </summary>
public sealed class PressurePlate : NetBehaviour
{
    private static readonly int Col = Shader.PropertyToID("_Color");

    /// <summary>Fired on every client for each enter that arrives.</summary>
    public SceneEvent turnedOn = new();

    /// <summary>Fired on every client for each exit that arrives.</summary>
    public SceneEvent turnedOff = new();

    public Color onColor = Color.Green;
    public Color offColor = Color.Red;

    /// <summary>The plate's mesh.</summary>
    public Renderer? mesh;

    protected override void Start() => mesh?.Material.SetColor(Col, offColor);

    public void OnEntered() => Rpc(nameof(RpcEnter), RpcTarget.All);

    [Rpc]
    public void RpcEnter()
    {
        turnedOn.Invoke();
        mesh?.Material.SetColor(Col, onColor);
    }

    public void OnExit() => Rpc(nameof(RpcExit), RpcTarget.All);

    [Rpc]
    public void RpcExit()
    {
        turnedOff.Invoke();
        mesh?.Material.SetColor(Col, offColor);
    }
}
