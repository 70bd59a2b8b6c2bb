using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Sandbox.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine.Physics;

/// <summary>
/// A joint whose six axes (in the joint frame: X = Axis, Y = SecondaryAxis made orthogonal, Z = X × Y) are each
/// locked, limited or free relative to the rest relation. Limited linear axes share one distance; angular X has a
/// low and high twist limit (a turn about +X goes toward the high one), and angular Y and Z each their own swing
/// limit (both limited make an elliptical cone). Limit springs soften the limits.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    [Editable] Vector3 secondaryAxis = Vector3.UnitY;
    [Editable] bool configuredInWorldSpace;
    [Editable] AxisMotion xMotion, yMotion, zMotion, angularXMotion, angularYMotion, angularZMotion;
    [Editable] JointLimit linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    [Editable] LimitSpring linearLimitSpring, angularXLimitSpring, angularYZLimitSpring;

    public Vector3 SecondaryAxis { get => secondaryAxis; set { if (!Accept(IsDirection(value), nameof(SecondaryAxis))) return; secondaryAxis = value; Dirty(); } }
    public bool ConfiguredInWorldSpace { get => configuredInWorldSpace; set { configuredInWorldSpace = value; Dirty(); } }

    public AxisMotion XMotion { get => xMotion; set => SetMotion(ref xMotion, value, nameof(XMotion)); }
    public AxisMotion YMotion { get => yMotion; set => SetMotion(ref yMotion, value, nameof(YMotion)); }
    public AxisMotion ZMotion { get => zMotion; set => SetMotion(ref zMotion, value, nameof(ZMotion)); }
    public AxisMotion AngularXMotion { get => angularXMotion; set => SetMotion(ref angularXMotion, value, nameof(AngularXMotion)); }
    public AxisMotion AngularYMotion { get => angularYMotion; set => SetMotion(ref angularYMotion, value, nameof(AngularYMotion)); }
    public AxisMotion AngularZMotion { get => angularZMotion; set => SetMotion(ref angularZMotion, value, nameof(AngularZMotion)); }

    public JointLimit LinearLimit { get => linearLimit; set => SetLimit(ref linearLimit, value, nameof(LinearLimit)); }
    /// <summary>Twist limits in degrees: a turn about +X from the rest relation goes toward the high limit.</summary>
    public JointLimit LowAngularXLimit { get => lowAngularXLimit; set => SetLimit(ref lowAngularXLimit, value, nameof(LowAngularXLimit)); }
    public JointLimit HighAngularXLimit { get => highAngularXLimit; set => SetLimit(ref highAngularXLimit, value, nameof(HighAngularXLimit)); }
    /// <summary>Swing limits in degrees either way about Y and about Z.</summary>
    public JointLimit AngularYLimit { get => angularYLimit; set => SetLimit(ref angularYLimit, value, nameof(AngularYLimit)); }
    public JointLimit AngularZLimit { get => angularZLimit; set => SetLimit(ref angularZLimit, value, nameof(AngularZLimit)); }
    public LimitSpring LinearLimitSpring { get => linearLimitSpring; set => SetSpring(ref linearLimitSpring, value, nameof(LinearLimitSpring)); }
    public LimitSpring AngularXLimitSpring { get => angularXLimitSpring; set => SetSpring(ref angularXLimitSpring, value, nameof(AngularXLimitSpring)); }
    public LimitSpring AngularYZLimitSpring { get => angularYZLimitSpring; set => SetSpring(ref angularYZLimitSpring, value, nameof(AngularYZLimitSpring)); }

    [Editable] DriveSettings xDrive, yDrive, zDrive, angularXDrive, angularYZDrive;
    [Editable] Vector3 targetPosition, targetVelocity, targetAngularVelocity;
    [Editable] Quaternion targetRotation = Quaternion.Identity;

    /// <summary>Drives act only on axes that are not locked, in the joint frame.</summary>
    public DriveSettings XDrive { get => xDrive; set => SetDrive(ref xDrive, value, nameof(XDrive)); }
    public DriveSettings YDrive { get => yDrive; set => SetDrive(ref yDrive, value, nameof(YDrive)); }
    public DriveSettings ZDrive { get => zDrive; set => SetDrive(ref zDrive, value, nameof(ZDrive)); }
    public DriveSettings AngularXDrive { get => angularXDrive; set => SetDrive(ref angularXDrive, value, nameof(AngularXDrive)); }
    public DriveSettings AngularYZDrive { get => angularYZDrive; set => SetDrive(ref angularYZDrive, value, nameof(AngularYZDrive)); }
    /// <summary>Target offset of the anchor from its rest point, in the joint frame.</summary>
    public Vector3 TargetPosition { get => targetPosition; set { if (Accept(Within(value, MaxLength), nameof(TargetPosition))) targetPosition = value; } }
    public Vector3 TargetVelocity { get => targetVelocity; set { if (Accept(Within(value, MaxMagnitude), nameof(TargetVelocity))) targetVelocity = value; } }
    /// <summary>Target rotation relative to the rest rotation, in the joint frame; a zero or non-finite one is refused.</summary>
    public Quaternion TargetRotation
    {
        get => targetRotation;
        set
        {
            bool ok = Within(value.X, MaxMagnitude) && Within(value.Y, MaxMagnitude) && Within(value.Z, MaxMagnitude) && Within(value.W, MaxMagnitude)
                && value.LengthSquared() > 1e-12f;
            if (Accept(ok, nameof(TargetRotation))) targetRotation = Quaternion.Normalize(value);
        }
    }
    public Vector3 TargetAngularVelocity { get => targetAngularVelocity; set { if (Accept(Within(value, MaxMagnitude), nameof(TargetAngularVelocity))) targetAngularVelocity = value; } }

    void SetMotion(ref AxisMotion field, AxisMotion value, string setting)
    {
        if (!Accept(value is AxisMotion.Locked or AxisMotion.Limited or AxisMotion.Free, setting)) return;
        field = value;
        Dirty();
    }

    void SetLimit(ref JointLimit field, JointLimit value, string setting)
    {
        if (!Accept(Within(value.Limit, MaxLength) && Bounce(value.Bounciness) && NonNegative(value.ContactDistance, MaxLength), setting)) return;
        field = value;
        Dirty();
    }

    void SetSpring(ref LimitSpring field, LimitSpring value, string setting)
    {
        if (!Accept(NonNegative(value.Spring, MaxMagnitude) && NonNegative(value.Damper, MaxMagnitude), setting)) return;
        field = value;
        Dirty();
    }

    void SetDrive(ref DriveSettings field, DriveSettings value, string setting)
    {
        if (Accept(NonNegative(value.PositionSpring, MaxMagnitude) && NonNegative(value.PositionDamper, MaxMagnitude) && NonNegative(value.MaximumForce, MaxMagnitude), setting))
            field = value;
    }

    internal bool WorldSpaceAxes => configuredInWorldSpace;

    internal override void PreStep(PhysicsModule m, RigidBody own, RigidBody? other, float dt)
    {
        bool linear = xMotion != AxisMotion.Locked && xDrive.Active || yMotion != AxisMotion.Locked && yDrive.Active || zMotion != AxisMotion.Locked && zDrive.Active;
        bool angular = angularXMotion != AxisMotion.Locked && angularXDrive.Active
            || (angularYMotion != AxisMotion.Locked || angularZMotion != AxisMotion.Locked) && angularYZDrive.Active;
        if (!linear && !angular) return;
        bool push = other is not null && ConnectedMassScale > 0f;
        var q2 = other?.Rotation ?? Quaternion.Identity;
        // The joint frame at the connected side's rest relation.
        var restOwn = Quaternion.Normalize(q2 * restRelative);
        var frame = configuredInWorldSpace ? LocalFrame() : Quaternion.Normalize(restOwn * LocalFrame());
        var inv = Quaternion.Inverse(frame);
        if (linear)
        {
            var ownAnchor = own.Position + Vector3.Transform(Anchor * own.Transform.LossyScale, own.Rotation);
            var restAnchor = other is null ? ConnectedAnchorRaw : other.Transform.TransformPoint(ConnectedAnchorRaw);
            var offset = Vector3.Transform(ownAnchor - restAnchor, inv);
            var relVel = own.GetPointVelocity(ownAnchor) - (other?.GetPointVelocity(ownAnchor) ?? Vector3.Zero);
            var rv = Vector3.Transform(relVel, inv);
            var f = new Vector3(
                Drive(xMotion, xDrive, targetPosition.X - offset.X, rv.X, targetVelocity.X, LinearGive(own, other, push, ownAnchor, Vector3.Transform(Vector3.UnitX, frame)), dt),
                Drive(yMotion, yDrive, targetPosition.Y - offset.Y, rv.Y, targetVelocity.Y, LinearGive(own, other, push, ownAnchor, Vector3.Transform(Vector3.UnitY, frame)), dt),
                Drive(zMotion, zDrive, targetPosition.Z - offset.Z, rv.Z, targetVelocity.Z, LinearGive(own, other, push, ownAnchor, Vector3.Transform(Vector3.UnitZ, frame)), dt));
            var fw = Vector3.Transform(f, frame);
            if (fw != Vector3.Zero)
            {
                own.AddForceAtPosition(fw, ownAnchor);
                if (push) other!.AddForceAtPosition(-fw, ownAnchor);
            }
        }
        if (angular)
        {
            // Rotation of this body from its rest relation, as a rotation vector in the joint frame.
            var current = Quaternion.Normalize(Quaternion.Inverse(restOwn) * own.Rotation);
            var local = Quaternion.Normalize(Quaternion.Inverse(LocalFrame()) * current * LocalFrame());
            var err = Quaternion.Normalize(targetRotation * Quaternion.Inverse(local));
            if (err.W < 0) err = -err;
            float angle = 2f * MathF.Acos(Math.Clamp(err.W, -1f, 1f));
            var axis = new Vector3(err.X, err.Y, err.Z);
            float len = axis.Length();
            var e = len > 1e-7f ? axis / len * angle : Vector3.Zero;
            var w = own.AngularVelocity - (other?.AngularVelocity ?? Vector3.Zero);
            var wl = Vector3.Transform(w, inv);
            var tq = new Vector3(
                Drive(angularXMotion, angularXDrive, e.X, wl.X, targetAngularVelocity.X, AngularGive(own, other, push, Vector3.Transform(Vector3.UnitX, frame)), dt),
                Drive(angularYMotion, angularYZDrive, e.Y, wl.Y, targetAngularVelocity.Y, AngularGive(own, other, push, Vector3.Transform(Vector3.UnitY, frame)), dt),
                Drive(angularZMotion, angularYZDrive, e.Z, wl.Z, targetAngularVelocity.Z, AngularGive(own, other, push, Vector3.Transform(Vector3.UnitZ, frame)), dt));
            var tw = Vector3.Transform(tq, frame);
            if (tw != Vector3.Zero)
            {
                own.AddTorque(tw);
                if (push) other!.AddTorque(-tw);
            }
        }
    }

    /// <summary>
    /// Spring-damper force toward the target, taken at the end of the step (implicit), so any stiffness settles
    /// instead of overshooting more each step: at most it carries the axis onto its target in one step.
    /// </summary>
    static float Drive(AxisMotion motion, DriveSettings d, float error, float rate, float targetRate, float give, float dt)
    {
        if (motion == AxisMotion.Locked || !d.Active) return 0f;
        float k = d.PositionSpring, c = d.PositionDamper;
        float f = (k * (error - dt * rate) + c * (targetRate - rate)) / (1f + (k * dt + c) * dt * give);
        float max = d.MaximumForce > 0f ? d.MaximumForce : float.PositiveInfinity;
        return float.IsFinite(f) ? Math.Clamp(f, -max, max) : 0f;
    }

    static float LinearGive(RigidBody own, RigidBody? other, bool push, Vector3 point, Vector3 dir)
        => InverseMassAt(own, point, dir) + (push ? InverseMassAt(other!, point, dir) : 0f);

    static float AngularGive(RigidBody own, RigidBody? other, bool push, Vector3 axis)
        => InverseInertiaAbout(own, axis) + (push ? InverseInertiaAbout(other!, axis) : 0f);

    /// <summary>The joint frame in the owning object's axes (X = Axis, Y = SecondaryAxis made orthogonal).</summary>
    internal Quaternion LocalFrame()
    {
        var x = Vector3.Normalize(Axis);
        var y = secondaryAxis - x * Vector3.Dot(secondaryAxis, x);
        if (y.LengthSquared() < 1e-8f) y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - x * x.Y : Vector3.UnitZ - x * x.Z;
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal override void Build(Jitter2.World world, JBody b1, JBody b2, Vector3 anchorWorld, Quaternion frame, float dt)
    {
        var ax = Vector3.Transform(Vector3.UnitX, frame);
        var ay = Vector3.Transform(Vector3.UnitY, frame);
        var az = Vector3.Transform(Vector3.UnitZ, frame);
        var a = anchorWorld.J();
        float lim = MathF.Max(0f, linearLimit.Limit);
        float linSoft = Softness(linearLimitSpring.Spring, dt);

        // Linear axes.
        var lin = new[] { (xMotion, ax), (yMotion, ay), (zMotion, az) };
        int locked = lin.Count(l => l.Item1 == AxisMotion.Locked);
        if (locked == 3)
        {
            var ball = world.CreateConstraint<BallSocket>(b1, b2);
            ball.Initialize(a);
            constraints.Add(ball);
        }
        else if (locked == 2)
        {
            var (m, dir) = lin.First(l => l.Item1 != AxisMotion.Locked);
            var line = world.CreateConstraint<PointOnLine>(b1, b2);
            line.Initialize(dir.J(), a, a, m == AxisMotion.Limited ? Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-lim, lim) : Jitter2.Dynamics.Constraints.LinearLimit.Full);
            if (linSoft > 0f) line.LimitSoftness = linSoft;
            constraints.Add(line);
        }
        else
        {
            foreach (var (m, dir) in lin)
            {
                if (m == AxisMotion.Free) continue;
                var plane = world.CreateConstraint<PointOnPlane>(b1, b2);
                plane.Initialize(dir.J(), a, a, m == AxisMotion.Limited ? Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-lim, lim) : Jitter2.Dynamics.Constraints.LinearLimit.Fixed);
                if (m == AxisMotion.Limited && linSoft > 0f) plane.Softness = linSoft;
                constraints.Add(plane);
            }
        }

        // Angular axes.
        bool swingLocked = angularYMotion == AxisMotion.Locked && angularZMotion == AxisMotion.Locked;
        if (swingLocked && angularXMotion == AxisMotion.Locked)
        {
            var fix = world.CreateConstraint<FixedAngle>(b1, b2);
            fix.Initialize();
            constraints.Add(fix);
            return;
        }
        float twistSoft = Softness(angularXLimitSpring.Spring, dt);
        if (swingLocked)
        {
            var hinge = world.CreateConstraint<HingeAngle>(b1, b2);
            hinge.Initialize(ax.J(), angularXMotion == AxisMotion.Limited ? TwistLimit() : AngularLimit.Full);
            hinge.LimitSoftness = twistSoft > 0f ? twistSoft : HardLimitSoftness; hinge.LimitBias = HardLimitBias;
            constraints.Add(hinge);
            return;
        }
        BuildSwing(world, b1, b2, ax, ay, az, Softness(angularYZLimitSpring.Spring, dt));
        if (angularXMotion != AxisMotion.Free)
        {
            var twist = world.CreateConstraint<TwistAngle>(b1, b2);
            twist.Initialize(ax.J(), ax.J(), angularXMotion == AxisMotion.Limited ? TwistLimit(TwistInset) : AngularLimit.Fixed);
            if (angularXMotion == AxisMotion.Limited) { twist.Softness = twistSoft > 0f ? twistSoft : HardLimitSoftness; twist.Bias = HardLimitBias; }
            constraints.Add(twist);
        }
    }

    /// <summary>
    /// Swing about y tilts the joint's x axis toward z, swing about z tilts it toward y; each axis gets its own
    /// constraint so a locked axis stays locked whatever the other one allows.
    /// </summary>
    void BuildSwing(Jitter2.World world, JBody b1, JBody b2, Vector3 ax, Vector3 ay, Vector3 az, float soft)
    {
        var my = angularYMotion; var mz = angularZMotion;
        float ly = SwingLimit(angularYLimit.Limit), lz = SwingLimit(angularZLimit.Limit);
        // A limit too small to tell from zero is a lock (the cone constraints need a positive opening).
        if (my == AxisMotion.Limited && ly < MinSwing) my = AxisMotion.Locked;
        if (mz == AxisMotion.Limited && lz < MinSwing) mz = AxisMotion.Locked;
        if (my == AxisMotion.Limited && mz == AxisMotion.Limited)
        {
            // Both limited: one elliptical cone, its reference direction (y) is the tilt about z.
            var cone = world.CreateConstraint<EllipticalConeLimit>(b1, b2);
            cone.Initialize(ax.J(), ax.J(), ay.J(), AngularLimit.FromDegree(0f, lz), AngularLimit.FromDegree(0f, ly));
            cone.Softness = soft > 0f ? soft : HardLimitSoftness; cone.Bias = HardLimitBias;
            constraints.Add(cone);
            return;
        }
        if (my != AxisMotion.Free && mz != AxisMotion.Free)
        {
            // One locked, one limited (both locked is a hinge, built elsewhere): the locked axis keeps x in a
            // plane, and the tilt within that plane is the limited axis's swing.
            bool yLocked = my == AxisMotion.Locked;
            Lock(world, b1, b2, yLocked ? az : ay, ax);
            var cone = world.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize(ax.J(), AngularLimit.FromDegree(0f, yLocked ? lz : ly));
            cone.Softness = soft > 0f ? soft : HardLimitSoftness; cone.Bias = HardLimitBias;
            constraints.Add(cone);
            return;
        }
        // The other axis is free: bound the angle between x and the plane normal to this axis's tilt direction.
        if (my != AxisMotion.Free) Tilt(world, b1, b2, az, ax, my == AxisMotion.Locked ? 0f : MathF.Min(ly, 89f), soft);
        if (mz != AxisMotion.Free) Tilt(world, b1, b2, ay, ax, mz == AxisMotion.Locked ? 0f : MathF.Min(lz, 89f), soft);
    }

    const float MinSwing = 0.05f;

    static float SwingLimit(float degrees) => Math.Clamp(MathF.Abs(degrees), 0f, 177f);

    /// <summary>Keeps the angle between <paramref name="normal"/> (on body 1) and <paramref name="axis"/> (on body 2) at 90 degrees.</summary>
    void Lock(Jitter2.World world, JBody b1, JBody b2, Vector3 normal, Vector3 axis) => Tilt(world, b1, b2, normal, axis, 0f, 0f);

    void Tilt(Jitter2.World world, JBody b1, JBody b2, Vector3 normal, Vector3 axis, float limit, float soft)
    {
        var c = world.CreateConstraint<ConeLimit>(b1, b2);
        c.Initialize(normal.J(), axis.J(), AngularLimit.FromDegree(90f - limit, 90f + limit));
        c.Softness = soft > 0f ? soft : HardLimitSoftness; c.Bias = HardLimitBias;
        constraints.Add(c);
    }

    AngularLimit TwistLimit(float inset = 0f) => HingeJoint.AngleRange(lowAngularXLimit.Limit, highAngularXLimit.Limit, inset);

    // The twist constraint only takes hold once past its limit; a rest pose right on a limit (a closed lid) would
    // let the first step through and then be thrown back. Set its stops this far inside so it holds from the start.
    const float TwistInset = 0.05f;
}
