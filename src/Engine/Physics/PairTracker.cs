using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Floodrun.Engine.Physics;

/// <summary>
/// The trigger and contact pairs of one physics world: which shapes are inside which triggers and which touch, the
/// grace steps before a contact's end counts, and the queue of enter and exit callbacks with their delivery to the
/// behaviours of both objects. The world tells it what the solver and its own tests saw each step.
/// </summary>
internal sealed class PairTracker(IReadOnlyDictionary<ulong, ColliderShape> shapesById)
{
    private readonly Dictionary<(ulong, ulong), (ColliderShape A, ColliderShape B)> _triggerPairs = [];
    private readonly HashSet<(ulong, ulong)> _triggerSeen = [];
    private readonly HashSet<(ulong, ulong)> _contactSeen = [];
    private readonly Dictionary<(ulong, ulong), (ColliderShape A, ColliderShape B)> _contactPairs = [];
    private readonly Dictionary<(ulong, ulong), (ColliderShape A, ColliderShape B, int StepsLeft)> _endingContacts = [];
    private readonly List<PhysicsEvent> _events = [];
    private readonly List<(ulong, ulong)> _ended = [];

    private static (ulong, ulong) KeyOf(ColliderShape a, ColliderShape b) =>
        a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);

    internal void SeeTrigger(ColliderShape a, ColliderShape b)
    {
        var key = KeyOf(a, b);
        if (!_triggerSeen.Add(key) || _triggerPairs.ContainsKey(key))
        {
            return;
        }

        if (a.ShapeId > b.ShapeId)
        {
            (a, b) = (b, a);
        }

        _triggerPairs[key] = (a, b);
        Queue(PhysicsEventKind.TriggerEnter, a, b, null, Vector3.Zero);
    }

    /// <summary>
    /// Ends the contacts between shapes without a dynamic body that the hand-run test did not see this step (after
    /// the grace steps), and forgets what it saw.
    /// </summary>
    internal void EndUnseenKinematicContacts()
    {
        foreach (var (key, (a, b)) in _contactPairs)
        {
            if (a.Owner.Body.MotionType != MotionType.Dynamic && b.Owner.Body.MotionType != MotionType.Dynamic
                && !_contactSeen.Contains(key))
            {
                _ended.Add(key);
            }
        }

        foreach (var key in _ended)
        {
            _contactPairs.Remove(key, out var pair);
            _endingContacts[key] = (pair.A, pair.B, KContactGraceSteps);
        }

        _ended.Clear();
        _contactSeen.Clear();
    }

    internal void SeeKinematicContact(ColliderShape a, ColliderShape b, JVector point, JVector normal)
    {
        var key = KeyOf(a, b);
        if (!_contactSeen.Add(key) || _contactPairs.ContainsKey(key))
        {
            return;
        }

        if (_endingContacts.Remove(key, out var resumed))
        {
            _contactPairs[key] = (resumed.A, resumed.B);
            return;
        }

        if (a.ShapeId > b.ShapeId)
        {
            (a, b) = (b, a);
        }

        _contactPairs[key] = (a, b);
        // the normal handed on points from B towards A
        var n = normal.ToNumerics();
        if (Vector3.Dot(n, (a.Owner.Body.Position - b.Owner.Body.Position).ToNumerics()) < 0f)
        {
            n = -n;
        }

        var contact = new ContactPoint(point.ToNumerics(), n, a.Collider, b.Collider);
        Queue(PhysicsEventKind.CollisionEnter, a, b, [contact], Velocity(b) - Velocity(a));
    }

    /// <summary>Steps after waking during which the solver may not yet test a body's pairs.</summary>
    private const int KWakeGraceSteps = 2;

    /// <summary>
    /// Ends trigger pairs not seen this step. A pair whose bodies are all asleep (or just woke) or static is not
    /// tested by the solver, so it stays inside; pairs tested by the world's kinematic pair test always are.
    /// </summary>
    internal void EndMissedTriggers()
    {
        foreach (var (key, (a, b)) in _triggerPairs)
        {
            if (_triggerSeen.Contains(key))
            {
                continue;
            }

            var bodyA = a.Owner.Body;
            var bodyB = b.Owner.Body;
            var testedByHand = bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic;
            if (!testedByHand && a.Owner.AwakeSteps <= KWakeGraceSteps && b.Owner.AwakeSteps <= KWakeGraceSteps)
            {
                continue;
            }

            _ended.Add(key);
        }

        foreach (var key in _ended)
        {
            var (a, b) = _triggerPairs[key];
            _triggerPairs.Remove(key);
            Queue(PhysicsEventKind.TriggerExit, a, b, null, Vector3.Zero);
        }

        _ended.Clear();
        _triggerSeen.Clear();
    }

    internal void BeginContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (key.Key1 > key.Key2)
        {
            key = (key.Key2, key.Key1);
        }

        if (_endingContacts.Remove(key, out var resumed))
        {
            _contactPairs[key] = (resumed.A, resumed.B);
            return;
        }

        if (_contactPairs.ContainsKey(key)
            || !shapesById.TryGetValue(key.Item1, out var a) || !shapesById.TryGetValue(key.Item2, out var b))
        {
            return;
        }

        _contactPairs[key] = (a, b);
        Queue(PhysicsEventKind.CollisionEnter, a, b, ReadContacts(arbiter, a, b), Velocity(b) - Velocity(a));
    }

    internal void EndContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (key.Key1 > key.Key2)
        {
            key = (key.Key2, key.Key1);
        }

        if (_contactPairs.Remove(key, out var pair))
        {
            _endingContacts[key] = (pair.A, pair.B, KContactGraceSteps);
        }
    }

    /// <summary>
    /// Steps a contact must stay apart before its end is reported. Bodies resting on a moving platform or a
    /// sinking button part for a step now and then; without the wait every such step would be an exit and a
    /// new enter.
    /// </summary>
    private const int KContactGraceSteps = 5;

    internal void AgeEndingContacts()
    {
        foreach (var (key, (a, b, left)) in _endingContacts)
        {
            if (left <= 1)
            {
                _ended.Add(key);
            }
            else
            {
                _endingContacts[key] = (a, b, left - 1);
            }
        }

        foreach (var key in _ended)
        {
            _endingContacts.Remove(key, out var pair);
            Queue(PhysicsEventKind.CollisionExit, pair.A, pair.B, null, Vector3.Zero);
        }

        _ended.Clear();
    }

    private static Vector3 Velocity(ColliderShape shape) =>
        shape.Owner.Body.MotionType == MotionType.Static ? Vector3.Zero : shape.Owner.Body.Velocity.ToNumerics();

    /// <summary>Contact points in world space, normals pointing from B towards A.</summary>
    private static ContactPoint[] ReadContacts(Arbiter arbiter, ColliderShape a, ColliderShape b)
    {
        ref var data = ref arbiter.Handle.Data;
        var body1 = arbiter.Body1;
        // the solver's normal points from body 1 towards body 2
        var flip = body1 == a.Owner.Body;
        var points = new List<ContactPoint>(4);
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0)
            {
                continue;
            }

            ref var c = ref ContactAt(ref data, i);
            var normal = c.Normal.ToNumerics();
            points.Add(new ContactPoint((body1.Position + c.RelativePosition1).ToNumerics(), flip ? -normal : normal, a.Collider, b.Collider));
        }

        return [.. points];
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    /// <summary>Ends every trigger and contact pair of a shape leaving the world, reporting the exits.</summary>
    internal void EndPairsOf(ColliderShape shape)
    {
        EndPairsOf(shape, _triggerPairs, static p => (p.A, p.B), PhysicsEventKind.TriggerExit);
        EndPairsOf(shape, _contactPairs, static p => (p.A, p.B), PhysicsEventKind.CollisionExit);
        EndPairsOf(shape, _endingContacts, static p => (p.A, p.B), PhysicsEventKind.CollisionExit);
    }

    private void EndPairsOf<TPair>(ColliderShape shape, Dictionary<(ulong, ulong), TPair> pairs,
        Func<TPair, (ColliderShape A, ColliderShape B)> shapesOf, PhysicsEventKind exit)
    {
        foreach (var (key, pair) in pairs)
        {
            var (a, b) = shapesOf(pair);
            if (a == shape || b == shape)
            {
                _ended.Add(key);
            }
        }

        foreach (var key in _ended)
        {
            pairs.Remove(key, out var pair);
            var (a, b) = shapesOf(pair!);
            Queue(exit, a, b, null, Vector3.Zero);
        }

        _ended.Clear();
    }

    private void Queue(PhysicsEventKind kind, ColliderShape a, ColliderShape b, ContactPoint[]? contacts, Vector3 relative) =>
        _events.Add(new PhysicsEvent(kind, a.Collider, b.Collider, a.Owner.Rigidbody, b.Owner.Rigidbody, contacts, relative));

    /// <summary>Runs the queued callbacks; callbacks that add or remove colliders queue more, which run in the same pass.</summary>
    internal void Dispatch()
    {
        while (_events.Count > 0)
        {
            var batch = _events.ToArray();
            _events.Clear();
            foreach (var e in batch)
            {
                Deliver(e, e.A, e.BodyA, e.B, flip: false);
                Deliver(e, e.B, e.BodyB, e.A, flip: true);
            }
        }
    }

    /// <summary>Calls the callback on every enabled behaviour of the collider's object and of its body's object.</summary>
    private static void Deliver(in PhysicsEvent e, Collider self, Rigidbody? body, Collider other, bool flip)
    {
        var collision = e.Kind is PhysicsEventKind.CollisionEnter or PhysicsEventKind.CollisionExit
            ? new Collision(other, SideContacts(e.Contacts, flip), flip ? -e.VelocityOfBRelativeToA : e.VelocityOfBRelativeToA)
            : null;
        DeliverTo(self.SceneObject, e.Kind, other, collision);
        if (body is not null && body.SceneObject != self.SceneObject)
        {
            DeliverTo(body.SceneObject, e.Kind, other, collision);
        }
    }

    private static ContactPoint[] SideContacts(ContactPoint[]? contacts, bool flip)
    {
        if (contacts is null)
        {
            return [];
        }

        if (!flip)
        {
            return contacts;
        }

        var side = new ContactPoint[contacts.Length];
        for (var i = 0; i < contacts.Length; i++)
        {
            var c = contacts[i];
            side[i] = new ContactPoint(c.Point, -c.Normal, c.OtherCollider, c.ThisCollider);
        }

        return side;
    }

    private static void DeliverTo(SceneObject target, PhysicsEventKind kind, Collider other, Collision? collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in target.Components.ToArray())
        {
            if (component is not Behaviour { IsActiveAndEnabled: true } b)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case PhysicsEventKind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    case PhysicsEventKind.CollisionEnter:
                        b.OnCollisionEnter(collision!);
                        break;
                    default:
                        b.OnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error("{0} failed in a physics callback: {1}", b, ex);
            }
        }
    }
}
