/*
 * Provides two colliders, one for triangle meshes and one for height grids, which both hand their
 * geometry over through CreateShapes. The mesh becomes a single hull or separate triangles,
 * depending on the convex flag and the attached body; the terrain becomes triangles in every case.
 * Terrain samples arrive through SetHeights or from a source, which RefreshFromSource reads again
 * when its Version differs from sourceVersion. Unusable samples stay in the array and are taken as
 * 0 on reading, so queries, bounds and shapes treat them alike. New data replaces the old array
 * and is followed by ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Physics;

/// <summary>
/// A mesh shape: the convex hull of its vertices, or (static and kinematic scenery only) its triangles.
/// The mesh data is given as vertex positions and triangle indices in the object's frame.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    [Editable] bool convex;
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();
    bool warnedConcave;

    public bool Convex { get => convex; set { if (convex == value) return; convex = value; ShapeChanged(); } }

    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>Sets the mesh; indices out of range drop their triangle.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> triangleIndices)
    {
        // The hull is built from every vertex, so one bad vertex refuses the whole mesh.
        foreach (var p in meshVertices)
            if (Refusals.Refuse(p, Refusals.MaxExtent, "m", "physics.refused.mesh", this, "MeshCollider.SetMesh vertex")) return;
        var v = meshVertices.ToArray();
        var good = new List<int>(triangleIndices.Length);
        // The bound i + 2 ignores one or two indices left over at the end: 8 indices give two
        // triangles.
        for (int i = 0; i + 2 < triangleIndices.Length; i += 3)
        {
            int a = triangleIndices[i], b = triangleIndices[i + 1], c = triangleIndices[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) { Log.Once($"mesh.index.{Id}", LogLevel.Warning, $"{Name}: mesh collider index out of range"); continue; }
            good.Add(a); good.Add(b); good.Add(c);
        }
        // Assigned only after all checks, so a refused mesh leaves the former vertices and indices
        // in place.
        vertices = v;
        indices = good.ToArray();
        ShapeChanged();
    }

    /// <summary>
    /// A dynamic body forces the hull even when convex is false; a kinematic body or none leaves
    /// the choice to the flag.
    /// </summary>
    bool UseHull => convex || (attached is { IsKinematic: false });

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        if (source is MeshCollider m) { vertices = m.vertices; indices = m.indices; }
    }

    /// <summary>
    /// Three points or fewer lie in one plane and enclose no volume, hence the minimum of four.
    /// </summary>
    internal override bool IsSolidForMass => UseHull && vertices.Length >= 4;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        // Applies to the hull as well: vertices without a single valid triangle produce no shape.
        if (indices.Length < 3) return;
        if (UseHull)
        {
            if (!convex && !warnedConcave) { warnedConcave = true; Log.Warning($"{Name}: a non-convex mesh collider on a dynamic body is treated as convex"); }
            var pts = new JVector[vertices.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = (vertices[i] * scale).J();
            var hull = new PointCloudShape(pts);
            hull.Shift = JVector.Zero;
            into.Add(new PlacedShape(this, hull, pos.J(), JitterConvert.M(rot)));
            return;
        }
        var placed = new JVector[vertices.Length];
        // Triangles have no placement of their own, so scale, then rotation, then position are
        // applied to each vertex here.
        for (int i = 0; i < placed.Length; i++) placed[i] = (pos + Vector3.Transform(vertices[i] * scale, rot)).J();
        var mesh = new TriangleMesh(placed, indices, true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new MeshTriangle(this, mesh, i));
    }

    internal override bool MoveShapes(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (shapes.Count != 1 || shapes[0] is not PlacedShape ps) return false;
        ps.Translation = pos.J();
        ps.Transformation = JitterConvert.M(rot);
        return true;
    }

    internal override void LocalBounds(Vector3 scale, out Vector3 center, out Vector3 extents)
    {
        if (vertices.Length == 0) { center = default; extents = default; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        // Scaling before the comparison keeps min below max when a scale is negative: x from 1 to
        // 3 at scale -1 gives -3 to -1.
        foreach (var v in vertices) { min = Vector3.Min(min, v * scale); max = Vector3.Max(max, v * scale); }
        center = (min + max) * 0.5f; extents = (max - min) * 0.5f;
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 inertia)
    {
        LocalBounds(scale, out center, out var e);
        var s = Vector3.Max(e * 2f, new Vector3(1e-4f));
        volume = s.X * s.Y * s.Z;
        // Solid box inertia about its centre, with volume as the mass: sides 2, 1, 2 give volume 4
        // and a diagonal of 4/12 × (5, 8, 5).
        inertia = BoxCollider.Diagonal(volume / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y));
    }

    internal override Vector3 LocalClosest(Vector3 p, Vector3 scale)
    {
        if (vertices.Length == 0) return p;
        // Support-point search over the hull: the closest point of the convex hull by projected gradient steps.
        var best = vertices[0] * scale;
        float bestD = Vector3.DistanceSquared(best, p);
        // The nearest vertex gives a first bound, and the result if no triangle comes strictly
        // closer, as when the index list is empty.
        foreach (var v in vertices) { float d = Vector3.DistanceSquared(v * scale, p); if (d < bestD) { bestD = d; best = v * scale; } }
        if (Inside(p, scale)) return p;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var q = ClosestOnTriangle(p, vertices[indices[i]] * scale, vertices[indices[i + 1]] * scale, vertices[indices[i + 2]] * scale);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    bool Inside(Vector3 p, Vector3 scale)
    {
        // Four triangles, or 12 indices, are the fewest that can close a solid; below that nothing
        // counts as inside.
        if (indices.Length < 12) return false;
        LocalBounds(scale, out var c, out _);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]] * scale; var b = vertices[indices[i + 1]] * scale; var d = vertices[indices[i + 2]] * scale;
            var n = Vector3.Cross(b - a, d - a);
            if (Vector3.Dot(n, c - a) > 0) n = -n;
            if (Vector3.Dot(n, p - a) > 1e-6f) return false;
        }
        return true;
    }

    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b; float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Edge ab: for a = (0,0,0), b = (2,0,0), c = (0,2,0) and p = (1,-1,0), d1 = 2, d3 = -2 and
        // vc = -8, so the result is halfway along, (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c; float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        // Reached only when the projection falls within the face. With the same triangle and p =
        // (0.5,0.5,3), va = 8 and vb = vc = 4, which gives a + ab/4 + ac/4 = (0.5,0.5,0).
        float den = 1f / (va + vb + vc);
        return a + ab * (vb * den) + ac * (vc * den);
    }
}

/// <summary>Height samples a terrain collider can read (terrain assets implement it).</summary>
public interface IHeightfieldSource
{
    /// <summary>Samples along x and along z (at least 2 each).</summary>
    int SamplesX { get; }
    int SamplesZ { get; }
    /// <summary>Height of a sample in [0, 1], scaled by Size.Y.</summary>
    float GetHeight(int x, int z);
    /// <summary>Extent of the grid along x and z, and the height scale.</summary>
    Vector3 Size { get; }
    /// <summary>Changes whenever heights or size change.</summary>
    long Version { get; }
}

/// <summary>
/// A static height field. Heights[z, x] are multiplied by Size.Y; the grid spans Size.X by Size.Z from the
/// object's origin toward +x and +z. The samples come from <see cref="SetHeights"/> or from a
/// <see cref="Source"/>, which is re-read when its version changes.
/// </summary>
public sealed partial class TerrainCollider : Collider
{
    /// <summary>
    /// Indexed [z, x], z first. The initial 2 × 2 zeros form one flat cell, so the divisions by nx
    /// - 1 and nz - 1 hold from the start.
    /// </summary>
    float[,] heights = new float[2, 2];
    Vector3 size = new(10f, 1f, 10f);
    IHeightfieldSource? source;
    long sourceVersion = long.MinValue;

    /// <summary>Terrain data to read heights and size from (null: the ones set here).</summary>
    public IHeightfieldSource? Source
    {
        get => source;
        // Resetting the version makes the new source count as changed even if its Version equals
        // the last one read. Assigning null keeps the heights and size already loaded.
        set { source = value; sourceVersion = long.MinValue; RefreshFromSource(); }
    }

    /// <summary>Re-reads the source when it changed; true when the shape must be rebuilt.</summary>
    internal bool RefreshFromSource()
    {
        var s = source;
        if (s is null || s.Version == sourceVersion) return false;
        // Recorded before the size check, so a grid that is too small is not examined again until
        // its Version changes.
        sourceVersion = s.Version;
        int nx = s.SamplesX, nz = s.SamplesZ;
        if (nx < 2 || nz < 2) { Log.Once($"terrain.source.{Id}", LogLevel.Warning, $"{Name}: terrain data needs at least 2 × 2 samples"); return false; }
        var h = new float[nz, nx];
        for (int z = 0; z < nz; z++) for (int x = 0; x < nx; x++) h[z, x] = s.GetHeight(x, z);
        heights = h;
        var sz = s.Size;
        // A refused size keeps the previous one, while the new heights are still used and the
        // shape is still rebuilt.
        if (Refusals.Within(sz, Refusals.MaxExtent)) size = Abs(sz);
        else Refusals.Warn("physics.refused.terrain.source", this, "TerrainCollider source size", sz, "not finite or beyond 1e5 m");
        ShapeChanged();
        return true;
    }

    /// <summary>Size.X and Size.Z span the grid; Size.Y scales the heights.</summary>
    public Vector3 Size { get => size; set { if (RefuseExtent(value, "physics.refused.terrain.size", "TerrainCollider.Size")) return; size = Abs(value); ShapeChanged(); } }

    /// <summary>
    /// The live array, not a copy: values written into it reach SampleHeight at once, but do not
    /// call ShapeChanged. SetHeights does both.
    /// </summary>
    public float[,] Heights => heights;

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        // The height array is shared until either collider loads new samples, which replaces its
        // own reference. The version is not copied, so a fresh clone still reads the source at its
        // next refresh.
        if (source is TerrainCollider t) { heights = t.heights; size = t.size; this.source = t.source; }
    }

    /// <summary>Sets the grid ([z, x], at least 2 × 2); non-finite samples and ones beyond ±1e5 count as 0.</summary>
    public void SetHeights(float[,] samples)
    {
        if (samples is null || samples.GetLength(0) < 2 || samples.GetLength(1) < 2) { Log.Once($"terrain.size.{Id}", LogLevel.Warning, $"{Name}: terrain needs at least 2 × 2 heights"); return; }
        // Only warns, and stops at the first bad sample; the value itself is kept and becomes 0 in
        // H and LocalBounds.
        foreach (var h in samples)
            if (!Refusals.Within(h, Refusals.MaxExtent)) { Refusals.Warn("physics.refused.terrain.height", this, "TerrainCollider height sample", h, "not finite or beyond 1e5; it counts as 0"); break; }
        // Cloned so that later edits to the caller's array do not change the terrain without a
        // rebuild.
        heights = (float[,])samples.Clone();
        ShapeChanged();
    }

    /// <summary>Ground height (world units above the object) at a local x, z; 0 outside.</summary>
    public float SampleHeight(float x, float z)
    {
        int nz = heights.GetLength(0), nx = heights.GetLength(1);
        float fx = x / size.X * (nx - 1), fz = z / size.Z * (nz - 1);
        // Written as a negated range test so that NaN also yields 0, for example 0 / 0 when Size.X
        // is zero.
        if (!(fx >= 0 && fz >= 0 && fx <= nx - 1 && fz <= nz - 1)) return 0f;
        // The far edge belongs to the last cell: with 11 samples, fx = 10 gives ix = 9 and tx = 1,
        // so ix + 1 stays in the array and the last sample is returned.
        int ix = Math.Min((int)fx, nx - 2), iz = Math.Min((int)fz, nz - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = H(iz, ix), h01 = H(iz, ix + 1), h10 = H(iz + 1, ix), h11 = H(iz + 1, ix + 1);
        return ((h00 * (1 - tx) + h01 * tx) * (1 - tz) + (h10 * (1 - tx) + h11 * tx) * tz) * size.Y;
    }

    float H(int z, int x) { float h = heights[z, x]; return Refusals.Within(h, Refusals.MaxExtent) ? h : 0f; }

    internal override bool IsSolidForMass => false;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        int nz = heights.GetLength(0), nx = heights.GetLength(1);
        var verts = new JVector[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                // n samples span n - 1 cells, so the first lies at 0 and the last at the full
                // size: 5 samples over 10 m stand 2.5 m apart.
                var local = new Vector3(x * size.X / (nx - 1), H(z, x) * size.Y, z * size.Z / (nz - 1)) * scale;
                verts[z * nx + x] = (pos + Vector3.Transform(local, rot)).J();
            }
        var idx = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                // Corners of a cell in the row-by-row vertex list. For nx = 3 the first cell has
                // 0, 1, 3, 4 and yields triangles (0, 3, 1) and (1, 3, 4), both facing +y at
                // positive scale; another order would turn them over.
                int i0 = z * nx + x, i1 = i0 + 1, i2 = i0 + nx, i3 = i2 + 1;
                idx[k++] = i0; idx[k++] = i2; idx[k++] = i1;
                idx[k++] = i1; idx[k++] = i2; idx[k++] = i3;
            }
        var mesh = new TriangleMesh(verts, idx, true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new MeshTriangle(this, mesh, i));
    }

    internal override void LocalBounds(Vector3 scale, out Vector3 center, out Vector3 extents)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        // Uses the same rule as H, so one unusable sample cannot stretch the bounds.
        foreach (var h in heights) { float v = Refusals.Within(h, Refusals.MaxExtent) ? h : 0f; lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); }
        var min = new Vector3(0, lo * size.Y, 0) * scale; var max = new Vector3(size.X, hi * size.Y, size.Z) * scale;
        center = (min + max) * 0.5f; extents = (max - min) * 0.5f;
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 inertia)
    {
        // Terrain contributes no mass, in keeping with IsSolidForMass being false.
        volume = 0; center = default; inertia = default;
    }
}
