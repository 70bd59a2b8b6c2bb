using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Strandwork;

/// <summary>How a connection ties its particle.</summary>
public enum RopeConnectionType
{
    PinRopeToTransform = 0,
    PinTransformToRope = 1,
    PullRigidbodyToRope = 2,
    TwoWayCouplingBetweenRigidbodyAndRope = 3,
}

public sealed class RigidbodySettings
{
    public RigidBody? body;
    public float stiffness = 0.1f;
    public float damping = 0.1f;
}

public sealed class TransformSettings
{
    public Transform? transform;
}

/// <summary>
/// Ties one particle of the rope on the same object to a transform or a rigid body. Its particle choice and
/// the four kinds of tie are still to come: for now it only resolves its rope and connection point.
/// </summary>
public sealed class RopeConnection : Behaviour, IRopeSplitReceiver
{
    public RopeConnectionType type = RopeConnectionType.PinRopeToTransform;
    /// <summary>0 = first particle, 1 = last.</summary>
    public float ropeLocation;
    public bool autoFindRopeLocation;
    public RigidbodySettings rigidbodySettings = new();
    public TransformSettings transformSettings = new();
    /// <summary>In the connected object's local space.</summary>
    public Vector3 localConnectionPoint;

    Rope? rope;
    int particleIndex;

    public int ParticleIndex => particleIndex;

    public Component? GetConnectedComponent() => type is RopeConnectionType.PinRopeToTransform or RopeConnectionType.PinTransformToRope
        ? transformSettings.transform
        : rigidbodySettings.body;

    public Vector3 GetConnectionPoint() => GetConnectedComponent() is { IsAlive: true } c
        ? c.Transform.TransformPoint(localConnectionPoint)
        : Vector3.Zero;

    public void ResolveParticle(bool force)
    {
        if (rope is not null && !force) return;
        rope = Get<Rope>();
        if (rope is null) return;
        particleIndex = rope.GetParticleIndexAt(ropeLocation * rope.GetMeasurements().realCurveLength);
    }

    public bool RunsInPhysicsStep() => rope is null || rope.interpolation == RopeInterpolation.None
        || type is RopeConnectionType.PullRigidbodyToRope or RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope;

    public void OnRopeSplit(OnSplitParams p) { }
}
