using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Sandbox.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, re-uploaded when a mesh's version changes. Each sub-mesh becomes one or
/// more 16-bit chunks of at most 65,535 vertices. Triangles are rewound here (a, c, b): our front faces
/// run clockwise on screen, and the GPU's default front faces run counter-clockwise.
/// </summary>
internal sealed unsafe class RaylibMeshCache : IDisposable
{
    const int MaxChunkVertices = 65535;

    sealed class Entry
    {
        public int Version = int.MinValue;
        public long LastUsed;
        public readonly List<List<RlMesh>> SubMeshes = new();
    }

    readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> sweep = new();
    int[] remap = Array.Empty<int>();
    readonly List<int> chunkVerts = new();
    readonly List<ushort> chunkIndices = new();

    /// <summary>The chunks of a sub-mesh, uploading first when needed; empty when there is nothing to draw.</summary>
    public List<RlMesh>? Get(EngineMesh mesh, int subMesh, long frame)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            Release(e);
            Upload(mesh, e);
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        return subMesh >= 0 && subMesh < e.SubMeshes.Count ? e.SubMeshes[subMesh] : null;
    }

    void Upload(EngineMesh mesh, Entry e)
    {
        int n = mesh.VertexCount;
        if (remap.Length < n) remap = new int[Math.Max(n, remap.Length * 2)];
        Array.Fill(remap, -1, 0, n);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var chunks = new List<RlMesh>();
            e.SubMeshes.Add(chunks);
            var tris = mesh.TriangleSpan(s);
            chunkVerts.Clear();
            chunkIndices.Clear();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                if (chunkVerts.Count + 3 > MaxChunkVertices) Flush(mesh, chunks);
                chunkIndices.Add(Local(a));
                chunkIndices.Add(Local(c));
                chunkIndices.Add(Local(b));
            }
            Flush(mesh, chunks);
        }
    }

    ushort Local(int v)
    {
        int l = remap[v];
        if (l < 0) { l = chunkVerts.Count; remap[v] = l; chunkVerts.Add(v); }
        return (ushort)l;
    }

    void Flush(EngineMesh mesh, List<RlMesh> chunks)
    {
        if (chunkIndices.Count > 0)
        {
            chunks.Add(Build(mesh));
        }
        foreach (int v in chunkVerts) remap[v] = -1;
        chunkVerts.Clear();
        chunkIndices.Clear();
    }

    RlMesh Build(EngineMesh mesh)
    {
        int vc = chunkVerts.Count;
        var pos = mesh.VertexSpan;
        var nor = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        bool hasNormals = nor.Length == pos.Length, hasUv = uv.Length == pos.Length, hasColours = col.Length == pos.Length;
        var m = new RlMesh { VertexCount = vc, TriangleCount = chunkIndices.Count / 3 };
        // Raylib frees these with its own allocator when the mesh is unloaded.
        m.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
        if (hasColours) m.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
        m.Indices = (ushort*)RL.MemAlloc((uint)(chunkIndices.Count * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            int src = chunkVerts[i];
            var p = pos[src];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var q = hasNormals ? nor[src] : Vector3.Zero;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
            var t = hasUv ? uv[src] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (hasColours)
            {
                var c = col[src];
                m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G);
                m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        for (int i = 0; i < chunkIndices.Count; i++) m.Indices[i] = chunkIndices[i];
        RL.UploadMesh(ref m, mesh.IsDynamic);
        return m;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round((float.IsNaN(v) ? 0 : v) * 255f), 0, 255);

    static void Release(Entry e)
    {
        foreach (var sub in e.SubMeshes)
            foreach (var m in sub) RL.UnloadMesh(m);
        e.SubMeshes.Clear();
    }

    /// <summary>Frees meshes that were destroyed or not drawn for a while.</summary>
    public void Sweep(long frame, long keepFrames)
    {
        sweep.Clear();
        foreach (var kv in entries)
            if (!kv.Key.IsAlive || frame - kv.Value.LastUsed > keepFrames) sweep.Add(kv.Key);
        foreach (var m in sweep) { Release(entries[m]); entries.Remove(m); }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
