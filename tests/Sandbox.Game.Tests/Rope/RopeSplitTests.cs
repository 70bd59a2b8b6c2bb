using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

/// <summary>Writes down every cut message its object gets (each piece's copy has its own list).</summary>
public sealed class SplitSpy : Behaviour, IRopeSplitReceiver
{
    readonly List<OnSplitParams> received = new();
    public IReadOnlyList<OnSplitParams> Received => received;
    public void OnRopeSplit(OnSplitParams p) => received.Add(p);
}

/// <summary>Cuts a rope from inside the physics step, after the rope has scheduled its solver job.</summary>
[ExecutionOrder(Strandwork.Rope.RopeExecutionOrder + 50)]
public sealed class CutAfterSolve : Behaviour
{
    public Strandwork.Rope? rope;
    public int index;
    public Strandwork.Rope?[] pair = new Strandwork.Rope?[2];

    protected override void OnPhysicsStep()
    {
        if (rope is null || rope.SplitDone) return;
        rope.SplitAt(index, pair);
    }
}

public class RopeSplitTests(ITestOutputHelper output)
{
    // A bent rope: 2 m of spawn curve at 10 particles a metre gives 21 particles, and the chord across the bend
    // makes the particles' own length shorter than the spawn curve (about 1.971 m).
    static readonly Vector3[] Bent = { new(0, 4, 0), new(1.05f, 4, 0), new(1.05f, 4.95f, 0) };

    static Strandwork.Rope BentRope(Action<Strandwork.Rope>? configure = null)
    {
        var rope = RopeRig.Add(Bent, configure, name: "Rope");
        rope.SceneObject.Add<SplitSpy>();
        Assert.True(rope.EnsureInitialized());
        Assert.Equal(21, rope.GetMeasurements().particleCount);
        // A different velocity for every particle, so a piece that took the wrong slot shows it.
        for (int i = 0; i < 21; i++) rope.SetVelocityAt(i, new Vector3(0.1f * i, -0.05f * i, 1f));
        return rope;
    }

    static Vector3[] Velocities(Strandwork.Rope rope)
    {
        var n = rope.GetMeasurements().particleCount;
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = rope.GetVelocityAt(i);
        return v;
    }

    public static TheoryData<int, int, int> Cuts => new()
    {
        // cut after particle, particles of the first piece, of the second (0 = no piece: one particle is no rope)
        { 0, 0, 20 },
        { 1, 2, 19 },
        { 3, 4, 17 },
        { 10, 11, 10 },
        { 16, 17, 4 },
        { 19, 20, 0 },
        { 20, 21, 0 },
    };

    [Theory, MemberData(nameof(Cuts))]
    public void A_cut_gives_pieces_of_exactly_their_particles_with_positions_and_velocities(int index, int firstCount, int secondCount)
    {
        using var host = RopeRig.NewHost();
        var rope = BentRope();
        var before = rope.GetMeasurements();
        var positions = RopeRig.Positions(rope);
        var velocities = Velocities(rope);
        var pair = new Strandwork.Rope?[2];

        rope.SplitAt(index, pair);

        Assert.True(rope.SplitDone);
        var expected = new[] { (first: 0, count: firstCount, suffix: Texts.RopeSplitFirstSuffix), (first: index + 1, count: secondCount, suffix: Texts.RopeSplitSecondSuffix) };
        for (int k = 0; k < 2; k++)
        {
            var (first, count, suffix) = expected[k];
            var piece = pair[k];
            if (count == 0) { Assert.Null(piece); continue; }
            Assert.NotNull(piece);
            var m = piece.GetMeasurements();
            Assert.Equal(count, m.particleCount);
            Assert.Equal(count - 1, m.segmentCount);
            Assert.Equal(before.particleSpacing, m.particleSpacing);
            Assert.False(piece.isLoop);
            Assert.Equal("Rope" + suffix, piece.Name);
            for (int j = 0; j < count; j++)
            {
                Assert.Equal(positions[first + j], piece.GetPositionAt(j));
                Assert.True(Vector3.Distance(velocities[first + j], piece.GetVelocityAt(j)) < 1e-4f, $"piece {k} particle {j}");
            }
            Assert.Equal(piece.GetCurrentLength(), m.realCurveLength);
            var told = Assert.Single(piece.Get<SplitSpy>()!.Received);
            Assert.Equal((first, first + count - 1), (told.minParticleIndex, told.maxParticleIndex));
            Assert.Equal(before, told.preSplitMeasurements);
        }
        // The old rope says nothing more to its own behaviours, and is gone at the end of the frame.
        Assert.Empty(rope.Get<SplitSpy>()!.Received);
        host.Frame();
        Assert.False(rope.SceneObject.IsAlive);
        Assert.All(pair, p => Assert.True(p is null || p.IsAlive));
    }

    [Fact]
    public void Both_pieces_simulate_on_as_ropes_of_their_own()
    {
        using var host = RopeRig.NewHost();
        var rope = BentRope(r => { r.simulation.useCustomGravity = true; r.simulation.customGravity = new Vector3(0, -3, 0); });
        var pair = new Strandwork.Rope?[2];
        rope.SplitAt(10, pair);
        var (a, b) = (pair[0]!, pair[1]!);
        // Settings belong to each piece: freezing one leaves the other swinging.
        Assert.NotSame(a.simulation, b.simulation);
        Assert.Equal(new Vector3(0, -3, 0), a.simulation.customGravity);
        a.simulation.enabled = false;
        var frozen = RopeRig.Positions(a);
        var start = b.GetPositionAt(5);

        host.RunFor(1f);

        Assert.Equal(frozen, RopeRig.Positions(a));
        var p = RopeRig.Positions(b);
        Assert.All(p, x => Assert.True(float.IsFinite(x.X) && float.IsFinite(x.Y) && float.IsFinite(x.Z)));
        Assert.True(p[5].Y < start.Y - 0.5f, $"the free piece falls: {start} -> {p[5]}");
        float longest = 0f;
        for (int i = 1; i < p.Length; i++) longest = MathF.Max(longest, Vector3.Distance(p[i - 1], p[i]));
        output.WriteLine($"free piece after 1 s: particle 5 fell {start.Y - p[5].Y:F3} m; longest segment {longest * 1000f:F1} mm (rest 100 mm)");
        Assert.True(longest < 0.1f * 1.05f);
        // Drawn as two ropes: the cut one no longer is.
        host.Frame();
        Assert.Equal(new[] { "Rope A" + Texts.RopeMeshSuffix, "Rope B" + Texts.RopeMeshSuffix },
            host.Render.DrawLog.Select(d => d.Mesh.Name).Order());
    }

    [Fact]
    public void A_cut_while_the_solver_job_runs_takes_the_solved_positions()
    {
        using var host = RopeRig.NewHost(JobMode.Threaded, workers: 2);
        var rope = BentRope();
        // A twin on the same spot, never cut: what the solver makes of the step.
        var twin = RopeRig.Add(Bent, name: "Twin");
        Assert.True(twin.EnsureInitialized());
        for (int i = 0; i < 21; i++) twin.SetVelocityAt(i, new Vector3(0.1f * i, -0.05f * i, 1f));
        var cutter = new SceneObject("Cutter").Add<CutAfterSolve>();
        cutter.rope = rope;
        cutter.index = 10;
        var unsolved = RopeRig.Positions(twin);

        host.FrameWithSteps(1);

        var (a, b) = (cutter.pair[0]!, cutter.pair[1]!);
        var solved = RopeRig.Positions(twin);
        Assert.NotEqual(unsolved[5], solved[5]);
        for (int j = 0; j < 11; j++) Assert.Equal(solved[j], a.GetPositionAt(j));
        for (int j = 0; j < 10; j++) Assert.Equal(solved[11 + j], b.GetPositionAt(j));
        Assert.False(rope.SceneObject.IsAlive);
    }

    [Fact]
    public void A_second_cut_of_the_same_rope_in_the_frame_does_nothing_but_its_pieces_can_be_cut_again()
    {
        using var host = RopeRig.NewHost();
        var rope = BentRope();
        var pair = new Strandwork.Rope?[2];
        rope.SplitAt(10, pair);
        var (a, b) = (pair[0]!, pair[1]!);
        var again = new Strandwork.Rope?[] { a, b };

        rope.SplitAt(4, again);

        Assert.Equal(new Strandwork.Rope?[] { null, null }, again);
        // The second piece, made this frame, is a rope like any other: cutting it gives pieces of its own range.
        var positions = RopeRig.Positions(b);
        b.SplitAt(3, again);
        Assert.Equal(4, again[0]!.GetMeasurements().particleCount);
        Assert.Equal(6, again[1]!.GetMeasurements().particleCount);
        Assert.Equal(positions[4], again[1]!.GetPositionAt(0));
        // Each piece is told its range on the rope it was cut from (the spy's record is not copied along).
        var toldA = Assert.Single(again[0]!.Get<SplitSpy>()!.Received);
        var toldB = Assert.Single(again[1]!.Get<SplitSpy>()!.Received);
        Assert.Equal((0, 3, 4, 9), (toldA.minParticleIndex, toldA.maxParticleIndex, toldB.minParticleIndex, toldB.maxParticleIndex));
        Assert.Equal(10, toldB.preSplitMeasurements.particleCount);

        host.Frame();
        Assert.False(rope.SceneObject.IsAlive);
        Assert.False(b.SceneObject.IsAlive);
        Assert.True(a.IsAlive && again[0]!.IsAlive && again[1]!.IsAlive);
        Assert.Equal(3, host.Render.DrawLog.Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(21)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_cut_at_a_particle_the_rope_does_not_have_is_refused_and_logged_once(int index)
    {
        using var host = RopeRig.NewHost();
        var rope = BentRope();
        var positions = RopeRig.Positions(rope);
        var pair = new Strandwork.Rope?[2];

        rope.SplitAt(index, pair);
        rope.SplitAt(index, pair);
        host.Frame();

        Assert.False(rope.SplitDone);
        Assert.True(rope.SceneObject.IsAlive);
        Assert.Equal(new Strandwork.Rope?[] { null, null }, pair);
        Assert.Equal(positions, RopeRig.Positions(rope));
        Assert.Single(host.Log.Entries, e => e.Text.Contains("cut at a particle it does not have", StringComparison.Ordinal));
        Assert.Single(host.Render.DrawLog);
        // The rope can still be cut properly afterwards.
        rope.SplitAt(5, pair);
        Assert.Equal(6, pair[0]!.GetMeasurements().particleCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_result_array_without_two_slots_is_refused_and_logged_once(int slots)
    {
        using var host = RopeRig.NewHost();
        var rope = BentRope();
        var pair = new Strandwork.Rope?[slots];
        rope.SplitAt(10, pair);
        rope.SplitAt(10, pair);
        host.Frame();
        Assert.False(rope.SplitDone);
        Assert.True(rope.SceneObject.IsAlive);
        Assert.All(pair, Assert.Null);
        Assert.Single(host.Log.Entries, e => e.Text.Contains("does not have 2 slots", StringComparison.Ordinal));
    }

    public static TheoryData<int, int, int> Segments => new()
    {
        // first, last, particles of the made rope (0 = none)
        { 0, 20, 21 }, { 5, 9, 5 }, { 7, 7, 0 }, { -1, 5, 0 }, { 15, 21, 0 }, { 9, 4, 0 },
    };

    [Theory, MemberData(nameof(Segments))]
    public void A_segment_copy_leaves_the_rope_as_it_is(int first, int last, int particles)
    {
        using var host = RopeRig.NewHost();
        var rope = BentRope();
        var positions = RopeRig.Positions(rope);
        var piece = rope.CreateSegmentRope(first, last, "Piece");
        Assert.Equal(particles, piece?.GetMeasurements().particleCount ?? 0);
        if (piece is not null) Assert.Equal(positions[first..(last + 1)], RopeRig.Positions(piece));
        host.Frame();
        Assert.False(rope.SplitDone);
        Assert.True(rope.SceneObject.IsAlive);
        Assert.Equal(positions, RopeRig.Positions(rope));
    }

    [Fact]
    public void A_loop_or_a_folded_rope_cuts_into_open_pieces_without_nan()
    {
        using var host = RopeRig.NewHost();
        var loop = RopeRig.Add(new[] { new Vector3(0, 3, 0), new Vector3(1, 3, 0), new Vector3(1, 3, 1), new Vector3(0, 3, 1) }, r => r.isLoop = true, name: "Loop");
        Assert.True(loop.EnsureInitialized());
        // Fold the first piece's range onto one point: its ends meet and it has no length at all.
        for (int i = 0; i <= 6; i++) loop.SetPositionAt(i, new Vector3(0.5f, 3, 0.5f));
        var pair = new Strandwork.Rope?[2];
        loop.SplitAt(6, pair);
        Assert.All(pair, p => Assert.False(p!.isLoop));
        Assert.Equal(7, pair[0]!.GetMeasurements().particleCount);
        Assert.All(RopeRig.Positions(pair[0]!), p => Assert.Equal(new Vector3(0.5f, 3, 0.5f), p));
        host.RunFor(0.5f);
        foreach (var piece in pair)
            Assert.All(RopeRig.Positions(piece!), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }
}
