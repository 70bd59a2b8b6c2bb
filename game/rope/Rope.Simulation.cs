using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Physics;
using Sandbox.Game;
using JobSystem = Sandbox.Engine.Jobs.Jobs;

namespace Strandwork;

public sealed partial class Rope
{
    protected override void OnStart() => EnsureInitialized();

    protected override void OnEnable()
    {
        if (initialized) CompleteJob();
    }

    protected override void OnDisable()
    {
        if (!initialized) return;
        CompleteJob();
        connectionsStale = true;
    }

    protected override void OnDestroy()
    {
        if (initialized) FreeBuffers();
    }

    protected override void OnPhysicsStep()
    {
        timeSinceFixedUpdate = 0f;
        // A cut rope's pieces carry on in its place; it only waits for its destruction.
        if (!initialized || splitDone) return;
        if (!simulation.enabled)
        {
            connectionsStale = true;
            return;
        }
        CompleteJob();
        if (connectionsStale) DropConnections();
        connectionsStale = false;
        Transform.Position = positions[0];
        ApplyRigidbodyFeedback();
        GatherCollisionPlanes();
        PrepareParticleTargets();
        ScheduleSimulation();
    }

    protected override void OnAfterFrame()
    {
        timeSinceFixedUpdate += Time.Delta;
        if (!initialized || splitDone) return;
        if (interpolation != RopeInterpolation.None && simulation.enabled) ScheduleInterpolation();
        CompleteJob();
        DrawRope();
    }

    /// <summary>Waits for the scheduled chain; afterwards its writes are visible here. A failure is logged once.</summary>
    void CompleteJob()
    {
        if (!jobPending) return;
        // Still waiting for this step's batches: the rope takes its job back and runs it alone.
        if (batcher is not null) ChainOnSolved(TakeBackFromBatch().Schedule());
        jobPending = false;
        try { jobHandle.Complete(); }
        catch (JobException e) { Log.Once("rope:" + Id + ":job", LogLevel.Error, Texts.LogRopeStart + Name + Texts.LogRopeJobFailedEnd + e.Message); }
        jobHandle = default;
    }

    /// <summary>The solver job, and when the rope is drawn straight from the solved positions, the mesh job after it.</summary>
    void ScheduleSimulation()
    {
        if (!TryBuildSimulateJob(out var job)) return;
        jobPending = true;
        meshDirty = true;
        // Ropes of one shape are solved side by side once every rope has handed in its job for the step.
        var b = RopeStepBatcher.Current;
        if (b.enabled && RopeSolverBatches.CanBatch(job))
        {
            jobHandle = default;
            batcher = b;
            // Filling a batch schedules it at once and hands this rope its handle before Add returns.
            int slot = b.Add(this, job);
            if (batcher is not null) batchSlot = slot;
            return;
        }
        ChainOnSolved(job.Schedule());
        JobSystem.StartScheduled();
    }

    /// <summary>The rest of the step's chain after the solver: the mesh job when the rope is drawn from the solved positions.</summary>
    internal void ChainOnSolved(JobHandle solved)
    {
        batcher = null;
        batchSlot = -1;
        jobHandle = interpolation == RopeInterpolation.None ? MeshJob(positions).Schedule(solved) : solved;
    }

    /// <summary>True while this step's job waits in the host's batcher for the other ropes.</summary>
    internal bool IsWaitingForBatch => batcher is not null;

    SimulateJob TakeBackFromBatch()
    {
        var job = batcher!.Withdraw(batchSlot);
        batcher = null;
        batchSlot = -1;
        return job;
    }

    /// <summary>
    /// The job for this step, or false (logged once) when a setting is not finite: such a value would spread
    /// through every particle, so the rope holds still instead.
    /// </summary>
    internal bool TryBuildSimulateJob(out SimulateJob job)
    {
        var s = simulation;
        var gravity = (s.useCustomGravity ? s.customGravity : Physics.Gravity) * s.gravityMultiplier;
        job = new SimulateJob
        {
            deltaTime = FixedDeltaTime,
            externalAcceleration = gravity,
            energyKept = 1f - s.energyLoss,
            positions = positions,
            prevPositions = prevPositions,
            massMultipliers = massMultipliers,
            isLoop = isLoop,
            substeps = s.substeps,
            solverIterations = s.solverIterations,
            stiffness = s.stiffness,
            desiredSpacing = measurements.particleSpacing * s.lengthMultiplier,
            collisionsEnabled = collisions.enabled,
            radius = radius + collisions.collisionMargin,
            friction = collisions.friction,
            maxCollisionPlanesPerParticle = MaxCollisionPlanesPerParticle,
            collisionPlanesActive = collisionPlanesActive,
            collisionPlanes = collisionPlanes,
            particleTargets = particleTargets,
            particleTargetFeedbacks = particleTargetFeedbacks,
        };
        if (IsFinite(job.externalAcceleration) && float.IsFinite(job.energyKept) && float.IsFinite(job.stiffness)
            && float.IsFinite(job.desiredSpacing) && float.IsFinite(job.radius) && float.IsFinite(job.friction)) return true;
        LogOnce("settings", Texts.LogRopeSettingsRefusedEnd);
        return false;
    }

    /// <summary>Drawn positions for this frame, then the mesh from them.</summary>
    void ScheduleInterpolation()
    {
        CompleteJob();
        jobPending = true;
        float inv = 1f / FixedDeltaTime;
        JobHandle handle = interpolation == RopeInterpolation.Interpolate
            ? new InterpolatePositionsJob { positions = positions, prevPositions = prevPositions, invDeltaTime = inv, timeSinceFixedUpdate = timeSinceFixedUpdate, interpolatedPositions = interpolatedPositions }.Schedule()
            : new ExtrapolatePositionsJob { positions = positions, prevPositions = prevPositions, invDeltaTime = inv, timeSinceFixedUpdate = timeSinceFixedUpdate, interpolatedPositions = interpolatedPositions }.Schedule();
        jobHandle = MeshJob(interpolatedPositions).Schedule(handle);
        meshDirty = true;
        JobSystem.StartScheduled();
    }

    /// <summary>Seconds since the last physics step, as the drawn positions use it.</summary>
    public float TimeSinceFixedUpdate => timeSinceFixedUpdate;
}
