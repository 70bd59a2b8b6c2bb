using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Sandbox.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine.Physics;

public enum AxisMotion { Locked, Limited, Free }

/// <summary>Hinge limits in degrees relative to the rest angle.</summary>
public struct JointLimits
{
    public float Min, Max, Bounciness;
    public JointLimits(float min, float max) { Min = min; Max = max; Bounciness = 0; }
}

/// <summary>Hinge spring: torque toward TargetPosition (degrees).</summary>
public struct JointSpring
{
    public float Spring, Damper, TargetPosition;
}

/// <summary>Hinge motor: TargetVelocity in degrees per second with at most Force N·m.</summary>
public struct JointMotor
{
    public float TargetVelocity, Force;
    public bool FreeSpin;
}

/// <summary>A limit distance (metres) or angle (degrees).</summary>
public struct JointLimit
{
    public float Limit, Bounciness, ContactDistance;
    public JointLimit(float limit) { Limit = limit; Bounciness = 0; ContactDistance = 0; }
}

/// <summary>A spring-damper drive toward a target, with at most MaximumForce (N, or N·m for rotations).</summary>
public struct DriveSettings
{
    public float PositionSpring, PositionDamper, MaximumForce;
    public DriveSettings(float spring, float damper, float maximumForce) { PositionSpring = spring; PositionDamper = damper; MaximumForce = maximumForce; }
    internal readonly bool Active => PositionSpring > 0f || PositionDamper > 0f;
}

/// <summary>Spring of a limit; 0 makes the limit hard.</summary>
public struct LimitSpring
{
    public float Spring, Damper;
}

/// <summary>
/// Connects the body on this object to another body (or to the world when none). Settings changed at run time
/// take effect at the next sync; the connected anchor and rest rotation are taken when the joint is created or
/// enabled and when ConnectedBody is assigned.
/// </summary>
public abstract class Joint : Component
{
    [Editable] RigidBody? connectedBody;
    [Editable] Vector3 anchor;
    [Editable] Vector3 axis = Vector3.UnitX;
    [Editable] bool autoConfigureConnectedAnchor = true;
    [Editable] Vector3 connectedAnchor;
    [Editable] bool enableCollision;
    [Editable] float breakForce = float.PositiveInfinity;
    [Editable] float breakTorque = float.PositiveInfinity;
    [Editable] float massScale = 1f;
    [Editable] float connectedMassScale = 1f;

    internal PhysicsModule? module;
    internal readonly List<Constraint> constraints = new();
    internal JBody? proxy;
    internal bool dirty = true, needsConfigure = true, configured;
    internal Quaternion restRelative = Quaternion.Identity;
    internal RigidBody? builtBody, builtConnected;
    internal (long, long)? noCollideKey;

    /// <summary>The connected body; null when it was destroyed (the joint then holds to the world).</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody is { IsAlive: true } ? connectedBody : null;
        set { connectedBody = value; needsConfigure = true; Dirty(); }
    }

    public Vector3 Anchor { get => anchor; set { if (!Accept(Within(value, MaxLength), nameof(Anchor))) return; anchor = value; needsConfigure |= autoConfigureConnectedAnchor; Dirty(); } }
    public Vector3 Axis { get => axis; set { if (!Accept(IsDirection(value), nameof(Axis))) return; axis = value; Dirty(); } }
    public bool AutoConfigureConnectedAnchor { get => autoConfigureConnectedAnchor; set { autoConfigureConnectedAnchor = value; Dirty(); } }
    /// <summary>The anchor in the connected body's frame (world when none); set automatically unless turned off.</summary>
    public Vector3 ConnectedAnchor { get => connectedAnchor; set { if (!Accept(Within(value, MaxLength), nameof(ConnectedAnchor))) return; connectedAnchor = value; Dirty(); } }

    internal Vector3 ConnectedAnchorRaw { get => connectedAnchor; set => connectedAnchor = value; }
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Dirty(); } }
    /// <summary>The joint breaks (and is destroyed) when the force it carries exceeds this (N); infinity never breaks.</summary>
    public float BreakForce { get => breakForce; set { if (Accept(value >= 0f, nameof(BreakForce))) breakForce = value; } }
    public float BreakTorque { get => breakTorque; set { if (Accept(value >= 0f, nameof(BreakTorque))) breakTorque = value; } }
    /// <summary>Divides this body's inverse mass as seen by the joint (1 or 0 are built).</summary>
    public float MassScale { get => massScale; set { if (!Accept(NonNegative(value, MaxMagnitude), nameof(MassScale))) return; massScale = value; Dirty(); } }
    /// <summary>0 makes the connected body immovable for this joint (one-way coupling).</summary>
    public float ConnectedMassScale { get => connectedMassScale; set { if (!Accept(NonNegative(value, MaxMagnitude), nameof(ConnectedMassScale))) return; connectedMassScale = value; Dirty(); } }

    public bool IsBroken { get; internal set; }

    /// <summary>The body on this object.</summary>
    public RigidBody? Body => SceneObjectOrNull?.Get<RigidBody>();

    protected void Dirty() { dirty = true; }

    // Settings past these are no physical quantity, and lead the solver to infinities.
    internal const float MaxLength = 1e6f;     // metres and degrees
    internal const float MaxMagnitude = 1e12f; // springs, dampers, forces, speeds

    /// <summary>False (and one warning per joint and setting) for a refused value; the setter then keeps its value.</summary>
    protected bool Accept(bool ok, string setting)
    {
        if (!ok) Log.Once($"joint.refused.{Id}.{setting}", LogLevel.Warning, $"{Name}: {setting} refused (not finite or out of range); the previous value is kept");
        return ok;
    }

    internal static bool Within(float v, float max) => float.IsFinite(v) && MathF.Abs(v) <= max;
    internal static bool Within(Vector3 v, float max) => Within(v.X, max) && Within(v.Y, max) && Within(v.Z, max);
    internal static bool NonNegative(float v, float max) => float.IsFinite(v) && v >= 0f && v <= max;
    internal static bool IsDirection(Vector3 v) => Within(v, MaxMagnitude) && v.LengthSquared() > 1e-12f;
    internal static bool Bounce(float v) => float.IsFinite(v) && v >= 0f && v <= 1f;

    /// <summary>How much a unit impulse along <paramref name="dir"/> at <paramref name="point"/> speeds that point up.</summary>
    internal static float InverseMassAt(RigidBody b, Vector3 point, Vector3 dir)
    {
        if (b.IsKinematic) return 0f;
        var rx = Vector3.Cross(point - b.WorldCenterOfMass, dir);
        return 1f / b.Mass + Vector3.Dot(b.ApplyInvInertia(rx), rx);
    }

    internal static float InverseInertiaAbout(RigidBody b, Vector3 axis) => b.IsKinematic ? 0f : Vector3.Dot(b.ApplyInvInertia(axis), axis);

    internal void Reconfigure() { needsConfigure = true; dirty = true; }

    /// <summary>Creates the constraints with both bodies in their rest relation; axes are in world space.</summary>
    internal abstract void Build(Jitter2.World world, JBody b1, JBody b2, Vector3 anchorWorld, Quaternion frame, float dt);

    /// <summary>Forces of springs and drives before the step.</summary>
    internal virtual void PreStep(PhysicsModule m, RigidBody own, RigidBody? other, float dt) { }

    protected internal override void OnEnable()
    {
        needsConfigure = true;
        Context.Modules.Get<PhysicsModule>()?.Register(this);
    }

    protected internal override void OnDisable() => module?.Unregister(this);
    protected internal override void OnDestroy() => module?.Unregister(this);

    internal static float Softness(float spring, float dt) => spring > 0f ? 1f / (spring * dt) : 0f;

    // Hard angular limits: nearly no give, so a loaded door sits on its stop rather than a few degrees past it, and
    // a gentle correction, so the overshoot of a fast swing is taken back without throwing the part off the stop.
    internal const float HardLimitSoftness = 1e-5f;
    internal const float HardLimitBias = 0.05f;
    /// <summary>A hinge's hold on its axis: about a tenth of a degree of tilt under 4 kN m.</summary>
    internal const float HingeAxisSoftness = 1e-6f;
}

/// <summary>Holds the two bodies in their rest relation.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, JBody b1, JBody b2, Vector3 anchorWorld, Quaternion frame, float dt)
    {
        var ball = world.CreateConstraint<BallSocket>(b1, b2);
        ball.Initialize(anchorWorld.J());
        var angle = world.CreateConstraint<FixedAngle>(b1, b2);
        angle.Initialize();
        constraints.Add(ball); constraints.Add(angle);
    }
}

/// <summary>Rotation about Axis through Anchor, with optional limits, spring and motor.</summary>
public sealed class HingeJoint : Joint
{
    [Editable] bool useLimits, useSpring, useMotor;
    [Editable] JointLimits limits;
    [Editable] JointSpring spring;
    [Editable] JointMotor motor;
    internal HingeAngle? hinge;
    internal AngularMotor? motorConstraint;
    internal Vector3 axisWorld;

    public bool UseLimits { get => useLimits; set { useLimits = value; Dirty(); } }
    public JointLimits Limits
    {
        get => limits;
        set { if (!Accept(Within(value.Min, MaxLength) && Within(value.Max, MaxLength) && Bounce(value.Bounciness), nameof(Limits))) return; limits = value; Dirty(); }
    }
    public bool UseSpring { get => useSpring; set => useSpring = value; }
    public JointSpring Spring
    {
        get => spring;
        set { if (Accept(NonNegative(value.Spring, MaxMagnitude) && NonNegative(value.Damper, MaxMagnitude) && Within(value.TargetPosition, MaxLength), nameof(Spring))) spring = value; }
    }
    public bool UseMotor { get => useMotor; set { useMotor = value; Dirty(); } }
    public JointMotor Motor
    {
        get => motor;
        set
        {
            if (!Accept(Within(value.TargetVelocity, MaxMagnitude) && NonNegative(value.Force, MaxMagnitude), nameof(Motor))) return;
            motor = value;
            if (motorConstraint is not null) ApplyMotor(); else Dirty();
        }
    }

    /// <summary>Current angle in degrees from the rest angle, positive about +Axis.</summary>
    public float Angle
    {
        get
        {
            var own = builtBody;
            if (own is null || !own.IsAlive) return 0f;
            var q2 = builtConnected is { IsAlive: true } c ? c.Rotation : Quaternion.Identity;
            var rel = Quaternion.Inverse(restRelative) * (Quaternion.Inverse(q2) * own.Rotation);
            if (rel.W < 0) rel = -rel;
            var a = Vector3.Normalize(Axis);
            float twist = 2f * MathF.Atan2(Vector3.Dot(new Vector3(rel.X, rel.Y, rel.Z), a), rel.W);
            return twist * 180f / MathF.PI;
        }
    }

    void ApplyMotor()
    {
        if (motorConstraint is null) return;
        motorConstraint.TargetVelocity = motor.TargetVelocity * MathF.PI / 180f;
        motorConstraint.MaximumTorque = motor.FreeSpin ? 0f : MathF.Max(0f, motor.Force);
    }

    internal override void Build(Jitter2.World world, JBody b1, JBody b2, Vector3 anchorWorld, Quaternion frame, float dt)
    {
        axisWorld = Vector3.Transform(Vector3.UnitX, frame);
        var ball = world.CreateConstraint<BallSocket>(b1, b2);
        ball.Initialize(anchorWorld.J());
        hinge = world.CreateConstraint<HingeAngle>(b1, b2);
        hinge.Initialize(axisWorld.J(), useLimits ? AngleRange(limits.Min, limits.Max) : AngularLimit.Full);
        hinge.LimitSoftness = HardLimitSoftness; hinge.LimitBias = HardLimitBias;
        // The axis held all but rigidly: the give is an angle per newton-metre whatever the bodies weigh, and
        // with the simulation's default a long loaded arm (a crane's jib) tips far off its axis.
        hinge.Softness = HingeAxisSoftness;
        constraints.Add(ball); constraints.Add(hinge);
        motorConstraint = null;
        if (useMotor)
        {
            motorConstraint = world.CreateConstraint<AngularMotor>(b1, b2);
            motorConstraint.Initialize(axisWorld.J());
            ApplyMotor();
            constraints.Add(motorConstraint);
        }
    }

    /// <summary>
    /// The simulation's angle constraints measure the second body against the first; the joint's own body is the
    /// first, so its range about +axis is the mirror of the one it is given.
    /// </summary>
    internal static AngularLimit AngleRange(float low, float high, float inset = 0f)
    {
        float lo = Math.Clamp(MathF.Min(low, high), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(low, high), -179f, 179f);
        if (hi - lo > 4f * inset) { lo += inset; hi -= inset; }
        return AngularLimit.FromDegree(-hi, -lo);
    }

    internal override void PreStep(PhysicsModule m, RigidBody own, RigidBody? other, float dt)
    {
        if (!useSpring || hinge is null || !hinge.IsValid) return;
        var ax = Vector3.Transform(Vector3.Normalize(Axis), own.Rotation);
        float angle = Angle;
        var w = own.AngularVelocity - (other?.AngularVelocity ?? Vector3.Zero);
        float rel = Vector3.Dot(w, ax);
        bool push = other is not null && ConnectedMassScale > 0f;
        // Taken at the end of the step (implicit), so a stiff spring settles instead of swinging wider each step.
        float k = spring.Spring, c = spring.Damper;
        float give = InverseInertiaAbout(own, ax) + (push ? InverseInertiaAbout(other!, ax) : 0f);
        float torque = -(k * (angle - spring.TargetPosition) * MathF.PI / 180f + (k * dt + c) * rel) / (1f + (k * dt + c) * dt * give);
        if (torque == 0f || !float.IsFinite(torque)) return;
        own.AddTorque(ax * torque);
        if (push) other!.AddTorque(-ax * torque);
    }
}
