using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game;

namespace Strandwork;

/// <summary>How a connection ties its particle.</summary>
public enum RopeConnectionType
{
    PinRopeToTransform = 0,
    PinTransformToRope = 1,
    PullRigidbodyToRope = 2,
    TwoWayCouplingBetweenRigidbodyAndRope = 3,
}

[Record]
public sealed class RigidbodySettings
{
    public RigidBody? body;
    public float stiffness = 0.1f;
    public float damping = 0.1f;
}

[Record]
public sealed class TransformSettings
{
    public Transform? transform;
}

/// <summary>
/// Ties one particle of the rope on the same object to a transform or a rigid body, in one of four ways. The
/// particle is chosen once, from the location along the rope or as the one nearest the connection point.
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
    bool warnedGone;

    public int ParticleIndex => particleIndex;

    public Component? GetConnectedComponent() => type is RopeConnectionType.PinRopeToTransform or RopeConnectionType.PinTransformToRope
        ? transformSettings?.transform
        : rigidbodySettings?.body;

    public Vector3 GetConnectionPoint() => GetConnectedComponent() is { IsAlive: true } c
        ? c.Transform.TransformPoint(localConnectionPoint)
        : Vector3.Zero;

    /// <summary>
    /// Finds the rope on this object and the particle to tie, once (again when forced). A rope that cannot lay
    /// itself out yet is not kept, so the choice is made when it has particles to choose from.
    /// </summary>
    public void ResolveParticle(bool force)
    {
        if (rope is not null && !force) return;
        rope = null;
        var r = Get<Rope>();
        if (r is null || !r.EnsureInitialized()) return;
        rope = r;
        if (autoFindRopeLocation)
        {
            r.GetClosestParticle(GetConnectionPoint(), out int index, out _);
            particleIndex = Math.Max(0, index);
            ropeLocation = r.GetNormalizedLocation(particleIndex);
        }
        else particleIndex = r.GetParticleIndexAt(ropeLocation * r.GetMeasurements().realCurveLength);
    }

    /// <summary>Pins on an interpolated rope follow the drawn rope every frame; everything else runs with the solver.</summary>
    public bool RunsInPhysicsStep() => rope is null || rope.interpolation == RopeInterpolation.None
        || type is RopeConnectionType.PullRigidbodyToRope or RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope;

    protected override void OnFrame()
    {
        if (!RunsInPhysicsStep()) ApplyConnection();
    }

    protected override void OnPhysicsStep()
    {
        if (RunsInPhysicsStep()) ApplyConnection();
    }

    protected override void OnDisable()
    {
        if (rope is { IsAlive: true } r && type == RopeConnectionType.PinRopeToTransform) r.SetMassMultiplierAt(particleIndex, 1f);
    }

    void ApplyConnection()
    {
        if (rope is { IsAlive: false }) rope = null;
        ResolveParticle(false);
        var r = rope;
        var target = GetConnectedComponent();
        if (r is null || target is null) return;
        if (!target.IsAlive || target.IsDestroyPending)
        {
            // A body or transform destroyed under the connection: the rope hangs free from here on.
            if (!warnedGone)
            {
                warnedGone = true;
                Log.Once("ropeconnection:" + Id + ":gone", LogLevel.Warning, Texts.LogRopeConnectionStart + Name + Texts.LogRopeConnectionTargetGoneEnd);
                if (type == RopeConnectionType.PinRopeToTransform) r.SetMassMultiplierAt(particleIndex, 1f);
            }
            return;
        }
        switch (type)
        {
            case RopeConnectionType.PinRopeToTransform:
                r.SetMassMultiplierAt(particleIndex, 0f);
                r.SetPositionAt(particleIndex, GetConnectionPoint());
                break;
            case RopeConnectionType.PinTransformToRope:
            {
                var p = r.GetPositionAt(particleIndex, r.interpolation != RopeInterpolation.None);
                var t = target.Transform;
                var offset = GetConnectionPoint() - t.Position;
                t.Position = p - offset;
                break;
            }
            case RopeConnectionType.PullRigidbodyToRope:
            {
                var body = (RigidBody)target;
                var a = r.GetPositionAt(particleIndex);
                var b = GetConnectionPoint();
                float l = Vector3.Distance(a, b);
                float dt = Time.InPhysicsStep ? Time.Delta : Time.StepLength;
                if (l > 0f && dt > 0f && float.IsFinite(l))
                    RigidbodyMath.ApplyImpulseAlong(body, b, (a - b) / l, l * rigidbodySettings.stiffness / dt, rigidbodySettings.damping);
                break;
            }
            case RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope:
                r.RegisterRigidbodyConnection(particleIndex, (RigidBody)target, rigidbodySettings.damping, GetConnectionPoint(), rigidbodySettings.stiffness);
                break;
        }
    }

    /// <summary>
    /// After a cut: a connection stays on the piece that holds the particle it had before (its location is then
    /// restated along the piece, so it keeps that particle). One that found its particle by the nearest point
    /// leaves both pieces.
    /// </summary>
    public void OnRopeSplit(OnSplitParams p)
    {
        var m = p.preSplitMeasurements;
        bool stays = false;
        int i = 0;
        if (!autoFindRopeLocation && m.particleSpacing > 0f && m.particleCount > 0)
        {
            float at = ropeLocation * m.realCurveLength / m.particleSpacing + 0.5f;
            i = float.IsFinite(at) ? Math.Clamp((int)at, 0, m.particleCount - 1) : 0;
            stays = p.minParticleIndex <= i && i <= p.maxParticleIndex;
        }
        if (!stays)
        {
            World.Destroy(this);
            return;
        }
        int span = p.maxParticleIndex - p.minParticleIndex;
        ropeLocation = span > 0 ? (i - p.minParticleIndex) / (float)span : 0f;
        rope = null;
    }
}
