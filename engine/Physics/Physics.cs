/*
 * Gives game code static access to the physics of the running host, keeping no state of its own.
 * Each property and query goes through `M`, which checks the thread and finds the current module,
 * then hands the work to that module's motion, pose, rule or query piece. With no module, getters
 * return fallback values, setters drop the value, and queries report no hits. The overloads only
 * reorder or derive arguments and end in one main form, so null masks and a missing module are
 * handled there.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Physics;

/// <summary>World settings, the layer collision matrix and queries of the running host.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up again on each access, so a change of host is seen at once; null when there is no
    /// current context or it has no physics. Methods that need it more than once copy it to a
    /// local, which keeps one call on one module.
    /// </summary>
    static PhysicsModule? M
    {
        get
        {
            MainThread.Check("Physics");
            return EngineContext.CurrentOrNull?.physics;
        }
    }

    public static Vector3 Gravity
    {
        get => M?.Motion.Gravity ?? PhysicsModule.DefaultGravity;
        // Without a module the value is lost, not held for the next host: a read straight after
        // still gives the default.
        set { if (M is { } m) m.Motion.Gravity = value; }
    }

    public static bool QueriesHitTriggers
    {
        get => M?.Queries.QueriesHitTriggers ?? true;
        set { if (M is { } m) m.Queries.QueriesHitTriggers = value; }
    }

    /// <summary>
    /// Stands in for a null mask in the ray, line and sphere casts. A mask passed by the caller
    /// replaces it outright; the two are not combined.
    /// </summary>
    public static LayerMask DefaultRaycastLayers
    {
        get => M?.Queries.DefaultRaycastLayers ?? LayerMask.All.Except(LayerMask.FromLayers(Layers.IgnoreRaycast));
        set { if (M is { } m) m.Queries.DefaultRaycastLayers = value; }
    }

    public static bool AutoSyncTransforms
    {
        get => M?.Queries.AutoSyncTransforms ?? true;
        set { if (M is { } m) m.Queries.AutoSyncTransforms = value; }
    }

    public static bool SleepingEnabled
    {
        get => M?.Motion.SleepingEnabled ?? true;
        set { if (M is { } m) m.Motion.SleepingEnabled = value; }
    }

    public static void SyncTransforms() => M?.Poses.SyncTransforms();

    /// <summary>
    /// Works both ways round: ignoring (3, 5) clears bit 5 in row 3 and bit 3 in row 5. Indices
    /// outside 0 to 31 are logged and change nothing.
    /// </summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => M?.Rules.IgnoreLayerCollision(a, b, ignore);

    /// <summary>
    /// False also covers an index out of range and a missing module, so it does not prove that the
    /// layers collide.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int a, int b) => M?.Rules.GetIgnoreLayerCollision(a, b) ?? false;

    // ---- queries ----

    public static bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var m = M;
        if (m is null) { hit = default; return false; }
        return m.Queries.CastRay(origin, direction, out hit, maxDistance, mask ?? m.Queries.DefaultRaycastLayers, triggers);
    }

    public static bool CastRay(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => CastRay(ray.Origin, ray.Direction, out hit, maxDistance, mask, triggers);

    /// <summary>
    /// The length of the segment becomes the distance limit: from (0, 0, 0) to (3, 0, 4) the
    /// direction is (3, 0, 4) and the limit 5.
    /// </summary>
    public static bool CastLine(Vector3 start, Vector3 end, out RayHit hit, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => CastRay(start, end - start, out hit, Vector3.Distance(start, end), mask, triggers);

    /// <summary>Every hit along the ray, by distance then collider Id.</summary>
    public static int CastRayAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var m = M;
        // The list is emptied even without a module, so hits from an earlier call are not taken
        // for new ones.
        if (m is null || results is null) { results?.Clear(); return 0; }
        return m.Queries.CastRayAll(origin, direction, maxDistance, mask ?? m.Queries.DefaultRaycastLayers, triggers, results);
    }

    public static int CastRayAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask? mask, QueryTriggers triggers, List<RayHit> results)
        => CastRayAll(origin, direction, results, maxDistance, mask, triggers);

    public static int CastLineAll(Vector3 start, Vector3 end, List<RayHit> results, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => CastRayAll(start, end - start, results, Vector3.Distance(start, end), mask, triggers);

    public static int CastLineAll(Vector3 start, Vector3 end, LayerMask? mask, QueryTriggers triggers, List<RayHit> results)
        => CastLineAll(start, end, results, mask, triggers);

    /// <summary>Sweeps a sphere; colliders it overlaps at the start are not hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        // Set first because the `&&` below skips the cast, and with it the out argument, when
        // there is no module.
        hit = default;
        var m = M;
        return m is not null && m.Queries.SphereCast(origin, radius, direction, out hit, maxDistance, mask ?? m.Queries.DefaultRaycastLayers, triggers);
    }

    /// <summary>Colliders meeting the closed ball, ascending Id, truncated to the span; no allocation.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, Span<Collider> results, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var m = M;
        // Unlike the casts, a null mask here means all layers, so `DefaultRaycastLayers` has no
        // effect on overlaps.
        return m is null ? 0 : m.Queries.OverlapSphere(centre, radius, results, mask ?? LayerMask.All, triggers);
    }

    public static Collider[] OverlapSphere(Vector3 centre, float radius, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        // Caps the result at 1024 colliders, and allocates this buffer plus the trimmed copy on
        // each call; the span overload suits frequent use.
        var buf = new Collider[1024];
        int n = OverlapSphere(centre, radius, buf.AsSpan(), mask, triggers);
        return buf.AsSpan(0, n).ToArray();
    }

    /// <summary>The closest point of the collider's shape placed at the given pose; the point itself when inside.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider, Vector3 position, Quaternion rotation)
        => collider is null ? point : collider.ClosestPointAt(point, position, rotation);
}
