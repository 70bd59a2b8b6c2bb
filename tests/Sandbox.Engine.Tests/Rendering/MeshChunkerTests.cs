/*
 * Checks that a sub-mesh is split into chunks small enough for a vertex limit without losing or
 * reordering triangles. The tests build meshes under a headless host, run the chunker into a list,
 * and map each chunk's local indices back through SourceVertices to compare them with the source
 * mesh.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Rendering;

public class MeshChunkerTests
{
    /// <summary>
    /// Eight subdivisions give 9 x 9 = 81 vertices. A limit of 3 is the tightest possible, since
    /// one triangle needs three vertices.
    /// </summary>
    public static TheoryData<int, int> Cases => new()
    {
        { 300, MeshChunker.MaxVertices16 }, // 90,601 vertices: more than one 16-bit buffer holds
        { 8, 3 },
        { 8, 4 },
        { 8, 50 },
        { 8, MeshChunker.MaxVertices16 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Chunks_respect_the_vertex_limit_and_keep_every_triangle_in_order(int subdivisions, int limit)
    {
        using var host = Host.Headless();
        var mesh = MeshBuilder.Plane(new Vector2(10, 10), subdivisions);
        var chunks = new List<MeshChunk>();
        new MeshChunker().Split(mesh, 0, chunks, limit);

        var rebuilt = new List<int>();
        foreach (var c in chunks)
        {
            Assert.InRange(c.SourceVertices.Length, 1, limit);
            // A vertex must be stored once per chunk, though it may appear again in another chunk.
            Assert.Equal(c.SourceVertices.Length, c.SourceVertices.Distinct().Count());
            foreach (var i in c.Indices) rebuilt.Add(c.SourceVertices[i]);
        }
        Assert.Equal(mesh.GetTriangles(), rebuilt);
        if (mesh.VertexCount > limit) Assert.True(chunks.Count > 1);
    }

    [Fact]
    public void Triangles_past_a_shrunk_vertex_list_are_dropped()
    {
        using var host = Host.Headless();
        var mesh = MeshBuilder.Quad(Vector2.One); // triangles (0,1,2) and (0,2,3)
        // Three vertices leave indices 0 to 2 valid, so the second triangle now points at a
        // missing vertex 3.
        mesh.SetVertices(new Vector3[3]);
        var chunks = new List<MeshChunk>();
        new MeshChunker().Split(mesh, 0, chunks);
        var c = Assert.Single(chunks);
        Assert.Equal(new[] { 0, 1, 2 }, c.Indices.Select(i => c.SourceVertices[i]));
    }

    [Fact]
    public void Empty_and_missing_sub_meshes_give_no_chunks()
    {
        using var host = Host.Headless();
        var chunks = new List<MeshChunk>();
        var chunker = new MeshChunker();
        chunker.Split(new Mesh(), 0, chunks);
        // The box has one sub-mesh, so index 3 is out of range and adds nothing.
        chunker.Split(MeshBuilder.Box(Vector3.One), 3, chunks);
        Assert.Empty(chunks);
    }
}
