using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>
/// Who is in the world: the bodies and colliders (kept in Id order), the map from simulation shapes back to
/// their colliders, the terrains, and each body's shapes and mass properties.
/// </summary>
internal sealed class BodyRegistry
{
    readonly PhysicsModule m;
    readonly World world;

    internal readonly List<RigidBody> bodies = new();
    internal readonly List<Collider> colliders = new();
    readonly List<Collider> dirtyColliders = new();
    internal readonly Dictionary<ulong, Collider> byShape = new();
    internal readonly List<TerrainCollider> terrains = new();
    /// <summary>Bodies or colliders came or went: every collider is looked at in the next sync.</summary>
    internal bool topologyDirty;
    /// <summary>Some body's mass properties wait for the end of a sync pass.</summary>
    internal bool massPending;
    /// <summary>Triggers among the colliders as of the last sync.</summary>
    internal int triggerCount;

    public BodyRegistry(PhysicsModule module)
    {
        m = module;
        world = module.world;
    }

    /// <summary>Anything for a sync pass to push.</summary>
    internal bool HasPendingChanges => topologyDirty || dirtyColliders.Count > 0 || massPending;

    // ---- bodies ----

    internal void Register(RigidBody b)
    {
        if (b.registered) return;
        b.module = m;
        b.registered = true;
        b.tf = b.Transform;
        var jb = world.CreateRigidBody();
        MakeContactRoom(jb, dynamic: true);
        b.jb = jb;
        jb.Tag = b;
        m.Poses.TakeSlot(b);
        jb.Damping = (0f, 0f);
        jb.DeactivationTime = TimeSpan.FromSeconds(0.5);
        jb.DeactivationThreshold = (0.1f, 0.1f);
        jb.AffectedByGravity = false;
        jb.Friction = 0.6f;
        jb.Restitution = 0f;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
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
        m.Rules.SettingsChanged();
        topologyDirty = true;
        m.Poses.BodyAdded(b);
        m.Motion.DampingChanged(b);
        m.Continuous.Changed(b);
        m.Joints.BodyJointsChanged(b);
    }

    // The library gives a body its set of contact pairs (and a moving body its list of touching bodies) on the first
    // contact, inside a step; room made when the body is made keeps that allocation out of play. Found by name, so a
    // library without these fields just goes on as before.
    static readonly FieldInfo? contactSet = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? touchingList = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);
    // The set's own second size: a crate in a pile touches up to six others without the set growing.
    const int ContactRoom = 7;
    const int TouchingRoom = 4;

    static void MakeContactRoom(Jitter2.Dynamics.RigidBody jb, bool dynamic)
    {
        if (contactSet?.GetValue(jb) is HashSet<Arbiter> set) set.EnsureCapacity(ContactRoom);
        if (dynamic && touchingList?.GetValue(jb) is List<Jitter2.Dynamics.RigidBody> list && list.Capacity < TouchingRoom) list.Capacity = TouchingRoom;
    }

    readonly List<Jitter2.Dynamics.RigidBody> restingNeighbours = new();
    bool quietRemoval;

    /// <summary>
    /// Takes a body the simulation has put to sleep out of the world now without waking the sleeping bodies it
    /// touches: what lay on it stays where it lies until something else wakes it. The bodies it touched are
    /// added to the list. False, and nothing done, for an awake body, inside a step, or when a neighbour was
    /// just asked to wake.
    /// </summary>
    internal bool RemoveAsleep(RigidBody b, List<RigidBody>? leftAsleep)
    {
        if (!b.registered || m.inStep || b.jb is not { IsActive: false } jb || !b.IsSleeping) return false;
        restingNeighbours.Clear();
        foreach (var o in jb.Connections)
        {
            if (o == jb || o.MotionType != MotionType.Dynamic) continue;
            if (o.IsActive || o.Tag is RigidBody { IsSleeping: false }) { restingNeighbours.Clear(); return false; }
            restingNeighbours.Add(o);
        }
        quietRemoval = true;
        try { Unregister(b); }
        finally { quietRemoval = false; }
        // Taking the body out wakes what lay only on it at the next step; their islands, asleep all through
        // (the body's was), are put back to sleep now.
        for (int i = 0; i < restingNeighbours.Count; i++)
        {
            var island = restingNeighbours[i].Island;
            bool seen = false;
            for (int k = 0; k < i && !seen; k++) seen = restingNeighbours[k].Island == island;
            if (!seen) world.ForceSleepIsland(island);
            if (leftAsleep is not null && restingNeighbours[i].Tag is RigidBody rb) leftAsleep.Add(rb);
        }
        restingNeighbours.Clear();
        return true;
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.registered) return;
        foreach (var c in b.colliders.ToArray()) { DetachShapes(c); c.attached = null; MarkColliderDirty(c); }
        b.colliders.Clear();
        m.Joints.BodyRemoved(b);
        if (b.jb is not null) world.Remove(b.jb);
        b.jb = null;
        m.Poses.ReleaseSlot(b);
        b.registered = false;
        m.Continuous.Changed(b);
        b.module = null;
        bodies.Remove(b);
        m.Rules.SettingsChanged();
        m.Poses.BodyRemoved(b);
        m.Motion.BodyRemoved(b);
        topologyDirty = true;
    }

    // ---- colliders ----

    internal void Register(Collider c)
    {
        if (c.module == m) return;
        c.module = m;
        c.shapeDirty = true;
        m.Rules.ColliderAdded(c);
        if (c is TerrainCollider t) { terrains.Add(t); m.TerrainsChanged(); }
        InsertById(colliders, c);
        MarkColliderDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.module != m) return;
        m.Rules.ColliderRemoved(c);
        if (c is TerrainCollider t) { terrains.Remove(t); m.TerrainsChanged(); }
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
        if (c.module != m || c.inDirtyList) return;
        c.inDirtyList = true;
        dirtyColliders.Add(c);
    }

    internal static void InsertById<T>(List<T> list, T item) where T : EngineObject
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > item.Id) i--;
        list.Insert(i, item);
    }

    /// <summary>
    /// The collider half of a sync pass: attachment, placement and shape rebuilds of every collider that moved,
    /// changed or was marked, and the trigger count.
    /// </summary>
    internal void SyncColliders()
    {
        massPending = false;
        bool all = topologyDirty;
        topologyDirty = false;
        if (all || dirtyColliders.Count > 0) m.Continuous.SceneryChanged();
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
            for (int i = 0; i < dirtyColliders.Count; i++) { var c = dirtyColliders[i]; c.inDirtyList = false; if (c.module == m) UpdateCollider(c, true); }
            dirtyColliders.Clear();
        }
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
            if (PoseSync.Near(fp, c.framePos) && PoseSync.Near(fr, c.frameRot) && PoseSync.Near(fs, c.frameScale)) return;
            if (!PoseSync.Near(fs, c.frameScale)) { Rebuild(c, body); return; }
            c.framePos = fp; c.frameRot = fr;
            if (!c.MoveShapes(fp - body.com, fr, fs)) { Rebuild(c, body); return; }
            body.massDirty = true; massPending = true;
            body.jb!.SetActivationState(true);
        }
        else if (c.ownStatic is not null)
        {
            var s = Collider.Abs(t.LossyScale);
            if (!PoseSync.Near(s, c.frameScale)) { m.Continuous.SceneryChanged(); Rebuild(c, null); return; }
            // Placing a static body wakes everything touching it and drops the contacts' saved impulses, so a
            // full pass (any body or collider coming or going) leaves the ones that did not move alone.
            var p = t.Position; var r = t.Rotation;
            if (PoseSync.Near(p, c.ownStatic.Position.V()) && PoseSync.Near(r, c.ownStatic.Orientation.Q())) return;
            m.Continuous.SceneryChanged();
            c.ownStatic.Position = p.J();
            c.ownStatic.Orientation = r.J();
            c.ownStatic.SetActivationState(false);
            if (c is TerrainCollider { field: { } f } && f.Host is not null) world.DynamicTree.Update(f);
        }
    }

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
            // Placing a body wakes it, a static one too, and an awake static body keeps every pair with the sleeping
            // bodies on it in the collision stage until it has lain still for a second: a new one is placed before
            // it turns static, a placed one is sent back to sleep (what touches it stays woken).
            if (c.ownStatic is null)
            {
                var sb = world.CreateRigidBody();
                MakeContactRoom(sb, dynamic: false);
                sb.Tag = c;
                sb.Friction = 0.6f;
                sb.Position = t.Position.J();
                sb.Orientation = t.Rotation.J();
                sb.MotionType = MotionType.Static;
                c.ownStatic = sb;
            }
            else
            {
                c.ownStatic.Position = t.Position.J();
                c.ownStatic.Orientation = t.Rotation.J();
                c.ownStatic.SetActivationState(false);
            }
            c.framePos = Vector3.Zero; c.frameRot = Quaternion.Identity; c.frameScale = Collider.Abs(t.LossyScale);
            c.host = c.ownStatic;
            SafeCreate(c, Vector3.Zero, Quaternion.Identity, c.frameScale);
        }
        AddShapes(c, c.host!);
        // Inside a sync pass the masses are settled once at its end.
        if (body is not null && !m.inStep && !m.Poses.Syncing) EnsureMass(body);
    }

    // Every shape of a non-convex mesh (one per triangle) enters the broad phase here; a terrain enters as one proxy.
    void AddShapes(Collider c, Jitter2.Dynamics.RigidBody host)
    {
        if (c is TerrainCollider { field: { } f })
        {
            f.Host = host;
            f.UpdateWorldBoundingBox();
            world.DynamicTree.AddProxy(f, host.MotionType != MotionType.Static);
            byShape[f.Id] = c;
        }
        foreach (var s in c.shapes)
        {
            host.AddShape(s, MassInertiaUpdateMode.Preserve);
            byShape[s.ShapeId] = c;
        }
    }

    /// <summary>Shape creation rejects degenerate input (a flat hull, an empty mesh): the collider then has no shape.</summary>
    static void SafeCreate(Collider c, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (!c.SoundAt(pos, scale))
        {
            c.shapes.Clear();
            if (c is TerrainCollider t) t.field = null;
            Log.Once("physics.shape.size." + c.GetType().Name, LogLevel.Warning, $"{c.Name}: {c.GetType().Name} at scale {Refusals.Show(scale)} is not finite or larger than {Refusals.Show(Refusals.MaxExtent)} m; it has no shape until that changes");
            return;
        }
        try { c.CreateShapes(c.shapes, pos, rot, scale); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            c.shapes.Clear();
            if (c is TerrainCollider t) t.field = null;
            Log.Once($"physics.shape.{c.Id}", LogLevel.Warning, $"{c.Name}: {c.GetType().Name} has no usable shape ({e.Message})");
        }
    }

    void DetachShapes(Collider c)
    {
        if (c is TerrainCollider { field: { } f })
        {
            if (f.Host is not null) { world.DynamicTree.RemoveProxy(f); byShape.Remove(f.Id); f.Host = null; }
            ((TerrainCollider)c).field = null;
        }
        if (c.host is not null)
        {
            foreach (var s in c.shapes)
            {
                byShape.Remove(s.ShapeId);
                if (c.host.IsValid) c.host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            if (!quietRemoval) c.host.SetActivationState(true);
        }
        c.shapes.Clear();
        c.host = null;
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
        if (!m.inStep && !m.Poses.Syncing && (topologyDirty || dirtyColliders.Count > 0)) { m.Poses.SyncTransforms(); if (!b.massDirty || b.jb is null) return; }
        b.massDirty = false;
        b.gateExtentStale = true;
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
                var rm = Matrix4x4.CreateFromQuaternion(c.frameRot);
                var ib = Matrix4x4.Transpose(rm) * ic * rm;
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
        if (!PoseSync.Near(newCom, b.com))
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
                    AddShapes(c, jb);
                }
        }
        var sym = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        jb.SetMassInertia(in sym, b.Mass, false);
        b.ApplyFreeze();
    }
}
