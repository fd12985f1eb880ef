using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Engine.UI;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Player;

/// <summary>
/// Moves the local character: runs under the on-screen stick relative to the camera and faces where it goes,
/// climbs ladders between their marker points, steps up small ledges in the physics step, and keeps the flags
/// the animations show. Falling is the body's gravity. Other clients see the character through its synced pose.
/// </summary>
public sealed class PlayerMovement : NetBehaviour
{
    private const float KLowRayLength = 0.1f;
    private const float KHighRayLength = 0.2f;
    private const string KPlayerLayer = "Player";

    public float speed = 5f;
    public float ladderMoveSpeed = 3f;
    public Transform? feetPos;
    public float sphereCheckRadius = 0.2f;
    public string[] raycastLayer = ["Default", "Ground"];
    public Transform[] stepLowerPos = [];
    public Transform[] stepUpperPos = [];
    public float stepSmooth = 0.1f;

    private bool _canMove;
    private bool _isOnLadder;
    private bool _isMoving;
    private float _inputMagnitude;
    private bool _isGrounded;
    private int _groundMask;
    private int _stepMask;
    private PlayerController? _controller;
    private Camera? _mainCam;
    private Joystick? _joystick;
    private Rigidbody? _rb;

    public bool OnLadder => _isOnLadder;
    public bool IsMoving => _isMoving;
    public float InputMagnitude => _inputMagnitude;
    public bool IsGrounded => _isGrounded;
    public bool CanMove => _canMove;

    protected override void Awake()
    {
        _mainCam = Camera.Main;
        _joystick = Runtime.FindObjectOfType<Joystick>();
        _rb = GetComponent<Rigidbody>();
        _controller = GetComponent<PlayerController>();
        _groundMask = LayerMask.GetMask(raycastLayer);
        // the step rays start inside the character's own capsule, so they skip the characters' layer
        _stepMask = Physics.DefaultRaycastLayers & ~LayerMask.GetMask(KPlayerLayer);
    }

    protected override void Start()
    {
        // the owner's physics moves the character; the other copies follow its synced pose
        if (!IsMine && _rb is not null)
        {
            _rb.isKinematic = true;
        }
    }

    protected override void Update()
    {
        if (!IsMine)
        {
            return;
        }

        var input = ReadInput();
        if (_isOnLadder)
        {
            LadderMove(input);
            return;
        }

        GroundMove(input);
        _isGrounded = Physics.CheckSphere(feetPos?.Position ?? Transform.Position, sphereCheckRadius, _groundMask,
            QueryTriggerInteraction.Ignore);
    }

    protected override void FixedUpdate()
    {
        if (IsMine && !_isOnLadder)
        {
            ClimbSteps();
        }
    }

    /// <summary>Steering allowed or not; stopping also clears the moving flag.</summary>
    public void SetCanMove(bool canMove)
    {
        _canMove = canMove;
        if (!canMove)
        {
            _isMoving = false;
        }
    }

    /// <summary>
    /// Gets on or off a ladder: placed at the entry point nearer the character when getting on, at the exit on
    /// that side when getting off. With no ladder (a death) it only lets go where it is.
    /// </summary>
    public void OnLadderTriggerHit(Ladder? ladder)
    {
        if (_controller is { Dead: true })
        {
            return;
        }

        _isOnLadder = !_isOnLadder;
        ResetVelocity();
        if (ladder is { topPosEntry: { } topEntry, bottomPosEntry: { } bottomEntry })
        {
            var at = Transform.Position;
            var nearTop = Vector3.Distance(at, topEntry.Position) < Vector3.Distance(at, bottomEntry.Position);
            var target = _isOnLadder
                ? nearTop ? topEntry : bottomEntry
                : nearTop ? ladder.topPosExit : ladder.bottomPosExit;
            if (target is not null)
            {
                Teleport(target.Position, target.Rotation);
            }
        }

        SetUseGravity(!_isOnLadder);
        Rpc(nameof(RpcOnLadder), RpcTarget.Others, _isOnLadder);
    }

    public void ResetVelocity()
    {
        if (_rb is null)
        {
            return;
        }

        _rb.Velocity = Vector3.Zero;
        _rb.AngularVelocity = Vector3.Zero;
    }

    public void SetUseGravity(bool enabled)
    {
        if (_rb is not null)
        {
            _rb.useGravity = enabled;
        }
    }

    public void AddRigidbodyForce(Vector3 force) => _rb?.AddForce(force);

    /// <summary>Stops at the finish and turns to face back down the course (world −z).</summary>
    public void OnReachedEnd()
    {
        _canMove = false;
        _isMoving = false;
        Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
    }

    /// <summary>Jumps to <paramref name="position"/> (a respawn, a ladder point) without sweeping the way there.</summary>
    public void Teleport(Vector3 position) => Teleport(position, Transform.Rotation);

    private void Teleport(Vector3 position, Quaternion rotation)
    {
        if (_rb is not null)
        {
            _rb.Teleport(position, rotation);
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>The camera's ground-plane forward and right; a camera looking straight down gives zero forward.</summary>
    public static (Vector3 Forward, Vector3 Right) GroundAxes(Transform camera) =>
        (Flatten(camera.Forward), Flatten(camera.Right));

    private static Vector3 Flatten(Vector3 v)
    {
        var flat = v with { Y = 0f };
        var length = flat.Length();
        return length > 1e-5f ? flat / length : Vector3.Zero;
    }

    private Vector3 ReadInput()
    {
        var stick = _joystick?.Direction ?? Vector2.Zero;
        return new Vector3(stick.X, 0f, stick.Y);
    }

    private void GroundMove(Vector3 input)
    {
        if (!_canMove)
        {
            return;
        }

        var (forward, right) = _mainCam is { IsDestroyed: false } cam ? GroundAxes(cam.Transform) : (Vector3.UnitZ, Vector3.UnitX);
        var direction = forward * input.Z + right * input.X;
        Transform.Position += direction * (speed * Time.DeltaTime);
        TrackInput(input);
        if (input != Vector3.Zero && direction.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        }
    }

    private void LadderMove(Vector3 input)
    {
        if (!_canMove)
        {
            return;
        }

        Transform.Position += Vector3.UnitY * (input.Z * ladderMoveSpeed * Time.DeltaTime);
        TrackInput(input);
    }

    private void TrackInput(Vector3 input)
    {
        _isMoving = input != Vector3.Zero;
        _inputMagnitude = _isMoving ? input.Length() : 0f;
    }

    private void ClimbSteps()
    {
        var count = Math.Min(stepLowerPos.Length, stepUpperPos.Length);
        for (var i = 0; i < count; i++)
        {
            var low = stepLowerPos[i];
            if (!Physics.Raycast(low.Position, low.Forward, KLowRayLength, _stepMask,
                    QueryTriggerInteraction.Ignore))
            {
                continue;
            }

            var high = stepUpperPos[i];
            if (!Physics.Raycast(high.Position, high.Forward, KHighRayLength, _stepMask,
                    QueryTriggerInteraction.Ignore))
            {
                Transform.Position += new Vector3(0f, stepSmooth, 0f);
            }
        }
    }

    [Rpc(RpcSender.Owner)]
    private void RpcOnLadder(bool isOnLadder)
    {
        _isOnLadder = isOnLadder;
        ResetVelocity();
        SetUseGravity(!isOnLadder);
    }
}
