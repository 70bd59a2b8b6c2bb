/*
 * Checks the geometry a rope is drawn with. Some tests call the static helpers of Rope on arrays
 * they fill themselves; the others build ropes in a test host, run frames, then read RopeMesh or
 * the render log. Vertex arrays run ring by ring, so slot k of particle l is at l * r + k, and
 * side triangles come before cap triangles in the index array. Each host lives for one test case
 * only.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

public class RopeMeshTests(ITestOutputHelper output)
{
    /// <summary>
    /// A ring of R slots has R - 1 sides, because its last slot lies on its first. Each side of a
    /// segment takes two triangles, and each cap is a fan of R - 3. For 11 particles and 6 slots
    /// that is 6 * 5 * 10 + 6 * 3 = 318 indices; a loop has 11 segments and no caps, so 330.
    /// </summary>
    public static TheoryData<int, int, bool, int> IndexCounts => new()
    {
        // particles, ring vertices, loop, index count (by hand: 6 (R - 1) S, plus 6 (R - 3) for the caps)
        { 11, 6, false, 6 * 5 * 10 + 6 * 3 },
        { 11, 6, true, 6 * 5 * 11 },
        { 2, 3, false, 6 * 2 * 1 },
        { 5, 8, false, 6 * 7 * 4 + 6 * 5 },
    };

    [Theory, MemberData(nameof(IndexCounts))]
    public void Tube_topology_counts(int particles, int radial, bool loop, int indices)
    {
        Assert.Equal(indices, Strandwork.Rope.TubeIndexCount(particles, radial, loop));
        var tris = new int[indices];
        Strandwork.Rope.FillTubeTriangles(tris, particles, radial, loop);
        // This also rules out negative indices, so the sum below can be 0 only if the last three
        // slots are all 0.
        Assert.All(tris, i => Assert.InRange(i, 0, particles * radial - 1));
        // Every slot is written: no index is left at its zeroed default past the last one written.
        Assert.NotEqual(0, tris[^1] + tris[^2] + tris[^3]);
    }

    /// <summary>
    /// Pins the first particle, and the last one too unless the rope is a loop, then runs three
    /// frames before the mesh is read. The extra setup runs last, so it can override the loop and
    /// radial settings.
    /// </summary>
    static Strandwork.Rope Drawn(Host host, Vector3[] points, bool loop, int radial, Action<Strandwork.Rope>? more = null)
    {
        var rope = RopeRig.Pinned(points, first: true, last: !loop, r => { r.isLoop = loop; r.radialVertices = radial; more?.Invoke(r); });
        host.Frames(3);
        return rope;
    }

    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 8)]
    [InlineData(false, 3)]
    [InlineData(false, 1)] // too few to enclose anything: 3 are used
    public void Tube_normals_are_unit_across_the_rope_and_every_face_looks_outward(bool loop, int radial)
    {
        using var host = RopeRig.NewHost();
        // The loop is 24 points on a circle of radius 1 m, and the first point is not repeated at
        // the end. The open rope bends in two planes.
        var pts = loop
            ? Enumerable.Range(0, 24).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 24), 5, MathF.Sin(i * MathF.Tau / 24))).ToArray()
            : new[] { new Vector3(0, 5, 0), new Vector3(1, 4.5f, 0), new Vector3(2, 5, 0.5f) };
        var rope = Drawn(host, pts, loop, radial);
        var mesh = rope.RopeMesh!;
        // Mirrors the least ring size of the mesh: 1 radial vertex is counted as 3 here, or every
        // offset below would be wrong.
        int n = rope.GetMeasurements().particleCount, r = Math.Max(3, radial);
        var v = mesh.Vertices; var nn = mesh.Normals; var tris = mesh.GetTriangles();
        Assert.Equal(n * r, v.Length);
        Assert.Equal(Strandwork.Rope.TubeIndexCount(n, r, loop), tris.Length);
        var p = RopeRig.Positions(rope);
        for (int l = 0; l < n; l++)
        {
            // A ring faces along the segment ahead of its particle. On a loop the last particle
            // looks to the first; on an open rope it has nothing ahead and reuses the segment
            // behind.
            var d = loop ? p[(l + 1) % n] - p[l] : l < n - 1 ? p[l + 1] - p[l] : p[l] - p[l - 1];
            for (int k = 0; k < r; k++)
            {
                var u = nn[l * r + k];
                Assert.Equal(1f, u.Length(), 4);
                Assert.True(MathF.Abs(Vector3.Dot(u, Vector3.Normalize(d))) < 1e-3f);
                Assert.True(Vector3.Distance(p[l] + u * rope.radius, v[l * r + k]) < 1e-5f);
            }
        }
        // The index at which the caps begin. With 6 slots on an open rope of n particles it is 30
        // * (n - 1).
        int sides = 6 * (r - 1) * (loop ? n : n - 1), caps = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            // The cross product follows the winding order, so its sign against the normals tells
            // which way the triangle faces.
            var face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            // A triangle with almost no area has no usable direction. A skipped cap triangle is
            // not counted either, so the total at the end would then fall short.
            if (face.LengthSquared() < 1e-14f) continue;
            // Three ring slots (the last on the first) make a flat ribbon, which has no outside.
            if (t < sides) Assert.True(r == 3 || Vector3.Dot(face, nn[tris[t]] + nn[tris[t + 1]] + nn[tris[t + 2]]) > 0f, $"side triangle {t / 3} faces inward");
            else
            {
                // Caps face away from the rope: back at the start, ahead at the end.
                bool start = tris[t] == 0;
                var along = start ? p[0] - p[1] : p[n - 1] - p[n - 2];
                Assert.True(Vector3.Dot(face, along) > 0f, $"cap triangle {t / 3} faces into the rope");
                caps++;
            }
        }
        // Guards against the cap checks passing because none ran: 6 slots must give 2 * 3 = 6 cap
        // triangles.
        Assert.Equal(loop ? 0 : 2 * (r - 3), caps);
    }

    /// <summary>
    /// U is the distance along the rope, not a fraction: ring 10 at 0.1 m spacing reads 1.0. V is
    /// the fraction around the ring, so slot 3 of 5 sides reads 0.6.
    /// </summary>
    [Fact]
    public void Texture_u_runs_in_metres()
    {
        using var host = RopeRig.NewHost();
        var rope = Drawn(host, new[] { new Vector3(0, 5, 0), new Vector3(2.5f, 5, 0) }, false, 6);
        var uv = rope.RopeMesh!.Uv;
        int n = rope.GetMeasurements().particleCount;
        Assert.Equal(0f, uv[0].X);
        Assert.Equal(2.5f, uv[(n - 1) * 6].X, 4);
        Assert.Equal(1.0f, uv[10 * 6 + 3].X, 4);
        Assert.Equal(0.6f, uv[5 * 6 + 3].Y, 4);
    }

    /// <summary>
    /// Every curve has a vertical stretch, where a sideways vector made from the y axis alone would
    /// shrink to zero.
    /// </summary>
    public static TheoryData<string, Vector3[]> SeedCurves => new()
    {
        { "straight down", new[] { new Vector3(0, 5, 0), new Vector3(0, 3, 0) } },
        { "straight up", new[] { new Vector3(0, 3, 0), new Vector3(0, 5, 0) } },
        { "down, then along z", new[] { new Vector3(0, 5, 0), new Vector3(0, 4, 0), new Vector3(0, 4, 1) } },
        { "along z, up, along z", new[] { new Vector3(0, 3, 0), new Vector3(0, 3, 1), new Vector3(0, 4, 1), new Vector3(0, 4, 2) } },
    };

    [Theory, MemberData(nameof(SeedCurves))]
    public void First_frame_vectors_are_unit_and_square_to_the_rope(string name, Vector3[] curve)
    {
        var p = new Vector3[40];
        // 40 particles have 39 gaps, so dividing the length by 39 puts the last one at the curve's
        // end; a 2 m curve gives about 0.051 m.
        CurveMath.DistributeAlong(curve, Matrix4x4.Identity, CurveMath.GetLength(curve) / (p.Length - 1), p);
        var b = new Vector3[p.Length];
        Strandwork.Rope.InitialBitangents(p, b, false);
        // Stops one short, since the last particle has no segment ahead to compare with.
        for (int j = 0; j < p.Length - 1; j++)
        {
            var d = Vector3.Normalize(p[j + 1] - p[j]);
            Assert.True(MathF.Abs(b[j].Length() - 1f) < 1e-4f, $"{name}: particle {j} has frame vector {b[j]}");
            Assert.True(MathF.Abs(Vector3.Dot(b[j], d)) < 1e-3f, $"{name}: particle {j} frame vector {b[j]} lies along the rope");
        }
    }

    /// <summary>
    /// A small twist added each frame would build up over 120 frames. The limit of 1e-3 on a unit
    /// vector is a turn of about 0.06 degrees.
    /// </summary>
    [Fact]
    public void A_straight_rope_keeps_its_frame_frame_after_frame()
    {
        using var host = RopeRig.NewHost();
        var rope = Drawn(host, new[] { new Vector3(0, 5, 0), new Vector3(0, 2, 0) }, false, 6);
        var first = rope.RopeMesh!.Normals;
        float worst = 0f;
        for (int f = 0; f < 120; f++)
        {
            host.Frame();
            var now = rope.RopeMesh!.Normals;
            // Steps by the 6 slots of a ring, so only slot 0 of each is compared; a twist turns
            // the whole ring alike.
            for (int i = 0; i < now.Length; i += 6) worst = MathF.Max(worst, Vector3.Distance(first[i], now[i]));
        }
        output.WriteLine($"largest change of a ring's first normal over 120 frames: {worst:E2}");
        Assert.True(worst < 1e-3f);
        Assert.All(first, u => Assert.Equal(1f, u.Length(), 4));
    }

    [Fact]
    public void Ropes_are_drawn_as_a_tube_or_as_one_copy_per_particle_and_not_without_a_material()
    {
        using var host = RopeRig.NewHost();
        var link = Sandbox.Game.Scenes.RopeYardRopes.ChainLinkMesh();
        var tube = RopeRig.Pinned(new[] { new Vector3(0, 5, 0), new Vector3(1, 5, 0) }, true, false);
        var chain = RopeRig.Pinned(new[] { new Vector3(3, 5, 0), new Vector3(4, 5, 0) }, true, false, r => r.customMesh.mesh = link);
        var bare = RopeRig.Pinned(new[] { new Vector3(6, 5, 0), new Vector3(7, 5, 0) }, true, false, r => r.material = null);
        host.Frame();
        var log = host.Render.DrawLog;
        // Three ropes but two draws: the one without a material must add none.
        Assert.Equal(2, log.Count);
        Assert.Contains(log, e => e.Kind == "mesh" && e.Mesh == tube.RopeMesh);
        Assert.Contains(log, e => e.Kind == "instanced" && e.Mesh == link && e.Count == chain.GetMeasurements().particleCount);
        Assert.DoesNotContain(log, e => e.Mesh == bare.RopeMesh);

        // A frozen rope keeps drawing its last tube.
        tube.simulation.enabled = false;
        // Only the first end is pinned, so a rope still simulated would go on swinging and its
        // vertices would change.
        var before = tube.RopeMesh!.Vertices;
        host.Frames(5);
        Assert.Equal(before, tube.RopeMesh!.Vertices);
        Assert.Contains(host.Render.DrawLog, e => e.Mesh == tube.RopeMesh);
    }

    [Fact]
    public void Copies_of_a_custom_mesh_look_along_their_segment_rolled_step_by_step()
    {
        // The segments are 0.2, 0.3 and 0 m long: one matches the spacing, one is stretched and
        // one has no direction.
        var p = new[] { Vector3.Zero, new Vector3(0, 0, 0.2f), new Vector3(0, 0, 0.5f), new Vector3(0, 0, 0.5f) };
        var b = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var m = new Matrix4x4[4];
        // The mesh scale multiplies the half lengths, so z on the second copy is 2 * 0.3 / 2 =
        // 0.3, while x stays 1 * 0.2 / 2 = 0.1.
        Strandwork.Rope.ComputeInstanceMatrices(p, b, m, 0.2f, false, 90f, new Vector3(1, 1, 2), stretch: true);
        // Scale: x, y half the spacing; z half the segment (stretched): 0.1, 0.1, 0.2 then 0.3.
        Assert.Equal(0.2f, Vector3.TransformNormal(Vector3.UnitZ, m[0]).Length(), 5);
        Assert.Equal(0.3f, Vector3.TransformNormal(Vector3.UnitZ, m[1]).Length(), 5);
        Assert.Equal(0.1f, Vector3.TransformNormal(Vector3.UnitX, m[0]).Length(), 5);
        // The first copy is unrolled (x stays x); the second is rolled a quarter turn (x goes to y).
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0, 0), Vector3.TransformNormal(Vector3.UnitX, m[0])) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 0.1f, 0), Vector3.TransformNormal(Vector3.UnitX, m[1])) < 1e-5f);
        // A copy sits on its particle, not halfway along the segment.
        Assert.Equal(p[1], m[1].Translation);
        // The last copy reuses the last segment, which has no length here: it looks nowhere, without NaN.
        Assert.True(float.IsFinite(m[3].M11 + m[3].M22 + m[3].M33));
    }
}
