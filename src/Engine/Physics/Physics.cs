/*
 * Static shorthand for the current runtime's physics world: each member looks that world up afresh
 * and passes its arguments on unchanged, so no state is held here.
 */
using System.Numerics;

namespace Floodrun.Engine.Physics;

/// <summary>Queries on the current runtime's <see cref="PhysicsWorld"/>; see there for what they see.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast": what a ray tests unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << PhysicsSettings.IgnoreRaycastLayer);

    /// <summary>
    /// All 32 bits set, which as an int is -1; unlike the raycast default it includes layer 2.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// A mask, 1 &lt;&lt; 2 = 4, whereas the PhysicsSettings constant of the same name is the layer
    /// number 2; used as a mask, 2 would select layer 1.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << PhysicsSettings.IgnoreRaycastLayer;

    /// <summary>
    /// Adds the world if the runtime has none, so even a query or a read of Gravity can create it.
    /// </summary>
    public static PhysicsWorld World => EngineRuntime.Current.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Acceleration of bodies that use gravity, in m/s².</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// A mask given as the third positional argument converts silently to float and becomes
    /// maxDistance; name it layerMask when leaving the distance out.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Defaults to AllLayers, so objects on layer 2 that default raycasts skip are considered here.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(center, radius, layerMask, triggers);
}
