using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// Procedural meshes, centred on the origin, with normals and texture coordinates. Every face is wound so
/// that cross(b - a, c - a) points out of the solid.
/// </summary>
public static class MeshBuilder
{
    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); T.Add(uv); return V.Count - 1; }
        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }

        /// <summary>A quad a-b-c-d running clockwise as seen from outside.</summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(V));
            m.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(N));
            m.SetUv(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(T));
            m.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(I));
            return m;
        }
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: its outward normal and two axes in its plane; AddOriented picks the winding.
        Span<(Vector3 n, Vector3 u, Vector3 v)> faces = stackalloc (Vector3, Vector3, Vector3)[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            Vector3 c = n * h, du = u * h, dv = v * h;
            int a = b.Add(c - du - dv, n, new Vector2(0, 0));
            int p1 = b.Add(c - du + dv, n, new Vector2(0, 1));
            int p2 = b.Add(c + du + dv, n, new Vector2(1, 1));
            int p3 = b.Add(c + du - dv, n, new Vector2(1, 0));
            AddOriented(b, a, p1, p2, p3, n);
        }
        return b.Build("Box");
    }

    /// <summary>Adds the quad with the winding that faces along n (whatever the axis order).</summary>
    static void AddOriented(Builder b, int a, int c1, int c2, int c3, Vector3 n)
    {
        var face = Vector3.Cross(b.V[c1] - b.V[a], b.V[c2] - b.V[a]);
        if (Vector3.Dot(face, n) >= 0) b.Quad(a, c1, c2, c3);
        else b.Quad(a, c3, c2, c1);
    }

    public static Mesh Sphere(float radius, int segments = 24)
    {
        int seg = Math.Max(3, segments);
        int rings = Math.Max(2, seg / 2);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // from the top
            for (int s = 0; s <= seg; s++)
            {
                float th = 2f * MathF.PI * s / seg;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.Add(n * radius, n, new Vector2((float)s / seg, 1f - (float)r / rings));
            }
        }
        Grid(b, rings, seg, outward: true);
        return b.Build("Sphere");
    }

    // Rows of (cols + 1) vertices; quads between consecutive rows, oriented by the vertex normals.
    static void Grid(Builder b, int rows, int cols, bool outward, int start = 0)
    {
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < cols; s++)
            {
                int i0 = start + r * (cols + 1) + s, i1 = i0 + 1, i2 = i0 + cols + 2, i3 = i0 + cols + 1;
                var n = b.N[i0] + b.N[i1] + b.N[i2] + b.N[i3];
                TriOriented(b, i0, i1, i2, outward ? n : -n);
                TriOriented(b, i0, i2, i3, outward ? n : -n);
            }
    }

    static void TriOriented(Builder b, int a, int c1, int c2, Vector3 n)
    {
        var face = Vector3.Cross(b.V[c1] - b.V[a], b.V[c2] - b.V[a]);
        if (face.LengthSquared() < 1e-14f) return; // collapsed at a pole
        if (Vector3.Dot(face, n) >= 0) b.Tri(a, c1, c2);
        else b.Tri(a, c2, c1);
    }

    /// <summary>A closed cylinder along an axis (0 = x, 1 = y, 2 = z), centred, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, int axis = 1)
    {
        int seg = Math.Max(3, segments);
        var b = new Builder();
        float hh = height * 0.5f;
        int side = b.V.Count;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= seg; s++)
            {
                float th = 2f * MathF.PI * s / seg;
                var n = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                b.Add(new Vector3(n.X * radius, r == 0 ? hh : -hh, n.Z * radius), n, new Vector2((float)s / seg, 1 - r));
            }
        Grid(b, 1, seg, true, side);
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? hh : -hh;
            var n = new Vector3(0, cap == 0 ? 1 : -1, 0);
            int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.V.Count;
            for (int s = 0; s < seg; s++)
            {
                float th = 2f * MathF.PI * s / seg;
                b.Add(new Vector3(MathF.Sin(th) * radius, y, MathF.Cos(th) * radius), n,
                    new Vector2(0.5f + 0.5f * MathF.Sin(th), 0.5f + 0.5f * MathF.Cos(th)));
            }
            for (int s = 0; s < seg; s++) TriOriented(b, centre, first + s, first + (s + 1) % seg, n);
        }
        var m = b.Build("Cylinder");
        if (axis != 1) Reorient(m, axis);
        return m;
    }

    // Turns a y-axis mesh onto the x or z axis (a proper rotation, so the winding stays outward).
    static void Reorient(Mesh m, int axis)
    {
        var q = axis == 0 ? Rot.AngleAxis(-90, Vector3.UnitZ) : Rot.AngleAxis(90, Vector3.UnitX);
        var v = m.Vertices; var n = m.Normals;
        for (int i = 0; i < v.Length; i++) { v[i] = Vector3.Transform(v[i], q); n[i] = Vector3.Transform(n[i], q); }
        m.SetVertices(v);
        m.SetNormals(n);
    }

    /// <summary>A capsule along y; height is the full length including both hemispheres.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16)
    {
        int seg = Math.Max(4, segments);
        int half = Math.Max(2, seg / 4);
        float cyl = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        int rows = 0;
        // Top hemisphere, then bottom; the two equator rows are joined by the cylinder band.
        for (int part = 0; part < 2; part++)
            for (int r = 0; r <= half; r++)
            {
                float phi = part == 0 ? MathF.PI * 0.5f * r / half : MathF.PI * 0.5f * (1 + (float)r / half);
                float y0 = part == 0 ? cyl : -cyl;
                for (int s = 0; s <= seg; s++)
                {
                    float th = 2f * MathF.PI * s / seg;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                    var p = n * radius + new Vector3(0, y0, 0);
                    b.Add(p, n, new Vector2((float)s / seg, 0.5f + p.Y / MathF.Max(1e-6f, height)));
                }
                rows++;
            }
        Grid(b, rows - 1, seg, true);
        return b.Build("Capsule");
    }

    /// <summary>A flat grid in the x-z plane facing +y.</summary>
    public static Mesh Plane(Vector2 size, int subdivisions = 1)
    {
        int d = Math.Clamp(subdivisions, 1, 1024);
        var b = new Builder();
        for (int z = 0; z <= d; z++)
            for (int x = 0; x <= d; x++)
            {
                float u = (float)x / d, v = (float)z / d;
                b.Add(new Vector3((u - 0.5f) * size.X, 0, (v - 0.5f) * size.Y), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < d; z++)
            for (int x = 0; x < d; x++)
            {
                int i0 = z * (d + 1) + x, i1 = i0 + 1, i2 = i0 + d + 2, i3 = i0 + d + 1;
                // (i0, i3, i2) runs +z then +x: cross gives +y.
                b.Tri(i0, i3, i2);
                b.Tri(i0, i2, i1);
            }
        return b.Build("Plane");
    }

    /// <summary>A quad in the x-y plane facing -z (toward a camera looking along +z).</summary>
    public static Mesh Quad(Vector2 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        var n = -Vector3.UnitZ;
        int a = b.Add(new Vector3(-h.X, -h.Y, 0), n, new Vector2(0, 0));
        int c1 = b.Add(new Vector3(-h.X, h.Y, 0), n, new Vector2(0, 1));
        int c2 = b.Add(new Vector3(h.X, h.Y, 0), n, new Vector2(1, 1));
        int c3 = b.Add(new Vector3(h.X, -h.Y, 0), n, new Vector2(1, 0));
        b.Quad(a, c1, c2, c3);
        return b.Build("Quad");
    }

    /// <summary>
    /// Several meshes baked into one through their matrices. With mergeSubMeshes every triangle lands in
    /// sub-mesh 0; otherwise each part's sub-meshes follow one another. Vertex colours are kept (white where
    /// a part has none); a mirroring matrix has its triangles rewound so faces stay outward.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Matrix)> parts, bool mergeSubMeshes = true, string name = "Combined")
    {
        var result = new Mesh(name);
        int total = 0;
        bool anyColour = false;
        foreach (var (m, _) in parts)
        {
            if (m is null || !m.IsAlive) continue;
            total += m.VertexCount;
            if (m.ColorSpan.Length == m.VertexCount && m.VertexCount > 0) anyColour = true;
        }
        var v = new Vector3[total];
        var n = new Vector3[total];
        var uv = new Vector2[total];
        var col = anyColour ? new Color[total] : Array.Empty<Color>();
        var subs = new List<List<int>>();
        if (mergeSubMeshes) subs.Add(new List<int>());
        int baseIndex = 0;
        foreach (var (m, mat) in parts)
        {
            if (m is null || !m.IsAlive) continue;
            Matrix4x4.Invert(mat, out var inv);
            var normalMat = Matrix4x4.Transpose(inv);
            bool mirror = Det3(mat) < 0;
            var mv = m.VertexSpan; var mn = m.NormalSpan; var mu = m.UvSpan; var mc = m.ColorSpan;
            for (int i = 0; i < mv.Length; i++)
            {
                v[baseIndex + i] = Vector3.Transform(mv[i], mat);
                n[baseIndex + i] = i < mn.Length ? Vec.NormalizeOrZero(Vector3.TransformNormal(mn[i], normalMat)) : Vector3.Zero;
                uv[baseIndex + i] = i < mu.Length ? mu[i] : Vector2.Zero;
                if (anyColour) col[baseIndex + i] = mc.Length == mv.Length ? mc[i] : Color.White;
            }
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                if (!mergeSubMeshes) subs.Add(new List<int>());
                var dst = subs[^1];
                var tris = m.TriangleSpan(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    dst.Add(baseIndex + tris[i]);
                    dst.Add(baseIndex + (mirror ? tris[i + 2] : tris[i + 1]));
                    dst.Add(baseIndex + (mirror ? tris[i + 1] : tris[i + 2]));
                }
            }
            baseIndex += mv.Length;
        }
        result.SetVertices(v);
        result.SetNormals(n);
        result.SetUv(uv);
        if (anyColour) result.SetColors(col);
        result.SubMeshCount = Math.Max(1, subs.Count);
        for (int s = 0; s < subs.Count; s++) result.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(subs[s]), s);
        return result;
    }

    /// <summary>Paints every vertex one colour (for vertex-coloured low-poly content).</summary>
    public static Mesh WithColor(this Mesh mesh, Color c)
    {
        var cols = new Color[mesh.VertexCount];
        Array.Fill(cols, c);
        mesh.SetColors(cols);
        return mesh;
    }

    internal static float Det3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}
