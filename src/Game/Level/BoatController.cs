using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Animation;
using Floodrun.Engine.Input;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;

namespace Floodrun.Game.Level;

/// <summary>
/// Drives a rigid-body boat: the "Vertical" axis pushes it along its motor, the "Horizontal" axis angles the
/// motor. A boat with a network view is driven only on the client that owns it (its transform sync shows the
/// others), so every client's keys never steer one boat at once.
/// </summary>
public sealed class BoatController : Behaviour
{
    /// <summary>Throttle force scale.</summary>
    public float moveSpeed = 10f;

    /// <summary>Motor deflection in degrees at full steering.</summary>
    public float turnSpeed = 10f;

    /// <summary>Seconds of throttle over which <see cref="accelerationCurve"/> runs from 0 to 1.</summary>
    public float accelerationTime = 3f;

    /// <summary>Throttle factor against normalised throttle time.</summary>
    public AnimationCurve accelerationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>The motor: the force acts at its position along its forward direction.</summary>
    public Transform? boatMotor;

    private float _accTime;
    private Vector3 _startRotation;
    private Rigidbody? _rb;
    private NetView? _view;

    /// <summary>Seconds of continuous throttle.</summary>
    public float AccelerationSeconds => _accTime;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _view = GetComponent<NetView>();
        _startRotation = boatMotor?.LocalEulerAngles ?? Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        if (_rb is null || boatMotor is null || (_view is not null && !_view.IsMine))
        {
            return;
        }

        var v = Input.GetAxis("Vertical");
        var h = Input.GetAxis("Horizontal");
        _accTime = v != 0f ? _accTime + Time.FixedDeltaTime : 0f;
        var k = accelerationCurve.Evaluate(_accTime / accelerationTime);
        _rb.AddForceAtPosition(boatMotor.Forward * (v * k * moveSpeed), boatMotor.Position);
        boatMotor.LocalEulerAngles = _startRotation;
        boatMotor.Rotate(Vector3.UnitX, h * turnSpeed);
    }
}
