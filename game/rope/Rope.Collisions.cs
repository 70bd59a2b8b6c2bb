using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game;

namespace Strandwork;

/// <summary>A two-way tie of one particle to a point on a rigid body, for one physics step.</summary>
public struct RigidbodyConnection
{
    public RigidBody? rigidbody;
    /// <summary>Fraction of the body's point velocity along the pull removed per step.</summary>
    public float rigidbodyDamping;
    public ParticleTarget target;
}

// Collisions with the scene and the coupling to rigid bodies, prepared on the main thread around the solver
// job: planes and targets go in before it, and the pushes it recorded come back to the bodies at the next step.
public sealed partial class Rope
{
    bool planesGathered;
    bool warnedConnectionCount;
    bool warnedBodyGone;
    bool warnedConnectionRefused;
    Vector3 lastConnectionImpulse;

    /// <summary>
    /// Queues a connection for the next step (callers register again every step). Ignored on a rope that is
    /// disabled or not simulating, for an index outside the rope, and (logged once) for a point, stiffness or
    /// damping that is not finite. Stiffness is a fraction of the gap and is held to 0 .. 1.
    /// </summary>
    public void RegisterRigidbodyConnection(int particleIndex, RigidBody? body, float damping, Vector3 worldPoint, float stiffness)
    {
        if (!EnsureInitialized() || (uint)particleIndex >= (uint)measurements.particleCount) return;
        if (!IsActiveAndEnabled || !simulation.enabled) return;
        if (!IsFinite(worldPoint) || !float.IsFinite(stiffness) || !float.IsFinite(damping))
        {
            if (!warnedConnectionRefused) { warnedConnectionRefused = true; LogOnce("connection-refused", Texts.LogRopeConnectionRefusedEnd); }
            return;
        }
        queuedConnections.Add(new RigidbodyConnection
        {
            rigidbody = body,
            rigidbodyDamping = Math.Clamp(damping, 0f, 1f),
            target = new ParticleTarget { particleIndex = particleIndex, position = worldPoint, stiffness = Math.Clamp(stiffness, 0f, 1f) },
        });
    }

    /// <summary>Sum of the impulses the last step's connections gave their bodies (pull and damping), N s.</summary>
    internal Vector3 LastConnectionImpulse => lastConnectionImpulse;

    // What each connection of the last step gave its body, in connection order (kept for measuring).
    readonly List<(RigidBody Body, Vector3 Impulse)> lastConnectionImpulses = new();

    /// <summary>The impulse the last step's connections gave one body (pull and damping), N s.</summary>
    internal Vector3 GetLastConnectionImpulse(RigidBody body)
    {
        var sum = Vector3.Zero;
        foreach (var (b, j) in lastConnectionImpulses) if (b == body) sum += j;
        return sum;
    }

    /// <summary>Planes the particle took at the last step (0 .. 3).</summary>
    internal int GetCollisionPlaneCount(int index) => Ready(index) ? collisionPlanesActive[index] : 0;

    internal CollisionPlane GetCollisionPlane(int index, int j) =>
        Ready(index) && (uint)j < MaxCollisionPlanesPerParticle ? collisionPlanes[index * MaxCollisionPlanesPerParticle + j] : default;

    internal RigidBody? GetCollisionPlaneBody(int index, int j) =>
        Ready(index) && (uint)j < MaxCollisionPlanesPerParticle ? collisionPlaneBodies[index * MaxCollisionPlanesPerParticle + j] : null;

    /// <summary>Connections the target buffers hold at once.</summary>
    internal int ParticleTargetCapacity => Ready() ? particleTargets.Length : 0;

    static bool Exists(RigidBody? body) => body is not null && body.IsAlive && !body.IsDestroyPending;

    /// <summary>
    /// Converts the solver's accumulated corrections into momentum. A correction of x metres inside a substep
    /// of length h becomes a velocity of x / h in the Verlet step, so a particle of mass mp hands over
    /// mp * x / h: the scale is mp * substeps / step length, whatever the iteration count (each iteration's
    /// share is already in the sum). Zero when the solver did not run.
    /// </summary>
    internal float FeedbackScale()
    {
        int n = measurements.particleCount;
        float dt = FixedDeltaTime;
        if (n == 0 || simulation.substeps < 1 || simulation.solverIterations < 1 || !(dt > 0f)) return 0f;
        float particleMass = simulation.massPerMeter * measurements.realCurveLength / n;
        float s = particleMass * simulation.substeps / dt;
        return float.IsFinite(s) ? s : 0f;
    }

    /// <summary>Returns the last step's pushes to the bodies behind planes and connections.</summary>
    void ApplyRigidbodyFeedback()
    {
        float s = FeedbackScale();
        lastConnectionImpulse = Vector3.Zero;
        lastConnectionImpulses.Clear();
        if (s > 0f && collisions.enabled && collisions.influenceRigidbodies && planesGathered)
        {
            var active = collisionPlanesActive.AsReadOnlySpan();
            var planes = collisionPlanes.AsReadOnlySpan();
            int stride = Math.Max(1, collisions.stride);
            for (int i = 0; i < active.Length; i += stride)
            {
                int count = Math.Min(active[i], MaxCollisionPlanesPerParticle);
                for (int j = 0; j < count; j++)
                {
                    int slot = i * MaxCollisionPlanesPerParticle + j;
                    var body = collisionPlaneBodies[slot];
                    if (!Exists(body) || body!.IsKinematic) continue;
                    var impulse = planes[slot].feedback * s;
                    if (impulse == Vector3.Zero || !IsFinite(impulse)) continue;
                    RigidbodyMath.ApplyImpulse(body, planes[slot].point, impulse);
                }
            }
        }

        var mass = massMultipliers.AsSpan();
        var feedback = particleTargetFeedbacks.AsReadOnlySpan();
        int used = Math.Min(activeConnections.Count, feedback.Length);
        for (int m = 0; m < used; m++)
        {
            var c = activeConnections[m];
            if (s > 0f && Exists(c.rigidbody))
            {
                var body = c.rigidbody!;
                var impulse = feedback[m] * s;
                if (impulse != Vector3.Zero && IsFinite(impulse))
                {
                    RigidbodyMath.GetInverseInertiaTensorWorld(body, out var inv);
                    var before = body.Velocity;
                    RigidbodyMath.ApplyImpulse(body, inv, c.target.position, impulse);
                    // Damping along the pull only: a pull too small to give a direction (a slack tie dying
                    // away) has nothing to damp along, and its unit vector would be NaN.
                    var along = Vec.NormalizeOrZero(impulse);
                    if (c.rigidbodyDamping > 0f && along != Vector3.Zero)
                        RigidbodyMath.ApplyImpulseAlong(body, inv, c.target.position, along, 0f, c.rigidbodyDamping);
                    var given = (body.Velocity - before) * body.Mass;
                    lastConnectionImpulse += given;
                    lastConnectionImpulses.Add((body, given));
                }
            }
            if ((uint)c.target.particleIndex < (uint)mass.Length) mass[c.target.particleIndex] = 1f;
        }
        activeConnections.Clear();
    }

    /// <summary>
    /// Up to three planes for every stride-th particle, from the box, sphere, capsule and convex mesh colliders
    /// near where it is heading this step, each with the surface's motion over a substep for friction. A
    /// particle whose predicted point is inside a collider gets no plane from it (there is no way out to push it
    /// along); a particle that moved more than its radius also gets the first surface on the line it travels.
    /// </summary>
    void GatherCollisionPlanes()
    {
        if (!collisions.enabled)
        {
            // Planes left from before would come back as feedback once collisions are on again.
            if (planesGathered) { collisionPlanesActive.AsSpan().Clear(); Array.Clear(collisionPlaneBodies); planesGathered = false; }
            return;
        }
        planesGathered = true;
        var mask = LayerMask.All.Except(collisions.ignoreLayers);
        float r = radius + collisions.collisionMargin;
        // Friction compares the surface's motion with the particle's over one substep (the previous positions
        // are a substep old), so the surface motion is taken over a substep too: over the whole step it would
        // read as the particle moving against the surface and drag it along.
        int substeps = Math.Max(1, simulation.substeps);
        float dt = FixedDeltaTime / substeps;
        int stride = Math.Max(1, collisions.stride);
        var p = positions.AsReadOnlySpan();
        var q = prevPositions.AsReadOnlySpan();
        var active = collisionPlanesActive.AsSpan();
        var planes = collisionPlanes.AsSpan();
        var bodies = collisionPlaneBodies;
        const int per = MaxCollisionPlanesPerParticle;
        for (int i = 0; i < p.Length; i++)
        {
            int first = i * per;
            if (i % stride != 0)
            {
                active[i] = 0;
                bodies[first] = bodies[first + 1] = bodies[first + 2] = null;
                continue;
            }
            // The previous position is a substep old, and the job runs every substep before the next gathering:
            // the point the particle is heading for is the whole step ahead, and it counts as fast when it moves
            // more than its radius in a step.
            var pi = p[i];
            var move = (pi - q[i]) * substeps;
            var x = pi + move;
            int l = 0;
            int found = Physics.OverlapSphere(x, 1.5f * r, overlapBuffer!, mask);
            for (int k = 0; k < found && l < per; k++)
            {
                var collider = overlapBuffer[k];
                if (!TakesPlanes(collider)) continue;
                var c = collider!.ClosestPoint(x);
                var n = Vec.NormalizeOrZero(x - c);
                if (n == Vector3.Zero) continue;
                var body = collider.AttachedBody;
                planes[first + l] = new CollisionPlane { point = c, normal = n, velocityChange = body is null ? Vector3.Zero : body.GetPointVelocity(c) * dt };
                bodies[first + l] = body;
                l++;
            }
            if (l < per && move.LengthSquared() > r * r && Physics.CastLine(pi, x, out var hit, mask))
            {
                planes[first + l] = new CollisionPlane { point = hit.Point, normal = hit.Normal, velocityChange = hit.Body is null ? Vector3.Zero : hit.Body.GetPointVelocity(hit.Point) * dt };
                bodies[first + l] = hit.Body;
                l++;
            }
            for (int k = l; k < per; k++) bodies[first + k] = null;
            active[i] = l;
        }
        Array.Clear(overlapBuffer);
    }

    /// <summary>Gathers this step's planes again outside the step (for measuring the gathering alone).</summary>
    internal void GatherCollisionPlanesNow()
    {
        if (Ready()) GatherCollisionPlanes();
    }

    /// <summary>Kinds with a closed surface and an exact closest point: boxes, spheres, capsules and convex meshes.</summary>
    static bool TakesPlanes(Collider? c) =>
        c is BoxCollider or SphereCollider or CapsuleCollider || c is MeshCollider { Convex: true };

    /// <summary>Turns the queued connections into this step's particle targets.</summary>
    void PrepareParticleTargets()
    {
        for (int i = 0; i < queuedConnections.Count; i++) activeConnections.Add(queuedConnections[i]);
        queuedConnections.Clear();
        int n = activeConnections.Count;
        if (n > particleTargets.Length)
        {
            // Growth stops at the limit, and only more than the limit is worth a warning.
            if (n > MaxRigidbodyConnections && !warnedConnectionCount)
            {
                warnedConnectionCount = true;
                Log.Once("rope:" + Id + ":connections", LogLevel.Warning,
                    Texts.LogRopeStart + Name + Texts.LogRopeTooManyConnectionsMiddle + n + Texts.LogRopeTooManyConnectionsEnd);
            }
            int capacity = Math.Min(2 * n, MaxRigidbodyConnections);
            if (capacity > particleTargets.Length)
            {
                particleTargets.Dispose();
                particleTargetFeedbacks.Dispose();
                particleTargets = new NativeArray<ParticleTarget>(capacity);
                particleTargetFeedbacks = new NativeArray<Vector3>(capacity);
            }
        }
        var targets = particleTargets.AsSpan();
        var mass = massMultipliers.AsSpan();
        float dt = FixedDeltaTime;
        // Kinematic ties pin their particles first: the rope's own give below depends on whether it is held.
        for (int m = 0; m < Math.Min(n, targets.Length); m++)
        {
            var c = activeConnections[m];
            if (Exists(c.rigidbody) && c.rigidbody!.IsKinematic) mass[c.target.particleIndex] = 0f;
        }
        float ropeInverseMass = RopeInverseMass(mass);
        for (int m = 0; m < targets.Length; m++)
        {
            if (m >= n) { targets[m] = new ParticleTarget { particleIndex = -1 }; continue; }
            var c = activeConnections[m];
            bool exists = Exists(c.rigidbody);
            if (!exists && !warnedBodyGone)
            {
                warnedBodyGone = true;
                LogOnce("connection-body", Texts.LogRopeConnectionBodyGoneEnd);
            }
            float stiffness = exists ? c.target.stiffness : 0f;
            if (exists && !c.rigidbody!.IsKinematic)
            {
                c.target.position = PointAtStepEnd(c.rigidbody, c.target.position, dt);
                activeConnections[m] = c;
                stiffness = MathF.Min(stiffness, StableStiffness(c.rigidbody, c.target.position, mass[c.target.particleIndex], ropeInverseMass));
            }
            // A kinematic body is not moved by the rope: its particle (pinned above) follows it without feeding back.
            targets[m] = new ParticleTarget { particleIndex = c.target.particleIndex, position = c.target.position, stiffness = stiffness };
        }
    }

    /// <summary>Bound on K dt^2 k of a two-way tie (see below): clear of the overshoot that starts near 1.</summary>
    const float MaxPullPerStep = 0.5f;

    /// <summary>
    /// The tie acts on the body as a spring handed over once a step: a particle pulled back by the rope after
    /// every correction hands over stiffness * gap per iteration, so the spring is K = mp * substeps^2 *
    /// iterations * stiffness / dt^2, and a body point whose inverse mass is k is stable under it only while
    /// K dt^2 k stays well below 1 (k counting the rope's give too when nothing holds it). A light body on a
    /// stiff tie would be thrown past its particle harder every step; its tie is softened to that bound
    /// instead. A weight then hangs at most g dt^2 / 0.5 (8 mm at 50 steps a second) below its particle.
    /// </summary>
    float StableStiffness(RigidBody body, Vector3 point, float multiplier, float ropeInverseMass)
    {
        float mass = body.Mass;
        int n = measurements.particleCount;
        if (!(mass > 0f) || n == 0) return 1f;
        float k = RigidbodyMath.GreatestInverseMassAt(body, point) + ropeInverseMass;
        float particle = simulation.massPerMeter * measurements.realCurveLength / n * MathF.Max(0f, multiplier);
        float perStiffness = particle * simulation.substeps * simulation.substeps * simulation.solverIterations * k;
        return perStiffness > 0f && float.IsFinite(perStiffness) ? MaxPullPerStep / perStiffness : 1f;
    }

    /// <summary>How easily the whole rope gives to a pull: 0 when a particle is pinned, else 1 / its mass.</summary>
    float RopeInverseMass(ReadOnlySpan<float> mass)
    {
        float sum = 0f;
        foreach (float m in mass)
        {
            if (m == 0f) return 0f;
            sum += MathF.Max(0f, m);
        }
        float total = simulation.massPerMeter * measurements.realCurveLength / Math.Max(1, mass.Length) * sum;
        return total > 0f ? 1f / total : 0f;
    }

    /// <summary>
    /// Where a body's point will be when the pull reaches it. The solver pulls the particle toward a fixed point
    /// through the step while the body moves on, and the pull is handed over at the next step: aimed at where the
    /// point was, the pull would answer a gap a step old, which pumps energy into the tie (a spring acting a step
    /// late has negative damping of its stiffness times the step). Aimed at where the point is heading, both
    /// sides answer the same gap.
    /// </summary>
    static Vector3 PointAtStepEnd(RigidBody body, Vector3 point, float dt)
    {
        var v = body.GetPointVelocity(point);
        if (body.UseGravity) v += Physics.Gravity * dt;
        var ahead = point + v * dt;
        return IsFinite(ahead) ? ahead : point;
    }

    void ClearTargets()
    {
        var t = particleTargets.AsSpan();
        for (int i = 0; i < t.Length; i++) t[i] = new ParticleTarget { particleIndex = -1 };
    }

    /// <summary>
    /// Drops the connections of a rope that was disabled. A particle pinned by a connection that is dropped
    /// gets its normal weight back, or it would stay pinned for good.
    /// </summary>
    void DropConnections()
    {
        var mass = massMultipliers.AsSpan();
        foreach (var c in activeConnections)
            if ((uint)c.target.particleIndex < (uint)mass.Length) mass[c.target.particleIndex] = 1f;
        queuedConnections.Clear();
        activeConnections.Clear();
    }
}
