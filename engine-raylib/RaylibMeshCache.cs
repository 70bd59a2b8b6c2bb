/*
 * Keeps uploaded Raylib meshes for each engine mesh and hands them out per sub-mesh. Get compares
 * the stored version numbers with the mesh's: a changed topology releases and rebuilds all chunks
 * through Upload and Build, while a change of values alone goes through Refresh, which rewrites
 * the existing buffers. Each Get also stamps the entry with the caller's frame number, and Sweep
 * uses that stamp to free entries left unused. Uploads and releases need a live graphics context,
 * so the cache must be disposed before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Sandbox.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, re-uploaded when a mesh's version changes. Each sub-mesh becomes one or
/// more 16-bit chunks of at most 65,535 vertices. Triangles are rewound here (a, c, b): our front faces
/// run clockwise on screen, and the GPU's default front faces run counter-clockwise.
/// </summary>
internal sealed unsafe class RaylibMeshCache : IDisposable
{
    /// <summary>
    /// SubMeshes and Sources run in parallel: Sources[s][k] lists, for each vertex of chunk
    /// SubMeshes[s][k], the mesh vertex it was copied from. Refresh depends on the two staying in
    /// step.
    /// </summary>
    sealed class Entry
    {
        /// <summary>
        /// MinValue stands for never uploaded, so the first Get sees a mismatch and builds the
        /// mesh.
        /// </summary>
        public int Version = int.MinValue;
        public int Topology = int.MinValue;
        public long LastUsed;
        public readonly List<List<RlMesh>> SubMeshes = new();
        public readonly List<List<int[]>> Sources = new();
    }

    /// <summary>
    /// Reused by each Refresh and only ever enlarged, so updating dynamic meshes does not allocate
    /// every frame.
    /// </summary>
    float[] scratch = Array.Empty<float>();
    byte[] scratchBytes = Array.Empty<byte>();

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still get their own buffers.
    /// </summary>
    readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> sweep = new();
    readonly MeshChunker chunker = new();
    readonly List<MeshChunk> pieces = new();

    /// <summary>The chunks of a sub-mesh, uploading first when needed; null when there is nothing to draw.</summary>
    public List<RlMesh>? Get(EngineMesh mesh, int subMesh, long frame)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            // Same triangles and vertex count: only the values changed, so the buffers are rewritten in place.
            if (e.Topology == mesh.TopologyVersion && e.SubMeshes.Count > 0) Refresh(mesh, e);
            else
            {
                // Upload appends to the entry's lists, so the old chunks must be freed and cleared
                // first.
                Release(e);
                Upload(mesh, e);
            }
            e.Version = mesh.Version;
            e.Topology = mesh.TopologyVersion;
        }
        e.LastUsed = frame;
        // An index out of range gives null, while a sub-mesh that split into no chunks gives an
        // empty list; callers have to cope with both.
        return subMesh >= 0 && subMesh < e.SubMeshes.Count ? e.SubMeshes[subMesh] : null;
    }

    void Upload(EngineMesh mesh, Entry e)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var chunks = new List<RlMesh>();
            var sources = new List<int[]>();
            e.SubMeshes.Add(chunks);
            e.Sources.Add(sources);
            pieces.Clear();
            chunker.Split(mesh, s, pieces);
            foreach (var piece in pieces) { chunks.Add(Build(mesh, piece)); sources.Add(piece.SourceVertices); }
        }
    }

    /// <summary>
    /// Copies one chunk into Raylib's layout. Its vertices are picked from the mesh through
    /// SourceVertices, so the 16-bit indices count within the chunk, not within the mesh.
    /// </summary>
    RlMesh Build(EngineMesh mesh, MeshChunk piece)
    {
        var src = piece.SourceVertices;
        var idx = piece.Indices;
        int vc = src.Length;
        var pos = mesh.VertexSpan;
        var nor = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        // An optional stream is used only when it has one value per vertex.
        bool hasNormals = nor.Length == pos.Length, hasUv = uv.Length == pos.Length, hasColours = col.Length == pos.Length;
        var m = new RlMesh { VertexCount = vc, TriangleCount = idx.Length / 3 };
        // Raylib frees these with its own allocator when the mesh is unloaded.
        m.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        // Normals and texture coordinates get a buffer even when the mesh has none, filled with
        // zeros, so Refresh always has one to write to. Colours get one only when present, which
        // is why Refresh checks m.Colors for null.
        m.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
        if (hasColours) m.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
        m.Indices = (ushort*)RL.MemAlloc((uint)(idx.Length * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            int v = src[i];
            var p = pos[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var q = hasNormals ? nor[v] : Vector3.Zero;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
            var t = hasUv ? uv[v] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (hasColours)
            {
                var c = col[v];
                m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G);
                m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        // Rewound (a, c, b): our front faces run clockwise on screen, the GPU's counter-clockwise.
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            m.Indices[i] = idx[i];
            m.Indices[i + 1] = idx[i + 2];
            m.Indices[i + 2] = idx[i + 1];
        }
        // The upload writes the GPU buffer ids into m, so the struct must be returned after it,
        // not before.
        RL.UploadMesh(ref m, mesh.IsDynamic);
        return m;
    }

    /// <summary>
    /// Valid only while the topology is unchanged: it reuses the stored source lists and leaves the
    /// index buffers alone.
    /// </summary>
    void Refresh(EngineMesh mesh, Entry e)
    {
        var pos = mesh.VertexSpan;
        var nor = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        for (int s = 0; s < e.SubMeshes.Count; s++)
            for (int k = 0; k < e.SubMeshes[s].Count; k++)
            {
                var m = e.SubMeshes[s][k];
                var src = e.Sources[s][k];
                int vc = src.Length;
                // Sized for three floats per vertex, which also covers the two per vertex of the
                // texture coordinates.
                if (scratch.Length < vc * 3) scratch = new float[vc * 3];
                fixed (float* f = scratch)
                {
                    for (int i = 0; i < vc; i++) { var p = pos[src[i]]; f[i * 3] = p.X; f[i * 3 + 1] = p.Y; f[i * 3 + 2] = p.Z; }
                    // The second argument picks the buffer: 0 positions, 1 texture coordinates, 2
                    // normals, 3 colours. Each upload has to finish before the shared scratch
                    // array is filled with the next stream.
                    RL.UpdateMeshBuffer(m, 0, f, vc * 3 * sizeof(float), 0);
                    if (nor.Length == pos.Length)
                    {
                        for (int i = 0; i < vc; i++) { var q = nor[src[i]]; f[i * 3] = q.X; f[i * 3 + 1] = q.Y; f[i * 3 + 2] = q.Z; }
                        RL.UpdateMeshBuffer(m, 2, f, vc * 3 * sizeof(float), 0);
                    }
                    if (uv.Length == pos.Length)
                    {
                        for (int i = 0; i < vc; i++) { var t = uv[src[i]]; f[i * 2] = t.X; f[i * 2 + 1] = t.Y; }
                        RL.UpdateMeshBuffer(m, 1, f, vc * 2 * sizeof(float), 0);
                    }
                }
                if (col.Length == pos.Length && m.Colors != null)
                {
                    if (scratchBytes.Length < vc * 4) scratchBytes = new byte[vc * 4];
                    fixed (byte* b = scratchBytes)
                    {
                        for (int i = 0; i < vc; i++)
                        {
                            var c = col[src[i]];
                            b[i * 4] = ToByte(c.R); b[i * 4 + 1] = ToByte(c.G); b[i * 4 + 2] = ToByte(c.B); b[i * 4 + 3] = ToByte(c.A);
                        }
                        RL.UpdateMeshBuffer(m, 3, b, vc * 4, 0);
                    }
                }
            }
    }

    /// <summary>
    /// NaN becomes 0 and values outside 0 to 1 are clamped: 0.5 gives 128, and 1.2 gives 306 before
    /// the clamp and 255 after it.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round((float.IsNaN(v) ? 0 : v) * 255f), 0, 255);

    /// <summary>
    /// Frees the GPU buffers and the arrays allocated in Build, then empties both lists so no freed
    /// chunk can be drawn or freed again.
    /// </summary>
    static void Release(Entry e)
    {
        foreach (var sub in e.SubMeshes)
            foreach (var m in sub) RL.UnloadMesh(m);
        e.SubMeshes.Clear();
        e.Sources.Clear();
    }

    /// <summary>Frees meshes that were destroyed or not drawn for a while.</summary>
    public void Sweep(long frame, long keepFrames)
    {
        // Keys are collected first and removed afterwards, so the dictionary is not changed while
        // it is being walked. With keepFrames 600, a mesh last used in frame 100 survives a sweep
        // at 600 and goes in one at 900.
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
