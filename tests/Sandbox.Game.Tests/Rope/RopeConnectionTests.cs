using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

public class RopeConnectionTests(ITestOutputHelper output)
{
    static readonly Vector3 Top = new(0, 5, 0);

    /// <summary>A 1 m rope level from the top: 11 particles, 0.1 m apart.</summary>
    static Strandwork.Rope Level(Action<Strandwork.Rope>? configure = null) =>
        RopeRig.Add(new[] { Top, Top + new Vector3(1, 0, 0) }, configure);

    // ---- the four kinds ----

    public static TheoryData<RopeConnectionType> Kinds => new()
    {
        RopeConnectionType.PinRopeToTransform,
        RopeConnectionType.PinTransformToRope,
        RopeConnectionType.PullRigidbodyToRope,
        RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope,
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Each_kind_of_connection_ties_its_particle_as_it_should(RopeConnectionType type)
    {
        using var host = RopeRig.NewHost();
        var rope = Level();
        // A twin rope with no connection shows what the rope does on its own.
        var twin = RopeRig.Add(new[] { Top + new Vector3(0, 0, 3), Top + new Vector3(1, 0, 3) }, name: "Twin");
        foreach (var r in new[] { rope, twin })
        {
            r.EnsureInitialized();
            r.SetMassMultiplierAt(0, 0f);
        }
        int last = rope.GetMeasurements().particleCount - 1;
        var lift = new Vector3(0, 0.1f, 0);
        switch (type)
        {
            case RopeConnectionType.PinRopeToTransform:
            {
                // The far end held by a moving transform: it follows it exactly and is pinned while held.
                var anchor = RopeCouplingRig.Anchor(Top + new Vector3(1, 0, 0));
                var c = RopeCouplingRig.Connect(rope, type, 1f, anchor, lift);
                for (int f = 0; f < 60; f++)
                {
                    anchor.Position += new Vector3(0, 0, 0.01f);
                    host.FrameWithSteps(1);
                    Assert.Equal(anchor.Position + lift, rope.GetPositionAt(last));
                }
                Assert.Equal(0f, rope.GetMassMultiplierAt(last));
                c.Enabled = false;
                Assert.Equal(1f, rope.GetMassMultiplierAt(last));
                host.RunFor(0.5f);
                Assert.True(rope.GetPositionAt(last).Y < Top.Y - 0.1f, "let go, the end should fall");
                break;
            }
            case RopeConnectionType.PinTransformToRope:
            {
                // A transform hung on the free end rides on it; the rope does not feel it.
                var lamp = RopeCouplingRig.Anchor(Vector3.Zero, "Lamp");
                RopeCouplingRig.Connect(rope, type, 1f, lamp, lift);
                for (int f = 0; f < 50; f++)
                {
                    // Moved before the rope's own step: it sits where the end was when the step began.
                    var end = rope.GetPositionAt(last);
                    host.FrameWithSteps(1);
                    Assert.True(Vector3.Distance(end, lamp.Position + lift) < 1e-5f, $"{end} {lamp.Position + lift}");
                }
                Assert.Equal(RopeRig.Positions(twin).Select(p => p - new Vector3(0, 0, 3)), RopeRig.Positions(rope), new NearVector(1e-5f));
                break;
            }
            case RopeConnectionType.PullRigidbodyToRope:
            {
                // A floating ball 0.5 m below the middle particle is drawn up to it; the rope is not pulled.
                var ball = RopeCouplingRig.Crate(Top + new Vector3(0.5f, -0.5f, 0), new Vector3(0.2f), 1f, gravity: false, name: "Ball");
                foreach (var r in new[] { rope, twin }) r.SetMassMultiplierAt(last, 0f);
                RopeCouplingRig.Connect(rope, type, 0.5f, ball, stiffness: 0.1f, damping: 1f);
                host.RunFor(3f);
                float gap = Vector3.Distance(ball.Transform.Position, rope.GetPositionAt(5));
                output.WriteLine($"pulled ball {gap * 1000f:F1} mm from its particle after 3 s");
                Assert.True(gap < 0.02f);
                Assert.Equal(RopeRig.Positions(twin).Select(p => p - new Vector3(0, 0, 3)), RopeRig.Positions(rope), new NearVector(1e-5f));
                break;
            }
            case RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope:
            {
                // A 2 kg weight on the free end, let go level with the pin: it swings down on the rope.
                var weight = RopeCouplingRig.Crate(Top + new Vector3(1f, -0.1f, 0), new Vector3(0.2f), 2f, name: "Weight");
                rope.simulation.massPerMeter = 1f;
                RopeCouplingRig.Connect(rope, type, 1f, weight, lift);
                float lowest = 0f, farthest = 0f, widest = 0f;
                for (int f = 0; f < 200; f++)
                {
                    host.FrameWithSteps(1);
                    var at = weight.Transform.Position + lift;
                    lowest = MathF.Max(lowest, Top.Y - at.Y);
                    farthest = MathF.Max(farthest, Vector3.Distance(Top, at));
                    widest = MathF.Max(widest, Vector3.Distance(rope.GetPositionAt(last), at));
                }
                output.WriteLine($"weight swung down to {lowest:F3} m below the pin, never more than {farthest:F3} m from it on a 1 m rope; end particle at most {widest * 1000f:F1} mm from it; the bare rope's end {Top.Y - twin.GetPositionAt(last).Y:F3} m below");
                // At the bottom of a swing from level the rope carries three times the weight and gives a little.
                Assert.InRange(lowest, 0.95f, 1.25f);
                Assert.InRange(farthest, 0.95f, 1.25f);
                Assert.True(widest < 0.2f);
                break;
            }
        }
    }

    sealed class NearVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    // ---- which particle ----

    public static TheoryData<float, bool, Vector3, int, float> Choices => new()
    {
        // location, find the nearest, connection point, particle, location afterwards
        { 0f, false, Vector3.Zero, 0, 0f },
        { 0.5f, false, Vector3.Zero, 5, 0.5f },
        { 1f, false, Vector3.Zero, 10, 1f },
        { 0.74f, false, Vector3.Zero, 7, 0.74f },
        { 0.9f, true, new Vector3(0.31f, 0.2f, 0), 3, 0.3f },
    };

    [Theory, MemberData(nameof(Choices))]
    public void The_particle_comes_from_the_location_or_the_nearest_point(float location, bool nearest, Vector3 point, int particle, float after)
    {
        using var host = RopeRig.NewHost();
        var rope = Level();
        var anchor = RopeCouplingRig.Anchor(Top + point);
        var c = RopeCouplingRig.Connect(rope, RopeConnectionType.PinRopeToTransform, location, anchor);
        c.autoFindRopeLocation = nearest;
        c.ResolveParticle(false);
        Assert.Equal(particle, c.ParticleIndex);
        Assert.Equal(after, c.ropeLocation, 5);
        // Chosen once: moving the point does not move the tie.
        anchor.Position += new Vector3(0.5f, 0, 0);
        c.ResolveParticle(false);
        Assert.Equal(particle, c.ParticleIndex);
    }

    [Fact]
    public void Pins_on_an_interpolated_rope_follow_it_every_frame_and_pulls_run_with_the_solver()
    {
        using var host = RopeRig.NewHost();
        var rope = Level(r => r.interpolation = RopeInterpolation.Interpolate);
        var kinds = Enum.GetValues<RopeConnectionType>().Select(t => RopeCouplingRig.Connect(rope, t, 0f, null)).ToArray();
        Assert.All(kinds, k => Assert.True(k.RunsInPhysicsStep())); // no rope known yet
        foreach (var k in kinds) k.ResolveParticle(false);
        Assert.Equal(new[] { false, false, true, true }, kinds.Select(k => k.RunsInPhysicsStep()));
        rope.interpolation = RopeInterpolation.None;
        Assert.All(kinds, k => Assert.True(k.RunsInPhysicsStep()));
    }

    // ---- cuts ----

    public static TheoryData<float, bool, bool, bool, float> Splits => new()
    {
        // location, nearest, stays on piece 0..10, stays on piece 11..20, location on the piece it stays on
        { 0f, false, true, false, 0f },
        { 1f, false, false, true, 1f },
        { 0.75f, false, false, true, 4f / 9f },
        { 0.25f, false, true, false, 0.5f },
        { 0.5f, true, false, false, 0f },
    };

    [Theory, MemberData(nameof(Splits))]
    public void After_a_cut_a_connection_stays_only_on_the_piece_holding_its_particle(float location, bool nearest, bool onFirst, bool onSecond, float after)
    {
        using var host = RopeRig.NewHost();
        var rope = RopeRig.Add(new[] { Top, Top + new Vector3(2, 0, 0) });
        var before = rope.GetMeasurements();
        Assert.Equal(21, before.particleCount);
        var pieces = new[] { (min: 0, max: 10, stays: onFirst), (min: 11, max: 20, stays: onSecond) };
        foreach (var (min, max, stays) in pieces)
        {
            var c = RopeCouplingRig.Connect(rope, RopeConnectionType.PinRopeToTransform, location, RopeCouplingRig.Anchor(Top));
            c.autoFindRopeLocation = nearest;
            ((IRopeSplitReceiver)c).OnRopeSplit(new OnSplitParams { minParticleIndex = min, maxParticleIndex = max, preSplitMeasurements = before });
            Assert.Equal(!stays, c.IsDestroyPending || !c.IsAlive);
            // A kept connection restates its location along the piece, so it keeps the particle it had.
            if (stays) Assert.Equal(after, c.ropeLocation, 5);
        }
    }

    // ---- hanging loads ----

    /// <summary>
    /// A 2 kg crate on a 1 m rope (1 kg/m) from a fixed anchor, coupled both ways. At rest the rope pulls on it
    /// with its weight, m g, and it hangs at about the rope's length below the anchor. Pushed aside it swings
    /// as a pendulum of its hanging length: T = 2 pi sqrt(L / g).
    /// </summary>
    [Fact]
    public void A_crate_hanging_on_a_rope_pulls_with_its_weight_and_swings_as_a_pendulum()
    {
        using var host = RopeRig.NewHost();
        const float crateMass = 2f, half = 0.15f, g = 9.81f;
        var anchor = RopeCouplingRig.Anchor(Top);
        var rope = RopeRig.Add(new[] { Top, Top - new Vector3(0, 1, 0) }, r => r.simulation.massPerMeter = 1f);
        var crate = RopeCouplingRig.Crate(Top - new Vector3(0, 1f + half, 0), new Vector3(2f * half), crateMass);
        RopeCouplingRig.Connect(rope, RopeConnectionType.PinRopeToTransform, 0f, anchor);
        RopeCouplingRig.Connect(rope, RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope, 1f, crate, new Vector3(0, half, 0));
        host.RunFor(6f);

        var sum = Vector3.Zero;
        const int steps = 100;
        for (int i = 0; i < steps; i++)
        {
            host.FrameWithSteps(1);
            sum += rope.LastConnectionImpulse;
        }
        var force = sum / (steps * 0.02f);
        float weight = crateMass * g;
        float hang = Vector3.Distance(Top, crate.WorldCenterOfMass);
        output.WriteLine($"rope tension at rest {force.Length():F3} N (vertical {force.Y:F3} N) against a weight of {weight:F3} N ({(force.Length() / weight - 1f) * 100f:F2} %); crate centre {hang:F3} m below the anchor (rope 1 m + {half} m)");
        Assert.InRange(force.Y, weight * 0.98f, weight * 1.02f);
        Assert.True(MathF.Abs(force.X) + MathF.Abs(force.Z) < 0.02f * weight);
        Assert.InRange(hang, 1f + half - 0.05f, 1f + half + 0.15f);

        // A push aside, then the time between crossings of the vertical.
        crate.Velocity = new Vector3(0.5f, 0, 0);
        var crossings = new List<float>();
        float prev = crate.WorldCenterOfMass.X - Top.X;
        float t0 = Time.Now;
        for (int i = 0; i < 600 && crossings.Count < 7; i++)
        {
            host.FrameWithSteps(1);
            float x = crate.WorldCenterOfMass.X - Top.X;
            if (i > 2 && MathF.Sign(x) != MathF.Sign(prev) && prev != 0f) crossings.Add(Time.Now - t0 - 0.02f * x / (x - prev));
            prev = x;
        }
        Assert.True(crossings.Count >= 5, $"only {crossings.Count} crossings: the crate does not swing");
        float period = 2f * (crossings[^1] - crossings[0]) / (crossings.Count - 1);
        float expected = 2f * MathF.PI * MathF.Sqrt(hang / g);
        output.WriteLine($"swing period {period:F3} s, pendulum of {hang:F3} m {expected:F3} s ({(period / expected - 1f) * 100f:F2} %)");
        Assert.InRange(period, expected * 0.95f, expected * 1.05f);
        Assert.True(rope.GetPositionAt(0) == Top);
    }

    /// <summary>
    /// A rope drifting in empty space (no gravity) catches a floating body through a two-way connection. The
    /// pull on the body is the rope's correction turned into momentum, so the pair keeps the rope's momentum
    /// however the step is cut up.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 4, 2)]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.02f, 8, 8)]
    [InlineData(0.01f, 4, 2)]
    [InlineData(1f / 30f, 2, 6)]
    public void A_rope_and_a_body_coupled_both_ways_keep_their_momentum_however_it_is_stepped(float step, int substeps, int iterations)
    {
        using var host = RopeRig.NewHost();
        Time.StepLength = step;
        host.Frame();
        const float massPerMeter = 1f, bodyMass = 3f;
        var rope = RopeRig.Add(new[] { Top, Top + new Vector3(1, 0, 0) }, r =>
        {
            r.simulation.massPerMeter = massPerMeter;
            r.simulation.gravityMultiplier = 0f;
            r.simulation.energyLoss = 0f;
            r.simulation.substeps = substeps;
            r.simulation.solverIterations = iterations;
        });
        var body = RopeCouplingRig.Crate(Top + new Vector3(1.3f, 0, 0), new Vector3(0.2f), bodyMass, gravity: false);
        var tie = RopeCouplingRig.Connect(rope, RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope, 1f, body, stiffness: 0.1f, damping: 0f);
        int n = rope.GetMeasurements().particleCount;
        float particleMass = massPerMeter * rope.GetMeasurements().realCurveLength / n;
        // The rope drifts away from the body at 1 m/s; the body starts at rest.
        for (int i = 0; i < n; i++) rope.SetVelocityAt(i, new Vector3(-1f, 0, 0));
        float start = -1f * particleMass * n;
        host.RunFor(1.5f);
        // The last step's pull reaches the body at the next step: let it arrive, with no new tie.
        tie.Enabled = false;
        host.FrameWithSteps(1);
        float ropeMomentum = 0f;
        for (int i = 0; i < n; i++) ropeMomentum += rope.GetVelocityAt(i).X * particleMass;
        float bodyMomentum = body.Velocity.X * bodyMass;
        float total = ropeMomentum + bodyMomentum;
        output.WriteLine($"step {step * 1000f:F1} ms, {substeps} substeps, {iterations} iterations: rope {ropeMomentum:F4} + body {bodyMomentum:F4} = {total:F4} N s, started at {start:F4} ({(total / start - 1f) * 100f:F2} %)");
        Assert.True(bodyMomentum < 0.5f * start, "the body should have been pulled along");
        Assert.InRange(total, start * 1.05f, start * 0.95f);
    }

    /// <summary>
    /// A tie with damping whose pull comes to nothing, or to next to nothing (a slack crate at rest, the
    /// particle a hair's breadth from its point near the world's origin): the damping works along the pull, so
    /// with none there is nothing to damp along and the body is left alone, its velocity never poisoned.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-25f)]
    [InlineData(1e-30f)]
    public void A_damped_tie_that_pulls_nothing_leaves_the_body_alone(float gap)
    {
        using var host = RopeRig.NewHost();
        var rope = RopeRig.Add(new[] { Vector3.Zero, new Vector3(0, 1, 0) }, r =>
        {
            r.simulation.gravityMultiplier = 0f;
            r.simulation.massPerMeter = 1f;
        });
        var body = RopeCouplingRig.Crate(Vector3.Zero, new Vector3(0.2f), 5f, gravity: false);
        RopeCouplingRig.Connect(rope, RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope, 0f, body, new Vector3(gap, 0, 0), stiffness: 1f, damping: 0.5f);
        host.RunFor(0.5f);
        foreach (var e in host.Log.Entries) if (e.Level != LogLevel.Info) output.WriteLine($"{e.Frame} {e.Level}: {e.Text}");
        output.WriteLine($"gap {gap:E1} m: body velocity {body.Velocity}, last pull {rope.LastConnectionImpulse}");
        Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));
        Assert.True(body.Velocity.Length() < 1e-6f && body.AngularVelocity.Length() < 1e-6f);
        Assert.True(float.IsFinite(rope.LastConnectionImpulse.Length()));
    }

    // ---- bodies that are kinematic, gone, or too many ----

    [Fact]
    public void A_kinematic_body_pins_its_particle_for_the_step_and_feels_nothing()
    {
        using var host = RopeRig.NewHost();
        var rope = Level();
        rope.SetMassMultiplierAt(0, 0f);
        var hook = RopeCouplingRig.Crate(Top + new Vector3(1f, 0, 0), new Vector3(0.1f), 1f, gravity: false, name: "Hook");
        hook.IsKinematic = true;
        var c = RopeCouplingRig.Connect(rope, RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope, 1f, hook, stiffness: 1f);
        host.RunFor(1f);
        Assert.Equal(0f, rope.GetMassMultiplierAt(10));
        Assert.True(Vector3.Distance(hook.Transform.Position, rope.GetPositionAt(10)) < 1e-4f);
        Assert.Equal(Vector3.Zero, hook.Velocity);
        Assert.Equal(Top + new Vector3(1f, 0, 0), hook.Transform.Position);
        c.Enabled = false;
        host.FrameWithSteps(2);
        Assert.Equal(1f, rope.GetMassMultiplierAt(10));
    }

    [Fact]
    public void A_destroyed_body_is_logged_once_and_the_rope_simulates_on()
    {
        using var host = RopeRig.NewHost();
        var anchor = RopeCouplingRig.Anchor(Top);
        var rope = RopeRig.Add(new[] { Top, Top + new Vector3(1, 0, 0) }, r => r.simulation.massPerMeter = 1f);
        var crate = RopeCouplingRig.Crate(Top + new Vector3(1.15f, 0, 0), new Vector3(0.3f), 2f);
        RopeCouplingRig.Connect(rope, RopeConnectionType.PinRopeToTransform, 0f, anchor);
        RopeCouplingRig.Connect(rope, RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope, 1f, crate, new Vector3(-0.15f, 0, 0));
        host.RunFor(0.5f);
        crate.SceneObject.Destroy();
        host.Frame();
        // And a caller that queues a connection to the gone body itself.
        for (int i = 0; i < 5; i++)
        {
            rope.RegisterRigidbodyConnection(10, crate, 0.1f, Top, 0.5f);
            host.FrameWithSteps(1);
        }
        var before = RopeRig.Positions(rope);
        host.RunFor(1f);
        var after = RopeRig.Positions(rope);
        Assert.All(after, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
        Assert.True(Vector3.Distance(before[10], after[10]) > 0.05f, "the freed end should swing on");
        Assert.Equal(1f, rope.GetMassMultiplierAt(10));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.Contains(Texts.LogRopeConnectionTargetGoneEnd, StringComparison.Ordinal)));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.Contains(Texts.LogRopeConnectionBodyGoneEnd, StringComparison.Ordinal)));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    /// <summary>Registers a number of two-way connections to one body every physics step, before the rope runs.</summary>
    sealed class Registrar : Behaviour
    {
        public Strandwork.Rope? rope;
        public RigidBody? body;
        public int count;

        protected override void OnPhysicsStep()
        {
            if (rope is null) return;
            for (int i = 0; i < count; i++) rope.RegisterRigidbodyConnection(i % 11, body, 0f, Top + new Vector3(0.1f * (i % 11), 0, 0), 0.1f);
        }
    }

    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(3, 3, false)]
    [InlineData(10, 20, false)]
    [InlineData(12, 24, false)]
    [InlineData(24, 24, false)]
    [InlineData(30, 24, true)]
    public void Target_slots_grow_to_twice_the_connections_up_to_the_limit_and_more_are_refused_once(int count, int capacity, bool warned)
    {
        using var host = RopeRig.NewHost();
        var rope = Level();
        var body = RopeCouplingRig.Crate(Top + new Vector3(0.5f, 0, 0), new Vector3(0.1f), 5f, gravity: false);
        var r = new SceneObject("Registrar").Add<Registrar>();
        r.rope = rope; r.body = body; r.count = count;
        host.RunFor(0.5f);
        Assert.Equal(capacity, rope.ParticleTargetCapacity);
        int warnings = host.Log.Entries.Count(e => e.Text.Contains(Texts.LogRopeTooManyConnectionsEnd, StringComparison.Ordinal));
        Assert.Equal(warned ? 1 : 0, warnings);
        if (warned) Assert.Contains(host.Log.Entries, e => e.Text.Contains(" " + count + " rigid-body", StringComparison.Ordinal));
        Assert.All(RopeRig.Positions(rope), p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
    }
}
