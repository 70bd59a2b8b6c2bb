using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>
/// The physics world of a host: bodies, colliders, layer rules, stepping, pose sync, contacts and queries.
/// Objects of an unloaded scene are destroyed before the next one is built, so their bodies leave this world.
/// </summary>
internal sealed partial class PhysicsModule : EngineModule, IDisposable
{
    internal static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    internal readonly World world;
    readonly List<RigidBody> bodies = new();
    readonly List<RigidBody> syncOrder = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> dirtyColliders = new();
    readonly Dictionary<ulong, Collider> byShape = new();
    readonly int[] layerCollides = new int[32];
    bool topologyDirty, orderDirty;
    int triggerCount;
    readonly List<TerrainCollider> terrains = new();
    bool massPending;
    bool inStep;
    float lastDt = 0.02f;

    public bool QueriesHitTriggers = true;
    public LayerMask DefaultRaycastLayers = LayerMask.All.Except(LayerMask.FromLayers(Layers.IgnoreRaycast));
    public bool AutoSyncTransforms = true;

    public PhysicsModule(EngineContext ctx) : base(ctx)
    {
        if (!ctx.Objects.SingleKinds.Contains(typeof(RigidBody))) ctx.Objects.SingleKinds.Add(typeof(RigidBody));
        Array.Fill(layerCollides, -1);
        world = new World();
        world.Gravity = JVector.Zero; // applied here, so it acts in the step it is due
        // Pair rules are applied in the narrow phase only: the broad phase keeps pairs once made, so a rule that
        // changes later (layers, triggers, joints, exclusions) would not reach pairs it had already rejected.
        world.NarrowPhaseFilter = new NarrowFilter(this, world.NarrowPhaseFilter);
        // The broad phase keeps its pairs in a hash set whose hash is seeded anew in every process, so contacts
        // are made, and by the regular solver solved, in an order that differs per process: a run would repeat
        // exactly only inside one process. The deterministic solver orders them itself (a step costs 0-3% more).
        world.SolveMode = SolveMode.Deterministic;
        var o = ctx.Options;
        world.SolverIterations = (Math.Max(1, o.PhysicsSolverIterations), Math.Max(0, o.PhysicsRelaxationIterations));
        world.SubstepCount = Math.Max(1, o.PhysicsSubsteps);
        world.IslandDeactivated += OnIslandDeactivated;
        QueryInit();
    }

    public void Dispose() => world.Dispose();


    // ---- settings ----

    Vector3 gravity = DefaultGravity;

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

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) { Log.Once($"physics.layer.{a}.{b}", LogLevel.Warning, $"Layer pair ({a}, {b}) is out of range"); return; }
        if (ignore) { layerCollides[a] &= ~(1 << b); layerCollides[b] &= ~(1 << a); }
        else { layerCollides[a] |= 1 << b; layerCollides[b] |= 1 << a; }
        foreach (var body in bodies) body.jb?.ClearContactCache();
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (layerCollides[a] & (1 << b)) == 0;

    internal bool LayersCollide(int a, int b) => (layerCollides[a & 31] & (1 << (b & 31))) != 0;

    // ---- registration ----

    internal void Register(RigidBody b)
    {
        if (b.registered) return;
        b.module = this;
        b.registered = true;
        b.tf = b.Transform;
        var jb = world.CreateRigidBody();
        b.jb = jb;
        jb.Tag = b;
        jb.Damping = (0f, 0f);
        jb.DeactivationTime = TimeSpan.FromSeconds(0.5);
        jb.DeactivationThreshold = (0.1f, 0.1f);
        jb.AffectedByGravity = false;
        jb.Friction = 0.6f;
        jb.Restitution = 0f;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.EnableCcd = b.CollisionDetection != CollisionDetection.Discrete;
        var t = b.Transform;
        var p = t.Position; var q = t.Rotation;
        b.com = Vector3.Zero;
        jb.Position = p.J();
        jb.Orientation = q.J();
        b.prevPos = b.curPos = p; b.prevRot = b.curRot = q; b.hasPose = true;
        b.seenStamp = t.poseStamp;
        b.massDirty = true;
        b.ApplyFreeze();
        InsertById(bodies, b);
        topologyDirty = true;
        orderDirty = true;
        InterpolationChanged(b);
        BodyJointsChanged(b);
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.registered) return;
        foreach (var c in b.colliders.ToArray()) { DetachShapes(c); c.attached = null; MarkColliderDirty(c); }
        b.colliders.Clear();
        BodyRemoved(b);
        if (b.jb is not null) world.Remove(b.jb);
        b.jb = null;
        b.registered = false;
        b.module = null;
        bodies.Remove(b);
        syncOrder.Remove(b);
        interpolated.Remove(b);
        forced.Remove(b); b.inForced = false;
        movers.Remove(b); b.movedThisStep = false;
        topologyDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.module == this) return;
        c.module = this;
        c.shapeDirty = true;
        if (c.SharedMaterial is not null) materialColliders++;
        if (c is TerrainCollider t) terrains.Add(t);
        InsertById(colliders, c);
        MarkColliderDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.module != this) return;
        if (c.SharedMaterial is not null) materialColliders--;
        if (c is TerrainCollider t) terrains.Remove(t);
        DetachShapes(c);
        if (c.ownStatic is not null) { world.Remove(c.ownStatic); c.ownStatic = null; }
        if (c.attached is { } b) { b.colliders.Remove(c); b.massDirty = true; massPending = true; }
        c.attached = null;
        colliders.Remove(c);
        if (c.inDirtyList) { dirtyColliders.Remove(c); c.inDirtyList = false; }
        c.module = null;
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c.module != this || c.inDirtyList) return;
        c.inDirtyList = true;
        dirtyColliders.Add(c);
    }

    static void InsertById<T>(List<T> list, T item) where T : EngineObject
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > item.Id) i--;
        list.Insert(i, item);
    }

    // ---- sync in ----

    /// <summary>Pushes pending transform writes and collider changes to the world.</summary>
    internal void SyncTransforms()
    {
        for (int i = 0; i < terrains.Count; i++) terrains[i].RefreshFromSource();
        // Nothing written anywhere since the last sync: nothing to push.
        if (syncing) return;
        if (!topologyDirty && dirtyColliders.Count == 0 && !massPending && Context.Objects.TransformStamp == syncedStamp) return;
        syncing = true;
        try { SyncTransformsCore(); }
        finally { syncing = false; }
    }

    bool syncing;

    void SyncTransformsCore()
    {
        massPending = false;
        // Colliders: attachment, placement, shape rebuilds.
        bool all = topologyDirty;
        topologyDirty = false;
        if (all)
        {
            triggerCount = 0;
            foreach (var c in colliders) { UpdateCollider(c, true); if (c.IsTrigger) triggerCount++; }
        }
        else
        {
            int triggers = 0;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.IsTrigger) triggers++;
                if (c.Transform.poseStamp != c.seenStamp || c.shapeDirty) UpdateCollider(c, false);
            }
            triggerCount = triggers;
        }
        if (dirtyColliders.Count > 0)
        {
            for (int i = 0; i < dirtyColliders.Count; i++) { var c = dirtyColliders[i]; c.inDirtyList = false; if (c.module == this) UpdateCollider(c, true); }
            dirtyColliders.Clear();
        }
        // Bodies: teleports.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Transform;
            if (t.poseStamp != b.seenStamp) Teleport(b, t.Position, t.Rotation);
            if (b.massDirty) EnsureMass(b);
        }
        syncedStamp = Context.Objects.TransformStamp;
    }

    void Teleport(RigidBody b, Vector3 p, Quaternion q)
    {
        var jb = b.jb!;
        jb.Orientation = q.J();
        jb.Position = (p + Vector3.Transform(b.com, q)).J();
        b.prevPos = b.curPos = p; b.prevRot = b.curRot = q;
        b.seenStamp = b.Transform.poseStamp;
        if (!b.IsKinematic) jb.SetActivationState(true);
        orderDirty = true;
    }

    /// <summary>A pose written through the body itself is applied at once.</summary>
    internal void SyncBodyNow(RigidBody b)
    {
        if (b.jb is null) return;
        var t = b.Transform;
        Teleport(b, t.Position, t.Rotation);
    }

    void UpdateCollider(Collider c, bool force)
    {
        var t = c.Transform;
        c.seenStamp = t.poseStamp;
        var body = c.FindBody();
        if (body != c.attached || c.host is null || c.shapeDirty)
        {
            Rebuild(c, body);
            return;
        }
        if (body is not null)
        {
            if (c.SceneObject == body.SceneObject && !force) return;
            ComputeFrame(c, body, out var fp, out var fr, out var fs);
            if (Near(fp, c.framePos) && Near(fr, c.frameRot) && Near(fs, c.frameScale)) return;
            if (!Near(fs, c.frameScale)) { Rebuild(c, body); return; }
            c.framePos = fp; c.frameRot = fr;
            if (!c.MoveShapes(fp - body.com, fr, fs)) { Rebuild(c, body); return; }
            body.massDirty = true; massPending = true;
            body.jb!.SetActivationState(true);
        }
        else if (c.ownStatic is not null)
        {
            var s = Collider.Abs(t.LossyScale);
            if (!Near(s, c.frameScale)) { Rebuild(c, null); return; }
            c.ownStatic.Position = t.Position.J();
            c.ownStatic.Orientation = t.Rotation.J();
        }
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;
    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    static void ComputeFrame(Collider c, RigidBody body, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        var ct = c.Transform;
        scale = Collider.Abs(ct.LossyScale);
        if (c.SceneObject == body.SceneObject) { pos = Vector3.Zero; rot = Quaternion.Identity; return; }
        var bt = body.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        pos = Vector3.Transform(ct.Position - bt.Position, inv);
        rot = Rot.Normalize(inv * ct.Rotation);
    }

    void Rebuild(Collider c, RigidBody? body)
    {
        DetachShapes(c);
        if (c.attached is { } old && old != body) { old.colliders.Remove(c); old.massDirty = true; massPending = true; }
        c.shapeDirty = false;
        if (body is not null)
        {
            if (c.ownStatic is not null) { world.Remove(c.ownStatic); c.ownStatic = null; }
            if (c.attached != body) { InsertById(body.colliders, c); }
            c.attached = body;
            ComputeFrame(c, body, out c.framePos, out c.frameRot, out c.frameScale);
            c.host = body.jb;
            SafeCreate(c, c.framePos - body.com, c.frameRot, c.frameScale);
            body.massDirty = true; massPending = true;
            body.jb!.SetActivationState(true);
        }
        else
        {
            c.attached = null;
            var t = c.Transform;
            if (c.ownStatic is null)
            {
                var sb = world.CreateRigidBody();
                sb.Tag = c;
                sb.MotionType = MotionType.Static;
                sb.Friction = 0.6f;
                c.ownStatic = sb;
            }
            c.ownStatic.Position = t.Position.J();
            c.ownStatic.Orientation = t.Rotation.J();
            c.framePos = Vector3.Zero; c.frameRot = Quaternion.Identity; c.frameScale = Collider.Abs(t.LossyScale);
            c.host = c.ownStatic;
            SafeCreate(c, Vector3.Zero, Quaternion.Identity, c.frameScale);
        }
        foreach (var s in c.shapes)
        {
            c.host!.AddShape(s, MassInertiaUpdateMode.Preserve);
            byShape[s.ShapeId] = c;
        }
        // Inside a sync pass the masses are settled once at its end.
        if (body is not null && !inStep && !syncing) EnsureMass(body);
    }

    /// <summary>Shape creation rejects degenerate input (a flat hull, an empty mesh): the collider then has no shape.</summary>
    void SafeCreate(Collider c, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (!c.SoundAt(pos, scale))
        {
            c.shapes.Clear();
            Log.Once("physics.shape.size." + c.GetType().Name, LogLevel.Warning, $"{c.Name}: {c.GetType().Name} at scale {Refusals.Show(scale)} is not finite or larger than {Refusals.Show(Refusals.MaxExtent)} m; it has no shape until that changes");
            return;
        }
        try { c.CreateShapes(c.shapes, pos, rot, scale); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            c.shapes.Clear();
            Log.Once($"physics.shape.{c.Id}", LogLevel.Warning, $"{c.Name}: {c.GetType().Name} has no usable shape ({e.Message})");
        }
    }

    void DetachShapes(Collider c)
    {
        if (c.host is not null)
        {
            foreach (var s in c.shapes)
            {
                byShape.Remove(s.ShapeId);
                if (c.host.IsValid) c.host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.host.SetActivationState(true);
        }
        c.shapes.Clear();
        c.host = null;
    }

    internal int materialColliders;

    internal void ApplyMaterial(Collider c, PhysicMaterial? old)
    {
        if (c.module != this) return;
        if (old is null && c.SharedMaterial is not null) materialColliders++;
        else if (old is not null && c.SharedMaterial is null) materialColliders--;
        c.host?.ClearContactCache();
    }

    // ---- mass ----

    internal void RefreshMass(RigidBody b)
    {
        b.massDirty = true;
        if (b.jb is not null) EnsureMass(b);
    }

    /// <summary>Recomputes centre of mass and inertia when needed, keeping the object's pose and the velocity.</summary>
    internal void EnsureMass(RigidBody b)
    {
        if (!b.massDirty || b.jb is null) return;
        if (!inStep && !syncing && (topologyDirty || dirtyColliders.Count > 0)) { SyncTransforms(); if (!b.massDirty || b.jb is null) return; }
        b.massDirty = false;
        float totalV = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger || c.host is null || c.shapes.Count == 0 || !c.IsSolidForMass) continue;
            c.MassProperties(c.frameScale, out float v, out var cc, out _);
            totalV += v;
            weighted += (c.framePos + Vector3.Transform(cc, c.frameRot)) * v;
        }
        var autoCom = totalV > 0f ? weighted / totalV : Vector3.Zero;
        var newCom = b.ComExplicit ? b.ExplicitCom : autoCom;
        Matrix4x4 inertia;
        if (b.InertiaIsExplicit) inertia = b.ExplicitInertiaMatrix();
        else if (totalV <= 0f) inertia = BoxCollider.Diagonal(new Vector3(b.Mass / 6f));
        else
        {
            float rho = b.Mass / totalV;
            inertia = default;
            foreach (var c in b.colliders)
            {
                if (c.IsTrigger || c.host is null || c.shapes.Count == 0 || !c.IsSolidForMass) continue;
                c.MassProperties(c.frameScale, out float v, out var cc, out var ic);
                var m = Matrix4x4.CreateFromQuaternion(c.frameRot);
                var ib = Matrix4x4.Transpose(m) * ic * m;
                var d = c.framePos + Vector3.Transform(cc, c.frameRot) - newCom;
                float mi = rho * v;
                float dd = d.LengthSquared();
                inertia.M11 += ib.M11 * rho + mi * (dd - d.X * d.X);
                inertia.M22 += ib.M22 * rho + mi * (dd - d.Y * d.Y);
                inertia.M33 += ib.M33 * rho + mi * (dd - d.Z * d.Z);
                inertia.M12 += ib.M12 * rho - mi * d.X * d.Y;
                inertia.M13 += ib.M13 * rho - mi * d.X * d.Z;
                inertia.M23 += ib.M23 * rho - mi * d.Y * d.Z;
            }
            inertia.M21 = inertia.M12; inertia.M31 = inertia.M13; inertia.M32 = inertia.M23; inertia.M44 = 1f;
        }
        // Colliders too large for the world were refused their shapes; a sum that still overflows falls back to a plain box.
        if (!JitterConvert.Finite(newCom)) newCom = Vector3.Zero;
        if (!float.IsFinite(inertia.M11 + inertia.M22 + inertia.M33 + inertia.M12 + inertia.M13 + inertia.M23)) inertia = BoxCollider.Diagonal(new Vector3(b.Mass / 6f));
        if (!Matrix4x4.Invert(inertia, out var inv)) { inertia = BoxCollider.Diagonal(new Vector3(b.Mass / 6f)); Matrix4x4.Invert(inertia, out inv); }
        b.inertia = inertia;
        b.invInertia = inv;

        var jb = b.jb;
        if (!Near(newCom, b.com))
        {
            var q = jb.Orientation.Q();
            var origin = jb.Position.V() - Vector3.Transform(b.com, q);
            b.com = newCom;
            jb.Position = (origin + Vector3.Transform(newCom, q)).J();
            foreach (var c in b.colliders)
                if (c.host is not null && !c.MoveShapes(c.framePos - newCom, c.frameRot, c.frameScale))
                {
                    DetachShapes(c);
                    c.host = jb;
                    SafeCreate(c, c.framePos - newCom, c.frameRot, c.frameScale);
                    foreach (var s in c.shapes) { jb.AddShape(s, MassInertiaUpdateMode.Preserve); byShape[s.ShapeId] = c; }
                }
        }
        var sym = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        jb.SetMassInertia(in sym, b.Mass, false);
        b.ApplyFreeze();
    }

    // ---- the step ----

    readonly List<RigidBody> interpolated = new();
    readonly List<RigidBody> forced = new();
    readonly List<RigidBody> movers = new();
    internal int stepCounter;
    long syncedStamp = -1;
    bool hasNested;

    internal void InterpolationChanged(RigidBody b)
    {
        bool want = b.Interpolation != BodyInterpolation.None && b.registered;
        bool has = interpolated.Contains(b);
        if (want && !has) InsertById(interpolated, b);
        else if (!want && has) interpolated.Remove(b);
    }

    internal void NoteForced(RigidBody b)
    {
        if (b.inForced) return;
        b.inForced = true;
        forced.Add(b);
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

    public override void RestorePoses()
    {
        bool clean = Context.Objects.TransformStamp == syncedStamp;
        foreach (var b in interpolated)
        {
            if (!b.hasPose) continue;
            var t = b.tf!;
            if (t.poseStamp == b.seenStamp) t.SetWorldPoseFromSimulation(b.curPos, b.curRot);
        }
        if (clean) syncedStamp = Context.Objects.TransformStamp;
    }

    public override void SyncIn()
    {
        SyncTransforms();
        float dt = Core.Time.StepLength;
        foreach (var b in bodies)
        {
            if (!b.hasMovePos && !b.hasMoveRot) continue;
            var jb = b.jb!;
            var q = jb.Orientation.Q();
            var origin = jb.Position.V() - Vector3.Transform(b.com, q);
            var tp = b.hasMovePos ? b.movePos : origin;
            var tq = b.hasMoveRot ? b.moveRot : q;
            b.hasMovePos = b.hasMoveRot = false;
            if (b.IsKinematic)
            {
                var targetCom = tp + Vector3.Transform(b.com, tq);
                jb.Velocity = ((targetCom - jb.Position.V()) / dt).J();
                var dq = Rot.Normalize(tq * Quaternion.Inverse(q));
                if (dq.W < 0) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                float s = axis.Length();
                jb.AngularVelocity = (s > 1e-7f ? axis / s * (angle / dt) : Vector3.Zero).J();
                b.movePos = tp; b.moveRot = tq;
                if (!b.movedThisStep) movers.Add(b);
                b.movedThisStep = true;
                jb.SetActivationState(true);
            }
            else
            {
                b.Transform.SetPositionAndRotation(tp, tq);
                Teleport(b, tp, tq);
            }
        }
        JointsSyncIn();
    }

    public override void PreStep(float dt) => JointsPreStep(dt);

    public override void WorldStep(float dt)
    {
        lastDt = dt;
        inStep = true;
        stepCounter++;
        try
        {
            var gdt = gravity * dt;
            var active = world.RigidBodies.Active;
            bool poisoned = false;
            for (int i = 0; i < active.Length; i++)
            {
                if (active[i].Tag is not RigidBody b) continue;
                ref var d = ref active[i].Data;
                // A state spoiled between steps would make the collision stage throw.
                if (!StateFinite(ref d)) { poisoned = true; continue; }
                b.preVel = d.Velocity.V(); b.preAngVel = d.AngularVelocity.V(); b.preCom = d.Position.V();
                b.preStep = stepCounter;
                if (b.IsKinematic || !b.UseGravity || b.Freeze == BodyFreeze.All) continue;
                d.Velocity = (b.preVel + gdt).J();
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
            if (poisoned) RestoreNonFinite();

            try { world.Step(dt, false); }
            catch (ArithmeticException e)
            {
                // The collision stage met a non-finite value the guards above did not see; the pass below repairs the bodies.
                Log.Once("physics.step.nonfinite", LogLevel.Warning, $"Physics step stopped on a non-finite value ({e.Message})");
                RestoreNonFinite();
            }

            // One pass over the moving bodies: the last guard against a non-finite state, then drag.
            poisoned = false;
            active = world.RigidBodies.Active;
            for (int i = 0; i < active.Length; i++)
            {
                if (active[i].Tag is not RigidBody b) continue;
                ref var data = ref active[i].Data;
                if (!StateFinite(ref data)) { poisoned = true; continue; }
                if (b.IsKinematic) continue;
                if (b.Drag <= 0f && b.AngularDrag <= 0f && b.MaxAngularVelocity >= 1e6f) continue;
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
            if (poisoned) RestoreNonFinite();
            foreach (var b in movers)
            {
                if (b.jb is null) continue;
                var jb = b.jb;
                jb.Orientation = b.moveRot.J();
                jb.Position = (b.movePos + Vector3.Transform(b.com, b.moveRot)).J();
                jb.Velocity = default; jb.AngularVelocity = default;
            }
            JointsPostStep(dt);
            CollectContacts();
            DetectTriggers();
        }
        finally { inStep = false; }
    }

    /// <summary>
    /// Position, orientation and both velocities are finite. One sum is checked: any NaN or infinity carries
    /// through it (a sum that overflows means a state far beyond any sound one, and counts as bad too).
    /// </summary>
    static bool StateFinite(ref RigidBodyData d)
    {
        var p = d.Position; var q = d.Orientation; var v = d.Velocity; var w = d.AngularVelocity;
        return float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W + v.X + v.Y + v.Z + w.X + w.Y + w.Z);
    }

    /// <summary>
    /// Puts every body whose state went non-finite in the step back at its last finite pose, at rest, and drops
    /// its contacts, so no NaN reaches the broad phase, queries or the transforms. A body without one leaves the world.
    /// </summary>
    void RestoreNonFinite()
    {
        // Rare: every body is looked at, sleeping ones too (one woken in the step may carry the fault).
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            if (i >= bodies.Count) continue;
            var b = bodies[i];
            var jb = b.jb;
            if (jb is null || StateFinite(ref jb.Data)) continue;
            var p = b.curPos; var q = b.curRot;
            if (!JitterConvert.Finite(p) || !Refusals.Rotation(q)) { p = b.tf!.Position; q = b.tf.Rotation; }
            if (!JitterConvert.Finite(p) || !Refusals.Rotation(q) || !JitterConvert.Finite(b.com))
            {
                Log.Once($"physics.nonfinite.{b.Id}", LogLevel.Warning, $"{b.Name}: body state went non-finite and it has no finite pose; it leaves the physics world");
                Unregister(b);
                continue;
            }
            Log.Once($"physics.nonfinite.{b.Id}", LogLevel.Warning, $"{b.Name}: body state went non-finite in the step; put back at its last pose, at rest");
            q = Rot.Normalize(q);
            jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
            jb.Orientation = q.J();
            jb.Position = (p + Vector3.Transform(b.com, q)).J();
            b.linearRate = b.angularRate = Vector3.Zero;
            b.preVel = b.preAngVel = Vector3.Zero; b.preCom = jb.Position.V();
            b.hasMovePos = b.hasMoveRot = false;
            if (b.movedThisStep) { b.movePos = p; b.moveRot = q; }
            jb.ClearContactCache();
            foreach (var c in b.colliders)
                foreach (var s in c.shapes) world.DynamicTree.Update(s);
        }
    }

    public override void SyncOut()
    {
        bool clean = Context.Objects.TransformStamp == syncedStamp;
        if (orderDirty || syncOrder.Count != bodies.Count) RebuildOrder();
        if (hasNested)
        {
            foreach (var b in syncOrder)
            {
                if (b.IsKinematic ? b.movedThisStep : b.jb!.IsActive) { WriteBack(b); continue; }
                if (b.depth == 0) continue;
                // A body below a moving body: a resting dynamic one keeps its place in the world, a kinematic one
                // follows its parent.
                var t = b.tf!;
                if (Near(t.Position, b.curPos) && Near(t.Rotation, b.curRot)) continue;
                if (b.IsKinematic) Teleport(b, t.Position, t.Rotation);
                else t.SetWorldPoseFromSimulation(b.curPos, b.curRot);
            }
        }
        else
        {
            var active = world.RigidBodies.Active;
            for (int i = 0; i < active.Length; i++)
                if (active[i].Tag is RigidBody b && !b.IsKinematic) WriteBack(b);
            foreach (var b in movers) if (b.jb is not null) WriteBack(b);
        }
        foreach (var b in movers) b.movedThisStep = false;
        movers.Clear();
        if (clean) syncedStamp = Context.Objects.TransformStamp;
    }

    void WriteBack(RigidBody b)
    {
        var jb = b.jb!;
        b.prevPos = b.curPos; b.prevRot = b.curRot;
        var q = Rot.Normalize(jb.Orientation.Q());
        var p = jb.Position.V() - Vector3.Transform(b.com, q);
        var t = b.tf!;
        t.SetWorldPoseFromSimulation(p, q);
        b.curPos = p; b.curRot = q;
        b.seenStamp = t.poseStamp;
    }

    void RebuildOrder()
    {
        orderDirty = false;
        syncOrder.Clear();
        hasNested = false;
        foreach (var b in bodies)
        {
            int d = 0;
            for (var p = b.Transform.Parent; p is not null; p = p.Parent)
            {
                d++;
                if (!hasNested && p.SceneObject.Get<RigidBody>() is { registered: true }) hasNested = true;
            }
            b.depth = d;
            syncOrder.Add(b);
        }
        syncOrder.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.Id.CompareTo(b.Id));
    }

    public override void Interpolate(float factor)
    {
        if (interpolated.Count == 0) return;
        bool clean = Context.Objects.TransformStamp == syncedStamp;
        float f = Math.Clamp(factor, 0f, 1f);
        foreach (var b in interpolated)
        {
            if (!b.hasPose || b.jb is null) continue;
            var t = b.tf!;
            if (t.poseStamp != b.seenStamp) continue;
            Vector3 p; Quaternion q;
            if (b.Interpolation == BodyInterpolation.Interpolate)
            {
                p = Vector3.Lerp(b.prevPos, b.curPos, f);
                q = Quaternion.Slerp(b.prevRot, b.curRot, f);
            }
            else
            {
                if (!b.jb.IsActive || b.IsKinematic) continue;
                float h = f * lastDt;
                p = b.curPos + b.jb.Velocity.V() * h;
                var w = b.jb.AngularVelocity.V();
                float wl = w.Length();
                q = wl > 1e-6f ? Rot.Normalize(Quaternion.CreateFromAxisAngle(w / wl, wl * h) * b.curRot) : b.curRot;
            }
            t.SetWorldPoseFromSimulation(p, q);
        }
        if (clean) syncedStamp = Context.Objects.TransformStamp;
    }

    public override void DeliverContacts() => Deliver();

    // ---- filters ----

    /// <summary>Can the two colliders make a solid contact pair?</summary>
    internal bool ContactAllowed(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger || a.host == b.host) return false;
        return CommonAllowed(a, b);
    }

    internal bool CommonAllowed(Collider a, Collider b)
    {
        var oa = a.SceneObjectOrNull; var ob = b.SceneObjectOrNull;
        if (oa is null || ob is null) return false;
        int la = oa.Layer, lb = ob.Layer;
        if (!LayersCollide(la, lb)) return false;
        if (a.ExcludeLayers.Contains(lb) || b.ExcludeLayers.Contains(la)) return false;
        var ba = a.attached; var bb = b.attached;
        if (ba is not null && !ba.DetectCollisions) return false;
        if (bb is not null && !bb.DetectCollisions) return false;
        if (ba is not null && bb is not null && ba != bb && JoinedWithoutCollision(ba, bb)) return false;
        return true;
    }

    sealed class NarrowFilter(PhysicsModule m, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b)
            {
                if (!m.ContactAllowed(a.Owner, b.Owner)) return false;
                // Bodies keep the default values until some collider has a material.
                if (m.materialColliders > 0) PrepareMaterials(a.Owner, b.Owner);
            }
            return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    /// <summary>
    /// The simulation takes the larger friction and restitution of the two bodies when a contact pair is created,
    /// right after the narrow-phase filter; both bodies get the pair's combined values here so that maximum is them.
    /// </summary>
    static void PrepareMaterials(Collider a, Collider b)
    {
        var ma = a.SharedMaterial; var mb = b.SharedMaterial;
        float f = 0.6f, r = 0f;
        if (ma is not null || mb is not null)
        {
            float fa = ma?.DynamicFriction ?? 0.6f, fb = mb?.DynamicFriction ?? 0.6f;
            float ra = ma?.Bounciness ?? 0f, rb = mb?.Bounciness ?? 0f;
            var fc = (PhysicMaterialCombine)Math.Max((int)(ma?.FrictionCombine ?? 0), (int)(mb?.FrictionCombine ?? 0));
            var rc = (PhysicMaterialCombine)Math.Max((int)(ma?.BounceCombine ?? 0), (int)(mb?.BounceCombine ?? 0));
            f = MathF.Max(0f, PhysicMaterial.Combine(fa, fb, fc));
            r = Math.Clamp(PhysicMaterial.Combine(ra, rb, rc), 0f, 1f);
            if (!float.IsFinite(f)) f = 0.6f;
            if (!float.IsFinite(r)) r = 0f;
        }
        var ha = a.host!; var hb = b.host!;
        if (ha.Friction != f) ha.Friction = f;
        if (hb.Friction != f) hb.Friction = f;
        if (ha.Restitution != r) ha.Restitution = r;
        if (hb.Restitution != r) hb.Restitution = r;
    }
}
