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

    public Vector3 SecondaryAxis { get => secondaryAxis; set { if (!JitterConvert.Finite(value) || value == Vector3.Zero) return; secondaryAxis = value; Dirty(); } }
    public bool ConfiguredInWorldSpace { get => configuredInWorldSpace; set { configuredInWorldSpace = value; Dirty(); } }

    public AxisMotion XMotion { get => xMotion; set { xMotion = value; Dirty(); } }
    public AxisMotion YMotion { get => yMotion; set { yMotion = value; Dirty(); } }
    public AxisMotion ZMotion { get => zMotion; set { zMotion = value; Dirty(); } }
    public AxisMotion AngularXMotion { get => angularXMotion; set { angularXMotion = value; Dirty(); } }
    public AxisMotion AngularYMotion { get => angularYMotion; set { angularYMotion = value; Dirty(); } }
    public AxisMotion AngularZMotion { get => angularZMotion; set { angularZMotion = value; Dirty(); } }

    public JointLimit LinearLimit { get => linearLimit; set { linearLimit = value; Dirty(); } }
    public JointLimit LowAngularXLimit { get => lowAngularXLimit; set { lowAngularXLimit = value; Dirty(); } }
    public JointLimit HighAngularXLimit { get => highAngularXLimit; set { highAngularXLimit = value; Dirty(); } }
    public JointLimit AngularYLimit { get => angularYLimit; set { angularYLimit = value; Dirty(); } }
    public JointLimit AngularZLimit { get => angularZLimit; set { angularZLimit = value; Dirty(); } }
    public LimitSpring LinearLimitSpring { get => linearLimitSpring; set { linearLimitSpring = value; Dirty(); } }
    public LimitSpring AngularXLimitSpring { get => angularXLimitSpring; set { angularXLimitSpring = value; Dirty(); } }
    public LimitSpring AngularYZLimitSpring { get => angularYZLimitSpring; set { angularYZLimitSpring = value; Dirty(); } }

    [Editable] DriveSettings xDrive, yDrive, zDrive, angularXDrive, angularYZDrive;
    [Editable] Vector3 targetPosition, targetVelocity, targetAngularVelocity;
    [Editable] Quaternion targetRotation = Quaternion.Identity;

    /// <summary>Drives act only on axes that are not locked, in the joint frame.</summary>
    public DriveSettings XDrive { get => xDrive; set => xDrive = value; }
    public DriveSettings YDrive { get => yDrive; set => yDrive = value; }
    public DriveSettings ZDrive { get => zDrive; set => zDrive = value; }
    public DriveSettings AngularXDrive { get => angularXDrive; set => angularXDrive = value; }
    public DriveSettings AngularYZDrive { get => angularYZDrive; set => angularYZDrive = value; }
    /// <summary>Target offset of the anchor from its rest point, in the joint frame.</summary>
    public Vector3 TargetPosition { get => targetPosition; set { if (JitterConvert.Finite(value)) targetPosition = value; } }
    public Vector3 TargetVelocity { get => targetVelocity; set { if (JitterConvert.Finite(value)) targetVelocity = value; } }
    /// <summary>Target rotation relative to the rest rotation, in the joint frame.</summary>
    public Quaternion TargetRotation { get => targetRotation; set { if (JitterConvert.Finite(value)) targetRotation = Quaternion.Normalize(value); } }
    public Vector3 TargetAngularVelocity { get => targetAngularVelocity; set { if (JitterConvert.Finite(value)) targetAngularVelocity = value; } }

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
                Drive(xMotion, xDrive, targetPosition.X - offset.X, targetVelocity.X - rv.X),
                Drive(yMotion, yDrive, targetPosition.Y - offset.Y, targetVelocity.Y - rv.Y),
                Drive(zMotion, zDrive, targetPosition.Z - offset.Z, targetVelocity.Z - rv.Z));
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
                Drive(angularXMotion, angularXDrive, e.X, targetAngularVelocity.X - wl.X),
                Drive(angularYMotion, angularYZDrive, e.Y, targetAngularVelocity.Y - wl.Y),
                Drive(angularZMotion, angularYZDrive, e.Z, targetAngularVelocity.Z - wl.Z));
            var tw = Vector3.Transform(tq, frame);
            if (tw != Vector3.Zero)
            {
                own.AddTorque(tw);
                if (push) other!.AddTorque(-tw);
            }
        }
    }

    static float Drive(AxisMotion motion, DriveSettings d, float error, float velocityError)
    {
        if (motion == AxisMotion.Locked || !d.Active) return 0f;
        float f = d.PositionSpring * error + d.PositionDamper * velocityError;
        float max = d.MaximumForce > 0f ? d.MaximumForce : float.PositiveInfinity;
        return float.IsFinite(f) ? Math.Clamp(f, -max, max) : 0f;
    }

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
            twist.Initialize(ax.J(), ax.J(), angularXMotion == AxisMotion.Limited ? TwistLimit() : AngularLimit.Fixed);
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

    AngularLimit TwistLimit() => HingeJoint.AngleRange(lowAngularXLimit.Limit, highAngularXLimit.Limit);
}
