using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Physics;

/// <summary>
/// A ray-cast wheel on the nearest rigid body up its parent chain: suspension, tyre forces from friction
/// curves, and wheel spin from motor and brake torque. It adds no collider and is invisible to queries.
/// </summary>
public sealed class WheelCollider : Component
{
    [Editable] float mass = 20f;
    [Editable] float radius = 0.5f;
    [Editable] float wheelDampingRate = 0.25f;
    [Editable] float suspensionDistance = 0.3f;
    [Editable] float forceAppPointDistance;
    [Editable] Vector3 center;
    [Editable] SpringSettings suspensionSpring = new(35000f, 4500f, 0.5f);
    [Editable] FrictionCurve forwardFriction = FrictionCurve.DefaultForward;
    [Editable] FrictionCurve sidewaysFriction = FrictionCurve.DefaultSideways;

    float motorTorque, brakeTorque, steerAngle;

    // Bump stop stiffness as a multiple of the spring's.
    const float BumpStopStiffness = 10f;
    // Hits whose normal is further than 60° from the suspension axis are steep faces, not ground to roll on.
    const float SteepHit = 0.5f;
    // How far a parked contact may be from its spot before it lets go of it, m.
    const float MaxHoldDrift = 0.05f;

    // Simulation state.
    internal WheelSystem? system;
    float omega, spinAngle, compression;
    bool grounded, held;
    // Where a parked wheel's contact is held: in the ground body's space, or the world's on static ground.
    bool anchored;
    Vector3 anchor;
    RigidBody? anchorBody;
    float sprungMass;
    GroundHit hit;

    public float Mass { get => mass; set { if (Accept(value, Rule.Positive, Setting.Mass, mass)) mass = value; } }
    public float Radius { get => radius; set { if (Accept(value, Rule.Positive, Setting.Radius, radius)) radius = value; } }
    public float WheelDampingRate { get => wheelDampingRate; set { if (Accept(value, Rule.NotNegative, Setting.WheelDampingRate, wheelDampingRate)) wheelDampingRate = value; } }
    public float SuspensionDistance { get => suspensionDistance; set { if (Accept(value, Rule.Positive, Setting.SuspensionDistance, suspensionDistance)) suspensionDistance = value; } }
    public float ForceAppPointDistance { get => forceAppPointDistance; set { if (Accept(value, Rule.Finite, Setting.ForceAppPointDistance, forceAppPointDistance)) forceAppPointDistance = value; } }
    public Vector3 Center
    {
        get => center;
        set
        {
            if (Finite(value)) center = value;
            else Refuse(Setting.Center, "not finite");
        }
    }
    /// <summary>Spring and damper above zero; the rest compression is clamped to 0..1.</summary>
    public SpringSettings SuspensionSpring
    {
        get => suspensionSpring;
        set
        {
            string? why = Check(value.Spring, Rule.Positive) ?? Check(value.Damper, Rule.Positive) ?? Check(value.TargetPosition, Rule.Finite);
            if (why is not null) { Refuse(Setting.SuspensionSpring, why); return; }
            value.TargetPosition = MathX.Clamp01(value.TargetPosition);
            suspensionSpring = value;
        }
    }
    /// <summary>Values and stiffness at least zero, slips above zero.</summary>
    public FrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set { if (CheckCurve(value, Setting.ForwardFriction)) forwardFriction = value; }
    }
    public FrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set { if (CheckCurve(value, Setting.SidewaysFriction)) sidewaysFriction = value; }
    }

    /// <summary>N m, positive drives forward.</summary>
    public float MotorTorque { get => motorTorque; set { if (Accept(value, Rule.Finite, Setting.MotorTorque, motorTorque)) motorTorque = value; } }
    /// <summary>N m; a negative torque is no brake.</summary>
    public float BrakeTorque { get => brakeTorque; set { if (Accept(value, Rule.Finite, Setting.BrakeTorque, brakeTorque)) brakeTorque = MathF.Max(0f, value); } }
    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get => steerAngle; set { if (Accept(value, Rule.Finite, Setting.SteerAngle, steerAngle)) steerAngle = value; } }

    /// <summary>Signed; positive rolls forward.</summary>
    public float Rpm => omega * 60f / (2f * MathF.PI);
    public bool IsGrounded => grounded;
    public float SprungMass => sprungMass;

    /// <summary>The body this wheel pushes: its own object's or the nearest ancestor's.</summary>
    public RigidBody? AttachedBody => IsAlive ? GetInParents<RigidBody>(includeInactive: true) : null;

    public bool GetGroundHit(out GroundHit result)
    {
        result = grounded ? hit : default;
        return grounded;
    }

    /// <summary>The wheel centre after suspension travel, and its rotation with steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        var top = t.TransformPoint(center);
        position = top - up * (suspensionDistance - compression);
        rotation = t.Rotation * Rot.Euler(spinAngle, steerAngle, 0f);
    }

    /// <summary>World box around the wheel at its current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            GetWorldPose(out var p, out _);
            return new Bounds(p, new Vector3(radius * 2f));
        }
    }

    protected internal override void OnEnable()
    {
        system = Context.Modules.Get<WheelSystem>();
        system?.Register(this);
    }

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        grounded = held = anchored = false;
        hit = default;
    }

    protected internal override void OnDestroy() => system?.Unregister(this);

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- refused settings: the previous value stays, and each setting of each wheel says so once ----

    enum Rule { Finite, NotNegative, Positive }
    enum Setting
    {
        Mass, Radius, WheelDampingRate, SuspensionDistance, ForceAppPointDistance, Center, SuspensionSpring,
        ForwardFriction, SidewaysFriction, MotorTorque, BrakeTorque, SteerAngle,
    }
    int refusedSettings; // one bit per Setting already logged

    static string? Check(float value, Rule rule) =>
        !float.IsFinite(value) ? "not finite"
        : rule == Rule.Positive && value <= 0f ? "must be above zero"
        : rule == Rule.NotNegative && value < 0f ? "must not be negative"
        : null;

    bool Accept(float value, Rule rule, Setting setting, float kept)
    {
        string? why = Check(value, rule);
        if (why is null) return true;
        if ((refusedSettings & (1 << (int)setting)) == 0)
            Refuse(setting, FormattableString.Invariant($"{value} {why}, keeps {kept}"));
        return false;
    }

    bool CheckCurve(in FrictionCurve c, Setting setting)
    {
        string? why = Check(c.ExtremumSlip, Rule.Positive) ?? Check(c.AsymptoteSlip, Rule.Positive)
            ?? Check(c.ExtremumValue, Rule.NotNegative) ?? Check(c.AsymptoteValue, Rule.NotNegative) ?? Check(c.Stiffness, Rule.NotNegative);
        if (why is null) return true;
        Refuse(setting, why);
        return false;
    }

    void Refuse(Setting setting, string why)
    {
        int bit = 1 << (int)setting;
        if ((refusedSettings & bit) != 0) return;
        refusedSettings |= bit;
        Log.Warning($"WheelCollider on '{Name}': {setting} refused ({why})");
    }

    // ---- simulation (called by the wheel system in the physics step, before the world step) ----

    internal Vector3 TopWorld => Transform.TransformPoint(center);

    internal void Simulate(RigidBody body, ref WheelBody frame, Vector3 top, float share, float holdMass, float dt, PhysicsModule physics)
    {
        sprungMass = share;
        var t = Transform;
        // The world rotation once for its axes (each axis property looks it up again).
        var rotation = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float s = suspensionDistance, r = radius;
        float length = s + r;
        Vector3 gravity = frame.Gravity;
        bool kinematic = frame.Kinematic;

        grounded = physics.CastRayFrom(SceneObject.Layer, body, top, -up, length, out var rayHit);
        if (!grounded)
        {
            compression = 0f;
            held = anchored = false;
            hit = default;
            float inertiaAir = MathF.Max(0.5f * mass * r * r, 1e-4f);
            if (!kinematic)
            {
                omega += dt / inertiaAir * (motorTorque - wheelDampingRate * omega);
                float b = brakeTorque * dt / inertiaAir;
                if (b > 0f) omega = MathF.Abs(omega) <= b ? 0f : omega - MathF.Sign(omega) * b;
            }
            Spin(dt);
            return;
        }

        float d = rayHit.Distance;
        float raw = length - d;
        compression = Math.Clamp(raw, 0f, s);

        var n = rayHit.Normal;
        var ground = rayHit.Body;
        bool groundDynamic = ground is not null && ground != body && !ground.IsKinematic;
        var point = rayHit.Point;
        var v = body.GetPointVelocity(point);
        if (ground is not null && ground != body) v -= ground.GetPointVelocity(point);
        // Compression speed along the suspension from the contact's velocity: it is right on the first step of a
        // landing too, where a difference of compressions would still read zero. The ray's hit slides along the ray
        // by v·n / up·n, which on a steep face turns speed along the face into a huge compression speed; a wheel
        // there only feels the share of its approach to the face that lies along the suspension.
        float upN = Vector3.Dot(up, n);
        bool steep = upN < SteepHit;
        float rate = steep ? MathF.Max(0f, -Vector3.Dot(v, n)) * MathF.Max(upN, 0f) : -Vector3.Dot(v, n) / upN;

        var spring = suspensionSpring;
        float g = frame.GravityLength;
        float m = MathF.Max(share, 1f);
        // The most the suspension may push when it is stiff (on the bump stop or a steep face): hold the wheel's
        // share of the body and bring its compression speed to zero within the step, whichever way it moves.
        // More would throw the body back off, as stored spring energy or as an impulse.
        float stop = MathF.Max(0f, m * (g + rate / dt));
        float load = share * g + spring.Spring * (compression - spring.TargetPosition * s) + spring.Damper * rate;
        float over = raw - s;
        if (over > 0f)
        {
            // Bottomed out: a stiff, critically damped bump stop, its spring and damping capped together.
            float kb = BumpStopStiffness * MathF.Max(spring.Spring, 1f);
            float bump = kb * over + 2f * MathF.Sqrt(kb * m) * rate;
            load += Math.Clamp(bump, 0f, MathF.Max(0f, stop - load));
        }
        if (steep) load = MathF.Min(load, stop);
        load = MathF.Max(0f, load);

        // Directions on the contact plane.
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        // No steer is no turn: the same vector without the sine and cosine.
        if (steerAngle != 0f) fwd = Vector3.Transform(fwd, Rot.AngleAxis(steerAngle, up));
        fwd = Vec.Normalize(fwd - n * Vector3.Dot(fwd, n));
        if (fwd == Vector3.Zero) fwd = Vec.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, rotation), n));
        var side = Vector3.Cross(n, fwd);

        // A parked contact that drifted from its spot by more than grip could explain was moved by something else.
        float driftLong = 0f, driftLat = 0f;
        if (anchored && anchorBody == ground)
        {
            var drift = point - (ground is null ? anchor : ground.Transform.TransformPoint(anchor));
            if (drift.LengthSquared() > MaxHoldDrift * MaxHoldDrift) anchored = false;
            driftLong = Vector3.Dot(drift, fwd);
            driftLat = Vector3.Dot(drift, side);
        }
        else anchored = false;

        var forcePoint = top - up * (s * (1f - spring.TargetPosition) + r) + up * forceAppPointDistance;
        Reach(in frame, forcePoint, fwd, side, out float reachLong, out float reachLat);
        var input = new TyreInput
        {
            Load = load, SprungMass = MathF.Max(share, 1f), Radius = r, Inertia = 0.5f * mass * r * r,
            MotorTorque = motorTorque, BrakeTorque = brakeTorque, Damping = wheelDampingRate,
            VLong = Vector3.Dot(v, fwd), VLat = Vector3.Dot(v, side),
            GLong = Vector3.Dot(gravity, fwd), GLat = Vector3.Dot(gravity, side),
            Forward = forwardFriction, Sideways = sidewaysFriction,
            HoldMass = holdMass, Anchored = anchored, DriftLong = driftLong, DriftLat = driftLat,
            ReachLong = reachLong, ReachLat = reachLat,
        };

        TyreOutput o;
        if (kinematic)
        {
            omega = input.VLong / r;
            o = default;
            float denom = MathF.Max(MathF.Abs(input.VLong), 0.5f);
            o.SidewaysSlip = MathF.Atan2(input.VLat, denom);
        }
        else WheelSolver.Step(ref omega, input, dt, out o);

        held = o.Held;
        if (!held) anchored = false;
        else if (!anchored)
        {
            anchored = true;
            anchorBody = ground;
            anchor = ground is null ? point : ground.Transform.InverseTransformPoint(point);
        }

        hit = new GroundHit
        {
            Point = point, Normal = n, Force = load, ForwardDir = fwd, SidewaysDir = side,
            ForwardSlip = o.ForwardSlip, SidewaysSlip = o.SidewaysSlip, Collider = rayHit.Collider,
        };

        if (!kinematic)
        {
            var force = up * load + fwd * o.ForceLong + side * o.ForceLat;
            frame.Push(body, force, forcePoint);
            if (groundDynamic) ground!.AddForceAtPosition(-force, point, ForceMode.Force);
        }
        Spin(dt);
    }

    // A push at a point below the centre of mass also rolls or pitches the body, so the point gains less speed than
    // the push over the mass alone says. The stopping forces use this share so they do not overshoot and jitter.
    static void Reach(in WheelBody body, Vector3 point, Vector3 fwd, Vector3 side, out float alongFwd, out float alongSide)
    {
        alongFwd = alongSide = 1f;
        if (!body.Turns) return;
        // In world space: the same as turning arm and directions into body space, without the three rotations.
        var arm = point - body.CenterOfMass;
        alongFwd = Share(body.InvInertiaWorld, arm, fwd, body.InvMass);
        alongSide = Share(body.InvInertiaWorld, arm, side, body.InvMass);

        static float Share(in Matrix4x4 invInertia, Vector3 arm, Vector3 dir, float invMass)
        {
            float turn = Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(arm, dir), invInertia), arm), dir);
            return turn > 0f && float.IsFinite(turn) ? invMass / (invMass + turn) : 1f;
        }
    }

    void Spin(float dt)
    {
        if (!float.IsFinite(omega)) omega = 0f;
        spinAngle = MathX.Repeat(spinAngle + omega * dt * MathX.Rad2Deg, 360f);
    }

    /// <summary>Whether static friction held this wheel's contact in the latest step.</summary>
    internal bool Held => held;

    internal void ClearOutputs()
    {
        grounded = false;
        held = anchored = false;
        hit = default;
    }
}
