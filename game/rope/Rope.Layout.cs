using System.Numerics;
using System.Runtime.InteropServices;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Mathematics;
using Sandbox.Game;

namespace Strandwork;

public sealed partial class Rope
{
    /// <summary>
    /// Lays the rope out once: particles along the spawn curve, zero velocity, frame vectors, buffers and the
    /// tube mesh. False outside play, with fewer than 2 spawn points, or with a curve of no (or no finite) length.
    /// </summary>
    public bool EnsureInitialized()
    {
        if (initialized) return true;
        if (!IsAlive || IsDestroyPending || !App.IsPlaying || spawnPoints is null || spawnPoints.Count < 2) return false;
        ClampSettings();
        if (!ComputeSpawnLayout()) return false;
        int n = measurements.particleCount;

        prevPositions = new NativeArray<Vector3>(n);
        prevPositions.CopyFrom(positions);
        // Always made, so switching interpolation on later has a buffer to write.
        interpolatedPositions = new NativeArray<Vector3>(n);
        interpolatedPositions.CopyFrom(positions);

        bitangents = new NativeArray<Vector3>(n);
        smoothedBitangents = new NativeArray<Vector3>(n);
        InitialBitangents(positions.AsReadOnlySpan(), bitangents.AsSpan(), isLoop);

        massMultipliers = new NativeArray<float>(n);
        massMultipliers.AsSpan().Fill(1f);
        collisionPlanesActive = new NativeArray<int>(n);
        collisionPlanes = new NativeArray<CollisionPlane>(n * MaxCollisionPlanesPerParticle);
        collisionPlaneBodies = new Sandbox.Engine.Physics.RigidBody?[n * MaxCollisionPlanesPerParticle];
        queuedConnections.Clear();
        activeConnections.Clear();
        particleTargets = new NativeArray<ParticleTarget>(InitialParticleTargetCapacity);
        particleTargetFeedbacks = new NativeArray<Vector3>(InitialParticleTargetCapacity);
        ClearTargets();

        BuildMesh();

        initialized = true;
        jobPending = false;
        return true;
    }

    /// <summary>The editor's limits, applied at layout: no value below them ever reaches the buffers.</summary>
    void ClampSettings()
    {
        simulation ??= new SimulationSettings();
        collisions ??= new CollisionSettings();
        customMesh ??= new CustomMeshSettings();
        if (!(simulation.resolution >= 0.01f)) simulation.resolution = float.IsNaN(simulation.resolution) ? 10f : 0.01f;
        if (!(simulation.massPerMeter >= 0.01f)) simulation.massPerMeter = float.IsNaN(simulation.massPerMeter) ? 0.2f : 0.01f;
        // A ring needs 3 vertices to enclose anything; fewer would give negative or overrunning index counts.
        radialVertices = Math.Max(3, radialVertices);
        collisions.stride = Math.Max(1, collisions.stride);
    }

    /// <summary>Particle count, spacing and positions from the spawn curve in world space.</summary>
    bool ComputeSpawnLayout()
    {
        var m = Transform.LocalToWorld;
        var points = CollectionsMarshal.AsSpan(spawnPoints);
        float length = CurveMath.GetLength(points, m, false);
        if (!(length > 0f) || !float.IsFinite(length))
        {
            LogOnce("length", Texts.LogRopeZeroLengthEnd);
            return false;
        }
        // A curve a hair short of a whole number of segments (a metre summed as 0.99999994) still gets that
        // number: rounding in the length must not drop a particle.
        double wanted = Math.Truncate((double)length * simulation.resolution + 1e-3);
        // A piece cut from a rope keeps exactly its share of the particles, whatever its current length says.
        if (segmentCountOverride > 0) wanted = segmentCountOverride;
        int segments = (int)Math.Clamp(wanted, 1, MaxParticles - 1);
        if (wanted > MaxParticles - 1) LogOnce("count", Texts.LogRopeTooManyParticlesEnd);
        float spacing = length / segments;
        if (!(spacing > 0f))
        {
            LogOnce("length", Texts.LogRopeZeroLengthEnd);
            return false;
        }
        positions = new NativeArray<Vector3>(segments + 1);
        CurveMath.DistributeAlong(points, m, spacing, positions.AsSpan());
        measurements = new Measurements
        {
            spawnCurveLength = length,
            segmentCount = segments,
            particleCount = segments + 1,
            particleSpacing = spacing,
            realCurveLength = CurveMath.GetLength(positions.AsReadOnlySpan(), false),
        };
        return true;
    }

    /// <summary>
    /// First frame vectors: each square to its segment, carried from the one before so the tube starts untwisted.
    /// Where both seeds lie along the segment (a segment along z right after a vertical one, or particles on top
    /// of each other) a square vector is picked instead of leaving a zero one that no later frame could repair.
    /// </summary>
    public static void InitialBitangents(ReadOnlySpan<Vector3> p, Span<Vector3> b, bool isLoop)
    {
        int n = Math.Min(p.Length, b.Length);
        if (n == 0) return;
        var v = Vector3.UnitY;
        var last = Vector3.UnitX;
        for (int j = 0; j < n; j++)
        {
            var d = p[(j + 1) % n] - p[j];
            var bj = Vec.NormalizeOrZero(Vector3.Cross(v, d));
            if (bj == Vector3.Zero) bj = Vec.NormalizeOrZero(Vector3.Cross(v + new Vector3(0f, 0f, -1f), d));
            if (bj == Vector3.Zero) bj = OutputVerticesJob.Square(d, last);
            b[j] = bj;
            last = bj;
            v = Vector3.Cross(d, bj);
        }
        if (!isLoop && n > 1) b[n - 1] = b[n - 2];
    }

    void FreeBuffers()
    {
        CompleteJob();
        positions.Dispose();
        prevPositions.Dispose();
        interpolatedPositions.Dispose();
        bitangents.Dispose();
        smoothedBitangents.Dispose();
        massMultipliers.Dispose();
        collisionPlanesActive.Dispose();
        collisionPlanes.Dispose();
        particleTargets.Dispose();
        particleTargetFeedbacks.Dispose();
        vertices.Dispose();
        normals.Dispose();
        cosLookup.Dispose();
        sinLookup.Dispose();
        Array.Clear(collisionPlaneBodies);
        Array.Clear(overlapBuffer);
        queuedConnections.Clear();
        activeConnections.Clear();
        if (ropeMesh is { IsAlive: true }) World.Destroy(ropeMesh);
        ropeMesh = null;
        // Accessors on a destroyed rope return their empty values instead of touching freed memory.
        initialized = false;
        measurements = default;
    }
}
