/*
 * Forwards static calls to the physics world of whichever runtime is current, so callers need no
 * reference to it. It holds no state: settings, layer rules and query results come from that
 * world, the one colliders join in OnEnable. Time advances only through the step call, and queries
 * pass their mask and trigger choice on unchanged.
 */
using System.Numerics;

namespace Throng.Engine.Physics;

/// <summary>Physics calls on the current runtime's world.</summary>
public static class Physics
{
    /// <summary>
    /// In two's complement -1 has all 32 bits set, so mask &amp; (1 &lt;&lt; layer) is nonzero for
    /// each layer from 0 to 31.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Looked up again on each access, so after the current runtime changes, the next call reaches
    /// the new runtime's world.
    /// </summary>
    public static PhysicsWorld World => Runtime.Current.GetService<PhysicsWorld>();

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Decides only for queries left at UseGlobal; passing Ignore or Collide overrides it for that
    /// call.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Advances the world by dt seconds. Nothing else moves it.</summary>
    public static void Simulate(float dt) => World.Step(dt);

    public static void SyncTransforms() => World.SyncTransforms();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// Runs the same world query as the overload below and discards the hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>All hits along the ray, nearest first, into the buffer; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Colliders touching the capsule from point0 to point1, into the buffer; returns the count.</summary>
    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapCapsule(point0, point1, radius, results, layerMask, triggers);
}
