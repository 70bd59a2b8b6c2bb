/*
 * Checks mesh building and editing: winding and normals of the built shapes, bounds, buffer reuse,
 * change counters, refusal of bad triangles, combining, and copy-on-access through mesh filters.
 * Each test opens a headless host, builds or edits a mesh, then reads it back through the copying
 * getters or the raw spans. Two counters recur: Version rises on each edit tested here, while
 * TopologyVersion moves when triangles or element counts change.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder-x", "cylinder-y", "cylinder-z", "capsule", "mirrored-combine" };

    /// <summary>
    /// The mirrored case scales X by -1, which reverses the winding of each triangle. It passes the
    /// outward test only if Combine flips the index order back.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "sphere" => MeshBuilder.Sphere(1.5f, 12),
        "cylinder-x" => MeshBuilder.Cylinder(0.5f, 2, 10, 0),
        "cylinder-y" => MeshBuilder.Cylinder(0.5f, 2, 10, 1),
        "cylinder-z" => MeshBuilder.Cylinder(0.5f, 2, 10, 2),
        "capsule" => MeshBuilder.Capsule(0.5f, 3, 12),
        "mirrored-combine" => MeshBuilder.Combine(new[] { (MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 2, 1)) }),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_solids_face_outward_with_matching_normals(string shape)
    {
        using var host = Host.Headless();
        var m = Make(shape);
        var v = m.Vertices; var n = m.Normals; var t = m.GetTriangles();
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The solids are convex and centred on the origin, so a triangle faces outward exactly
            // when its cross product points the same way as its centroid.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle {i / 3} of {shape} faces inward");
            // Summing the three corner normals lets smooth shapes pass, where a single corner
            // normal differs from the face direction.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"normals of triangle {i / 3} disagree with its winding");
        }
    }

    [Theory]
    [InlineData("plane")]
    [InlineData("quad")]
    public void Flat_shapes_face_their_documented_side(string shape)
    {
        using var host = Host.Headless();
        // The plane must face up, along +Y, and the quad must face -Z. Winding and stored normals
        // are checked separately, as either can be wrong alone.
        var (m, side) = shape == "plane" ? (MeshBuilder.Plane(new Vector2(4, 2), 3), Vector3.UnitY) : (MeshBuilder.Quad(Vector2.One), -Vector3.UnitZ);
        var v = m.Vertices; var t = m.GetTriangles();
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), side) > 0);
        Assert.All(m.Normals, x => Assert.Equal(side, x));
    }

    [Fact]
    public void Bounds_follow_vertices_and_normals_are_recomputed_from_faces()
    {
        using var host = Host.Headless();
        var m = new Mesh();
        m.SetVertices(new[] { new Vector3(-1, 0, 2), new Vector3(3, 0, 2), new Vector3(-1, 0, 5) });
        Assert.Equal(new Vector3(-1, 0, 2), m.Bounds.Min);
        Assert.Equal(new Vector3(3, 0, 5), m.Bounds.Max);
        // The order 0, 2, 1 gives edges (0,0,3) and (4,0,0), whose cross product is (0,12,0), so
        // the recomputed normal is +Y. The order 0, 1, 2 would give -Y.
        m.SetTriangles(new[] { 0, 2, 1 });
        m.RecalculateNormals();
        Assert.All(m.Normals, x => Assert.Equal(Vector3.UnitY, x));
        var box = MeshBuilder.Box(new Vector3(2, 4, 6));
        // Extents are half the size: a 2 x 4 x 6 box reaches 1, 2 and 3 from its centre.
        Assert.Equal(new Vector3(1, 2, 3), box.Bounds.Extents);
        Assert.Equal(Vector3.Zero, box.Bounds.Center);
    }

    [Fact]
    public void Span_setters_reuse_the_buffer_when_the_count_is_unchanged()
    {
        using var host = Host.Headless();
        var m = new Mesh();
        m.SetVertices(new Vector3[4]);
        m.SetNormals(new Vector3[4]);
        // References to the first elements are kept so that a reallocation can be detected by
        // address, which comparing values could not do.
        ref var before = ref MemoryMarshal.GetReference(m.VertexSpan);
        ref var beforeN = ref MemoryMarshal.GetReference(m.NormalSpan);
        int version = m.Version;
        Span<Vector3> next = stackalloc Vector3[4];
        next[2] = new Vector3(7, 8, 9);
        // The source lies on the stack, so the mesh has to copy its values. With the count still 4
        // the copy goes into the existing buffer, while Version and the bounds must still be
        // updated.
        m.SetVertices(next);
        m.SetNormals(next);
        Assert.True(Unsafe.AreSame(ref before, ref MemoryMarshal.GetReference(m.VertexSpan)));
        Assert.True(Unsafe.AreSame(ref beforeN, ref MemoryMarshal.GetReference(m.NormalSpan)));
        Assert.True(m.Version > version);
        Assert.Equal(new Vector3(7, 8, 9), m.Vertices[2]);
        Assert.Equal(new Vector3(7, 8, 9), m.Bounds.Max);
    }

    [Theory]
    [InlineData("same-count vertices", false)]
    [InlineData("same-count normals", false)]
    [InlineData("more vertices", true)]
    [InlineData("colours added", true)]
    [InlineData("triangles", true)]
    [InlineData("sub-mesh count", true)]
    [InlineData("clear", true)]
    public void Topology_changes_only_when_triangles_or_counts_change(string change, bool topology)
    {
        using var host = Host.Headless();
        // A box has 24 vertices, four for each of its six faces, so arrays of 24 keep the count
        // and 30 changes it.
        var m = MeshBuilder.Box(Vector3.One);
        int v = m.Version, t = m.TopologyVersion;
        switch (change)
        {
            case "same-count vertices": m.SetVertices(new Vector3[24]); break;
            case "same-count normals": m.SetNormals(new Vector3[24]); break;
            case "more vertices": m.SetVertices(new Vector3[30]); break;
            // The length matches the vertex count, yet going from no colours to 24 changes which
            // data the mesh holds, so it counts as topology.
            case "colours added": m.SetColors(new Color[24]); break;
            case "triangles": m.SetTriangles(new[] { 0, 1, 2 }); break;
            case "sub-mesh count": m.SubMeshCount = 2; break;
            case "clear": m.Clear(); break;
        }
        Assert.True(m.Version > v);
        // Compared for difference, not growth: the test relies on the topology counter changing,
        // not on how it changes.
        Assert.Equal(topology, m.TopologyVersion != t);
    }

    [Fact]
    public void Getters_copy_and_unreadable_meshes_read_empty()
    {
        using var host = Host.Headless();
        var m = MeshBuilder.Box(Vector3.One);
        var v = m.Vertices;
        // Writing to the returned array must not reach the mesh, so an edit takes effect only when
        // passed back through a setter.
        v[0] = new Vector3(100, 100, 100);
        Assert.NotEqual(v[0], m.Vertices[0]);
        // An unreadable mesh gives empty arrays instead of throwing, but its vertex count stays
        // available.
        m.IsReadable = false;
        Assert.Empty(m.Vertices);
        Assert.Empty(m.Normals);
        Assert.Equal(24, m.VertexCount);
    }

    /// <summary>
    /// In order: a length that is not a multiple of three, an index past the three vertices, a
    /// negative index, and a negative sub-mesh.
    /// </summary>
    public static TheoryData<int[], int> BadTriangles => new()
    {
        { new[] { 0, 1 }, 0 },
        { new[] { 0, 1, 9 }, 0 },
        { new[] { 0, -1, 2 }, 0 },
        { new[] { 0, 1, 2 }, -1 },
    };

    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void Bad_triangle_lists_are_refused_and_logged(int[] indices, int subMesh)
    {
        using var host = Host.Headless();
        var m = new Mesh();
        m.SetVertices(new Vector3[3]);
        m.SetTriangles(new[] { 0, 1, 2 });
        m.SetTriangles(indices, subMesh);
        // A refused call leaves the earlier triangles whole, with no partial write, and logs
        // exactly one warning.
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(0));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Sub_meshes_grow_and_clone_is_independent()
    {
        using var host = Host.Headless();
        var m = MeshBuilder.Quad(Vector2.One);
        // Writing sub-mesh 2 of a quad that has one grows the count to 3, and the skipped sub-mesh
        // 1 reads as empty.
        m.SetTriangles(new[] { 0, 1, 2 }, 2);
        Assert.Equal(3, m.SubMeshCount);
        Assert.Empty(m.GetTriangles(1));
        var c = World.Clone(m);
        // Both vertices and triangles are overwritten in the clone, so sharing either buffer would
        // alter the source.
        c.SetVertices(new Vector3[4]);
        c.SetTriangles(Array.Empty<int>(), 2);
        Assert.NotEqual(Vector3.Zero, m.Vertices[0]);
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(2));
    }

    [Fact]
    public void Combine_bakes_matrices_and_keeps_sub_meshes_apart_on_request()
    {
        using var host = Host.Headless();
        var box = MeshBuilder.Box(Vector3.One).WithColor(Color.Red);
        var quad = MeshBuilder.Quad(Vector2.One);
        // The box moves to X 9.5 to 10.5, and the quad doubles to span -1 to 1 in X and Y. The
        // combined bounds therefore run from (-1, -1, -0.5) to (10.5, 1, 0.5), with Z coming from
        // the box.
        var parts = new[] { (box, Matrix4x4.CreateTranslation(10, 0, 0)), (quad, Matrix4x4.CreateScale(2)) };
        var merged = MeshBuilder.Combine(parts);
        var apart = MeshBuilder.Combine(parts, mergeSubMeshes: false);
        Assert.Equal(28, merged.VertexCount);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal(2, apart.SubMeshCount);
        Assert.Equal(36, apart.GetTriangles(0).Length);
        // The quad's indices are shifted past the box's 24 vertices, also when the sub-meshes stay
        // apart.
        Assert.All(apart.GetTriangles(1), i => Assert.True(i >= 24));
        Assert.Equal(new Vector3(-1, -1, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 1, 0.5f), merged.Bounds.Max);
        var cols = merged.Colors;
        // Index 27 is the quad's last vertex. The quad has no colours of its own, so the merge
        // fills in white to keep one colour per vertex.
        Assert.Equal((Color.Red, Color.White), (cols[0], cols[27]));
    }

    [Fact]
    public void Mesh_filter_copies_on_first_access_and_never_touches_the_shared_mesh()
    {
        using var host = Host.Headless();
        var shared = MeshBuilder.Box(Vector3.One);
        var a = new SceneObject("A").Add<MeshFilter>();
        var b = new SceneObject("B").Add<MeshFilter>();
        a.SharedMesh = shared; b.SharedMesh = shared;

        var own = a.Mesh;
        Assert.NotSame(shared, own);
        // Once the copy is made it replaces the filter's shared mesh, so both properties return
        // the same object.
        Assert.Same(own, a.SharedMesh);
        Assert.Same(own, a.Mesh);
        own.SetVertices(new Vector3[own.VertexCount]);
        Assert.NotEqual(Vector3.Zero, shared.Vertices[0]);
        Assert.Same(shared, b.SharedMesh);

        // Assigning a shared mesh ends ownership of the earlier copy, and the next Mesh read makes
        // a fresh one.
        a.SharedMesh = shared;
        Assert.NotSame(own, a.Mesh);
        Assert.NotSame(shared, a.Mesh);
    }
}
