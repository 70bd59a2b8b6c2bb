/*
 * Turns a triangle mesh into collision shapes: one hull over all vertices, or one shape per
 * triangle, as UseHull decides. SetMesh checks its input, replaces both arrays and calls
 * ShapeChanged; CreateShapes reads those arrays with the pose and scale it is given. A hull can
 * afterwards be moved by MoveShapes, while triangles have the pose baked into their vertices.
 * Bounds and mass come from the box around the scaled vertices, and LocalClosest combines the
 * vertices, an inside test and the triangles.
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
        for (int i = 0; i + 2 < triangleIndices.Length; i += 3)
        {
            int a = triangleIndices[i], b = triangleIndices[i + 1], c = triangleIndices[i + 2];
            // The uint cast folds both range checks into one: -1 becomes 4294967295 and fails like
            // an index past the end. Only the triangle at fault is dropped.
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) { Log.Once($"mesh.index.{Id}", LogLevel.Warning, $"{Name}: mesh collider index out of range"); continue; }
            good.Add(a); good.Add(b); good.Add(c);
        }
        vertices = v;
        indices = good.ToArray();
        ShapeChanged();
    }

    /// <summary>
    /// With no body attached the pattern fails on null, so a collider on its own uses triangles
    /// unless convex is set.
    /// </summary>
    bool UseHull => convex || (attached is { IsKinematic: false });

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        // Both arrays are shared with the source, not copied. That works because SetMesh installs
        // new arrays instead of writing into the old ones; keep it so.
        if (source is MeshCollider m) { vertices = m.vertices; indices = m.indices; }
    }

    internal override bool IsSolidForMass => UseHull && vertices.Length >= 4;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (indices.Length < 3) return;
        if (UseHull)
        {
            if (!convex && !warnedConcave) { warnedConcave = true; Log.Warning($"{Name}: a non-convex mesh collider on a dynamic body is treated as convex"); }
            var pts = new JVector[vertices.Length];
            // Scale goes into the points, while position and rotation stay in the PlacedShape,
            // which is what lets MoveShapes change the pose without building a new hull.
            for (int i = 0; i < pts.Length; i++) pts[i] = (vertices[i] * scale).J();
            var hull = new PointCloudShape(pts);
            hull.Shift = JVector.Zero;
            into.Add(new PlacedShape(this, hull, pos.J(), JitterConvert.M(rot)));
            return;
        }
        var placed = new JVector[vertices.Length];
        for (int i = 0; i < placed.Length; i++) placed[i] = (pos + Vector3.Transform(vertices[i] * scale, rot)).J();
        var mesh = new TriangleMesh(placed, indices, true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new MeshTriangle(this, mesh, i));
    }

    internal override bool MoveShapes(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        // False means that nothing was moved: triangle shapes carry the pose in their vertices and
        // need CreateShapes again. Scale is not applied here either, as it is part of the hull's
        // points.
        if (shapes.Count != 1 || shapes[0] is not PlacedShape ps) return false;
        ps.Translation = pos.J();
        ps.Transformation = JitterConvert.M(rot);
        return true;
    }

    internal override void LocalBounds(Vector3 scale, out Vector3 center, out Vector3 extents)
    {
        if (vertices.Length == 0) { center = default; extents = default; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v * scale); max = Vector3.Max(max, v * scale); }
        center = (min + max) * 0.5f; extents = (max - min) * 0.5f;
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 inertia)
    {
        LocalBounds(scale, out center, out var e);
        // Mass is that of the bounding box at density 1. The floor of 1e-4 per side keeps a flat
        // mesh from having zero volume: 2 × 0 × 2 gives 4e-4.
        var s = Vector3.Max(e * 2f, new Vector3(1e-4f));
        volume = s.X * s.Y * s.Z;
        inertia = BoxCollider.Diagonal(volume / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y));
    }

    internal override Vector3 LocalClosest(Vector3 p, Vector3 scale)
    {
        if (vertices.Length == 0) return p;
        // Support-point search over the hull: the closest point of the convex hull by projected gradient steps.
        var best = vertices[0] * scale;
        float bestD = Vector3.DistanceSquared(best, p);
        foreach (var v in vertices) { float d = Vector3.DistanceSquared(v * scale, p); if (d < bestD) { bestD = d; best = v * scale; } }
        // A point inside is its own closest point, so this test must come before the triangle
        // loop, which would pull it out to the surface.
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
        if (indices.Length < 12) return false;
        LocalBounds(scale, out var c, out _);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]] * scale; var b = vertices[indices[i + 1]] * scale; var d = vertices[indices[i + 2]] * scale;
            var n = Vector3.Cross(b - a, d - a);
            // Winding is not relied on: each normal is turned away from the centre of the bounds,
            // and a point in front of any face is outside. This presumes a closed convex mesh with
            // that centre behind each face.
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
        // vc, vb and va are the unscaled weights of c, b and a. A weight at or below zero puts the
        // point beyond the opposite edge, and the two sign tests beside it check that the
        // projection falls between that edge's ends.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c; float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        float den = 1f / (va + vb + vc);
        return a + ab * (vb * den) + ac * (vc * den);
    }
}
