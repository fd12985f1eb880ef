using System.Numerics;
using Jitter2.Dynamics;

namespace Floodrun.Engine.Physics;

/// <summary>
/// Makes its object a body the solver moves: colliders on the object and its children (down to the next
/// body) become its shapes. Each fixed step the body's pose is written back to the object's transform.
/// Writing that transform (or a parent's) from a script is turned into motion the solver sees for the next
/// fixed step, so a body moved by position still stops at walls and pushes loose bodies; a write of the body's
/// own transform is also cut short at once where it would enter a static or kinematic collider. Use
/// <see cref="Teleport(Vector3)"/> or <see cref="Position"/> to jump instead (a respawn, a snap onto a ladder or
/// rope): a jump written to the transform is swept, unless it is longer than
/// <see cref="PhysicsSettings.TeleportDistance"/>. Fields are read at every fixed step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Mass in kilograms.</summary>
    public float mass = 1f;

    /// <summary>Linear drag per second: each step the velocity is multiplied by 1 / (1 + drag × step).</summary>
    public float drag;

    /// <summary>Angular drag per second, applied like <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;

    public bool useGravity = true;

    /// <summary>A kinematic body moves only by script (transform, <see cref="MovePosition"/>, velocity) and pushes dynamic bodies.</summary>
    public bool isKinematic;

    /// <summary>Axes the solver may not move or turn the body along.</summary>
    public RigidbodyConstraints constraints;

    /// <summary>Keeps the body upright: no rotation by the solver about any axis (adds to <see cref="constraints"/>).</summary>
    public bool freezeRotation;

    internal PhysicsBody? Binding { get; set; }
    internal bool Pending { get; set; }

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    private PhysicsWorld World => Runtime.GetOrAddSystem<PhysicsWorld>();

    /// <summary>The solver body, placing the object in the world first if it was added since the last step.</summary>
    private RigidBody? Body
    {
        get
        {
            if (Binding is null && Pending)
            {
                World.SyncStructure();
            }

            return Binding?.Body;
        }
    }

    /// <summary>Constraints in force: <see cref="constraints"/> plus <see cref="freezeRotation"/>.</summary>
    public RigidbodyConstraints EffectiveConstraints =>
        constraints | (freezeRotation ? RigidbodyConstraints.FreezeRotation : RigidbodyConstraints.None);

    /// <summary>Linear velocity in m/s (world space). Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity.ToNumerics() : _velocity;
        set
        {
            if (Body is { } b)
            {
                if (b.MotionType != MotionType.Static)
                {
                    b.Velocity = value.ToJ();
                }
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes. Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (Body is { } b)
            {
                if (b.MotionType != MotionType.Static)
                {
                    b.AngularVelocity = value.ToJ();
                }
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>World position of the body. Setting it teleports: no sweep, no push, contacts are rebuilt.</summary>
    public Vector3 Position
    {
        get => Body is { } b ? b.Position.ToNumerics() : Transform.Position;
        set => Teleport(value);
    }

    /// <summary>World rotation of the body. Setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Body is { } b ? b.Orientation.ToNumerics() : Transform.Rotation;
        set => Teleport(Position, value);
    }

    /// <summary>The body is asleep: at rest, not simulated until something touches or moves it.</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Moves the body and its object to <paramref name="position"/> at once (a respawn, a snap), keeping velocity.</summary>
    public void Teleport(Vector3 position) => Teleport(position, Transform.Rotation);

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (Body is not null)
        {
            World.Teleport(Binding!, position, rotation);
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> over the next fixed step, colliding on the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is not null)
        {
            Binding!.MoveTarget = position;
        }
        else
        {
            Transform.Position = position;
        }
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next fixed step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body is not null)
        {
            Binding!.RotationTarget = rotation;
        }
        else
        {
            Transform.Rotation = rotation;
        }
    }

    /// <summary>
    /// Adds a force at the centre of mass. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/>
    /// act over the next fixed step; <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/>
    /// change the velocity at once. Kinematic bodies ignore forces; a sleeping body wakes.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { MotionType: MotionType.Dynamic } b)
        {
            return;
        }

        var binding = Binding!;
        switch (mode)
        {
            case ForceMode.Force:
                binding.PendingForce += force;
                b.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                binding.PendingAcceleration += force;
                b.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                b.Velocity += (force / mass).ToJ();
                break;
            default:
                b.Velocity += force.ToJ();
                break;
        }
    }

    /// <summary>Adds a force at a world point: the force as in <see cref="AddForce"/> plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>Adds a torque (N·m, or N·m·s for an impulse) about world axes; modes as in <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { MotionType: MotionType.Dynamic } b)
        {
            return;
        }

        var binding = Binding!;
        switch (mode)
        {
            case ForceMode.Force:
                binding.PendingTorque += torque;
                b.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                binding.PendingAngularAcceleration += torque;
                b.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                b.AngularVelocity += PhysicsWorld.AngularResponse(b, torque).ToJ();
                break;
            default:
                b.AngularVelocity += torque.ToJ();
                break;
        }
    }

    protected internal override void OnEnable() => World.AddRigidbody(this);

    protected internal override void OnDisable() => Runtime.GetSystem<PhysicsWorld>()?.RemoveRigidbody(this);

    /// <summary>Keeps the velocities of a body that leaves the world, for when it comes back.</summary>
    internal void StoreVelocities(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    internal (Vector3 Velocity, Vector3 Angular) StoredVelocities => (_velocity, _angularVelocity);
}
