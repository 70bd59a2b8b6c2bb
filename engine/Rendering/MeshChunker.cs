namespace Sandbox.Engine.Rendering;

/// <summary>One piece of a sub-mesh small enough for 16-bit indices.</summary>
internal readonly record struct MeshChunk(int[] SourceVertices, ushort[] Indices);

/// <summary>
/// Splits a sub-mesh's 32-bit triangle list into chunks of at most a given number of vertices (65,535 for
/// 16-bit index buffers). Each chunk lists the source vertices it uses and its triangles in local indices;
/// triangles are never split, and ones with out-of-range indices are dropped.
/// </summary>
internal sealed class MeshChunker
{
    public const int MaxVertices16 = 65535;

    int[] remap = Array.Empty<int>();
    readonly List<int> verts = new();
    readonly List<ushort> indices = new();

    public void Split(Mesh mesh, int subMesh, List<MeshChunk> into, int maxVertices = MaxVertices16)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVertices16);
        int n = mesh.VertexCount;
        if (remap.Length < n) remap = new int[Math.Max(n, remap.Length * 2)];
        Array.Fill(remap, -1, 0, n);
        verts.Clear();
        indices.Clear();
        var tris = mesh.TriangleSpan(subMesh);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (verts.Count + fresh > maxVertices) Flush(into);
            indices.Add(Local(a));
            indices.Add(Local(b));
            indices.Add(Local(c));
        }
        Flush(into);
    }

    ushort Local(int v)
    {
        int l = remap[v];
        if (l < 0) { l = verts.Count; remap[v] = l; verts.Add(v); }
        return (ushort)l;
    }

    void Flush(List<MeshChunk> into)
    {
        if (indices.Count > 0) into.Add(new MeshChunk(verts.ToArray(), indices.ToArray()));
        foreach (int v in verts) remap[v] = -1;
        verts.Clear();
        indices.Clear();
    }
}
