using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

public class RopeCollisionTests(ITestOutputHelper output)
{
    const float Radius = 0.05f, Margin = 0.025f, R = Radius + Margin;

    static Strandwork.Rope Colliding(Vector3 a, Vector3 b, Action<Strandwork.Rope>? configure = null) =>
        RopeRig.Add(new[] { a, b }, r =>
        {
            r.collisions.enabled = true;
            configure?.Invoke(r);
        });

    // ---- planes ----

    /// <summary>
    /// Every colliding particle stays out of the box, also after a drop fast enough to cross several radii in
    /// one step. With a stride of 2 the particles between the colliding ones take no planes and hang into the
    /// box on a flat top (measured and printed, not held to anything).
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]   // laid on the top
    [InlineData(1f, 1)]   // dropped 1 m
    [InlineData(4f, 1)]   // dropped 4 m: about 9 m/s at the top, more than two radii a step
    [InlineData(4f, 2)]
    public void A_rope_resting_on_a_box_does_not_pass_through_it(float dropHeight, int stride)
    {
        using var host = RopeRig.NewHost();
        RopeCouplingRig.StaticBox(Vector3.Zero, new Vector3(3f, 1f, 1f));
        float start = 0.5f + R + dropHeight;
        var rope = Colliding(new Vector3(-1f, start, 0f), new Vector3(1f, start, 0f), r => r.collisions.stride = stride);
        float lowest = float.MaxValue, lowestBetween = float.MaxValue;
        for (int f = 0; f < 180; f++)
        {
            host.Frame();
            var p = RopeRig.Positions(rope);
            for (int i = 0; i < p.Length; i++)
            {
                if (i % stride == 0) lowest = MathF.Min(lowest, p[i].Y);
                else lowestBetween = MathF.Min(lowestBetween, p[i].Y);
            }
        }
        var end = RopeRig.Positions(rope).Where((_, i) => i % stride == 0).ToArray();
        output.WriteLine($"dropped {dropHeight} m, stride {stride}: lowest colliding particle ever {(lowest - 0.5f) * 1000f:F1} mm above the top (collision radius {R * 1000f:F0} mm); at rest {(end.Min(p => p.Y) - 0.5f) * 1000f:F1} .. {(end.Max(p => p.Y) - 0.5f) * 1000f:F1} mm"
            + (stride > 1 ? $"; particles between them down to {(lowestBetween - 0.5f) * 1000f:F1} mm" : ""));
        Assert.True(lowest > 0.5f, $"a particle reached {lowest}, below the top of the box at 0.5");
        Assert.All(end, p => Assert.InRange(p.Y, 0.5f + 0.5f * R, 0.5f + 1.5f * R));
    }

    [Fact]
    public void Planes_come_only_from_outside_colliders_and_a_fast_particle_is_caught_by_its_path()
    {
        using var host = RopeRig.NewHost();
        RopeCouplingRig.StaticBox(Vector3.Zero, Vector3.One); // top at 0.5
        // Five pinned particles placed by hand, each telling one case apart.
        var rope = Colliding(new Vector3(0, 3, 0), new Vector3(0.4f, 3, 0), r => r.simulation.gravityMultiplier = 0f);
        Assert.Equal(5, rope.GetMeasurements().particleCount);
        var at = new[]
        {
            new Vector3(0f, 0f, 0f),        // 0: inside the box, at rest: no plane
            new Vector3(-0.3f, 0.55f, 0f),  // 1: just above the top, but an odd particle with stride 2: no plane
            new Vector3(0.3f, 0.55f, 0f),   // 2: just above the top: one plane, facing up
            new Vector3(3f, 3f, 0f),        // 3: far away
            new Vector3(-0.3f, 0.9f, 0f),   // 4: heading into the box faster than its radius a step: the line cast
        };
        for (int i = 0; i < at.Length; i++)
        {
            rope.SetMassMultiplierAt(i, 0f);
            rope.SetPositionAt(i, at[i]);
            rope.SetVelocityAt(i, Vector3.Zero);
        }
        // Heading 0.8 m down over the step, to a point inside the box.
        rope.SetVelocityAt(4, new Vector3(0f, -0.8f, 0f) / 0.02f);
        host.FrameWithSteps(1);
        var counts = Enumerable.Range(0, 5).Select(rope.GetCollisionPlaneCount).ToArray();
        output.WriteLine("planes per particle: " + string.Join(", ", counts));
        Assert.Equal(new[] { 0, 0, 1, 0, 1 }, counts);
        var top = rope.GetCollisionPlane(2, 0);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.5f, 0f), top.point) < 1e-4f, top.point.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitY, top.normal) < 1e-4f, top.normal.ToString());
        var cast = rope.GetCollisionPlane(4, 0);
        Assert.True(MathF.Abs(cast.point.Y - 0.5f) < 1e-3f && Vector3.Distance(Vector3.UnitY, cast.normal) < 1e-4f, $"{cast.point} {cast.normal}");
        Assert.Null(rope.GetCollisionPlaneBody(2, 0));
    }

    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "convex mesh", "concave mesh" };

    [Theory, MemberData(nameof(Shapes))]
    public void Each_closed_collider_kind_gives_a_plane_with_its_body_and_motion(string shape)
    {
        using var host = RopeRig.NewHost();
        var o = new SceneObject(shape);
        o.Transform.Position = Vector3.Zero;
        switch (shape)
        {
            case "box": o.Add<BoxCollider>().Size = Vector3.One; break;
            case "sphere": o.Add<SphereCollider>().Radius = 0.5f; break;
            case "capsule": { var c = o.Add<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 2f; c.Direction = 0; break; }
            default:
            {
                var m = o.Add<MeshCollider>();
                var box = Sandbox.Engine.Rendering.MeshBuilder.Box(Vector3.One);
                m.SetMesh(box.Vertices, box.Triangles);
                m.Convex = shape == "convex mesh";
                break;
            }
        }
        var body = o.Add<RigidBody>();
        body.IsKinematic = true;
        var rope = Colliding(new Vector3(0, 0.56f, 0f), new Vector3(0.1f, 0.56f, 0f), r => r.simulation.gravityMultiplier = 0f);
        rope.SetMassMultiplierAt(0, 0f);
        host.FrameWithSteps(1);
        int count = rope.GetCollisionPlaneCount(0);
        output.WriteLine($"{shape}: {count} plane(s)");
        if (shape == "concave mesh") { Assert.Equal(0, count); return; }
        Assert.Equal(1, count);
        var plane = rope.GetCollisionPlane(0, 0);
        Assert.True(Vector3.Distance(Vector3.UnitY, plane.normal) < 1e-3f, plane.normal.ToString());
        Assert.True(MathF.Abs(plane.point.Y - 0.5f) < 1e-3f, plane.point.ToString());
        Assert.Same(body, rope.GetCollisionPlaneBody(0, 0));
    }

    [Fact]
    public void A_moving_surface_gives_its_motion_over_a_substep_for_friction()
    {
        using var host = RopeRig.NewHost();
        var belt = RopeCouplingRig.Crate(Vector3.Zero, new Vector3(4f, 1f, 1f), 10f, gravity: false, name: "Belt");
        var rope = Colliding(new Vector3(-0.5f, 0.5f + R, 0), new Vector3(0.5f, 0.5f + R, 0));
        belt.Velocity = new Vector3(1f, 0f, 0f);
        host.FrameWithSteps(1);
        var plane = rope.GetCollisionPlane(0, 0);
        Assert.Equal(1, rope.GetCollisionPlaneCount(0));
        // 1 m/s over a substep of 0.02 s / 4: the previous positions friction measures against are a substep old.
        Assert.True(Vector3.Distance(new Vector3(0.005f, 0f, 0f), plane.velocityChange) < 1e-4f, plane.velocityChange.ToString());
        Assert.Same(belt, rope.GetCollisionPlaneBody(0, 0));
    }

    // ---- pushes on bodies ----

    public static TheoryData<float, float, int, int> Steppings => new()
    {
        // box mass (kg), step length (s), substeps, solver iterations
        { 20f, 0.02f, 4, 2 },
        { 20f, 0.02f, 1, 1 },
        { 20f, 0.02f, 8, 8 },
        { 20f, 0.01f, 4, 2 },
        { 20f, 1f / 30f, 2, 6 },
        { 0.5f, 0.02f, 4, 2 },
    };

    /// <summary>
    /// A rope lying on a free box (no gravity on the box) presses it down with its weight, so after t seconds the
    /// box carries M_b * m_r g t / (m_r + M_b) of momentum (the two move together). The push is the solver's
    /// corrections turned into momentum: it must not depend on the step length, substeps or iterations.
    /// </summary>
    [Theory, MemberData(nameof(Steppings))]
    public void A_rope_lying_on_a_free_box_presses_it_with_its_weight_however_it_is_stepped(float boxMass, float step, int substeps, int iterations)
    {
        using var host = RopeRig.NewHost();
        Time.StepLength = step;
        host.Frame();
        var box = RopeCouplingRig.Crate(Vector3.Zero, new Vector3(3f, 0.5f, 1f), boxMass, gravity: false);
        const float massPerMeter = 0.2f, length = 2f;
        var rope = Colliding(new Vector3(-1f, 0.25f + R, 0f), new Vector3(1f, 0.25f + R, 0f), r =>
        {
            r.simulation.massPerMeter = massPerMeter;
            r.simulation.energyLoss = 0f;
            r.collisions.friction = 0f;
            r.simulation.substeps = substeps;
            r.simulation.solverIterations = iterations;
        });
        float ropeMass = massPerMeter * length;
        host.RunFor(0.5f);
        float p0 = box.Velocity.Y * boxMass;
        float t0 = Time.Now;
        host.RunFor(1f);
        float seconds = Time.Now - t0;
        float momentum = -(box.Velocity.Y * boxMass - p0);
        float expected = boxMass * ropeMass * 9.81f * seconds / (ropeMass + boxMass);
        output.WriteLine($"box {boxMass} kg, step {step * 1000f:F1} ms, {substeps} substeps, {iterations} iterations: momentum over {seconds:F3} s {momentum:F4} N s, expected {expected:F4} ({(momentum / expected - 1f) * 100f:F2} %)");
        Assert.InRange(momentum, expected * 0.95f, expected * 1.05f);
    }

    [Fact]
    public void Odd_particles_push_nothing_with_stride_two_and_a_kinematic_body_is_not_pushed()
    {
        using var host = RopeRig.NewHost();
        var box = RopeCouplingRig.Crate(Vector3.Zero, new Vector3(3f, 0.5f, 1f), 5f, gravity: false);
        box.IsKinematic = true;
        var rope = Colliding(new Vector3(-1f, 0.25f + R, 0f), new Vector3(1f, 0.25f + R, 0f));
        host.RunFor(1f);
        int n = rope.GetMeasurements().particleCount;
        for (int i = 1; i < n; i += 2) Assert.Equal(0, rope.GetCollisionPlaneCount(i));
        Assert.True(Enumerable.Range(0, n).Where(i => i % 2 == 0).All(i => rope.GetCollisionPlaneCount(i) == 1));
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.Equal(Vector3.Zero, box.Transform.Position);
    }

    [Fact]
    public void A_body_destroyed_under_a_rope_leaves_the_rope_falling_freely()
    {
        using var host = RopeRig.NewHost();
        var box = RopeCouplingRig.Crate(Vector3.Zero, new Vector3(3f, 0.5f, 1f), 5f, gravity: false);
        var rope = Colliding(new Vector3(-1f, 0.25f + R, 0f), new Vector3(1f, 0.25f + R, 0f));
        host.RunFor(0.5f);
        box.SceneObject.Destroy();
        host.RunFor(1f);
        var p = RopeRig.Positions(rope);
        Assert.All(p, x => Assert.True(float.IsFinite(x.X + x.Y + x.Z)));
        Assert.True(p.Max(x => x.Y) < -2f, "the rope should have fallen once the box was gone");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    // ---- allocation ----

    [Fact]
    public void Stepping_colliding_and_coupled_ropes_allocates_nothing()
    {
        using var host = RopeRig.NewHost();
        RopeCouplingRig.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20f, 1f, 20f), "Ground");
        for (int i = 0; i < 6; i++)
        {
            var top = new Vector3(i, 2, 0);
            var rope = Colliding(top, top + new Vector3(0.5f, -1.5f, 0.3f), r => r.interpolation = (RopeInterpolation)(i % 3));
            RopeCouplingRig.Connect(rope, RopeConnectionType.PinRopeToTransform, 0f, RopeCouplingRig.Anchor(top));
            var crate = RopeCouplingRig.Crate(top + new Vector3(0.5f, -1.7f, 0.3f), new Vector3(0.3f), 2f);
            RopeCouplingRig.Connect(rope, (RopeConnectionType)(2 + i % 2), 1f, crate, new Vector3(0, 0.15f, 0));
        }
        // Until the crates have landed and swung into whatever they reach: each body's first contact makes the
        // physics library's storage for its contacts, which a process that ran nothing before sees here.
        host.Frames(300);
        long least = Allocations.Least(() => { host.Frames(30); });
        Assert.Equal(0, least);
    }
}
