using System.Numerics;
using Jitter2.Dynamics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine.Physics;

/// <summary>
/// A simulated body. Colliders on its object and on descendants without a body of their own form one compound.
/// The simulation keeps the body origin at the centre of mass; this component keeps the offset to the object.
/// </summary>
public sealed class RigidBody : Component
{
    [Editable] float mass = 1f;
    [Editable] float drag;
    [Editable] float angularDrag = 0.05f;
    [Editable] float maxAngularVelocity = 7f;
    [Editable] bool useGravity = true;
    [Editable] bool isKinematic;
    [Editable] bool detectCollisions = true;
    [Editable] BodyFreeze freeze;
    [Editable] BodyInterpolation interpolation;
    [Editable] CollisionDetection collisionDetection;

    internal PhysicsModule? module;
    internal bool registered;
    internal JBody? jb;
    internal readonly List<Collider> colliders = new();
    internal bool massDirty = true;
    internal int depth;

    // Mass properties in the body frame (origin at the object, unscaled); the centre of mass lives in the pose record.
    internal Matrix4x4 inertia = BoxCollider.Diagonal(new Vector3(1f / 6f));
    internal Matrix4x4 invInertia = BoxCollider.Diagonal(new Vector3(6f));
    bool comExplicit, inertiaExplicit;
    Vector3 explicitCom, explicitInertia = Vector3.One;
    Quaternion explicitInertiaRot = Quaternion.Identity;

    // Accumulated forces as velocity rates (world).
    internal Vector3 linearRate, angularRate;
    internal Vector3 preVel, preAngVel, preCom;
    internal int preStep = -1, requestStep = -1;
    internal bool inForced;
    internal Transform? tf;

    // The pose record: while registered it sits in its world's compact array (see PoseSync), else here.
    BodyPose ownPose = BodyPose.Unset;
    internal PoseSync? poseOwner;
    internal int poseSlot = -1;
    internal ref BodyPose pose => ref poseSlot >= 0 ? ref poseOwner!.poses[poseSlot] : ref ownPose;
    /// <summary>Centre of mass in the body frame.</summary>
    internal ref Vector3 com => ref pose.Com;
    /// <summary>Transform stamp as of the last pose this body and its transform agreed on.</summary>
    internal ref long seenStamp => ref pose.SeenStamp;
    // Poses of the object origin after the last two steps, for drawing between steps.
    internal ref Vector3 prevPos => ref pose.PrevPos;
    internal ref Vector3 curPos => ref pose.CurPos;
    internal ref Quaternion prevRot => ref pose.PrevRot;
    internal ref Quaternion curRot => ref pose.CurRot;
    internal bool hasPose;

    internal bool hasMovePos, hasMoveRot, movedThisStep, inMoveRequests;
    internal Vector3 movePos;
    internal Quaternion moveRot;

    public override bool Enabled { get => true; set { } }

    // ---- settings ----

    public float Mass
    {
        get => mass;
        set
        {
            if (!IsAlive) return;
            if (!float.IsFinite(value)) { Refusals.Warn("physics.refused.mass.nan", this, "RigidBody.Mass", value, "not finite"); return; }
            if (!(value >= Refusals.MinMass)) { Refusals.Warn("physics.refused.mass.small", this, "RigidBody.Mass", value, "below 0.001 kg: the solver cannot balance so light a body against ordinary ones"); return; }
            if (value > Refusals.MaxMass) { Refusals.Warn("physics.refused.mass.large", this, "RigidBody.Mass", value, "above 1e7 kg: contact impulses lose their precision"); return; }
            mass = value; massDirty = true; module?.Bodies.RefreshMass(this);
        }
    }

    /// <summary>Linear damping per second; negative values count as 0.</summary>
    public float Drag { get => drag; set { if (!Refusals.Refuse(value, float.MaxValue, "", "physics.refused.drag", this, "RigidBody.Drag")) { drag = MathF.Max(0f, value); module?.Motion.DampingChanged(this); } } }
    public float AngularDrag { get => angularDrag; set { if (!Refusals.Refuse(value, float.MaxValue, "", "physics.refused.angulardrag", this, "RigidBody.AngularDrag")) { angularDrag = MathF.Max(0f, value); module?.Motion.DampingChanged(this); } } }
    /// <summary>Angular speed cap in rad/s; 1e6 and above count as no cap.</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set { if (!Refusals.Refuse(value, float.MaxValue, "", "physics.refused.maxangular", this, "RigidBody.MaxAngularVelocity")) { maxAngularVelocity = MathF.Max(0f, value); module?.Motion.DampingChanged(this); } } }

    /// <summary>Has drag, angular drag or an angular cap for the pass after the solver.</summary>
    internal bool Damped => drag > 0f || angularDrag > 0f || maxAngularVelocity < 1e6f;
    internal bool inDamped;
    /// <summary>In the continuous gate's list (see <see cref="ContinuousGate"/>).</summary>
    internal bool inContinuous;
    // The gate's picture of the body: its shapes' box in the body frame (stale after a shape or mass change)
    // and the last step up to which a clear cast vouches for its path at the velocity it had then.
    internal bool gateExtentStale = true;
    internal float gateInner, gateOuter;
    internal Vector3 gateCentre, gateClearVelocity;
    internal int gateClearUntil = -1, gateScenery;

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; NoteFalls(); }
    }

    /// <summary>Kinematic bodies follow their transform and MovePosition/MoveRotation and push dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value || !IsAlive) return;
            isKinematic = value;
            NoteFalls();
            if (jb is null) return;
            jb.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { jb.Velocity = default; jb.AngularVelocity = default; }
            jb.SetActivationState(true);
            module?.Bodies.RefreshMass(this);
        }
    }

    public bool DetectCollisions
    {
        get => detectCollisions;
        set { if (detectCollisions == value) return; detectCollisions = value; module?.Rules.SettingsChanged(); jb?.ClearContactCache(); }
    }

    public BodyFreeze Freeze
    {
        get => freeze;
        set { freeze = value; NoteFalls(); ApplyFreeze(); }
    }

    public BodyInterpolation Interpolation { get => interpolation; set { interpolation = value; module?.Poses.InterpolationChanged(this); } }

    public CollisionDetection CollisionDetection
    {
        get => collisionDetection;
        set { collisionDetection = value; module?.Continuous.Changed(this); }
    }

    internal bool IsDynamic => !isKinematic;

    // ---- velocities ----

    /// <summary>World velocity at the centre of mass; writes wake the body and do nothing on kinematic bodies.</summary>
    public Vector3 Velocity
    {
        get => jb is null ? default : jb.Velocity.V();
        set
        {
            if (jb is null || isKinematic || !IsAlive || Refusals.Refuse(value, Refusals.MaxSpeed, "m/s", "physics.refused.velocity", this, "RigidBody.Velocity")) return;
            jb.Velocity = value.J();
            Wake();
        }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => jb is null ? default : jb.AngularVelocity.V();
        set
        {
            if (jb is null || isKinematic || !IsAlive || Refusals.Refuse(value, Refusals.MaxSpeed, "rad/s", "physics.refused.angularvelocity", this, "RigidBody.AngularVelocity")) return;
            jb.AngularVelocity = (freeze == BodyFreeze.None ? value : Vector3.Zero).J();
            jb.SetActivationState(true);
        }
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (jb is null) return default;
        return jb.Velocity.V() + Vector3.Cross(jb.AngularVelocity.V(), worldPoint - jb.Position.V());
    }

    // ---- pose ----

    /// <summary>The simulated position of the object origin; setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => Pending ? Transform.Position : jb!.Position.V() - Vector3.Transform(com, jb.Orientation.Q());
        set { if (!IsAlive || Refusals.Refuse(value, Refusals.MaxCoordinate, "m", "physics.refused.position", this, "RigidBody.Position")) return; Transform.Position = value; module?.Poses.SyncBodyNow(this); }
    }

    public Quaternion Rotation
    {
        get => Pending ? Transform.Rotation : Rot.Normalize(jb!.Orientation.Q());
        set { if (!IsAlive || Refusals.Refuse(value, "physics.refused.rotation", this, "RigidBody.Rotation")) return; Transform.Rotation = value; module?.Poses.SyncBodyNow(this); }
    }

    /// <summary>Kinematic: a swept move during the next step. Dynamic: a teleport at the next sync.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsAlive || Refusals.Refuse(position, Refusals.MaxCoordinate, "m", "physics.refused.moveposition", this, "RigidBody.MovePosition")) return;
        movePos = position; hasMovePos = true;
        module?.Poses.NoteMove(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!IsAlive || Refusals.Refuse(rotation, "physics.refused.moverotation", this, "RigidBody.MoveRotation")) return;
        moveRot = Rot.Normalize(rotation); hasMoveRot = true;
        module?.Poses.NoteMove(this);
    }

    // ---- mass properties ----

    /// <summary>Local centre of mass. Setting it moves neither the transform nor the colliders and keeps the velocity.</summary>
    public Vector3 CenterOfMass
    {
        get { module?.Bodies.EnsureMass(this); return com; }
        set
        {
            if (!IsAlive || Refusals.Refuse(value, Refusals.MaxExtent, "m", "physics.refused.com", this, "RigidBody.CenterOfMass")) return;
            comExplicit = true; explicitCom = value; massDirty = true;
            module?.Bodies.RefreshMass(this);
        }
    }

    public void ResetCenterOfMass() { comExplicit = false; massDirty = true; module?.Bodies.RefreshMass(this); }

    public Vector3 WorldCenterOfMass => !Pending ? jb!.Position.V() : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>True when the transform holds a write not yet pushed to the simulation.</summary>
    bool Pending => jb is null || Transform.poseStamp != seenStamp;

    /// <summary>Principal moments (local).</summary>
    public Vector3 InertiaTensor
    {
        get { module?.Bodies.EnsureMass(this); return inertiaExplicit ? explicitInertia : new Vector3(inertia.M11, inertia.M22, inertia.M33); }
        set
        {
            if (Refusals.Refuse(value, float.MaxValue, "", "physics.refused.inertia", this, "RigidBody.InertiaTensor")) return;
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) { Refusals.Warn("physics.refused.inertia.sign", this, "RigidBody.InertiaTensor", value, "moments must be positive"); return; }
            inertiaExplicit = true; explicitInertia = value; massDirty = true; module?.Bodies.RefreshMass(this);
        }
    }

    public Quaternion InertiaTensorRotation
    {
        get => inertiaExplicit ? explicitInertiaRot : Quaternion.Identity;
        set { if (Refusals.Refuse(value, "physics.refused.inertiarotation", this, "RigidBody.InertiaTensorRotation")) return; explicitInertiaRot = Rot.Normalize(value); if (inertiaExplicit) { massDirty = true; module?.Bodies.RefreshMass(this); } }
    }

    public void ResetInertiaTensor() { inertiaExplicit = false; massDirty = true; module?.Bodies.RefreshMass(this); }

    internal bool ComExplicit => comExplicit;
    internal Vector3 ExplicitCom => explicitCom;
    internal bool InertiaIsExplicit => inertiaExplicit;

    internal Matrix4x4 ExplicitInertiaMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(explicitInertiaRot);
        return Matrix4x4.Transpose(m) * BoxCollider.Diagonal(explicitInertia) * m;
    }

    // ---- sleeping ----

    // The simulation applies activation changes at the next step; these flags answer until then.
    internal bool wakeRequested, sleepRequested;

    public bool IsSleeping
    {
        get
        {
            if (jb is null) return false;
            if (module is not null && requestStep == module.stepCounter) { if (wakeRequested) return false; if (sleepRequested) return true; }
            return !jb.IsActive;
        }
    }

    public void Sleep() { if (jb is null || !IsAlive) return; jb.SetActivationState(false); sleepRequested = true; wakeRequested = false; requestStep = module?.stepCounter ?? -1; }
    public void WakeUp() { if (jb is null || !IsAlive) return; Wake(); }

    /// <summary>
    /// Destroys the body. One the simulation has put to sleep leaves the world at once without waking the
    /// sleeping bodies it touches, so what lies on it stays where it lies until something else wakes it; an
    /// awake one goes the ordinary way, waking what it touched. True when it left at rest; the bodies it
    /// touched, left asleep, are then added to the list.
    /// </summary>
    public bool DestroyAtRest(List<RigidBody>? leftAsleep = null)
    {
        if (!IsAlive) return false;
        bool quiet = module?.Bodies.RemoveAsleep(this, leftAsleep) ?? false;
        Destroy();
        return quiet;
    }

    internal void Wake() { jb!.SetActivationState(true); wakeRequested = true; sleepRequested = false; requestStep = module?.stepCounter ?? -1; }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force, "physics.refused.force", "RigidBody.AddForce")) return;
        var dv = mode switch
        {
            ForceMode.Force => force / mass * Core.Time.StepLength,
            ForceMode.Acceleration => force * Core.Time.StepLength,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        if (TooFast(dv, force, "physics.refused.force.fast", "RigidBody.AddForce", "m/s")) return;
        switch (mode)
        {
            case ForceMode.Force: linearRate += force / mass; module?.Motion.NoteForced(this); break;
            case ForceMode.Acceleration: linearRate += force; module?.Motion.NoteForced(this); break;
            case ForceMode.Impulse: AddLinearNow(force / mass); break;
            case ForceMode.VelocityChange: AddLinearNow(force); break;
        }
        Wake();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque, "physics.refused.torque", "RigidBody.AddTorque")) return;
        var dw = mode is ForceMode.Force or ForceMode.Impulse ? ApplyInvInertia(torque) : freeze == BodyFreeze.None ? torque : Vector3.Zero;
        if (TooFast(mode is ForceMode.Force or ForceMode.Acceleration ? dw * Core.Time.StepLength : dw, torque, "physics.refused.torque.fast", "RigidBody.AddTorque", "rad/s")) return;
        switch (mode)
        {
            case ForceMode.Force: case ForceMode.Acceleration: angularRate += dw; module?.Motion.NoteForced(this); break;
            default: AddAngularNow(dw); break;
        }
        Wake();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>The linear effect of the mode plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force, "physics.refused.force", "RigidBody.AddForceAtPosition")
            || Refusals.Refuse(position, Refusals.MaxCoordinate, "m", "physics.refused.forceposition", this, "RigidBody.AddForceAtPosition position")) return;
        AddForce(force, mode);
        var f = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * mass : force;
        var torque = Vector3.Cross(position - WorldCenterOfMass, f);
        var m = mode is ForceMode.Acceleration ? ForceMode.Force : mode is ForceMode.VelocityChange ? ForceMode.Impulse : mode;
        if (torque != Vector3.Zero) AddTorque(torque, m);
    }

    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Refusals.Refuse(strength, float.MaxValue, "", "physics.refused.explosion", this, "RigidBody.AddExplosionForce strength")
            || Refusals.Refuse(center, Refusals.MaxCoordinate, "m", "physics.refused.explosion.centre", this, "RigidBody.AddExplosionForce centre")
            || Refusals.Refuse(radius, Refusals.MaxCoordinate, "m", "physics.refused.explosion.radius", this, "RigidBody.AddExplosionForce radius")
            || Refusals.Refuse(upwardsModifier, Refusals.MaxCoordinate, "m", "physics.refused.explosion.up", this, "RigidBody.AddExplosionForce upwards")) return;
        var wc = WorldCenterOfMass;
        float d = Vector3.Distance(center, wc);
        float mag = radius <= 0f ? strength : d < radius ? strength * (1f - d / radius) : 0f;
        if (mag == 0f) return;
        var dir = Vec.Normalize(wc - (center - Vector3.UnitY * upwardsModifier));
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        AddForce(dir * mag, mode);
    }

    bool CanPush(Vector3 v, string key, string what) => jb is not null && IsAlive && !isKinematic && !Refusals.Refuse(v, float.MaxValue, "", key, this, what) && v != Vector3.Zero;

    /// <summary>A single push that would change the speed by more than the world allows is refused whole.</summary>
    bool TooFast(Vector3 change, Vector3 push, string key, string what, string unit)
    {
        if (Refusals.Within(change, Refusals.MaxSpeed)) return false;
        if (!Refusals.Logged(key)) Refusals.Warn(key, this, what, push, $"would change the speed by more than {Refusals.Show(Refusals.MaxSpeed)} {unit} at once");
        return true;
    }

    void AddLinearNow(Vector3 dv)
    {
        if (freeze == BodyFreeze.All) return;
        jb!.Velocity = (jb.Velocity.V() + dv).J();
    }

    void AddAngularNow(Vector3 dw)
    {
        if (freeze != BodyFreeze.None) return;
        jb!.AngularVelocity = (jb.AngularVelocity.V() + dw).J();
    }

    /// <summary>World inverse inertia applied to a world torque.</summary>
    internal Vector3 ApplyInvInertia(Vector3 torque)
    {
        if (freeze != BodyFreeze.None) return Vector3.Zero;
        module?.Bodies.EnsureMass(this);
        var q = Rotation;
        var local = Vector3.Transform(torque, Quaternion.Inverse(q));
        return Vector3.Transform(Vector3.TransformNormal(local, invInertia), q);
    }

    internal void ApplyFreeze()
    {
        if (jb is null) return;
        var axes = freeze switch
        {
            BodyFreeze.Rotation => MotionAxes.Linear,
            BodyFreeze.All => MotionAxes.None,
            _ => MotionAxes.All,
        };
        if (jb.AllowedMotion != axes) jb.AllowedMotion = axes;
        if (freeze != BodyFreeze.None) jb.AngularVelocity = default;
        if (freeze == BodyFreeze.All) jb.Velocity = default;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        var m = Context.Modules.Get<PhysicsModule>();
        m?.Register(this);
    }

    protected internal override void OnDisable() => module?.Unregister(this);
    protected internal override void OnDestroy() => module?.Unregister(this);

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        if (source is not RigidBody b) return;
        mass = b.mass; drag = b.drag; angularDrag = b.angularDrag; maxAngularVelocity = b.maxAngularVelocity;
        useGravity = b.useGravity; isKinematic = b.isKinematic; detectCollisions = b.detectCollisions;
        module?.Rules.SettingsChanged();
        freeze = b.freeze; interpolation = b.interpolation; collisionDetection = b.collisionDetection;
        comExplicit = b.comExplicit; explicitCom = b.explicitCom;
        inertiaExplicit = b.inertiaExplicit; explicitInertia = b.explicitInertia; explicitInertiaRot = b.explicitInertiaRot;
        NoteFalls();
    }

    /// <summary>The pose record's copy of whether gravity acts on this body, for the pass before the solver.</summary>
    internal void NoteFalls() => pose.Falls = !isKinematic && useGravity && freeze != BodyFreeze.All;
}
