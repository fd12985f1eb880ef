using System.Numerics;
using Jitter2.Dynamics;

namespace Floodrun.Engine.Physics;

/// <summary>
/// One solver body and what the world keeps about it: the <see cref="Rigidbody"/> it stands for (none for a
/// static collider), the object whose transform is its pose, its shapes, and the pose last written to that
/// transform so that script writes can be told apart from the solver's.
/// </summary>
internal sealed class PhysicsBody(RigidBody body, SceneObject owner, Rigidbody? rigidbody)
{
    public RigidBody Body { get; } = body;
    public SceneObject Owner { get; } = owner;
    public Rigidbody? Rigidbody { get; } = rigidbody;
    public List<ColliderShape> Shapes { get; } = [];

    public bool IsStatic => Rigidbody is null;

    /// <summary>Handler on the owner's transform that keeps script moves out of walls; set for rigid bodies.</summary>
    public Action<Transform>? TransformWritten { get; set; }

    /// <summary>Owner's world pose as last synchronised with the solver, and the transform version then.</summary>
    public Vector3 SyncedPosition { get; set; }
    public Quaternion SyncedRotation { get; set; } = Quaternion.Identity;
    public int SyncedVersion { get; set; } = -1;

    /// <summary>What is left of a transform write (metres), carried out over the fixed steps left in the frame.</summary>
    public Vector3 PendingMove { get; set; }

    /// <summary>Velocity added for one step to carry out a transform write or MovePosition, in m/s.</summary>
    public Vector3 ScriptedVelocity { get; set; }

    /// <summary>Direction in which scripted moves were last blocked, and the share of them still let through.</summary>
    public Vector3 BlockDirection { get; set; }
    public float BlockScale { get; set; } = 1f;

    /// <summary>The body's own velocity before the scripted part was added.</summary>
    public Vector3 OwnVelocity { get; set; }

    /// <summary>Angular velocity (rad/s) added for one step to turn a kinematic body as its script asked, and its own before that.</summary>
    public Vector3 ScriptedAngularVelocity { get; set; }
    public Vector3 OwnAngularVelocity { get; set; }

    /// <summary>Continuous forces (N) and accelerations (m/s²) waiting for the next step.</summary>
    public Vector3 PendingForce { get; set; }
    public Vector3 PendingAcceleration { get; set; }
    public Vector3 PendingTorque { get; set; }
    public Vector3 PendingAngularAcceleration { get; set; }

    /// <summary>Steps in a row the body has been awake; the solver needs a step or two after waking to test its pairs again.</summary>
    public int AwakeSteps { get; set; }

    public Vector3? MoveTarget { get; set; }
    public Quaternion? RotationTarget { get; set; }

    /// <summary>Settings last given to the solver, to skip setters (some of them wake the body) when nothing changed.</summary>
    public float AppliedMass { get; set; } = float.NaN;
    public float AppliedDrag { get; set; } = float.NaN;
    public float AppliedAngularDrag { get; set; } = float.NaN;
    public float AppliedStep { get; set; } = float.NaN;
    public RigidbodyConstraints AppliedConstraints { get; set; } = (RigidbodyConstraints)(-1);

    public void RememberPose(Transform t)
    {
        SyncedPosition = t.Position;
        SyncedRotation = t.Rotation;
        SyncedVersion = t.Version;
    }
}
