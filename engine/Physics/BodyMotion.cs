using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>
/// The velocity work around the solver: gravity and the queued forces before it, drag and the angular speed cap
/// after it, and what a body does when its island falls asleep.
/// </summary>
internal sealed class BodyMotion
{
    internal static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    readonly World world;
    readonly PoseSync poses;
    /// <summary>Bodies with forces or torques queued for the next step.</summary>
    readonly List<RigidBody> forced = new();
    Vector3 gravity = DefaultGravity;

    public BodyMotion(PhysicsModule module)
    {
        world = module.world;
        poses = module.Poses;
        world.Gravity = JVector.Zero; // applied here, so it acts in the step it is due
        world.IslandDeactivated += OnIslandDeactivated;
    }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (Refusals.Within(value, Refusals.MaxSpeed)) gravity = value;
            else if (!Refusals.Logged("physics.refused.gravity")) Log.Once("physics.refused.gravity", LogLevel.Warning, $"Physics.Gravity = {Refusals.Show(value)} refused (not finite or beyond 1e5 m/s²); the previous value is kept");
        }
    }

    public bool SleepingEnabled
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    internal void NoteForced(RigidBody b)
    {
        if (b.inForced) return;
        b.inForced = true;
        forced.Add(b);
    }

    internal void BodyRemoved(RigidBody b)
    {
        forced.Remove(b); b.inForced = false;
        if (b.inDamped) { damped.Remove(b); b.inDamped = false; }
    }

    /// <summary>Registered bodies with drag, angular drag or an angular cap: the only ones the pass after the solver changes.</summary>
    readonly List<RigidBody> damped = new();

    /// <summary>A body was registered or changed its drag or cap.</summary>
    internal void DampingChanged(RigidBody b)
    {
        bool want = b.registered && b.Damped;
        if (want == b.inDamped) return;
        b.inDamped = want;
        if (want) damped.Add(b); else damped.Remove(b);
    }

    void OnIslandDeactivated(Island island)
    {
        foreach (var jb in island.Bodies)
        {
            if (jb.Tag is not RigidBody b || b.IsKinematic) continue;
            ref var d = ref jb.Data;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
            b.prevPos = b.curPos; b.prevRot = b.curRot;
        }
    }

    /// <summary>
    /// Before the solver: notes each moving body's velocities (contact reports use them; only noted when contacts
    /// are gathered this step), adds gravity, then the queued forces. True when some body's state is not finite
    /// (it is left for the repair pass).
    /// </summary>
    internal bool BeforeSolve(float dt, int step, bool noteVelocities)
    {
        var gdt = (gravity * dt).J();
        var active = world.RawData.ActiveRigidBodies;
        bool poisoned = false;
        // Along the solver's data and the pose records: the body objects are only loaded when velocities are noted.
        var records = poses.poses;
        for (int i = 0; i < active.Length; i++)
        {
            ref var d = ref active[i];
            int slot = poses.SlotOf(ref d);
            if (slot < 0) continue;
            // A state spoiled between steps would make the collision stage throw.
            if (!NonFiniteRepair.StateFinite(ref d)) { poisoned = true; continue; }
            if (noteVelocities)
            {
                var b = records[slot].Body!;
                b.preVel = d.Velocity.V(); b.preAngVel = d.AngularVelocity.V(); b.preCom = d.Position.V();
                b.preStep = step;
            }
            if (!records[slot].Falls) continue;
            d.Velocity += gdt;
        }
        for (int i = 0; i < forced.Count; i++)
        {
            var b = forced[i];
            b.inForced = false;
            if (b.jb is null || b.IsKinematic) { b.linearRate = b.angularRate = Vector3.Zero; continue; }
            ref var d = ref b.jb.Data;
            if (b.Freeze != BodyFreeze.All) d.Velocity = (d.Velocity.V() + b.linearRate * dt).J();
            if (b.Freeze == BodyFreeze.None) d.AngularVelocity = (d.AngularVelocity.V() + b.angularRate * dt).J();
            b.linearRate = b.angularRate = Vector3.Zero;
        }
        forced.Clear();
        return poisoned;
    }

    /// <summary>
    /// After the solver: the last guard against a non-finite state over the moving bodies, then drag and the
    /// angular cap on the bodies that have them. True when some body's state is not finite.
    /// </summary>
    internal bool AfterSolve(float dt)
    {
        bool poisoned = false;
        var data = world.RawData.ActiveRigidBodies;
        for (int i = 0; i < data.Length; i++)
            if (!NonFiniteRepair.StateFinite(ref data[i]) && poses.SlotOf(ref data[i]) >= 0) poisoned = true;
        var active = world.RigidBodies.Active;
        // Whichever is shorter: the damped bodies, or the awake ones (most of a resting scene sleeps).
        if (damped.Count <= active.Length)
        {
            for (int i = 0; i < damped.Count; i++)
            {
                var b = damped[i];
                if (b.jb is { IsActive: true } jb) Damp(b, ref jb.Data, dt, poisoned);
            }
        }
        else
        {
            for (int i = 0; i < active.Length; i++)
                if (active[i].Tag is RigidBody { inDamped: true } b) Damp(b, ref active[i].Data, dt, poisoned);
        }
        return poisoned;
    }

    static void Damp(RigidBody b, ref RigidBodyData data, float dt, bool poisoned)
    {
        if (b.IsKinematic || (poisoned && !NonFiniteRepair.StateFinite(ref data))) return;
        var v = data.Velocity.V();
        var w = data.AngularVelocity.V();
        if (b.Drag > 0f) v /= 1f + dt * b.Drag;
        if (b.AngularDrag > 0f) w /= 1f + dt * b.AngularDrag;
        float wl2 = w.LengthSquared();
        float cap = b.MaxAngularVelocity;
        if (wl2 > cap * cap && wl2 > 0f) w *= cap / MathF.Sqrt(wl2);
        data.Velocity = v.J();
        data.AngularVelocity = w.J();
    }
}
