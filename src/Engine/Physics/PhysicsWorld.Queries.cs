/*
 * Answers ray and sphere queries from the physics world's dynamic tree. Each query calls
 * SyncStructure, through PrepareRay or CollectSphere, before it reads the tree, then sifts
 * candidates by layer and trigger setting, and last by exact shape tests. Raycast hands its filter
 * to the tree as a callback, while RaycastAll and CollectSphere collect box candidates in
 * _queryHits. CheckKinematicPairs clears and fills that same list, so a loop over it must end
 * before another query begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Floodrun.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The first collider along a ray. Queries see the world as the last fixed step left it (colliders enabled
    /// since then are placed at once). A ray that starts inside a collider does not report it.
    /// </summary>
    /// <param name="origin"></param>
    /// <param name="direction">need not be unit length; a zero direction hits nothing</param>
    /// <param name="hit"></param>
    /// <param name="maxDistance">metres along the ray</param>
    /// <param name="layerMask"></param>
    /// <param name="triggers"></param>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // PrepareRay scales direction to unit length in place, so lambda below is in metres: (0,
        // 0, 5) becomes (0, 0, 1), and a lambda of 3 is a hit 3 metres away.
        if (!PrepareRay(ref direction, maxDistance))
        {
            return false;
        }

        var hitTriggers = HitsTriggers(triggers);
        var jOrigin = origin.ToJ();
        var jDirection = direction.ToJ();
        // Accepts must come first, as it proves the cast. Shapes around the origin are refused
        // inside the callback, so that the tree goes on to what lies beyond them instead of ending
        // on one of them.
        bool Pre(IDynamicTreeProxy proxy) => Accepts(proxy, layerMask, hitTriggers) && !Contains((ColliderShape)proxy, jOrigin);
        var found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(jOrigin, jDirection, Pre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(jOrigin, jDirection, maxDistance, Pre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(origin + direction * lambda, normal.ToNumerics(), lambda, shape.Collider);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along a ray within <paramref name="maxDistance"/> metres, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // An endless ray gives an empty array, since the box below needs a finite end point.
        if (!PrepareRay(ref direction, maxDistance) || float.IsPositiveInfinity(maxDistance))
        {
            return [];
        }

        var hitTriggers = HitsTriggers(triggers);
        var end = origin + direction * maxDistance;
        // Min and Max put the corners in order for rays that run backwards: from x = 5, 10 metres
        // along -X, the box spans -5 to 5.
        var box = new JBoundingBox(Vector3.Min(origin, end).ToJ(), Vector3.Max(origin, end).ToJ());
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, box);
        var hits = new List<RaycastHit>();
        var jOrigin = origin.ToJ();
        var jDirection = direction.ToJ();
        foreach (var proxy in _queryHits)
        {
            if (!Accepts(proxy, layerMask, hitTriggers))
            {
                continue;
            }

            var shape = (ColliderShape)proxy;
            // The shape's own ray test takes no length, and a shape that reaches into the box may
            // be hit past the ray's end, hence the check of lambda.
            if (!Contains(shape, jOrigin) && shape.RayCast(jOrigin, jDirection, out var normal, out var lambda) && lambda <= maxDistance)
            {
                hits.Add(new RaycastHit(origin + direction * lambda, normal.ToNumerics(), lambda, shape.Collider));
            }
        }

        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return [.. hits];
    }

    /// <summary>Every collider on <paramref name="layerMask"/> that overlaps the sphere, in no set order.</summary>
    /// <param name="center"></param>
    /// <param name="radius">metres</param>
    /// <param name="layerMask"></param>
    /// <param name="triggers"></param>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = new List<Collider>();
        CollectSphere(center, radius, layerMask, triggers, found);
        return [.. found];
    }

    /// <summary>Whether any collider on <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CollectSphere(center, radius, layerMask, triggers, null);

    private bool CollectSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers, List<Collider>? found)
    {
        SyncStructure();
        // Written as a negated comparison so that a NaN radius is refused along with zero and
        // negative ones.
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            return false;
        }

        var hitTriggers = HitsTriggers(triggers);
        var jCenter = center.ToJ();
        var box = new JBoundingBox(jCenter - new JVector(radius), jCenter + new JVector(radius));
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var any = false;
        foreach (var proxy in _queryHits)
        {
            if (!Accepts(proxy, layerMask, hitTriggers))
            {
                continue;
            }

            var shape = (ColliderShape)proxy;
            var body = shape.Owner.Body;
            var identity = JQuaternion.Identity;
            // The box reaches farther than the sphere at its corners (about 1.73 metres from the
            // centre for radius 1), so each candidate is tested exactly.
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, jCenter, body.Position))
            {
                continue;
            }

            any = true;
            // Without a list the caller wants only a yes or no, so the first overlap settles it.
            if (found is null)
            {
                return true;
            }

            // Keeps a collider to one entry even if several of its shapes overlap the sphere.
            if (!found.Contains(shape.Collider))
            {
                found.Add(shape.Collider);
            }
        }

        return any;
    }

    /// <summary>
    /// Direction is changed only when the result is true; a zero, negative or NaN maxDistance gives
    /// false.
    /// </summary>
    private bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        SyncStructure();
        var length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }

        direction /= length;
        return true;
    }

    /// <summary>
    /// UseGlobal, like any value not named here, falls back to the world's setting.
    /// </summary>
    private bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => _settings.QueriesHitTriggers,
    };

    /// <summary>
    /// The mask holds one bit per layer: layer 3 is bit value 8, so mask 8 lets it through and mask
    /// 7 does not.
    /// </summary>
    private static bool Accepts(IDynamicTreeProxy proxy, int layerMask, bool hitTriggers) =>
        proxy is ColliderShape shape && (layerMask & (1 << shape.Layer)) != 0 && (hitTriggers || !shape.IsTrigger);

    /// <summary>
    /// The point is taken into the body's frame by subtracting its position and then undoing its
    /// rotation, because PointTest works in the shape's own space.
    /// </summary>
    private static bool Contains(ColliderShape shape, JVector point)
    {
        var body = shape.Owner.Body;
        var local = JVector.ConjugatedTransform(point - body.Position, body.Orientation);
        return NarrowPhase.PointTest(shape, local);
    }
}
