using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// Vertex data with 32-bit triangle lists per sub-mesh. Array getters return copies; the span setters
/// reuse the mesh's buffers when the count is unchanged, so per-frame updates do not allocate.
/// A triangle (a, b, c) faces the viewer when cross(b - a, c - a) points toward it.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector4[] tangents = Array.Empty<Vector4>();
    Color[] colors = Array.Empty<Color>();
    Vector2[] uv = Array.Empty<Vector2>();
    int[][] triangles = { Array.Empty<int>() };
    Bounds bounds;

    public Mesh(string? name = null) : base(name ?? "Mesh") { }

    /// <summary>Bumped on every change so backends know to re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>True by default; when cleared, vertex reads return empty arrays (the data still draws).</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Hint that the mesh changes often (backends keep its buffers updatable).</summary>
    public bool IsDynamic { get; private set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices { get => Read(vertices); set => SetVertices(value); }
    public Vector3[] Normals { get => Read(normals); set => SetNormals(value); }
    public Vector4[] Tangents { get => Read(tangents); set { tangents = Copy<Vector4>(value); Touch(); } }
    public Color[] Colors { get => Read(colors); set => SetColors(value); }
    public Vector2[] Uv { get => Read(uv); set => SetUv(value); }

    // Backends and builders read the live buffers.
    internal ReadOnlySpan<Vector3> VertexSpan => vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => normals;
    internal ReadOnlySpan<Color> ColorSpan => colors;
    internal ReadOnlySpan<Vector2> UvSpan => uv;
    internal ReadOnlySpan<int> TriangleSpan(int subMesh) =>
        subMesh >= 0 && subMesh < triangles.Length ? triangles[subMesh] : ReadOnlySpan<int>.Empty;

    T[] Read<T>(T[] a) => IsReadable && IsAlive ? (T[])a.Clone() : Array.Empty<T>();

    static T[] Copy<T>(ReadOnlySpan<T> src) => src.Length == 0 ? Array.Empty<T>() : src.ToArray();

    static void CopyInto<T>(ref T[] buffer, ReadOnlySpan<T> src)
    {
        if (buffer.Length != src.Length) buffer = src.Length == 0 ? Array.Empty<T>() : new T[src.Length];
        src.CopyTo(buffer);
    }

    void Touch() => Version++;

    /// <summary>Bumped when the triangle lists or the vertex count change (vertex values alone do not).</summary>
    internal int TopologyVersion { get; private set; }

    void TouchTopology() { TopologyVersion++; Version++; }

    void CopyTracked<T>(ref T[] buffer, ReadOnlySpan<T> src)
    {
        if (buffer.Length != src.Length) TopologyVersion++;
        CopyInto(ref buffer, src);
    }

    /// <summary>Copies the positions in (reusing the buffer when the count is unchanged) and refreshes the bounds.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (!IsAlive) return;
        CopyTracked(ref vertices, positions);
        RecalculateBoundsCore();
        Touch();
    }

    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        if (!IsAlive) return;
        CopyTracked(ref normals, values);
        Touch();
    }

    /// <summary>Copies the tangents in, reusing the buffer when the count is unchanged.</summary>
    public void SetTangents(ReadOnlySpan<Vector4> values)
    {
        if (!IsAlive) return;
        CopyTracked(ref tangents, values);
        Touch();
    }

    public void SetColors(ReadOnlySpan<Color> values)
    {
        if (!IsAlive) return;
        CopyTracked(ref colors, values);
        Touch();
    }

    public void SetUv(ReadOnlySpan<Vector2> values)
    {
        if (!IsAlive) return;
        CopyTracked(ref uv, values);
        Touch();
    }

    public int SubMeshCount
    {
        get => triangles.Length;
        set
        {
            if (value < 1 || value > 256 || value == triangles.Length) return;
            var t = new int[value][];
            for (int i = 0; i < value; i++) t[i] = i < triangles.Length ? triangles[i] : Array.Empty<int>();
            triangles = t;
            TouchTopology();
        }
    }

    /// <summary>Triangle list of a sub-mesh (grown when the index is past the end). Bad lists are refused and logged.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        if (!IsAlive) return;
        if (subMesh < 0 || subMesh >= 256) { Log.Once($"mesh:{Id}:sub", LogLevel.Warning, $"Mesh '{Name}': sub-mesh {subMesh} is out of range"); return; }
        if (indices.Length % 3 != 0) { Log.Once($"mesh:{Id}:tri3", LogLevel.Warning, $"Mesh '{Name}': index count {indices.Length} is not a multiple of 3"); return; }
        int n = vertices.Length;
        foreach (int i in indices)
            if ((uint)i >= (uint)n) { Log.Once($"mesh:{Id}:idx", LogLevel.Warning, $"Mesh '{Name}': triangle index {i} is outside 0..{n - 1}"); return; }
        if (subMesh >= triangles.Length) SubMeshCount = subMesh + 1;
        CopyInto(ref triangles[subMesh], indices);
        TouchTopology();
    }

    public void SetTriangles(int[] indices, int subMesh = 0) => SetTriangles(indices.AsSpan(), subMesh);

    public int[] GetTriangles(int subMesh = 0) =>
        subMesh >= 0 && subMesh < triangles.Length && IsAlive ? (int[])triangles[subMesh].Clone() : Array.Empty<int>();

    /// <summary>All sub-meshes' indices, concatenated.</summary>
    public int[] Triangles
    {
        get
        {
            int total = 0;
            foreach (var t in triangles) total += t.Length;
            var r = new int[total];
            int o = 0;
            foreach (var t in triangles) { t.CopyTo(r, o); o += t.Length; }
            return r;
        }
        set { SubMeshCount = 1; SetTriangles(value ?? Array.Empty<int>(), 0); }
    }

    /// <summary>Local axis-aligned bounds of the vertices.</summary>
    public Bounds Bounds { get => bounds; set => bounds = value; }

    public void RecalculateBounds()
    {
        RecalculateBoundsCore();
        Touch();
    }

    void RecalculateBoundsCore()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 mn = vertices[0], mx = vertices[0];
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) continue;
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }
        bounds = default;
        bounds.SetMinMax(mn, mx);
    }

    /// <summary>Smooth normals: area-weighted face normals summed per vertex over every sub-mesh.</summary>
    public void RecalculateNormals()
    {
        if (!IsAlive) return;
        if (normals.Length != vertices.Length) { normals = vertices.Length == 0 ? Array.Empty<Vector3>() : new Vector3[vertices.Length]; TopologyVersion++; }
        else Array.Clear(normals);
        foreach (var tris in triangles)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                normals[a] += n; normals[b] += n; normals[c] += n;
            }
        for (int i = 0; i < normals.Length; i++) normals[i] = Vec.NormalizeOrZero(normals[i]);
        Touch();
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Removes every vertex and triangle (one empty sub-mesh remains).</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        colors = Array.Empty<Color>();
        uv = Array.Empty<Vector2>();
        triangles = new[] { Array.Empty<int>() };
        bounds = default;
        TouchTopology();
    }

    internal override EngineObject? CloneAsset() => Copy(Name + "(Clone)");

    /// <summary>An independent copy with the same data.</summary>
    internal Mesh Copy(string name)
    {
        var m = new Mesh(name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            tangents = (Vector4[])tangents.Clone(),
            colors = (Color[])colors.Clone(),
            uv = (Vector2[])uv.Clone(),
            triangles = new int[triangles.Length][],
            bounds = bounds,
            IsReadable = IsReadable,
            IsDynamic = IsDynamic,
        };
        for (int i = 0; i < triangles.Length; i++) m.triangles[i] = (int[])triangles[i].Clone();
        return m;
    }

    internal override void OnAssetDestroyed()
    {
        Clear();
    }
}
