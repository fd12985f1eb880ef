using System.Collections;
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Rendering;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Level;

/// <summary>
/// A networked switch the local character flips by running into it: every client swings the handle over half a
/// second, then fires <see cref="turnedOn"/> or <see cref="turnedOff"/> and shows the matching colour.
/// </summary>
public class Lever : NetBehaviour
{
    public const float KSwingSeconds = 0.5f;

    private static readonly int ColorProp = Shader.PropertyToID("_Color");

    /// <summary>Fired on every client when a flip to on has finished.</summary>
    public SceneEvent turnedOn = new();

    /// <summary>Fired on every client when a flip to off has finished.</summary>
    public SceneEvent turnedOff = new();

    /// <summary>The handle that swings.</summary>
    public Transform? leverMesh;

    /// <summary>The mesh that shows the on or off colour.</summary>
    public Renderer? colorMesh;

    public Color onColor = Color.Green;
    public Color offColor = Color.Red;

    /// <summary>The lever may be flipped only once.</summary>
    public bool singleUse;

    // the handle's local Euler angles, in degrees
    private readonly Vector3 _onRotation = new(45f, 0f, 0f);
    private readonly Vector3 _offRotation = new(-45f, 0f, 0f);
    private bool _isOn;
    private bool _canSwitch = true;
    private bool _usedOnce;

    public bool IsOn => _isOn;

    protected override void Start()
    {
        colorMesh?.Material.SetColor(ColorProp, offColor);
        leverMesh?.LocalEulerAngles = _offRotation;
    }

    /// <summary>
    /// Sends a flip to every client, unless a swing is under way here or a single-use lever is spent.
    /// </summary>
    public void Switch()
    {
        if (!_canSwitch || (singleUse && _usedOnce))
        {
            return;
        }

        Rpc(nameof(RpcSwitch), RpcTarget.All);
    }

    /// <summary>
    /// Starts a flip. A spent single-use lever ignores a flip that raced the first one from another client, so the
    /// lever cannot end up back where it began, off for good.
    /// </summary>
    [Rpc]
    public void RpcSwitch()
    {
        if (singleUse && _usedOnce)
        {
            return;
        }

        _canSwitch = false;
        _usedOnce = true;
        _isOn = !_isOn;
        StartCoroutine(LerpLever());
    }

    /// <summary>Swings the handle to the new side, then reports the flip.</summary>
    public IEnumerator LerpLever()
    {
        var start = _isOn ? _offRotation : _onRotation;
        var end = _isOn ? _onRotation : _offRotation;
        var timer = 0f;
        while (timer < KSwingSeconds)
        {
            leverMesh?.LocalEulerAngles = Vector3.Lerp(start, end, MathUtil.Clamp01(timer * 2f));
            timer += Time.DeltaTime;
            yield return null;
        }

        leverMesh?.LocalEulerAngles = end;
        OnSwitched();
    }

    /// <summary>Runs when a swing has finished: the event and colour follow the state at this moment.</summary>
    protected virtual void OnSwitched()
    {
        (_isOn ? turnedOn : turnedOff).Invoke();
        colorMesh?.Material.SetColor(ColorProp, _isOn ? onColor : offColor);
        _canSwitch = true;
    }
}
