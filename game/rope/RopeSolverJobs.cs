using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sandbox.Engine.Jobs;

namespace Strandwork;

/// <summary>A surface a particle is kept out of during one physics step.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct CollisionPlane
{
    /// <summary>A point on the surface.</summary>
    public Vector3 point;
    /// <summary>Unit, pointing away from the surface.</summary>
    public Vector3 normal;
    /// <summary>How far the surface moves in one physics step (friction works relative to it).</summary>
    public Vector3 velocityChange;
    /// <summary>Accumulated push, written by the solver.</summary>
    public Vector3 feedback;
}

/// <summary>A world point a particle is pulled toward; particleIndex -1 is an empty slot.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ParticleTarget
{
    public int particleIndex;
    public Vector3 position;
    /// <summary>Fraction of the gap closed per solver iteration.</summary>
    public float stiffness;
}

/// <summary>
/// One physics step of one rope: Verlet integration with energy loss over the substeps and, in each substep,
/// distance constraints swept alternately forwards and backwards, collision planes with friction and
/// particle targets, recording how hard planes and targets pushed.
/// </summary>
public struct SimulateJob : IJob
{
    public float deltaTime;
    public Vector3 externalAcceleration;
    public float energyKept;
    public NativeArray<Vector3> positions;
    public NativeArray<Vector3> prevPositions;
    public NativeArray<float> massMultipliers;
    public bool isLoop;
    public int substeps;
    public int solverIterations;
    public float stiffness;
    public float desiredSpacing;
    public bool collisionsEnabled;
    public float radius;
    public float friction;
    public int maxCollisionPlanesPerParticle;
    public NativeArray<int> collisionPlanesActive;
    public NativeArray<CollisionPlane> collisionPlanes;
    public NativeArray<ParticleTarget> particleTargets;
    public NativeArray<Vector3> particleTargetFeedbacks;

    /// <summary>1 / m for a positive mass multiplier, otherwise m itself (0 is immovable).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float InverseWeight(float m) => m > 0f ? 1f / m : m;

    public void Execute()
    {
        particleTargetFeedbacks.AsSpan().Clear();
        if (substeps < 1) return;
        var p = positions.AsSpan();
        var q = prevPositions.AsSpan();
        var mass = massMultipliers.AsReadOnlySpan();
        int n = Math.Min(p.Length, Math.Min(q.Length, mass.Length));
        if (n == 0) return;
        p = p[..n];
        q = q[..n];
        mass = mass[..n];
        float h = deltaTime / substeps;
        Vector3 g = externalAcceleration;
        float kept = energyKept;
        int pairs = isLoop ? n : n - 1;
        // The weights cannot change inside a step, so each pair's are worked out once rather than in every
        // sweep: the same values, without three divisions beside each constraint's square root and division.
        Span<float> weights = n <= MaxStackParticles ? stackalloc float[3 * MaxStackParticles] : new float[3 * n];
        for (int k = 0; k < pairs; k++)
        {
            float wa = InverseWeight(mass[k]), wb = InverseWeight(mass[k + 1 == n ? 0 : k + 1]);
            float sum = wa + wb;
            weights[3 * k] = wa;
            weights[3 * k + 1] = wb;
            weights[3 * k + 2] = sum > 0f ? 1f / sum : sum;
        }
        bool forwards = true;
        for (int s = 0; s < substeps; s++)
        {
            for (int i = 0; i < n; i++)
            {
                if (mass[i] == 0f) { q[i] = p[i]; continue; }
                var pi = p[i];
                var qi = q[i];
                q[i] = pi;
                p[i] = pi + h * kept * ((pi - qi) / h + h * g);
            }
            for (int it = 0; it < solverIterations; it++)
            {
                if (forwards) SweepForwards(p, weights, n);
                else SweepBackwards(p, weights, n);
                if (collisionsEnabled) Planes(p, q, mass, n);
                Targets(p, mass, n);
                forwards = !forwards;
            }
        }
    }

    /// <summary>Ropes up to this long keep their pair weights on the stack (longer ones allocate once a step).</summary>
    const int MaxStackParticles = 1024;

    // The particle shared by two neighbouring pairs stays in a register from one pair to the next: read back
    // from memory, each pair would wait for the store of the one before. Same operations, same order.
    readonly void SweepForwards(Span<Vector3> p, ReadOnlySpan<float> weights, int n)
    {
        var carried = p[0];
        for (int k = 0; k < n - 1; k++)
        {
            var next = p[k + 1];
            Pair(ref carried, ref next, weights, k);
            p[k] = carried;
            carried = next;
        }
        p[n - 1] = carried;
        if (isLoop && n > 1) Pair(ref p[n - 1], ref p[0], weights, n - 1);
    }

    readonly void SweepBackwards(Span<Vector3> p, ReadOnlySpan<float> weights, int n)
    {
        if (isLoop && n > 1) Pair(ref p[n - 1], ref p[0], weights, n - 1);
        var carried = p[n - 1];
        for (int k = n - 2; k >= 0; k--)
        {
            var before = p[k];
            Pair(ref before, ref carried, weights, k);
            p[k + 1] = carried;
            carried = before;
        }
        p[0] = carried;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly void Pair(ref Vector3 pa, ref Vector3 pb, ReadOnlySpan<float> weights, int pair)
    {
        var d = pa - pb;
        float l = d.Length();
        float e = (l - desiredSpacing) * stiffness;
        int w = 3 * pair;
        float wa = weights[w], wb = weights[w + 1], k = weights[w + 2];
        var u = l > 0f ? d / l : Vector3.Zero;
        pa -= u * e * wa * k;
        pb += u * e * wb * k;
    }

    readonly void Planes(Span<Vector3> p, Span<Vector3> q, ReadOnlySpan<float> mass, int n)
    {
        var active = collisionPlanesActive.AsReadOnlySpan();
        var planes = collisionPlanes.AsSpan();
        int per = maxCollisionPlanesPerParticle;
        int count = Math.Min(n, active.Length);
        for (int i = 0; i < count; i++)
        {
            int planesHere = Math.Min(active[i], per);
            for (int j = 0; j < planesHere; j++)
            {
                int slot = i * per + j;
                if ((uint)slot >= (uint)planes.Length) break;
                ref var plane = ref planes[slot];
                float s = Vector3.Dot(p[i] - plane.point, plane.normal);
                if (s > radius) continue;
                float depth = radius - s;
                p[i] += plane.normal * depth;
                plane.feedback -= plane.normal * depth * mass[i];
                var r = p[i] - q[i] - plane.velocityChange;
                float rl = r.Length();
                var rn = rl > 0f ? r / rl : Vector3.Zero;
                if (!(rl > 0f)) rl = 0f;
                q[i] += rn * MathF.Min(rl, depth * friction);
            }
        }
    }

    readonly void Targets(Span<Vector3> p, ReadOnlySpan<float> mass, int n)
    {
        var targets = particleTargets.AsReadOnlySpan();
        var feedback = particleTargetFeedbacks.AsSpan();
        int count = Math.Min(targets.Length, feedback.Length);
        for (int m = 0; m < count; m++)
        {
            var t = targets[m];
            if (t.particleIndex == -1 || (uint)t.particleIndex >= (uint)n) continue;
            var c = (t.position - p[t.particleIndex]) * t.stiffness;
            p[t.particleIndex] += c;
            feedback[m] -= c * mass[t.particleIndex];
        }
    }
}

/// <summary>
/// Drawn positions between physics steps: from the previous toward the current positions by the time since
/// the step over the step length. The factor is held to 0 .. 1, so a frame that comes late (or a frame with no
/// step) never pushes the drawn rope past where the solver put it.
/// </summary>
public struct InterpolatePositionsJob : IJob
{
    public NativeArray<Vector3> positions;
    public NativeArray<Vector3> prevPositions;
    public float invDeltaTime;
    public float timeSinceFixedUpdate;
    public NativeArray<Vector3> interpolatedPositions;

    /// <summary>The blend factor, held to 0 .. 1 (0 when not finite).</summary>
    public static float Factor(float timeSinceFixedUpdate, float invDeltaTime)
    {
        float t = timeSinceFixedUpdate * invDeltaTime;
        return float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
    }

    public void Execute()
    {
        var p = positions.AsReadOnlySpan();
        var q = prevPositions.AsReadOnlySpan();
        var o = interpolatedPositions.AsSpan();
        int n = Math.Min(o.Length, Math.Min(p.Length, q.Length));
        float t = Factor(timeSinceFixedUpdate, invDeltaTime);
        for (int i = 0; i < n; i++) o[i] = q[i] + (p[i] - q[i]) * t;
    }
}

/// <summary>
/// Drawn positions ahead of the last step along the particles' motion. The time is held to at most one step,
/// so a long frame does not throw the drawn rope far out along its velocity.
/// </summary>
public struct ExtrapolatePositionsJob : IJob
{
    public NativeArray<Vector3> positions;
    public NativeArray<Vector3> prevPositions;
    public float invDeltaTime;
    public float timeSinceFixedUpdate;
    public NativeArray<Vector3> interpolatedPositions;

    public void Execute()
    {
        var p = positions.AsReadOnlySpan();
        var q = prevPositions.AsReadOnlySpan();
        var o = interpolatedPositions.AsSpan();
        int n = Math.Min(o.Length, Math.Min(p.Length, q.Length));
        float f = InterpolatePositionsJob.Factor(timeSinceFixedUpdate, invDeltaTime);
        for (int i = 0; i < n; i++) o[i] = p[i] + (p[i] - q[i]) * f;
    }
}
