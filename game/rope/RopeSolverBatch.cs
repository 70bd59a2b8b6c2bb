using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sandbox.Engine.Jobs;

namespace Strandwork;

/// <summary>
/// One physics step of up to <see cref="MaxRopes"/> ropes at once, each rope in its own SIMD lane. Each
/// constraint of a rope waits on the square root and division of the one before, so a lone rope leaves the
/// core mostly idle; side by side, the ropes share those waits. Every lane does the same operations in the
/// same order as <see cref="SimulateJob"/> (no fused multiply-add), so each rope ends bit for bit where the
/// single-rope job would put it. Only ropes of one shape share a batch (particle count, substeps, iterations,
/// loop or not) and only while no plane or target acts on them: see <see cref="RopeSolverBatches.CanBatch"/>.
/// </summary>
public struct SimulateBatchJob : IJob
{
    public const int MaxRopes = 8;

    /// <summary>The ropes' own jobs; only the first <see cref="count"/> are used.</summary>
    public SimulateJob r0, r1, r2, r3, r4, r5, r6, r7;
    public int count;

    /// <summary>Longer ropes would not fit the solver's scratch on the stack; they take the single-rope job.</summary>
    public const int MaxParticles = 256;

    public static ref SimulateJob Rope(ref SimulateBatchJob b, int i)
    {
        switch (i)
        {
            case 0: return ref b.r0;
            case 1: return ref b.r1;
            case 2: return ref b.r2;
            case 3: return ref b.r3;
            case 4: return ref b.r4;
            case 5: return ref b.r5;
            case 6: return ref b.r6;
            case 7: return ref b.r7;
            default: throw new ArgumentOutOfRangeException(nameof(i));
        }
    }

    public void Execute()
    {
        int lanes = Vector<float>.Count;
        int total = Math.Min(count, MaxRopes);
        for (int first = 0; first < total; first += lanes) Solve(ref this, first, Math.Min(lanes, total - first));
    }

    static void Solve(ref SimulateBatchJob b, int first, int used)
    {
        ref var lead = ref Rope(ref b, first);
        for (int r = 0; r < used; r++) Rope(ref b, first + r).particleTargetFeedbacks.AsSpan().Clear();
        int substeps = lead.substeps, iterations = lead.solverIterations;
        if (substeps < 1) return;
        int n = lead.positions.Length;
        if (n < 2 || n > MaxParticles) throw new InvalidOperationException("A rope of this length cannot share a batch");
        bool loop = lead.isLoop;
        int pairs = loop ? n : n - 1;
        int w = Vector<float>.Count;

        // Per particle: position xyz, previous xyz, and the pinned mask; per pair: wa, wb, k. Lanes the batch
        // does not use stay zero: zero weights move nothing there and no lane can disturb another.
        Span<Vector<float>> scratch = stackalloc Vector<float>[7 * n + 3 * pairs];
        scratch.Clear();
        var P = scratch[..(3 * n)];
        var Q = scratch.Slice(3 * n, 3 * n);
        var pinned = scratch.Slice(6 * n, n);
        var weights = scratch.Slice(7 * n, 3 * pairs);
        var Pf = MemoryMarshal.Cast<Vector<float>, float>(P);
        var Qf = MemoryMarshal.Cast<Vector<float>, float>(Q);
        var pinnedBits = MemoryMarshal.Cast<Vector<float>, int>(pinned);
        var weightsf = MemoryMarshal.Cast<Vector<float>, float>(weights);

        Span<float> spacing = stackalloc float[w], stiffness = stackalloc float[w], h = stackalloc float[w], hk = stackalloc float[w];
        Span<float> hgx = stackalloc float[w], hgy = stackalloc float[w], hgz = stackalloc float[w];
        spacing.Clear(); stiffness.Clear(); h.Clear(); hk.Clear(); hgx.Clear(); hgy.Clear(); hgz.Clear();
        for (int r = 0; r < used; r++)
        {
            ref var job = ref Rope(ref b, first + r);
            var p = job.positions.AsReadOnlySpan();
            var q = job.prevPositions.AsReadOnlySpan();
            var m = job.massMultipliers.AsReadOnlySpan();
            for (int i = 0; i < n; i++)
            {
                Pf[(3 * i) * w + r] = p[i].X; Pf[(3 * i + 1) * w + r] = p[i].Y; Pf[(3 * i + 2) * w + r] = p[i].Z;
                Qf[(3 * i) * w + r] = q[i].X; Qf[(3 * i + 1) * w + r] = q[i].Y; Qf[(3 * i + 2) * w + r] = q[i].Z;
                pinnedBits[i * w + r] = m[i] == 0f ? -1 : 0;
            }
            for (int k = 0; k < pairs; k++)
            {
                float wa = SimulateJob.InverseWeight(m[k]), wb = SimulateJob.InverseWeight(m[k + 1 == n ? 0 : k + 1]);
                float sum = wa + wb;
                weightsf[(3 * k) * w + r] = wa;
                weightsf[(3 * k + 1) * w + r] = wb;
                weightsf[(3 * k + 2) * w + r] = sum > 0f ? 1f / sum : sum;
            }
            float step = job.deltaTime / substeps;
            // The same products the single-rope job forms: h x kept, and h x g per axis.
            var hg = step * job.externalAcceleration;
            h[r] = step; hk[r] = step * job.energyKept;
            hgx[r] = hg.X; hgy[r] = hg.Y; hgz[r] = hg.Z;
            spacing[r] = job.desiredSpacing; stiffness[r] = job.stiffness;
        }
        var c = new Constants(new Vector<float>(spacing), new Vector<float>(stiffness));
        var vh = new Vector<float>(h);
        var vhk = new Vector<float>(hk);
        var vgx = new Vector<float>(hgx); var vgy = new Vector<float>(hgy); var vgz = new Vector<float>(hgz);

        bool forwards = true;
        for (int s = 0; s < substeps; s++)
        {
            for (int i = 0; i < n; i++)
            {
                var fixedHere = Vector.AsVectorInt32(pinned[i]);
                ref var px = ref P[3 * i]; ref var py = ref P[3 * i + 1]; ref var pz = ref P[3 * i + 2];
                ref var qx = ref Q[3 * i]; ref var qy = ref Q[3 * i + 1]; ref var qz = ref Q[3 * i + 2];
                var x = px; var y = py; var z = pz;
                px = Vector.ConditionalSelect(fixedHere, x, x + vhk * ((x - qx) / vh + vgx));
                py = Vector.ConditionalSelect(fixedHere, y, y + vhk * ((y - qy) / vh + vgy));
                pz = Vector.ConditionalSelect(fixedHere, z, z + vhk * ((z - qz) / vh + vgz));
                qx = x; qy = y; qz = z;
            }
            for (int it = 0; it < iterations; it++)
            {
                if (forwards) Forwards(P, weights, n, loop, c);
                else Backwards(P, weights, n, loop, c);
                forwards = !forwards;
            }
        }

        for (int r = 0; r < used; r++)
        {
            ref var job = ref Rope(ref b, first + r);
            var p = job.positions.AsSpan();
            var q = job.prevPositions.AsSpan();
            for (int i = 0; i < n; i++)
            {
                p[i] = new Vector3(Pf[(3 * i) * w + r], Pf[(3 * i + 1) * w + r], Pf[(3 * i + 2) * w + r]);
                q[i] = new Vector3(Qf[(3 * i) * w + r], Qf[(3 * i + 1) * w + r], Qf[(3 * i + 2) * w + r]);
            }
        }
    }

    readonly struct Constants(Vector<float> spacing, Vector<float> stiffness)
    {
        public readonly Vector<float> Spacing = spacing, Stiffness = stiffness;
    }

    // As in the single-rope job, the particle shared by neighbouring pairs stays in registers between them.
    static void Forwards(Span<Vector<float>> P, ReadOnlySpan<Vector<float>> weights, int n, bool loop, in Constants c)
    {
        var ax = P[0]; var ay = P[1]; var az = P[2];
        for (int k = 0; k < n - 1; k++)
        {
            var bx = P[3 * k + 3]; var by = P[3 * k + 4]; var bz = P[3 * k + 5];
            Pair(ref ax, ref ay, ref az, ref bx, ref by, ref bz, weights, k, c);
            P[3 * k] = ax; P[3 * k + 1] = ay; P[3 * k + 2] = az;
            ax = bx; ay = by; az = bz;
        }
        int last = 3 * (n - 1);
        P[last] = ax; P[last + 1] = ay; P[last + 2] = az;
        if (loop) Pair(ref P[last], ref P[last + 1], ref P[last + 2], ref P[0], ref P[1], ref P[2], weights, n - 1, c);
    }

    static void Backwards(Span<Vector<float>> P, ReadOnlySpan<Vector<float>> weights, int n, bool loop, in Constants c)
    {
        int last = 3 * (n - 1);
        if (loop) Pair(ref P[last], ref P[last + 1], ref P[last + 2], ref P[0], ref P[1], ref P[2], weights, n - 1, c);
        var bx = P[last]; var by = P[last + 1]; var bz = P[last + 2];
        for (int k = n - 2; k >= 0; k--)
        {
            var ax = P[3 * k]; var ay = P[3 * k + 1]; var az = P[3 * k + 2];
            Pair(ref ax, ref ay, ref az, ref bx, ref by, ref bz, weights, k, c);
            P[3 * k + 3] = bx; P[3 * k + 4] = by; P[3 * k + 5] = bz;
            bx = ax; by = ay; bz = az;
        }
        P[0] = bx; P[1] = by; P[2] = bz;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Pair(ref Vector<float> ax, ref Vector<float> ay, ref Vector<float> az, ref Vector<float> bx, ref Vector<float> by, ref Vector<float> bz,
        ReadOnlySpan<Vector<float>> weights, int pair, in Constants c)
    {
        var dx = ax - bx; var dy = ay - by; var dz = az - bz;
        // x² + y² first, then z², as the length of a Vector3 sums them.
        var l = Vector.SquareRoot(dx * dx + dy * dy + dz * dz);
        var e = (l - c.Spacing) * c.Stiffness;
        var wa = weights[3 * pair]; var wb = weights[3 * pair + 1]; var k = weights[3 * pair + 2];
        var apart = Vector.GreaterThan(l, Vector<float>.Zero);
        var ux = Vector.ConditionalSelect(apart, dx / l, Vector<float>.Zero) * e;
        var uy = Vector.ConditionalSelect(apart, dy / l, Vector<float>.Zero) * e;
        var uz = Vector.ConditionalSelect(apart, dz / l, Vector<float>.Zero) * e;
        ax -= ux * wa * k; ay -= uy * wa * k; az -= uz * wa * k;
        bx += ux * wb * k; by += uy * wb * k; bz += uz * wb * k;
    }
}

/// <summary>Which rope steps can share a <see cref="SimulateBatchJob"/>; <see cref="RopeStepBatcher"/> groups them.</summary>
public static class RopeSolverBatches
{
    /// <summary>
    /// True when the rope's step can run in a batch: no active plane or target this step (those stay with the
    /// single-rope job), buffers of one length, and a length the batch holds.
    /// </summary>
    public static bool CanBatch(in SimulateJob job)
    {
        int n = job.positions.Length;
        if (n < 2 || n > SimulateBatchJob.MaxParticles || job.prevPositions.Length != n || job.massMultipliers.Length != n) return false;
        if (job.substeps < 1) return true;
        foreach (var t in job.particleTargets.AsReadOnlySpan())
            if ((uint)t.particleIndex < (uint)n) return false;
        if (job.collisionsEnabled)
        {
            var active = job.collisionPlanesActive.AsReadOnlySpan();
            int count = Math.Min(n, active.Length);
            for (int i = 0; i < count; i++) if (active[i] > 0) return false;
        }
        return true;
    }
}
