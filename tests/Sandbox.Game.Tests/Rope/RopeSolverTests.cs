/*
 * Checks the rope solver job against a second, plain implementation, then checks how whole ropes
 * behave. Reference changes managed arrays in place while the job works on native copies of the
 * same input, and Bits turns both results into integers so that they must agree exactly. The later
 * tests build ropes through RopeRig inside a host, advance it, and compare lengths, sag, energy
 * and drawn positions with known physics. A host is created before any rope or job and disposed at
 * the end of its scope.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

public class RopeSolverTests(ITestOutputHelper output)
{
    // ---- the job against a plain reading of the algorithm ----

    /// <summary>The solver step written as plainly as it is described, on managed arrays.</summary>
    static void Reference(SimulateJob j, Vector3[] p, Vector3[] q, float[] m, CollisionPlane[] planes, int[] active, ParticleTarget[] targets, Vector3[] fb)
    {
        // Clearing comes before the early return, so feedback from an earlier call is wiped even
        // when there are no substeps.
        Array.Clear(fb);
        if (j.substeps < 1) return;
        int n = p.Length;
        // Each substep covers h seconds: a step of 0.02 s in 4 substeps gives 0.005 s.
        float h = j.deltaTime / j.substeps;
        // Declared outside the substep loop, so the sweep direction carries over from one substep
        // to the next.
        bool forwards = true;
        // Inverse mass. A mass of 0 gives a weight of 0, which is how a pinned particle stays put
        // in Pair.
        float W(float x) => x > 0 ? 1f / x : x;
        // Moves both particles along their joining line towards the desired spacing, sharing the
        // correction by inverse mass. With a pinned at 0, b of mass 1 at 0.2, spacing 0.1 and
        // stiffness 1, the error is 0.1 and b alone moves, to 0.1.
        void Pair(int a, int b)
        {
            var d = p[a] - p[b];
            float l = d.Length();
            float e = (l - j.desiredSpacing) * j.stiffness;
            float wa = W(m[a]), wb = W(m[b]);
            // When both ends are pinned the weights add up to 0, and k stays 0 instead of dividing
            // by zero.
            float k = wa + wb > 0 ? 1f / (wa + wb) : wa + wb;
            // Coincident particles have no direction between them, so the zero vector leaves them
            // where they are and keeps NaN out.
            var u = l > 0 ? d / l : Vector3.Zero;
            p[a] -= u * e * wa * k;
            p[b] += u * e * wb * k;
        }
        for (int s = 0; s < j.substeps; s++)
        {
            for (int i = 0; i < n; i++)
            {
                // Setting q to p takes away a pinned particle's implied velocity, so friction and
                // the next substep see it at rest.
                if (m[i] == 0) { q[i] = p[i]; continue; }
                var pi = p[i]; var qi = q[i];
                q[i] = pi;
                // Velocity is not stored: it is the last move divided by h. The damping factor
                // applies once per substep, so 0.997 over 4 substeps keeps about 0.988. Keep the
                // order of the operations, since regrouping floats can change the last bits that
                // the test compares.
                p[i] = pi + j.deltaTime / j.substeps * j.energyKept * ((pi - qi) / h + h * j.externalAcceleration);
            }
            for (int it = 0; it < j.solverIterations; it++)
            {
                // A loop has one pair more than an open rope, joining the last particle to
                // particle 0 through the modulo below.
                int c = j.isLoop ? n : n - 1;
                if (forwards) for (int k = 0; k < c; k++) Pair(k, (k + 1) % n);
                else for (int k = c - 1; k >= 0; k--) Pair(k, (k + 1) % n);
                // Contacts are handled after the spacing sweep, so a push out of a plane is the
                // later correction. Each particle owns three consecutive plane slots, of which the
                // first active[i] are in use.
                if (j.collisionsEnabled)
                    for (int i = 0; i < n; i++)
                        for (int x = 0; x < active[i]; x++)
                        {
                            var P = planes[i * 3 + x];
                            float sd = Vector3.Dot(p[i] - P.point, P.normal);
                            if (sd > j.radius) continue;
                            float g = j.radius - sd;
                            p[i] += P.normal * g;
                            // Feedback adds up over all iterations and substeps, weighted by mass,
                            // so a pinned particle adds nothing here although the plane still
                            // moves it.
                            P.feedback -= P.normal * g * m[i];
                            // Friction pulls the previous position along the particle's motion
                            // relative to the surface, which lowers its velocity in the next
                            // substep.
                            var r = p[i] - q[i] - P.velocityChange;
                            float rl = r.Length();
                            var rn = rl > 0 ? r / rl : Vector3.Zero;
                            // The pull is at most depth times friction, so a depth of 0.01 with
                            // friction 0.3 allows 0.003. Capping it at rl stops friction from
                            // reversing the motion.
                            q[i] += rn * MathF.Min(rl, g * j.friction);
                            // P is a copy of the struct, so without this write the feedback would
                            // be lost.
                            planes[i * 3 + x] = P;
                        }
                for (int t = 0; t < targets.Length; t++)
                {
                    var T = targets[t];
                    // An index of -1 marks an empty slot. It is skipped, not taken as the end,
                    // because later slots may be in use.
                    if (T.particleIndex == -1) continue;
                    // Each iteration closes a share of the remaining gap: stiffness 0.3 leaves 70
                    // % of it for the next one. Mass does not limit the move, it only scales the
                    // feedback.
                    var corr = (T.position - p[T.particleIndex]) * T.stiffness;
                    p[T.particleIndex] += corr;
                    fb[t] -= corr * m[T.particleIndex];
                }
                forwards = !forwards;
            }
        }
    }

    public static TheoryData<string, bool, int, int, bool, bool> Cases => new()
    {
        // name, loop, substeps, iterations, planes, targets
        { "open, even iterations", false, 4, 2, false, false },
        { "open, odd iterations", false, 3, 3, false, false },
        { "loop", true, 4, 5, false, false },
        { "planes with friction", false, 2, 4, true, false },
        { "targets", false, 4, 2, false, true },
        { "everything", true, 5, 7, true, true },
        { "no substeps", false, 0, 2, true, true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_solver_job_equals_the_algorithm_bit_for_bit(string name, bool loop, int substeps, int iterations, bool planes, bool targets)
    {
        using var host = RopeRig.NewHost(JobMode.Inline);
        const int n = 9;
        // The seed comes from the case's name length and substeps, so each case gets the same data
        // on every run: 21 characters and 4 substeps give 166303. Renaming a case can change its
        // data.
        var rng = new Random(name.Length * 7919 + substeps);
        float R() => (float)rng.NextDouble() * 2f - 1f;
        var p = new Vector3[n]; var q = new Vector3[n]; var m = new float[n];
        for (int i = 0; i < n; i++)
        {
            p[i] = new Vector3(i * 0.1f + R() * 0.02f, R() * 0.05f, R() * 0.05f);
            q[i] = p[i] - new Vector3(R(), R(), R()) * 0.003f;
            // Particle 0 is pinned and particle 4 is three times as heavy, so the weighting by
            // mass shows in the result.
            m[i] = i == 0 ? 0f : i == 4 ? 3f : 1f;
        }
        // q[6] still belongs to the old place, so particle 6 also starts with an implied move of
        // about one spacing.
        p[6] = p[5]; // coincident pair
        var pl = new CollisionPlane[n * 3]; var act = new int[n];
        if (planes)
            for (int i = 0; i < n; i += 2)
            {
                // Particles 0, 2, 4, 6 and 8 get 1, 3, 2, 1 and 3 planes, and the odd ones none,
                // so full, partly filled and empty slot groups all occur.
                act[i] = 1 + i % 3;
                for (int x = 0; x < act[i]; x++)
                    pl[i * 3 + x] = new CollisionPlane { point = new Vector3(0, -0.01f * x, 0), normal = Vector3.Normalize(new Vector3(R() * 0.2f, 1, R() * 0.2f)), velocityChange = new Vector3(0.001f, 0, 0) };
            }
        // Slots must be set to -1 explicitly, because a default target would have index 0 and name
        // the first particle.
        var tg = new ParticleTarget[3] { new() { particleIndex = -1 }, new() { particleIndex = -1 }, new() { particleIndex = -1 } };
        if (targets)
        {
            // Slot 1 stays empty between two used ones, which shows that the job goes on past a
            // gap.
            tg[0] = new ParticleTarget { particleIndex = 8, position = new Vector3(1f, 0.2f, 0), stiffness = 0.3f };
            tg[2] = new ParticleTarget { particleIndex = 3, position = new Vector3(0.3f, -0.2f, 0.1f), stiffness = 0.1f };
        }
        var fb = new Vector3[3];
        using var P = new NativeArray<Vector3>(n); using var Q = new NativeArray<Vector3>(n); using var M = new NativeArray<float>(n);
        using var A = new NativeArray<int>(n); using var PL = new NativeArray<CollisionPlane>(n * 3);
        using var T = new NativeArray<ParticleTarget>(3); using var F = new NativeArray<Vector3>(3);
        P.CopyFrom(p); Q.CopyFrom(q); M.CopyFrom(m); A.CopyFrom(act); PL.CopyFrom(pl); T.CopyFrom(tg);
        // Starting from ones shows that the job clears its feedback itself, even with no substeps.
        F.CopyFrom(new[] { Vector3.One, Vector3.One, Vector3.One });
        var job = new SimulateJob
        {
            deltaTime = 0.02f, externalAcceleration = new Vector3(0.5f, -9.81f, 0), energyKept = 0.997f,
            positions = P, prevPositions = Q, massMultipliers = M, isLoop = loop, substeps = substeps, solverIterations = iterations,
            stiffness = 0.9f, desiredSpacing = 0.1f, collisionsEnabled = planes, radius = 0.06f, friction = 0.3f,
            maxCollisionPlanesPerParticle = 3, collisionPlanesActive = A, collisionPlanes = PL, particleTargets = T, particleTargetFeedbacks = F,
        };
        // Reference overwrites p, so the starting positions are kept for the checks on pinned
        // particles and on zero substeps.
        var before = (Vector3[])p.Clone();
        Reference(job, p, q, m, pl, act, tg, fb);
        job.Schedule().Complete();

        Assert.Equal(Bits(p), Bits(P.ToArray()));
        Assert.Equal(Bits(q), Bits(Q.ToArray()));
        Assert.Equal(Bits(fb), Bits(F.ToArray()));
        Assert.Equal(Bits(pl.Select(x => x.feedback).ToArray()), Bits(PL.ToArray().Select(x => x.feedback).ToArray()));
        // The pinned particle never moves (planes may still push it out); nothing turns to NaN at the coincident pair.
        if (!planes) Assert.Equal(before[0], P[0]);
        Assert.All(P.ToArray(), v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        if (substeps == 0) { Assert.Equal(before, P.ToArray()); Assert.All(F.ToArray(), f => Assert.Equal(Vector3.Zero, f)); }
    }

    /// <summary>
    /// Comparing bit patterns is stricter than comparing floats: it tells 0 from -0 and lets no
    /// rounding difference through.
    /// </summary>
    static int[] Bits(Vector3[] v) => v.SelectMany(x => new[] { BitConverter.SingleToInt32Bits(x.X), BitConverter.SingleToInt32Bits(x.Y), BitConverter.SingleToInt32Bits(x.Z) }).ToArray();

    [Fact]
    public void Sweeps_alternate_and_an_odd_count_carries_into_the_next_substep()
    {
        // Three particles, the middle one 0.2 from both: a forward sweep fixes pair 0-1 first, a backward one
        // pair 1-2 first, so the middle particle ends on the side of the pair solved last.
        using var host = RopeRig.NewHost(JobMode.Inline);
        // Runs the job on three particles at rest with both ends pinned and no outside
        // acceleration, and returns where the middle one ends.
        Vector3 Run(int substeps, int iterations)
        {
            using var P = new NativeArray<Vector3>(3); using var Q = new NativeArray<Vector3>(3); using var M = new NativeArray<float>(3);
            using var F = new NativeArray<Vector3>(1); using var T = new NativeArray<ParticleTarget>(1);
            P.CopyFrom(new[] { Vector3.Zero, new Vector3(0.2f, 0, 0), new Vector3(0.4f, 0, 0) });
            Q.CopyFrom(P);
            M.CopyFrom(new[] { 0f, 1f, 0f });
            T[0] = new ParticleTarget { particleIndex = -1 };
            new SimulateJob { deltaTime = 0.02f, energyKept = 1f, positions = P, prevPositions = Q, massMultipliers = M, substeps = substeps, solverIterations = iterations, stiffness = 1f, desiredSpacing = 0.1f, particleTargets = T, particleTargetFeedbacks = F }.Run();
            return P[1];
        }
        Assert.Equal(0.3f, Run(1, 1).X, 5);  // forwards: pair 1-2 solved last
        Assert.Equal(0.1f, Run(1, 2).X, 5);  // forwards, then backwards: pair 0-1 solved last
        // The second substep first carries the middle particle on from 0.3 to about 0.4, but pair
        // 0-1 is solved last and brings it back to 0.1.
        Assert.Equal(0.1f, Run(2, 1).X, 5);  // the second substep starts backwards
    }

    // ---- physics of a hanging rope ----

    [Fact]
    public void A_rope_hanging_from_its_top_keeps_its_length()
    {
        using var host = RopeRig.NewHost();
        var top = new Vector3(0, 5, 0);
        var rope = RopeRig.Pinned(new[] { top, top + new Vector3(2, 0, 0) }, first: true, last: false);
        host.RunFor(15f);
        var p = RopeRig.Positions(rope);
        float length = rope.GetCurrentLength();
        float drop = top.Y - p[^1].Y;
        output.WriteLine($"rest length 2.000 m, hanging length {length:F4} m ({(length / 2f - 1f) * 100f:F2} %), end {drop:F4} m below the pin, {Math.Abs(p[^1].X):F4} m aside");
        Assert.Equal(top, p[0]);
        Assert.InRange(length, 2f * 0.99f, 2f * 1.02f);
        Assert.InRange(drop, 1.97f, 2.04f);
        Assert.True(Math.Abs(p[^1].X) < 0.1f);
    }

    /// <summary>Half-length of a catenary of span s and parameter a; solved for a by bisection.</summary>
    static float CatenaryParameter(float span, float length)
    {
        // The length must exceed the span. Otherwise no a fits and the result runs to the upper
        // bound of 1000.
        double lo = 1e-3, hi = 1e3;
        for (int i = 0; i < 200; i++)
        {
            double a = 0.5 * (lo + hi);
            double l = 2 * a * Math.Sinh(span / (2 * a));
            // The curve gets shorter as a grows, so a curve that is too long means a larger a.
            // Span 4 and length 5 give a of about 1.69.
            if (l > length) lo = a; else hi = a;
        }
        return (float)(0.5 * (lo + hi));
    }

    [Fact]
    public void A_heavy_rope_between_two_pins_sags_as_a_catenary()
    {
        using var host = RopeRig.NewHost();
        const float span = 4f, length = 5f;
        var a = new Vector3(-2, 6, 0);
        var b = new Vector3(2, 6, 0);
        // The two straight halves are 2.5 m each, which makes up the 5 m used for the expected
        // curve.
        var rope = RopeRig.Pinned(new[] { a, new Vector3(0, 4.5f, 0), b }, first: true, last: true, r =>
        {
            r.simulation.massPerMeter = 5f;
            r.simulation.solverIterations = 16;
        });
        host.RunFor(15f);
        var p = RopeRig.Positions(rope);
        float c = CatenaryParameter(span, length);
        // Height of the pins above the lowest point, about 1.33 m here.
        float expectedSag = c * (MathF.Cosh(span / (2 * c)) - 1f);
        float sag = a.Y - p.Min(x => x.Y);
        float current = rope.GetCurrentLength();
        output.WriteLine($"catenary a = {c:F4} m; sag expected {expectedSag:F4} m, measured {sag:F4} m ({(sag / expectedSag - 1f) * 100f:F2} %); length {current:F4} m of {length} m");
        float worst = 0f;
        foreach (var x in p)
        {
            // The pins lie evenly about x = 0, so the lowest point is there and the curve meets
            // both pins at x = -2 and 2.
            float y = a.Y - expectedSag + c * (MathF.Cosh(x.X / c) - 1f);
            worst = MathF.Max(worst, MathF.Abs(y - x.Y));
        }
        output.WriteLine($"largest gap to the catenary curve {worst * 1000f:F1} mm");
        Assert.InRange(sag, expectedSag * 0.97f, expectedSag * 1.05f);
        Assert.True(worst < 0.05f);
        Assert.InRange(current, length * 0.995f, length * 1.02f);
    }

    [Fact]
    public void A_swinging_rope_without_energy_loss_never_gains_energy()
    {
        using var host = RopeRig.NewHost();
        var top = new Vector3(0, 5, 0);
        var rope = RopeRig.Pinned(new[] { top, top + new Vector3(2, 0, 0) }, first: true, last: false, r =>
        {
            r.simulation.energyLoss = 0f;
            r.simulation.solverIterations = 4;
        });
        int n = rope.GetMeasurements().particleCount;
        // Mean kinetic plus potential energy per unit mass, with height measured from the pin.
        // Particle 0 is left out because it is pinned.
        float Energy()
        {
            float e = 0f;
            for (int i = 1; i < n; i++)
            {
                var v = rope.GetVelocityAt(i);
                e += 0.5f * v.LengthSquared() + 9.81f * (rope.GetPositionAt(i).Y - top.Y);
            }
            return e / (n - 1);
        }
        float start = Energy();
        // The scale of the energy in play: a particle's drop from level to hanging halfway down.
        float scale = 9.81f * 1f;
        float most = start, least = start;
        for (int f = 0; f < 500; f++)
        {
            host.FrameWithSteps(1);
            float e = Energy();
            most = MathF.Max(most, e);
            least = MathF.Min(least, e);
        }
        output.WriteLine($"energy per unit mass: start {start:F4} J/kg, highest {most:F4}, lowest {least:F4}, end {Energy():F4} over 10 s");
        // The allowed rise is 1 % of the scale, about 0.098 J/kg. Only a gain fails the test; a
        // loss is just written out.
        Assert.True(most <= start + 0.01f * scale, $"rose to {most} from {start}");
    }

    // ---- repeatability and threads ----

    static int[] RunYard(JobMode mode, int frames)
    {
        using var host = RopeRig.NewHost(mode);
        var ropes = new List<Strandwork.Rope>();
        for (int i = 0; i < 6; i++)
        {
            var top = new Vector3(i, 5, 0);
            ropes.Add(RopeRig.Pinned(new[] { top, top + new Vector3(0.7f, -0.3f, 0.5f * i), top + new Vector3(1.2f, -1f, 0) }, first: true, last: false,
                r => { r.isLoop = i == 3; r.interpolation = (RopeInterpolation)(i % 3); }));
        }
        host.Frames(frames);
        // Solver and drawn positions are both included, so a difference in either one shows up.
        return ropes.SelectMany(r => Bits(RopeRig.Positions(r)).Concat(Bits(RopeRig.Positions(r, true)))).ToArray();
    }

    [Fact]
    public void Two_runs_are_equal_bit_for_bit_on_threads_or_inline()
    {
        var a = RunYard(JobMode.Threaded, 150);
        var b = RunYard(JobMode.Threaded, 150);
        var c = RunYard(JobMode.Inline, 150);
        Assert.Equal(a, b);
        Assert.Equal(a, c);
    }

    [Fact]
    public void Stepping_ropes_allocates_nothing()
    {
        using var host = RopeRig.NewHost();
        for (int i = 0; i < 8; i++)
        {
            var top = new Vector3(i, 5, 0);
            RopeRig.Pinned(new[] { top, top + new Vector3(1, 0, 0) }, first: true, last: false, r =>
            {
                r.interpolation = (RopeInterpolation)(i % 3);
                if (i == 5) r.customMesh.mesh = Sandbox.Engine.Rendering.MeshBuilder.Box(Vector3.One);
            });
        }
        // These frames run before measuring, so that first-use allocations are not counted.
        host.Frames(30);
        long least = Allocations.Least(() => { host.Frames(30); });
        Assert.Equal(0, least);
    }

    // ---- drawn positions between steps ----

    public static TheoryData<float, float, float> Factors => new()
    {
        // time since the step (step 0.02 s), interpolation factor, extrapolation factor (both held to 0 .. 1)
        { 0f, 0f, 0f }, { 0.01f, 0.5f, 0.5f }, { 0.02f, 1f, 1f }, { 0.0334f, 1f, 1f }, { -0.01f, 0f, 0f }, { float.NaN, 0f, 0f },
    };

    [Theory, MemberData(nameof(Factors))]
    public void Interpolated_and_extrapolated_positions(float since, float t, float ahead)
    {
        using var host = RopeRig.NewHost(JobMode.Inline);
        using var p = new NativeArray<Vector3>(2); using var q = new NativeArray<Vector3>(2); using var o = new NativeArray<Vector3>(2);
        p.CopyFrom(new[] { new Vector3(1, 2, 3), new Vector3(0, 0, 1) });
        q.CopyFrom(new[] { new Vector3(0, 2, 1), new Vector3(0, 0, 0) });
        new InterpolatePositionsJob { positions = p, prevPositions = q, invDeltaTime = 50f, timeSinceFixedUpdate = since, interpolatedPositions = o }.Run();
        // The particle moved by (1, 0, 2) in the step, so factor 0.5 gives (0.5, 2, 2).
        // Extrapolating by 0.5 below starts from the newer position and gives (1.5, 2, 4).
        Assert.True(Vector3.Distance(new Vector3(t, 2, 1 + 2 * t), o[0]) < 1e-6f, o[0].ToString());
        new ExtrapolatePositionsJob { positions = p, prevPositions = q, invDeltaTime = 50f, timeSinceFixedUpdate = since, interpolatedPositions = o }.Run();
        Assert.True(Vector3.Distance(new Vector3(1 + ahead, 2, 3 + 2 * ahead), o[0]) < 1e-6f, o[0].ToString());
    }

    [Fact]
    public void Drawn_positions_stay_between_the_last_two_solver_positions()
    {
        // 60 frames a second over 50 steps a second: every sixth frame has no step, and the time since the
        // step then reaches 1.67 steps. Unheld, that drew the rope past where the solver had put it.
        using var host = RopeRig.NewHost();
        var top = new Vector3(0, 5, 0);
        var rope = RopeRig.Pinned(new[] { top, top + new Vector3(2, 0, 0) }, first: true, last: false, r => r.interpolation = RopeInterpolation.Interpolate);
        int n = rope.GetMeasurements().particleCount;
        float worst = 0f;
        for (int f = 0; f < 60; f++)
        {
            host.Frame(1f / 60f);
            for (int i = 1; i < n; i++)
            {
                var p = rope.GetPositionAt(i);
                // Goes back one substep along the velocity to find the previous solver position.
                // The divisor 4 has to match the rope's substep count.
                var q = p - rope.GetVelocityAt(i) * (0.02f / 4f);
                var drawn = rope.GetPositionAt(i, interpolated: true);
                // Distance of the drawn point from the segment q..p.
                var d = p - q;
                // Finds the nearest point on the segment by projection, held to its ends. A
                // particle that did not move has no segment, and s = 0 then measures from q.
                float s = d.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(drawn - q, d) / d.LengthSquared(), 0f, 1f) : 0f;
                worst = MathF.Max(worst, Vector3.Distance(drawn, q + d * s));
            }
        }
        output.WriteLine($"largest distance of a drawn particle from its last solver move: {worst * 1000f:F3} mm");
        Assert.True(worst < 1e-4f);
    }
}
