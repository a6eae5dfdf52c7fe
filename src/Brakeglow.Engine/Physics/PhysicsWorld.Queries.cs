/*
 * Answers ray queries against the world's collision tree. Raycast hands its layer mask to RayPre
 * through the rayMask field, because the filter receives only a proxy, so two raycasts must not
 * run at the same time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int rayMask;

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>; triggers are skipped.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        // Pending changes are applied first so that the ray sees them, but not in the middle of a
        // step.
        if (!stepping) Flush();
        float len = direction.Length();
        // Written as a negation so that NaN is refused too.
        if (len < 1e-9f || !(maxDistance > 0)) return false;
        // With a unit direction, lambda is a distance in world units.
        var dir = direction / len;
        rayMask = layerMask;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, rayPre, null, out var proxy, out JVector normal, out float lambda))
            return false;
        if (ColliderShapes.RecordOf(proxy!) is not { } rec || lambda > maxDistance) return false;
        hit.Collider = rec.Collider;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = Vector3.Normalize(normal.ToN());
        return true;
    }

    /// <summary>Raycast without a hit record.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// Proxies without a record are passed over.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) =>
        ColliderShapes.RecordOf(proxy) is { } r && !r.IsTrigger && (rayMask & (1 << (r.Layer & 31))) != 0;
}
