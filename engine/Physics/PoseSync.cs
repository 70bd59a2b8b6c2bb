using System.Numerics;
using Jitter2;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using World = Jitter2.World;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine.Physics;

/// <summary>
/// What the write-back after a step needs of a body, kept in one compact array (a slot per registered body) so
/// that pass runs along it instead of through each body object.
/// </summary>
internal struct BodyPose
{
    public Vector3 PrevPos, CurPos, Com;
    public Quaternion PrevRot, CurRot;
    public long SeenStamp;
    /// <summary>The solver's id for the body's data while it is in the world (its data moves, the id stays).</summary>
    public int DataId;
    /// <summary>Gravity acts on it: dynamic, gravity on, not frozen in place.</summary>
    public bool Falls;
    public Transform? Tf;
    public RigidBody? Body;

    public static BodyPose Unset => new() { PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity, SeenStamp = long.MinValue };
}

/// <summary>
/// Poses between the scene's transforms and the world: pending writes and collider changes pushed in (sync in),
/// teleports, kinematic move targets, the write-back after a step, drawing between steps and putting the
/// simulated poses back before the scene runs.
/// </summary>
internal sealed class PoseSync
{
    readonly PhysicsModule m;
    readonly World world;
    readonly BodyRegistry reg;

    readonly List<RigidBody> syncOrder = new();
    readonly List<RigidBody> interpolated = new();
    /// <summary>Kinematic bodies moved to a target this step.</summary>
    readonly List<RigidBody> movers = new();
    bool orderDirty, hasNested, syncing;
    long syncedStamp = -1;
    float lastDt = 0.02f;

    public PoseSync(PhysicsModule module)
    {
        m = module;
        world = module.world;
        reg = module.Bodies;
        objects = module.Context.Objects;
    }

    readonly ObjectRegistry objects;

    /// <summary>A sync pass is running (masses are settled once at its end).</summary>
    internal bool Syncing => syncing;

    internal static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;
    internal static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    // ---- pose records ----

    internal BodyPose[] poses = new BodyPose[16];
    int poseCount;
    /// <summary>
    /// Pose slot by the solver's id of a body's data (-1 for none), kept exact as bodies come and go, so the passes
    /// over the solver's awake bodies run along its data and our records without loading any body object.
    /// </summary>
    int[] slotById = [];

    /// <summary>A body being registered takes a slot; its record moves there.</summary>
    internal void TakeSlot(RigidBody b)
    {
        if (b.poseSlot >= 0) return;
        if (poseCount == poses.Length) Array.Resize(ref poses, poses.Length * 2);
        var rec = b.pose;
        rec.Body = b; rec.Tf = b.Transform;
        rec.DataId = b.jb is { } jb ? jb.Data._index : -1;
        int s = poseCount++;
        poses[s] = rec;
        b.poseOwner = this;
        b.poseSlot = s;
        MapId(rec.DataId, s);
        b.NoteFalls();
    }

    /// <summary>A body leaving the world takes its record back; the last slot fills the gap.</summary>
    internal void ReleaseSlot(RigidBody b)
    {
        int s = b.poseSlot;
        if (s < 0) return;
        var rec = poses[s];
        if ((uint)rec.DataId < (uint)slotById.Length && slotById[rec.DataId] == s) slotById[rec.DataId] = -1;
        b.poseSlot = -1;
        b.poseOwner = null;
        rec.Body = null; rec.Tf = null; rec.DataId = -1;
        b.pose = rec;
        int last = --poseCount;
        if (s != last)
        {
            poses[s] = poses[last];
            poses[s].Body!.poseSlot = s;
            MapId(poses[s].DataId, s);
        }
        poses[last] = default;
    }

    void MapId(int id, int slot)
    {
        if (id < 0) return;
        if (id >= slotById.Length)
        {
            int old = slotById.Length;
            Array.Resize(ref slotById, Math.Max(id + 1, Math.Max(16, old * 2)));
            slotById.AsSpan(old).Fill(-1);
        }
        slotById[id] = slot;
    }

    /// <summary>The slot of the body whose data this is, or -1 when it is none of ours (a joint's anchor, scenery).</summary>
    internal int SlotOf(ref Jitter2.Dynamics.RigidBodyData d)
    {
        int id = d._index;
        if ((uint)id >= (uint)slotById.Length) return -1;
        int s = slotById[id];
        return (uint)s < (uint)poseCount && poses[s].DataId == id ? s : -1;
    }

    internal void BodyAdded(RigidBody b)
    {
        orderDirty = true;
        InterpolationChanged(b);
        if (b.hasMovePos || b.hasMoveRot) NoteMove(b);
    }

    /// <summary>Bodies given a move target since the last sync in; the only ones it visits.</summary>
    readonly List<RigidBody> moveRequests = new();
    static readonly Comparison<RigidBody> byId = static (a, b) => a.Id.CompareTo(b.Id);

    internal void NoteMove(RigidBody b)
    {
        if (b.inMoveRequests) return;
        b.inMoveRequests = true;
        moveRequests.Add(b);
    }

    internal void BodyRemoved(RigidBody b)
    {
        if (b.inMoveRequests) { moveRequests.Remove(b); b.inMoveRequests = false; }
        syncOrder.Remove(b);
        interpolated.Remove(b);
        movers.Remove(b); b.movedThisStep = false;
    }

    internal void InterpolationChanged(RigidBody b)
    {
        bool want = b.Interpolation != BodyInterpolation.None && b.registered;
        bool has = interpolated.Contains(b);
        if (want && !has) BodyRegistry.InsertById(interpolated, b);
        else if (!want && has) interpolated.Remove(b);
    }

    // ---- sync in ----

    /// <summary>Pushes pending transform writes and collider changes to the world.</summary>
    /// <summary>
    /// Anything for <see cref="SyncTransforms"/> to do: a terrain to refresh, a pending change or a transform
    /// written since the last sync. Queries ask this first; most find nothing to do.
    /// </summary>
    internal bool SyncDue => reg.terrains.Count > 0 || (!syncing && (reg.HasPendingChanges || objects.TransformStamp != syncedStamp));

    internal void SyncTransforms()
    {
        var terrains = reg.terrains;
        for (int i = 0; i < terrains.Count; i++) terrains[i].RefreshFromSource();
        // Nothing written anywhere since the last sync: nothing to push.
        if (syncing) return;
        if (!reg.HasPendingChanges && m.Context.Objects.TransformStamp == syncedStamp) return;
        syncing = true;
        try { SyncTransformsCore(); }
        finally { syncing = false; }
    }

    /// <summary>Sync passes that pushed changes to the world; the ground casts' grid is rebuilt after one.</summary>
    internal long CoreSyncs;

    void SyncTransformsCore()
    {
        CoreSyncs++;
        reg.SyncColliders();
        // Bodies: teleports.
        var bodies = reg.bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Transform;
            if (t.poseStamp != b.seenStamp) Teleport(b, t.Position, t.Rotation);
            if (b.massDirty) reg.EnsureMass(b);
        }
        syncedStamp = m.Context.Objects.TransformStamp;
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

    /// <summary>Sync in for a step: pending writes, then the move targets (kinematic: a velocity; dynamic: a teleport).</summary>
    internal void SyncIn()
    {
        SyncTransforms();
        float dt = Core.Time.StepLength;
        // In Id order, as a pass over all bodies would visit them.
        if (moveRequests.Count > 1) moveRequests.Sort(byId);
        for (int i = 0; i < moveRequests.Count; i++)
        {
            var b = moveRequests[i];
            b.inMoveRequests = false;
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
        moveRequests.Clear();
    }

    /// <summary>The length of the step being taken, for extrapolating drawn poses.</summary>
    internal void BeginStep(float dt) => lastDt = dt;

    /// <summary>Furthest a moved body may end its step from its target and be put on it without a teleport.</summary>
    const float PinSlack = 1e-3f;

    /// <summary>
    /// After the solver: moved kinematic bodies sit exactly on their targets, at rest. The step carried them
    /// there already, give or take rounding; setting the pose through the body would also throw away every
    /// contact it has (and with them this step's contact reports), so a body that arrived is put on its target
    /// in place and only one that did not is teleported.
    /// </summary>
    internal void PinMovers()
    {
        foreach (var b in movers)
        {
            if (b.jb is null) continue;
            var jb = b.jb;
            var q = b.moveRot.J();
            var p = (b.movePos + Vector3.Transform(b.com, b.moveRot)).J();
            ref var d = ref jb.Data;
            if (Vector3.DistanceSquared(d.Position.V(), p.V()) < PinSlack * PinSlack && MathF.Abs(Quaternion.Dot(d.Orientation.Q(), b.moveRot)) > 1f - PinSlack * PinSlack)
            {
                d.Position = p;
                d.Orientation = q;
            }
            else
            {
                jb.Orientation = q;
                jb.Position = p;
            }
            jb.Velocity = default; jb.AngularVelocity = default;
        }
    }

    // ---- out ----

    /// <summary>Writes the simulated poses back to the transforms, parents before children.</summary>
    internal void SyncOut()
    {
        bool clean = m.Context.Objects.TransformStamp == syncedStamp;
        if (orderDirty || syncOrder.Count != reg.bodies.Count) RebuildOrder();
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
            var active = world.RawData.ActiveRigidBodies;
            for (int i = 0; i < active.Length; i++)
            {
                ref var d = ref active[i];
                if (d.MotionType != Jitter2.Dynamics.MotionType.Dynamic) continue;
                int s = SlotOf(ref d);
                if (s >= 0) WriteBack(ref poses[s], ref d);
            }
            foreach (var b in movers) if (b.jb is not null) WriteBack(b);
        }
        foreach (var b in movers) b.movedThisStep = false;
        movers.Clear();
        if (clean) syncedStamp = m.Context.Objects.TransformStamp;
    }

    void WriteBack(RigidBody b) => WriteBack(ref b.pose, ref b.jb!.Data);

    void WriteBack(ref BodyPose r, ref Jitter2.Dynamics.RigidBodyData d)
    {
        r.PrevPos = r.CurPos; r.PrevRot = r.CurRot;
        var q = Rot.Normalize(d.Orientation.Q());
        var p = d.Position.V() - Vector3.Transform(r.Com, q);
        var t = r.Tf!;
        t.SetWorldPoseFromSimulation(p, q, objects);
        r.CurPos = p; r.CurRot = q;
        r.SeenStamp = t.poseStamp;
    }

    void RebuildOrder()
    {
        orderDirty = false;
        syncOrder.Clear();
        hasNested = false;
        foreach (var b in reg.bodies)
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

    // ---- between steps ----

    /// <summary>Puts the last simulated pose back on interpolated bodies whose drawn pose was written by <see cref="Interpolate"/>.</summary>
    internal void RestorePoses()
    {
        bool clean = m.Context.Objects.TransformStamp == syncedStamp;
        foreach (var b in interpolated)
        {
            if (!b.hasPose) continue;
            var t = b.tf!;
            if (t.poseStamp == b.seenStamp) t.SetWorldPoseFromSimulation(b.curPos, b.curRot);
        }
        if (clean) syncedStamp = m.Context.Objects.TransformStamp;
    }

    internal void Interpolate(float factor)
    {
        if (interpolated.Count == 0) return;
        bool clean = m.Context.Objects.TransformStamp == syncedStamp;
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
        if (clean) syncedStamp = m.Context.Objects.TransformStamp;
    }
}
