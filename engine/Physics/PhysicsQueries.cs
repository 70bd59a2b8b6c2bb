using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>Collects broad-phase proxies into a list (a struct sink: the tree query allocates nothing).</summary>
internal struct ProxyListSink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> List;
    public void Add(in IDynamicTreeProxy item) => List.Add(item);
}

/// <summary>
/// Ray casts, sphere casts and sphere overlaps against the world's broad phase, filtered by layer mask,
/// triggers, a body to skip and (for casts made in the step) the layer matrix. Results are in a stable order.
/// </summary>
internal sealed class PhysicsQueries
{
    readonly PhysicsModule m;
    readonly World world;
    readonly PairRules rules;
    readonly PoseSync poses;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    int qMask;
    bool qTriggers;
    RigidBody? qSkip;
    JVector qOrigin;
    float qRadius;
    readonly List<IDynamicTreeProxy> queryHits = new();
    readonly List<Collider> overlapScratch = new();
    static readonly Comparison<RayHit> hitOrder = static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id);
    static readonly Comparison<Collider> idOrder = static (a, b) => a.Id.CompareTo(b.Id);

    public bool QueriesHitTriggers = true;
    public LayerMask DefaultRaycastLayers = LayerMask.All.Except(LayerMask.FromLayers(Layers.IgnoreRaycast));
    public bool AutoSyncTransforms = true;

    public PhysicsQueries(PhysicsModule module)
    {
        m = module;
        world = module.world;
        rules = module.Rules;
        poses = module.Poses;
        rayPre = RayPre;
        sweepPre = SweepPre;
    }

    /// <summary>
    /// A query's numbers are usable: a finite origin within the world, a finite direction and a distance and size
    /// that are not NaN (an infinite distance means unlimited). Otherwise it finds nothing, said once per kind.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool QueryInput(string key, string name, Vector3 origin, Vector3 direction, float maxDistance, float size)
    {
        if (Refusals.Within(origin, Refusals.MaxCoordinate) && JitterConvert.Finite(direction) && !float.IsNaN(maxDistance) && float.IsFinite(size)) return true;
        Refuse(key, name);
        return false;
    }

    /// <summary>The ray form of <see cref="QueryInput"/>: the same tests, the six components compared at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RayInput(string key, string name, Vector3 origin, Vector3 direction, float maxDistance)
    {
        var o = Vector128.Abs(Vector128.Create(origin.X, origin.Y, origin.Z, 0f));
        var d = Vector128.Abs(Vector128.Create(direction.X, direction.Y, direction.Z, 0f));
        // NaN fails both comparisons, as it fails the scalar ones.
        if (Vector128.LessThanOrEqualAll(o, Vector128.Create(Refusals.MaxCoordinate)) && Vector128.LessThanAll(d, Vector128.Create(float.PositiveInfinity)) && !float.IsNaN(maxDistance)) return true;
        Refuse(key, name);
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Refuse(string key, string name)
    {
        if (!Refusals.Logged(key)) Log.Once(key, LogLevel.Warning, $"{name}: a non-finite origin, direction, distance or size; the query finds nothing");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void BeginQuery(LayerMask mask, QueryTriggers triggers, RigidBody? skip)
    {
        if (AutoSyncTransforms && !m.inStep && poses.SyncDue) poses.SyncTransforms();
        qMask = mask.Value;
        qTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseGlobal && QueriesHitTriggers);
        // Compared first: the store of a reference costs a write barrier on every cast.
        if (!ReferenceEquals(qSkip, skip)) qSkip = skip;
    }

    int qMatrixLayer = -1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Candidate(Collider c)
    {
        if (c.host is null || c.SceneObjectOrNull is null) return false;
        int layer = c.layer;
        if (((qMask >> layer) & 1) == 0) return false;
        if (c.IsTrigger && !qTriggers) return false;
        if (qSkip is not null && c.attached == qSkip) return false;
        if (qMatrixLayer >= 0 && (!rules.LayersCollide(qMatrixLayer, layer) || c.ExcludeLayers.Contains(qMatrixLayer))) return false;
        return true;
    }

    /// <summary>
    /// A ground cast for code running in the step (wheels): skips the given body's colliders and triggers, and
    /// colliders whose layer does not collide with <paramref name="layer"/> by the matrix or that exclude it.
    /// </summary>
    internal bool CastRayFrom(int layer, RigidBody? skip, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        qMatrixLayer = layer & 31;
        try { return CastRay(origin, direction, out hit, maxDistance, LayerMask.All, QueryTriggers.Ignore, skip); }
        finally { qMatrixLayer = -1; }
    }

    /// <summary>The sphere form of <see cref="CastRayFrom"/>.</summary>
    internal bool SphereCastFrom(int layer, RigidBody? skip, Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit)
    {
        qMatrixLayer = layer & 31;
        try { return SphereCast(origin, radius, direction, out hit, maxDistance, LayerMask.All, QueryTriggers.Ignore, skip); }
        finally { qMatrixLayer = -1; }
    }

    /// <summary>The collider a leaf belongs to; boxes (most leaves) by their exact class, the rest through the interface.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy is BoxCollider.OwnedBox b ? b.Owner : proxy is IColliderShape cs ? cs.Owner : null;

    // Candidates whose box holds the origin (few) get the exact point test: a ray starting inside a shape passes through it.
    bool RayPre(IDynamicTreeProxy proxy)
    {
        // Boxes first (most leaves), by their exact class: far cheaper than the interface test.
        if (proxy is BoxCollider.OwnedBox b) return Candidate(b.Owner) && !OriginInside(b, in qOrigin);
        if (proxy is RigidBodyShape s) return s is IColliderShape cs && Candidate(cs.Owner) && !OriginInside(s, in qOrigin);
        return proxy is HeightfieldProxy hf && Candidate(hf.Owner);
    }

    bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is HeightfieldProxy hf) return Candidate(hf.Owner);
        if (proxy is not IColliderShape cs || !Candidate(cs.Owner) || proxy is not RigidBodyShape s) return false;
        var box = s.WorldBoundingBox;
        var o = qOrigin;
        float r = qRadius;
        // A sphere clear of the shape's box is clear of the shape.
        if (o.X < box.Min.X - r || o.Y < box.Min.Y - r || o.Z < box.Min.Z - r || o.X > box.Max.X + r || o.Y > box.Max.Y + r || o.Z > box.Max.Z + r) return true;
        return !SphereOverlaps(s, o, r);
    }

    /// <summary>Is the point inside the shape? The box test first: the box always holds the shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool OriginInside(RigidBodyShape s, in JVector point)
    {
        var box = s.WorldBoundingBox;
        if (point.X < box.Min.X || point.Y < box.Min.Y || point.Z < box.Min.Z || point.X > box.Max.X || point.Y > box.Max.Y || point.Z > box.Max.Z) return false;
        return Contains(s, point);
    }

    static bool Contains(RigidBodyShape s, JVector point)
    {
        if (s is TriangleShape) return false;
        var b = s.RigidBody;
        if (b is null) return false;
        var m = JMatrix.CreateFromQuaternion(b.Orientation);
        var p = b.Position;
        return NarrowPhase.PointTest(in s, in m, in p, in point);
    }

    static bool SphereOverlaps(RigidBodyShape s, JVector centre, float radius)
    {
        var b = s.RigidBody;
        if (b is null) return false;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var qi = JQuaternion.Identity;
        var qb = b.Orientation;
        var pb = b.Position;
        return NarrowPhase.Overlap(in sphere, in s, in qi, in qb, in centre, in pb);
    }

    // The single-hit ray cast: the tree walk with the filter above, then one exact test per candidate shape.
    internal bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers, RigidBody? skip = null)
    {
        hit = default;
        if (!RayInput("physics.query.ray", "Physics.CastRay", origin, direction, maxDistance)) return false;
        // The same cut-off as Vec.Normalize, with the length taken once. A unit direction (the usual case) is its
        // own normal form to the bit, so it skips the root and the division the walk would wait for.
        float sq = direction.LengthSquared();
        Vector3 dir;
        if (sq == 1f) dir = direction;
        else
        {
            float len = MathF.Sqrt(sq);
            if (!(len > 1e-5f)) return false;
            dir = direction / len;
            if (dir == Vector3.Zero) return false;
        }
        if (!(maxDistance > 0f)) return false;
        BeginQuery(mask, triggers, skip);
        var o = origin.J();
        qOrigin = o;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e12f;
        if (!NearestRayHit(o, dir.J(), max, out var proxy, out var normal, out float lambda)) return false;
        if (lambda > max || OwnerOf(proxy) is not { } owner) return false;
        var n = Vec.Normalize(normal.V());
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit.Point = origin + dir * lambda;
        hit.Normal = n;
        hit.Distance = lambda;
        hit.Collider = owner;
        hit.Body = owner.attached;
        return true;
    }

    /// <summary>The tree's nearest-hit ray cast; in the wheel pass, the ground grid's (same candidates, same exact tests).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool NearestRayHit(JVector o, JVector d, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        if (groundCasts > 0 && GridRayHit(o, d, max, out proxy, out normal, out lambda, out bool answered) && answered) return proxy is not null;
        var tree = world.DynamicTree;
        // The filter refuses few leaves, so walk without it and judge only the nearest leaf: when that one passes, it
        // is also the nearest the filtered walk would find. Only a refused nearest leaf costs a second, filtered walk;
        // after one, the next casts filter from the start for a while (a caller whose rays start inside its own shape).
        if (filterFirst > 0) filterFirst--;
        else
        {
            if (!tree.RayCast(o, d, max, null, null, out proxy, out normal, out lambda)) return false;
            if (RayPre(proxy!)) return true;
            filterFirst = FilterFirstCasts;
        }
        return tree.RayCast(o, d, max, rayPre, null, out proxy, out normal, out lambda);
    }

    // Casts made with the filter from the start after a plain walk's nearest leaf was refused.
    const int FilterFirstCasts = 16;
    int filterFirst;

    // ---- the wheel pass's ground casts ----

    readonly GroundGrid grid = new();
    int groundCasts;
    bool gridBuilt, gridUsable;
    long gridSyncs;

    /// <summary>
    /// The wheel pass starts its many short casts: they look up the leaves under them on a grid built from the
    /// tree at the first cast (see <see cref="GroundGrid"/>) until <see cref="EndGroundCasts"/>.
    /// </summary>
    internal void BeginGroundCasts() { groundCasts++; gridBuilt = false; }

    internal void EndGroundCasts() { if (groundCasts > 0) groundCasts--; gridBuilt = false; }

    // Casts longer than this many cells walk the tree.
    const int MaxGridCells = 16;

    /// <summary>
    /// The nearest hit from the grid's leaves; <paramref name="answered"/> false sends the cast to the tree walk. A
    /// hit at the same distance as another goes to the leaf met first in the walk's order, as the walk would.
    /// </summary>
    bool GridRayHit(JVector o, JVector d, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda, out bool answered)
    {
        proxy = null; normal = JVector.Zero; lambda = max; answered = false;
        // Anything pushed to the world since the grid was built (a new shape, a teleport) may have changed the tree.
        if (!gridBuilt || gridSyncs != poses.CoreSyncs)
        {
            gridBuilt = true;
            gridSyncs = poses.CoreSyncs;
            gridUsable = grid.Build(world.DynamicTree);
        }
        if (!gridUsable) return false;
        float far = max;
        IDynamicTreeProxy? hitProxy = null;
        var hitNormal = JVector.Zero;
        SegmentBox(in o, in d, far, out var lo, out var hi);
        answered = true;
        if (!grid.CellRange(in lo, in hi, out int ax, out int az, out int bx, out int bz)) return true;
        if ((bx - ax + 1) * (bz - az + 1) > MaxGridCells) { answered = false; return false; }
        float ix = 1f / d.X, iy = 1f / d.Y, iz = 1f / d.Z;
        grid.BeginCast();
        int best = int.MaxValue;
        for (int k = 0; k < grid.LargeCount; k++) TryLeaf(grid.Large(k));
        int w = grid.CellWidth;
        for (int z = az; z <= bz; z++)
            for (int x = ax; x <= bx; x++)
            {
                int c = z * w + x;
                for (int e = grid.CellFirst(c), end = grid.CellEnd(c); e < end; e++) TryLeaf(grid.CellItem(e));
            }
        proxy = hitProxy; normal = hitNormal; lambda = far;
        return true;

        void TryLeaf(int i)
        {
            if (!grid.FirstMeet(i)) return;
            ref readonly var box = ref grid.Box(i);
            if (lo.X > box.Max.X || hi.X < box.Min.X || lo.Y > box.Max.Y || hi.Y < box.Min.Y || lo.Z > box.Max.Z || hi.Z < box.Min.Z) return;
            if (!SegmentMeetsBox(in box, in o, ix, iy, iz, far)) return;
            var p = grid.Proxy(i);
            if (p is not IRayCastable ray || !rayPre(p)) return;
            int node = grid.Node(i);
            if (!ray.RayCast(in o, in d, out var n, out float l) || !(l < far || (l == far && hitProxy is not null && node < best))) return;
            far = l; hitNormal = n; hitProxy = p; best = node;
            SegmentBox(in o, in d, far, out lo, out hi);
        }
    }

    /// <summary>The box around the segment from o along d to the parameter <paramref name="far"/>, a hair larger.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SegmentBox(in JVector o, in JVector d, float far, out JVector lo, out JVector hi)
    {
        var end = o + d * (far * (1f + 1e-5f) + 1e-5f);
        lo = JVector.Min(o, end);
        hi = JVector.Max(o, end);
    }

    /// <summary>Does the segment from o along d (given as 1 / d) to the parameter <paramref name="far"/> meet the box?</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SegmentMeetsBox(in TreeBox box, in JVector o, float ix, float iy, float iz, float far)
    {
        // A hair's tolerance: a hit on the box's face must not be lost to rounding.
        float near = 0f;
        far *= 1f + 1e-5f;
        far += 1e-5f;
        float a = (box.Min.X - o.X) * ix, b = (box.Max.X - o.X) * ix;
        if (!Slab(a, b, o.X, box.Min.X, box.Max.X, ref near, ref far)) return false;
        a = (box.Min.Y - o.Y) * iy; b = (box.Max.Y - o.Y) * iy;
        if (!Slab(a, b, o.Y, box.Min.Y, box.Max.Y, ref near, ref far)) return false;
        a = (box.Min.Z - o.Z) * iz; b = (box.Max.Z - o.Z) * iz;
        return Slab(a, b, o.Z, box.Min.Z, box.Max.Z, ref near, ref far);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float a, float b, float o, float lo, float hi, ref float near, ref float far)
    {
        // Parallel to the slab (1 / 0 is infinite, 0 × infinity NaN): inside it or not at all.
        if (float.IsNaN(a) || float.IsNaN(b)) return o >= lo && o <= hi;
        if (a > b) (a, b) = (b, a);
        if (a > near) near = a;
        if (b < far) far = b;
        return near <= far;
    }

    internal int CastRayAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, List<RayHit> results)
    {
        results.Clear();
        if (!QueryInput("physics.query.rayall", "Physics.CastRayAll", origin, direction, maxDistance, 0f)) return 0;
        var dir = Vec.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return 0;
        BeginQuery(mask, triggers, null);
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e12f;
        var o = origin.J(); var d = dir.J();
        queryHits.Clear();
        var sink = new ProxyListSink { List = queryHits };
        world.DynamicTree.Query(ref sink, in o, in d);
        foreach (var proxy in queryHits)
        {
            if (proxy is not IRayCastable ray || proxy is not IColliderShape cs || !Candidate(cs.Owner)) continue;
            if (proxy is RigidBodyShape s && OriginInside(s, in o)) continue;
            if (!ray.RayCast(in o, in d, out var normal, out float lambda) || lambda > max || lambda < 0f) continue;
            var n = Vec.Normalize(normal.V());
            if (Vector3.Dot(n, dir) > 0f) n = -n;
            int existing = -1;
            for (int k = 0; k < results.Count; k++) if (results[k].Collider == cs.Owner) { existing = k; break; }
            var h = new RayHit { Point = origin + dir * lambda, Normal = n, Distance = lambda, Collider = cs.Owner, Body = cs.Owner.attached };
            if (existing < 0) results.Add(h);
            else if (results[existing].Distance > lambda) results[existing] = h;
        }
        results.Sort(hitOrder);
        return results.Count;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers, RigidBody? skip = null)
    {
        hit = default;
        if (!QueryInput("physics.query.sphere", "Physics.SphereCast", origin, direction, maxDistance, radius)) return false;
        var dir = Vec.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !(radius > 0f) || radius > Refusals.MaxExtent) return false;
        BeginQuery(mask, triggers, skip);
        qOrigin = origin.J(); qRadius = radius;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e12f;
        var p = origin.J(); var d = dir.J();
        if (!world.DynamicTree.SweepCastSphere(radius, in p, in d, max, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        if (proxy is not IColliderShape cs || lambda > max) return false;
        var n = Vec.Normalize(normal.V());
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RayHit { Point = pointB.V(), Normal = n, Distance = lambda, Collider = cs.Owner, Body = cs.Owner.attached };
        return true;
    }

    internal int OverlapSphere(Vector3 centre, float radius, Span<Collider> results, LayerMask mask, QueryTriggers triggers)
    {
        if (!QueryInput("physics.query.overlap", "Physics.OverlapSphere", centre, Vector3.Zero, 0f, radius)) return 0;
        if (!(radius >= 0f) || radius > Refusals.MaxExtent) return 0;
        BeginQuery(mask, triggers, null);
        overlapScratch.Clear();
        var c = centre.J();
        var box = new JBoundingBox(new JVector(centre.X - radius, centre.Y - radius, centre.Z - radius), new JVector(centre.X + radius, centre.Y + radius, centre.Z + radius));
        queryHits.Clear();
        var sink = new ProxyListSink { List = queryHits };
        world.DynamicTree.Query(ref sink, in box);
        foreach (var proxy in queryHits)
        {
            if (proxy is not IColliderShape cs || !Candidate(cs.Owner)) continue;
            if (overlapScratch.Contains(cs.Owner)) continue;
            if (proxy is HeightfieldProxy hf ? hf.OverlapsSphere(c, radius) : proxy is RigidBodyShape s && SphereOverlaps(s, c, radius)) overlapScratch.Add(cs.Owner);
        }
        overlapScratch.Sort(idOrder);
        int n = Math.Min(results.Length, overlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = overlapScratch[i];
        return n;
    }
}
