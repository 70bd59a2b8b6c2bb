using System.Numerics;
using Sandbox.Engine.Physics;

namespace Strandwork;

/// <summary>A two-way tie of one particle to a point on a rigid body, for one physics step.</summary>
public struct RigidbodyConnection
{
    public RigidBody? rigidbody;
    /// <summary>Fraction of the body's point velocity along the pull removed per step.</summary>
    public float rigidbodyDamping;
    public ParticleTarget target;
}

// Collisions with the scene and the coupling to rigid bodies. For now the rope takes no collision planes and
// turns no connections into targets; the step still calls these in their place in the order.
public sealed partial class Rope
{
    /// <summary>Queues a connection for the next step (callers register again every step).</summary>
    public void RegisterRigidbodyConnection(int particleIndex, RigidBody? body, float damping, Vector3 worldPoint, float stiffness)
    {
        if (!EnsureInitialized() || (uint)particleIndex >= (uint)measurements.particleCount) return;
        if (!IsActiveAndEnabled || !simulation.enabled) return;
        queuedConnections.Add(new RigidbodyConnection
        {
            rigidbody = body,
            rigidbodyDamping = damping,
            target = new ParticleTarget { particleIndex = particleIndex, position = worldPoint, stiffness = stiffness },
        });
    }

    /// <summary>Returns the last step's pushes to the bodies behind planes and connections.</summary>
    void ApplyRigidbodyFeedback()
    {
        activeConnections.Clear();
    }

    /// <summary>Finds up to three planes per colliding particle.</summary>
    void GatherCollisionPlanes()
    {
        if (!collisions.enabled) return;
        collisionPlanesActive.AsSpan().Clear();
    }

    /// <summary>Turns the queued connections into this step's particle targets.</summary>
    void PrepareParticleTargets()
    {
        queuedConnections.Clear();
        ClearTargets();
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
