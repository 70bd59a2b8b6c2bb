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
                    impulse = LimitPull(body, inv, c.target.position, impulse, positions[c.target.particleIndex]);
                    RigidbodyMath.ApplyImpulse(body, inv, c.target.position, impulse);
                    // Damping along the pull only: with no pull there is no direction to damp along.
                    if (c.rigidbodyDamping > 0f)
                        RigidbodyMath.ApplyImpulseAlong(body, inv, c.target.position, Vector3.Normalize(impulse), 0f, c.rigidbodyDamping);
                    lastConnectionImpulse += (body.Velocity - before) * body.Mass;
                }
            }
            if ((uint)c.target.particleIndex < (uint)mass.Length) mass[c.target.particleIndex] = 1f;
        }
        activeConnections.Clear();
    }

    /// <summary>
    /// The pull is handed over a step late, so on its own it acts like a spring that overshoots: on a body light
    /// next to the particle's correction it would swing it past the particle harder each step. The pull is
    /// therefore never more than brings the body point onto the particle within the next step.
    /// </summary>
    static Vector3 LimitPull(RigidBody body, in Float3x3 inverseInertiaWorld, Vector3 point, Vector3 impulse, Vector3 particle)
    {
        float mass = body.Mass;
        float dt = FixedDeltaTime;
        float length = impulse.Length();
        if (!(mass > 0f) || !(dt > 0f) || !(length > 0f)) return impulse;
        var n = impulse / length;
        var r = point - body.WorldCenterOfMass;
        float k = 1f / mass + Vector3.Dot(n, Vector3.Cross(inverseInertiaWorld * Vector3.Cross(r, n), r));
        if (!(k > 0f)) return impulse;
        float along = Vector3.Dot(body.GetPointVelocity(point), n);
        // The point has moved on by about its velocity since the target was taken.
        float gap = Vector3.Dot(particle - point, n) - along * dt;
        float most = MathF.Max(0f, (gap / dt - along) / k);
        return length > most ? n * most : impulse;
    }

    /// <summary>
    /// Up to three planes for every stride-th particle, from the box, sphere, capsule and convex mesh colliders
    /// near its predicted position, each with the surface's motion over the step for friction. A particle whose
    /// predicted point is inside a collider gets no plane from it (there is no way out to push it along); a
    /// particle that moved more than its radius also gets the first surface on the line it is travelling.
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
        float dt = FixedDeltaTime;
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
            var pi = p[i];
            var x = pi + (pi - q[i]);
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
            if (l < per && (pi - q[i]).LengthSquared() > r * r && Physics.CastLine(pi, x, out var hit, mask))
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
            targets[m] = new ParticleTarget { particleIndex = c.target.particleIndex, position = c.target.position, stiffness = exists ? c.target.stiffness : 0f };
            // A kinematic body is not moved by the rope: the particle follows it without feeding back.
            if (exists && c.rigidbody!.IsKinematic) mass[c.target.particleIndex] = 0f;
        }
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
