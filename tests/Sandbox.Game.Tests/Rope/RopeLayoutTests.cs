using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Strandwork;

namespace Sandbox.Game.Tests.Rope;

public class RopeLayoutTests
{
    public static TheoryData<float, float, int, float> Layouts => new()
    {
        // curve length (m), resolution, particles, spacing (by hand: trunc(L * res) segments, at least 1)
        { 1f, 10f, 11, 0.1f },
        { 2.55f, 10f, 26, 2.55f / 25f },
        { 0.05f, 10f, 2, 0.05f },
        { 3f, 0.5f, 2, 3f },
        { 3f, 0.001f, 2, 3f }, // raised to the editor's least resolution, 0.01
        { 1f, 3.3f, 4, 1f / 3f },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Particle_count_and_spacing_follow_the_curve_length(float length, float resolution, int particles, float spacing)
    {
        using var host = RopeRig.NewHost();
        // Two segments with a bend, so the walk crosses a spawn point.
        var a = new Vector3(1, 5, 2);
        var b = a + new Vector3(length * 0.4f, 0, 0);
        var c = b + new Vector3(0, -length * 0.6f, 0);
        var rope = RopeRig.Add(new[] { a, b, c }, r => r.simulation.resolution = resolution);
        var m = rope.GetMeasurements();
        Assert.Equal(particles, m.particleCount);
        Assert.Equal(particles - 1, m.segmentCount);
        Assert.Equal(spacing, m.particleSpacing, 5);
        Assert.Equal(length, m.spawnCurveLength, 5);
        var p = RopeRig.Positions(rope);
        Assert.Equal(a, p[0]);
        Assert.True(Vector3.Distance(c, p[^1]) < 1e-5f);
        // Particles lie on the curve at their spacing (chords shorter only across the bend).
        for (int i = 1; i < p.Length; i++) Assert.True(Vector3.Distance(p[i - 1], p[i]) <= spacing + 1e-5f);
        // The chord across the bend is 0.72 of the curve; more particles follow the curve more closely.
        Assert.True(m.realCurveLength <= length + 1e-5f && m.realCurveLength >= length * 0.72f - 1e-5f);
    }

    [Fact]
    public void The_rope_object_transform_places_the_particles()
    {
        using var host = RopeRig.NewHost();
        var o = new SceneObject("Scaled");
        o.Transform.SetPositionAndRotation(new Vector3(0, 3, 0), Rot.AngleAxis(90, Vector3.UnitY));
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var rope = o.Add<Strandwork.Rope>();
        rope.spawnPoints.AddRange(new[] { Vector3.Zero, new Vector3(1, 0, 0) });
        var m = rope.GetMeasurements();
        Assert.Equal(21, m.particleCount);
        Assert.Equal(2f, m.spawnCurveLength, 5);
        // +x turned a quarter about y points along -z.
        Assert.True(Vector3.Distance(new Vector3(0, 3, -2), rope.GetPositionAt(20)) < 1e-5f);
    }

    [Fact]
    public void Ropes_that_cannot_be_laid_out_give_empty_values_everywhere()
    {
        using var host = RopeRig.NewHost();
        var one = RopeRig.Add(new[] { new Vector3(0, 2, 0) });
        // All points on one spot: no length, and a spacing of 0 would make every particle NaN.
        var flat = RopeRig.Add(new[] { new Vector3(0, 2, 0), new Vector3(0, 2, 0), new Vector3(0, 2, 0) });
        var nan = RopeRig.Add(new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0) });
        App.IsPlaying = false;
        var notPlaying = RopeRig.Add(new[] { Vector3.Zero, Vector3.UnitX }, name: "Late Rope");
        Assert.False(notPlaying.EnsureInitialized());
        App.IsPlaying = true;
        foreach (var rope in new[] { one, flat, nan })
        {
            Assert.False(rope.EnsureInitialized());
            AssertEmpty(rope);
        }
        host.Frames(3);
        // Only the rope that waited for play is laid out (at its first frame) and drawn.
        Assert.Equal("Late Rope" + Texts.RopeMeshSuffix, Assert.Single(host.Render.DrawLog).Mesh.Name);
        // Once per rope (the flat one and the NaN one), however often they are asked.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Text.Contains("no length", StringComparison.Ordinal)));
    }

    static void AssertEmpty(Strandwork.Rope rope)
    {
        Assert.Equal(default, rope.GetMeasurements());
        Assert.Equal(Vector3.Zero, rope.GetPositionAt(0));
        Assert.Equal(Vector3.Zero, rope.GetVelocityAt(0));
        Assert.Equal(0f, rope.GetMassMultiplierAt(0));
        rope.GetClosestParticle(Vector3.Zero, out int i, out float d);
        Assert.Equal((-1, 0f), (i, d));
        rope.GetClosestParticleToRay(new Ray(Vector3.Zero, Vector3.UnitZ), out i, out d, out float along);
        Assert.Equal((-1, 0f, 0f), (i, d, along));
        Assert.Equal(0, rope.GetParticleIndexAt(1f));
        Assert.Equal(0f, rope.GetNormalizedLocation(3));
        Assert.Equal(0f, rope.GetCurrentLength());
        Assert.Equal(default, rope.GetBounds().Size);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    [InlineData(int.MaxValue)]
    public void Indices_outside_the_rope_change_nothing(int index)
    {
        using var host = RopeRig.NewHost();
        var rope = RopeRig.Add(new[] { Vector3.Zero, Vector3.UnitX });
        var before = RopeRig.Positions(rope);
        rope.SetPositionAt(index, Vector3.One);
        rope.SetVelocityAt(index, Vector3.One);
        rope.SetMassMultiplierAt(index, 0f);
        Assert.Equal(Vector3.Zero, rope.GetPositionAt(index));
        Assert.Equal(Vector3.Zero, rope.GetVelocityAt(index));
        Assert.Equal(0f, rope.GetMassMultiplierAt(index));
        Assert.Equal(before, RopeRig.Positions(rope));
        for (int i = 0; i < before.Length; i++) Assert.Equal(1f, rope.GetMassMultiplierAt(i));
    }

    public static TheoryData<float, int> IndexAt => new()
    {
        // distance along a 1 m rope of 11 particles -> nearest particle
        { 0f, 0 }, { 0.04f, 0 }, { 0.05f, 1 }, { 0.5f, 5 }, { 0.96f, 10 }, { 5f, 10 }, { -3f, 0 }, { float.NaN, 0 },
    };

    [Theory, MemberData(nameof(IndexAt))]
    public void Particle_index_at_a_distance(float distance, int index)
    {
        using var host = RopeRig.NewHost();
        var rope = RopeRig.Add(new[] { Vector3.Zero, Vector3.UnitX });
        Assert.Equal(index, rope.GetParticleIndexAt(distance));
        Assert.Equal(0.5f, rope.GetNormalizedLocation(5), 6);
        Assert.Equal(1f, rope.GetNormalizedLocation(40));
    }

    [Fact]
    public void Velocities_read_back_as_set_and_moves_become_velocity()
    {
        using var host = RopeRig.NewHost();
        var rope = RopeRig.Add(new[] { new Vector3(0, 5, 0), new Vector3(1, 5, 0) }, r => r.simulation.gravityMultiplier = 0f);
        int n = rope.GetMeasurements().particleCount;
        for (int i = 0; i < n; i++) rope.SetVelocityAt(i, new Vector3(0, 0, 2));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), rope.GetVelocityAt(3)) < 1e-4f);
        // The whole rope glides, so only the energy loss (0.25 % a substep) slows it. The prior positions are a
        // substep old (0.02 s / 4), so the velocity must be read over a substep, not over the whole step.
        var z0 = rope.GetPositionAt(3).Z;
        host.FrameWithSteps(1);
        var v = rope.GetVelocityAt(3);
        float moved = rope.GetPositionAt(3).Z - z0;
        Assert.Equal(0.04f, moved, 3);
        Assert.Equal(2f * MathF.Pow(1f - 0.0025f, 4), v.Z, 3);

        rope.SetPositionAt(0, rope.GetPositionAt(0) + new Vector3(0, 0.01f, 0));
        Assert.True(rope.GetVelocityAt(0).Y > 1.9f);
    }

    [Fact]
    public void Destroyed_ropes_answer_with_empty_values()
    {
        using var host = RopeRig.NewHost();
        var rope = RopeRig.Add(new[] { new Vector3(0, 5, 0), new Vector3(1, 5, 0) });
        host.Frames(2);
        World.DestroyNow(rope.SceneObject);
        Assert.False(rope.EnsureInitialized());
        AssertEmpty(rope);
        rope.SetPositionAt(0, Vector3.One);
    }
}
