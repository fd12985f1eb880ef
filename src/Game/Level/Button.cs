using System.Collections;
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Rendering;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Level;

/// <summary>
/// A networked floor switch. A press goes to every client, which lowers the top, shows the on colour and fires
/// <see cref="onButtonPressed"/>; <see cref="teamId"/> limits which team's characters can push the top down.
/// </summary>
public sealed class Button : NetBehaviour
{
    private static readonly int ColorProp = Shader.PropertyToID("_Color");

    /// <summary>Fired on every client when the press arrives.</summary>
    public SceneEvent onButtonPressed = new();

    /// <summary>Fired on every client when a reset arrives.</summary>
    public SceneEvent onButtonReset = new();

    /// <summary>The team whose characters may push the top down; -1 = any team.</summary>
    public int teamId = -1;

    /// <summary>The movable top that a press lowers.</summary>
    public Transform? buttonTop;

    /// <summary>Seconds the top takes to go down or up.</summary>
    public float buttonPressDuration = 0.25f;

    /// <summary>Local height of the top when released.</summary>
    public float topPos;

    /// <summary>Local height of the top when pressed.</summary>
    public float bottomPos;

    /// <summary>The mesh that shows the on or off colour.</summary>
    public Renderer? renderer;

    public Color onColor = Color.Green;
    public Color offColor = Color.Red;

    private bool _isPressed;

    public bool Pressed => _isPressed;

    protected override void Start()
    {
        buttonTop?.LocalPosition = new Vector3(0f, topPos, 0f);
        renderer?.Material.SetColor(ColorProp, offColor);
    }

    /// <summary>Sends the press to every client, unless this client has already seen one.</summary>
    public void PressButton()
    {
        if (_isPressed)
        {
            return;
        }

        Rpc(nameof(RpcButtonPressed), RpcTarget.All);
    }

    /// <summary>
    /// The press. Two clients may both send one before either arrives; only the first counts here, so one button
    /// never reports twice to a door that needs two.
    /// </summary>
    [Rpc]
    public void RpcButtonPressed()
    {
        if (_isPressed)
        {
            return;
        }

        _isPressed = true;
        StartCoroutine(CoLerpButtonTop(topPos, bottomPos));
        renderer?.Material.SetColor(ColorProp, onColor);
        onButtonPressed.Invoke();
    }

    /// <summary>The reverse of a press. Nothing in the game sends it; the master client alone may.</summary>
    [Rpc(RpcSender.MasterClient)]
    public void RpcButtonReset()
    {
        _isPressed = false;
        StartCoroutine(CoLerpButtonTop(bottomPos, topPos));
        renderer?.Material.SetColor(ColorProp, offColor);
        onButtonReset.Invoke();
    }

    /// <summary>
    /// Moves the top from <paramref name="startY"/> towards <paramref name="endY"/> over the press duration.
    /// </summary>
    public IEnumerator CoLerpButtonTop(float startY, float endY)
    {
        if (buttonTop is null)
        {
            yield break;
        }

        var start = buttonTop.LocalPosition;
        var timer = 0f;
        while (timer < buttonPressDuration)
        {
            var t = MathUtil.Clamp01(timer / buttonPressDuration);
            buttonTop.LocalPosition = new Vector3(start.X, startY + (endY - startY) * t, start.Z);
            timer += Time.DeltaTime;
            yield return null;
        }
    }
}
