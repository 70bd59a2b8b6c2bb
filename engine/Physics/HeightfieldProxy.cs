using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>One grid triangle as a support-mapped shape, in the frame of the body holding the terrain.</summary>
internal struct GridTriangle : ISupportMappable
{
    public JVector A, B, C;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        float a = JVector.Dot(A, direction), b = JVector.Dot(B, direction);
        result = A;
        if (b > a) { a = b; result = B; }
        if (JVector.Dot(C, direction) > a) result = C;
    }

    public readonly void GetCenter(out JVector point) => point = (1f / 3f) * (A + B + C);
}

/// <summary>
/// A terrain in the broad phase as one proxy: its height grid answers rays, sweeps, overlaps and contacts with
/// the few triangles under the query, so the tree holds one leaf instead of one per triangle.
/// Cell (x, z) has the triangles (i0, i2, i1) and (i1, i2, i3), with i0 = (x, z), i1 = (x + 1, z),
/// i2 = (x, z + 1), i3 = (x + 1, z + 1).
/// </summary>
internal sealed class HeightfieldProxy : IDynamicTreeProxy, IUpdatableBoundingBox, IRayCastable, ISweepTestable, IColliderShape
{
    readonly int nx, nz;
    readonly float[] xs, zs, ys;            // grid coordinates of the columns, rows and samples ([z * nx + x])
    readonly float dx, dz, minY, maxY;
    readonly bool placed;                   // a placement other than identity within the host body
    readonly Vector3 placePos;
    readonly Quaternion placeRot, placeInv;
    internal JBody? Host;

    public HeightfieldProxy(Collider owner, int nx, int nz, float[] xs, float[] zs, float[] ys, Vector3 pos, Quaternion rot)
    {
        Owner = owner;
        this.nx = nx; this.nz = nz; this.xs = xs; this.zs = zs; this.ys = ys;
        dx = xs[nx - 1] / (nx - 1); dz = zs[nz - 1] / (nz - 1);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var y in ys) { lo = MathF.Min(lo, y); hi = MathF.Max(hi, y); }
        minY = lo; maxY = hi;
        placed = pos != Vector3.Zero || rot != Quaternion.Identity;
        placePos = pos; placeRot = rot; placeInv = Quaternion.Inverse(rot);
    }

    public Collider Owner { get; }
    public readonly ulong Id = World.RequestId();
    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    // ---- frames: grid → host body → world ----

    JVector Vertex(int x, int z)
    {
        var v = new Vector3(xs[x], ys[z * nx + x], zs[z]);
        return (placed ? placePos + Vector3.Transform(v, placeRot) : v).J();
    }

    Vector3 BodyToGrid(Vector3 p) => placed ? Vector3.Transform(p - placePos, placeInv) : p;
    Vector3 BodyDirToGrid(Vector3 d) => placed ? Vector3.Transform(d, placeInv) : d;

    void HostPose(out JQuaternion q, out JVector p)
    {
        if (Host is { } h) { q = h.Data.Orientation; p = h.Data.Position; }
        else { q = JQuaternion.Identity; p = JVector.Zero; }
    }

    public void UpdateWorldBoundingBox(float dt = 0f)
    {
        HostPose(out var q, out var p);
        var box = JBoundingBox.SmallBox;
        for (int i = 0; i < 8; i++)
        {
            var g = new Vector3((i & 1) == 0 ? 0f : xs[nx - 1], (i & 2) == 0 ? minY : maxY, (i & 4) == 0 ? 0f : zs[nz - 1]);
            var b = placed ? placePos + Vector3.Transform(g, placeRot) : g;
            JBoundingBox.AddPointInPlace(ref box, JVector.Transform(b.J(), q) + p);
        }
        var pad = new JVector(0.01f);
        WorldBoundingBox = new JBoundingBox(box.Min - pad, box.Max + pad);
    }

    /// <summary>A world box in grid cells (inclusive); false when it misses the grid or lies above it.</summary>
    bool CellRange(in JBoundingBox world, out int x0, out int x1, out int z0, out int z1, out float boxMinY, out float boxMaxY)
    {
        HostPose(out var q, out var p);
        var c = ((world.Min + world.Max) * 0.5f - p);
        var e = (world.Max - world.Min) * 0.5f;
        var rot = Quaternion.Conjugate(q.Q());
        if (placed) rot = placeInv * rot;
        var centre = BodyToGrid(Vector3.Transform(c.V(), Quaternion.Conjugate(q.Q())));
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var ev = e.V();
        var ext = new Vector3(
            MathF.Abs(m.M11) * ev.X + MathF.Abs(m.M21) * ev.Y + MathF.Abs(m.M31) * ev.Z,
            MathF.Abs(m.M12) * ev.X + MathF.Abs(m.M22) * ev.Y + MathF.Abs(m.M32) * ev.Z,
            MathF.Abs(m.M13) * ev.X + MathF.Abs(m.M23) * ev.Y + MathF.Abs(m.M33) * ev.Z);
        var lo = centre - ext; var hi = centre + ext;
        boxMinY = lo.Y; boxMaxY = hi.Y;
        x0 = x1 = z0 = z1 = 0;
        if (!(hi.X >= 0f && hi.Z >= 0f && lo.X <= xs[nx - 1] && lo.Z <= zs[nz - 1]) || lo.Y > maxY + 0.01f || hi.Y < minY - 0.01f) return false;
        // A hair's margin: a box touching a grid line takes the cells on both sides.
        const float margin = 1e-3f;
        x0 = Math.Clamp((int)MathF.Floor((lo.X - margin) / dx), 0, nx - 2); x1 = Math.Clamp((int)MathF.Floor((hi.X + margin) / dx), 0, nx - 2);
        z0 = Math.Clamp((int)MathF.Floor((lo.Z - margin) / dz), 0, nz - 2); z1 = Math.Clamp((int)MathF.Floor((hi.Z + margin) / dz), 0, nz - 2);
        return true;
    }

    void Triangle(int x, int z, int half, out GridTriangle t)
    {
        if (half == 0) { t.A = Vertex(x, z); t.B = Vertex(x, z + 1); t.C = Vertex(x + 1, z); }
        else { t.A = Vertex(x + 1, z); t.B = Vertex(x, z + 1); t.C = Vertex(x + 1, z + 1); }
    }

    float CellTop(int x, int z)
    {
        int i = z * nx + x;
        return MathF.Max(MathF.Max(ys[i], ys[i + 1]), MathF.Max(ys[i + nx], ys[i + nx + 1]));
    }

    float CellBottom(int x, int z)
    {
        int i = z * nx + x;
        return MathF.Min(MathF.Min(ys[i], ys[i + 1]), MathF.Min(ys[i + nx], ys[i + nx + 1]));
    }

    // ---- rays ----

    /// <summary>One-sided ray test in world space, walking the cells under the ray in order.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        HostPose(out var q, out var p);
        var o = BodyToGrid(JVector.ConjugatedTransform(origin - p, q).V());
        var d = BodyDirToGrid(JVector.ConjugatedTransform(direction, q).V());
        normal = JVector.Zero; lambda = float.MaxValue;
        if (!GridRay(o, d, out var n, out float t)) return false;
        var nb = placed ? Vector3.Transform(n, placeRot) : n;
        normal = JVector.Transform(nb.J(), q);
        lambda = t;
        return true;
    }

    bool GridRay(Vector3 o, Vector3 d, out Vector3 normal, out float lambda)
    {
        normal = default; lambda = float.MaxValue;
        // Clip the ray to the grid's box first.
        float t0 = 0f, t1 = 1e12f;
        if (!Slab(o.X, d.X, 0f, xs[nx - 1], ref t0, ref t1) || !Slab(o.Z, d.Z, 0f, zs[nz - 1], ref t0, ref t1) || !Slab(o.Y, d.Y, minY - 0.01f, maxY + 0.01f, ref t0, ref t1)) return false;
        float sx = o.X + d.X * t0, sz = o.Z + d.Z * t0;
        int ix = Math.Clamp((int)MathF.Floor(sx / dx), 0, nx - 2), iz = Math.Clamp((int)MathF.Floor(sz / dz), 0, nz - 2);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, stepZ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.MaxValue : ((ix + (stepX > 0 ? 1 : 0)) * dx - o.X) / d.X;
        float tMaxZ = stepZ == 0 ? float.MaxValue : ((iz + (stepZ > 0 ? 1 : 0)) * dz - o.Z) / d.Z;
        float tdX = stepX == 0 ? float.MaxValue : dx / MathF.Abs(d.X), tdZ = stepZ == 0 ? float.MaxValue : dz / MathF.Abs(d.Z);
        bool found = false;
        int extra = 1; // a hit on a shared edge may belong to the next cell by rounding: look one cell further
        while (true)
        {
            for (int half = 0; half < 2; half++)
            {
                Triangle(ix, iz, half, out var tri);
                if (MeshTriangle.RayTriangle(tri.A.V(), tri.B.V(), tri.C.V(), o, d, out var n, out float t) && t < lambda)
                { lambda = t; normal = n; found = true; }
            }
            if (found && extra-- <= 0) break;
            if (tMaxX < tMaxZ) { if (tMaxX > t1) break; ix += stepX; tMaxX += tdX; }
            else { if (tMaxZ > t1) break; iz += stepZ; tMaxZ += tdZ; }
            if ((uint)ix > (uint)(nx - 2) || (uint)iz > (uint)(nz - 2)) break;
        }
        return found;
    }

    static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    // ---- sweeps (sphere casts) ----

    /// <summary>
    /// Sweeps a shape along <paramref name="sweep"/> against the triangles under its path, one cell length at a time,
    /// so a long cast stops at its first hit. Triangles it overlaps at the start are not hits.
    /// </summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep, out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero; lambda = float.PositiveInfinity;
        HostPose(out var hq, out var hp);
        // The query's bounds at the start, from its support points.
        var box = JBoundingBox.SmallBox;
        for (int i = 0; i < 6; i++)
        {
            var axis = new JVector(i == 0 ? 1 : i == 1 ? -1 : 0, i == 2 ? 1 : i == 3 ? -1 : 0, i == 4 ? 1 : i == 5 ? -1 : 0);
            var local = JVector.ConjugatedTransform(axis, orientation);
            support.SupportMap(local, out var sp);
            JBoundingBox.AddPointInPlace(ref box, JVector.Transform(sp, orientation) + position);
        }
        float len = sweep.Length();
        if (!(len > 0f)) return false;
        // Clip the path to the terrain's box grown by the query's size.
        var half = (box.Max - box.Min) * 0.5f;
        var centre = (box.Max + box.Min) * 0.5f;
        var wb = WorldBoundingBox;
        var grown = new JBoundingBox(wb.Min - half, wb.Max + half);
        var dir = sweep * (1f / len);
        if (!grown.RayIntersect(centre, dir, out float enter)) return false;
        float start = MathF.Max(0f, enter);
        float exit = ExitDistance(grown, centre, dir);
        float stepLen = MathF.Max(MathF.Min(dx, dz), 0.05f);
        bool found = false;
        float best = float.PositiveInfinity;
        for (float s = start; s <= exit && !found; s += stepLen)
        {
            float e = MathF.Min(s + stepLen, exit);
            var seg = new JBoundingBox(JVector.Min(box.Min + dir * s, box.Min + dir * e), JVector.Max(box.Max + dir * s, box.Max + dir * e));
            if (!CellRange(seg, out int x0, out int x1, out int z0, out int z1, out float segLo, out _)) continue;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if (segLo > CellTop(x, z) + 0.01f) continue;
                    for (int h = 0; h < 2; h++)
                    {
                        Triangle(x, z, h, out var tri);
                        if (!NarrowPhase.Sweep(in support, in tri, in orientation, in hq, in position, in hp, in sweep, JVector.Zero, out var pa, out var pb, out var n, out float l)) continue;
                        if (!(l > 0f) || l >= best) continue;
                        best = l; pointA = pa; pointB = pb; normal = n; found = true;
                    }
                }
            // A hit beyond this stretch may still be beaten by one in the next: go on until the hit is behind us.
            if (found && best * len > e) found = false;
        }
        if (!float.IsFinite(best)) return false;
        lambda = best;
        return true;
    }

    static float ExitDistance(in JBoundingBox b, JVector o, JVector d)
    {
        float t = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? b.Min.X : a == 1 ? b.Min.Y : b.Min.Z, hi = a == 0 ? b.Max.X : a == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(da) < 1e-12f) continue;
            t = MathF.Min(t, MathF.Max((lo - oa) / da, (hi - oa) / da));
        }
        return t;
    }

    // ---- overlaps ----

    /// <summary>Does a shape (at its body's pose) overlap any triangle under it?</summary>
    public bool Overlaps(RigidBodyShape s)
    {
        if (s.RigidBody is not { } rb) return false;
        var q = rb.Data.Orientation; var p = rb.Data.Position;
        return Overlaps(s, s.WorldBoundingBox, q, p);
    }

    public bool OverlapsSphere(JVector centre, float radius)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var r = new JVector(radius);
        return Overlaps(sphere, new JBoundingBox(centre - r, centre + r), JQuaternion.Identity, centre);
    }

    bool Overlaps<T>(in T shape, in JBoundingBox box, in JQuaternion q, in JVector p) where T : ISupportMappable
    {
        if (!CellRange(box, out int x0, out int x1, out int z0, out int z1, out float lo, out _)) return false;
        HostPose(out var hq, out var hp);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (lo > CellTop(x, z) + 0.01f) continue;
                for (int h = 0; h < 2; h++)
                {
                    Triangle(x, z, h, out var tri);
                    if (NarrowPhase.Overlap(in tri, in shape, in hq, in q, in hp, in p)) return true;
                }
            }
        return false;
    }

    // ---- contacts ----

    /// <summary>
    /// The contacts of one body shape with the triangles under its bounds, all in one contact manifold for the
    /// pair (this terrain, that shape). Called from the broad phase once per overlapping pair and step.
    /// </summary>
    internal void Collide(World world, PairRules rules, RigidBodyShape s)
    {
        var host = Host; var rb = s.RigidBody;
        if (host is null || rb is null || s is not IColliderShape other) return;
        ref var dh = ref host.Data; ref var db = ref rb.Data;
        if ((!dh.IsActive && !db.IsActive) || (dh.MotionType != Jitter2.Dynamics.MotionType.Dynamic && db.MotionType != Jitter2.Dynamics.MotionType.Dynamic)) return;
        if (!CellRange(s.WorldBoundingBox, out int x0, out int x1, out int z0, out int z1, out float lo, out _)) return;
        var hq = dh.Orientation; var hp = dh.Position;
        var bq = db.Orientation; var bp = db.Position;
        bool checkedPair = false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (lo > CellTop(x, z) + 0.01f) continue;
                for (int h = 0; h < 2; h++)
                {
                    Triangle(x, z, h, out var tri);
                    if (placed ? false : lo > MathF.Max(MathF.Max(tri.A.Y, tri.B.Y), tri.C.Y) + 0.01f) continue;
                    if (!NarrowPhase.MprEpa(in tri, in s, in hq, in bq, in hp, in bp, out var pa, out var pb, out var n, out _)) continue;
                    if (!SmoothSurface(x, z, h, in tri, in hq, in hp, ref pa, in pb, ref n)) continue;
                    if (!checkedPair)
                    {
                        // The pair rules (layers, exclusions, materials) once per pair, before its manifold is made.
                        if (!rules.PrepareContact(Owner, other.Owner)) return;
                        checkedPair = true;
                    }
                    System.Runtime.CompilerServices.Unsafe.SkipInit(out CollisionManifold manifold);
                    manifold.BuildManifold(tri, s, in hq, in bq, in hp, in bp, in pa, in pb, in n);
                    world.RegisterContact(Id, s.ShapeId, host, rb, in n, ref manifold);
                }
            }
    }

    // ---- seams ----
    // The grid is one surface y = h(x, z) cut into triangles. Where a body touches a triangle's edge the pair test
    // may give the edge's own normal, pointing sideways out of that triangle although the neighbour carries the
    // surface on: a body sliding across would catch on the seam or hop. Such a contact belongs to the surface,
    // so it takes a face normal. Only a convex ridge that bends sharply is a real edge, and even there only
    // normals that lie between its two faces are real (any other points out of the solid ground).

    const float BackCos = 0.999f;    // a normal this close to the face's reverse: the body is under the face
    const float RidgeCos = 0.94f;    // faces more than about 20° apart make a ridge; gentler creases count as smooth
    const float SeamBand = 0.02f;    // metres from an edge that a contact point counts as on it

    /// <summary>The face normal of a grid triangle in the host body's frame (pointing up out of the ground).</summary>
    static JVector Up(in GridTriangle t)
    {
        var n = JVector.Cross(t.B - t.A, t.C - t.A);
        JVector.NormalizeInPlace(ref n);
        return n;
    }

    /// <summary>
    /// Keeps, drops or re-aims one triangle contact (world space, its normal out of the ground). A contact
    /// re-aimed to a face normal g keeps the body's point and measures its depth along g, from g's plane.
    /// </summary>
    bool SmoothSurface(int x, int z, int h, in GridTriangle tri, in JQuaternion hq, in JVector hp, ref JVector pa, in JVector pb, ref JVector n)
    {
        var f = Up(tri);
        var nl = JVector.ConjugatedTransform(n, hq);
        float c = JVector.Dot(nl, f);
        if (c <= -BackCos) return false; // the ground only pushes up out of its faces
        var p = JVector.ConjugatedTransform(pa - hp, hq);
        JVector best = f, plane = tri.A;
        float bestCos = c;
        bool realEdge = false;
        for (int e = 0; e < 3; e++)
        {
            // Edge e runs from P to Q, R is the triangle's third corner; (cx, cz, ch) is the triangle across it.
            JVector P, Q, R;
            int cx = x, cz = z, ch = 1 - h;
            if (e == 0) { P = tri.A; Q = tri.B; R = tri.C; if (h == 0) cx = x - 1; }         // h 0: column x; h 1: diagonal
            else if (e == 1) { P = tri.A; Q = tri.C; R = tri.B; if (h == 0) cz = z - 1; else cx = x + 1; } // row z / column x + 1
            else { P = tri.B; Q = tri.C; R = tri.A; if (h == 1) cz = z + 1; }                 // h 0: diagonal; h 1: row z + 1
            if (DistanceToSegment(p, P, Q) > SeamBand) continue;
            if ((uint)cx > (uint)(nx - 2) || (uint)cz > (uint)(nz - 2)) { realEdge = true; continue; } // the terrain ends here
            Triangle(cx, cz, ch, out var across);
            var f2 = Up(across);
            float c2 = JVector.Dot(nl, f2), crease = JVector.Dot(f, f2);
            // A ridge: our third corner lies below the neighbour's plane, and the faces bend more than gently.
            bool ridge = JVector.Dot(R - P, f2) < 0f && crease < RidgeCos;
            if (ridge && c >= crease && c2 >= crease) realEdge = true;
            if (c2 > bestCos) { bestCos = c2; best = f2; plane = P; }
        }
        if (realEdge) return true;
        // On the smooth surface (or inside the face, where only MPR's rounding bends the normal): the closer face.
        var bodyPoint = JVector.ConjugatedTransform(pb - hp, hq);
        float depth = MathF.Max(0f, JVector.Dot(plane - bodyPoint, best));
        pa = JVector.Transform(bodyPoint + depth * best, hq) + hp;
        n = JVector.Transform(best, hq);
        return true;
    }

    static float DistanceToSegment(in JVector p, in JVector a, in JVector b)
    {
        var ab = b - a;
        float t = Math.Clamp(JVector.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + t * ab)).Length();
    }
}

/// <summary>
/// Hands the broad phase's pairs with a terrain to the terrain, which makes their contacts from its triangles;
/// every other pair goes on to the engine's own narrow phase.
/// </summary>
internal sealed class TerrainContacts(World world, PairRules rules) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var ha = proxyA as HeightfieldProxy; var hb = proxyB as HeightfieldProxy;
        if (ha is null && hb is null) return true;
        if (ha is not null && hb is not null) return false;
        if (ha is not null) { if (proxyB is RigidBodyShape sb) ha.Collide(world, rules, sb); }
        else if (proxyA is RigidBodyShape sa) hb!.Collide(world, rules, sa);
        return false;
    }
}
