using System.Collections;
using System.Numerics;
using Floodrun.Engine;

namespace Floodrun.Game.Level;

/// <summary>
/// Slides between two points each time a scene event tells it to. Those events fire on every client, so the
/// platform needs no network traffic of its own.
/// </summary>
public sealed class MoveablePlatform : Behaviour
{
    /// <summary>The off point, from the platform's starting world position.</summary>
    public Vector3 offOffset;

    /// <summary>The on point, from the platform's starting world position.</summary>
    public Vector3 onOffset;

    /// <summary>Seconds of one move.</summary>
    public float moveDuration = 1f;

    private Vector3 _offPos;
    private Vector3 _onPos;
    private bool _isOn;

    protected override void Start()
    {
        _offPos = Transform.Position + offOffset;
        _onPos = Transform.Position + onOffset;
    }

    /// <summary>Toggles and travels; the first move runs from the on point to the off point.</summary>
    public void Move()
    {
        _isOn = !_isOn;
        StartCoroutine(_isOn ? CoLerpPos(_onPos, _offPos) : CoLerpPos(_offPos, _onPos));
    }

    public IEnumerator CoLerpPos(Vector3 from, Vector3 to)
    {
        var timer = 0f;
        while (timer < moveDuration)
        {
            Transform.Position = Vector3.Lerp(from, to, timer / moveDuration);
            timer += Time.DeltaTime;
            yield return null;
        }

        Transform.Position = to;
    }
}
