/*
 * Joints sit in one list and are rebuilt lazily: changes set a dirty flag, and SyncIn builds the
 * flagged ones. A step runs SyncIn, PreStep, the solver, then PostStep, because the last two work
 * on the bodies and constraints that Build left on the joint. Teardown undoes a build, and
 * rebuilding, unregistering, body removal and breaking go through it. The rest relation is stored
 * on the joint itself, so it outlives rebuilds.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>
/// The joints of the world: builds each joint's constraints (in the rest relation of its bodies) when it or a
/// body it joins changed, tears them down, runs the joints' own drives before a step and breaks overloaded
/// joints after it.
/// </summary>
internal sealed class JointBuilder
{
    readonly PhysicsModule m;
    readonly World world;
    readonly List<Joint> joints = new();

    public JointBuilder(PhysicsModule module)
    {
        m = module;
        world = module.world;
    }

    internal void Register(Joint j)
    {
        // The module reference doubles as the membership mark, so registering twice adds no second
        // entry.
        if (j.module == m) return;
        j.module = m;
        j.dirty = true;
        joints.Add(j);
    }

    internal void Unregister(Joint j)
    {
        if (j.module != m) return;
        Teardown(j);
        joints.Remove(j);
        j.module = null;
    }

    /// <summary>
    /// Matches the joint's scene object instead of its built body, so a joint that found no body
    /// earlier gets another try at the next SyncIn.
    /// </summary>
    internal void BodyJointsChanged(RigidBody b)
    {
        foreach (var j in joints) if (j.SceneObjectOrNull == b.SceneObjectOrNull || j.ConnectedBody == b) j.dirty = true;
    }

    internal void BodyRemoved(RigidBody b)
    {
        foreach (var j in joints)
        {
            // Losing the joint's own body keeps the rest relation for a later rebuild. Losing the
            // connected one calls Reconfigure, as the stored anchor and rest rotation were
            // relative to that body.
            if (j.builtBody == b) { Teardown(j); j.dirty = true; }
            else if (j.builtConnected == b) { Teardown(j); j.Reconfigure(); }
        }
    }

    void Teardown(Joint j)
    {
        foreach (var c in j.constraints) if (c.IsValid) world.Remove(c);
        j.constraints.Clear();
        if (j.proxy is not null) { world.Remove(j.proxy); j.proxy = null; }
        if (j.noCollideKey is { } key)
        {
            m.Rules.RemoveJointExclusion(key);
            j.noCollideKey = null;
            j.builtBody?.jb?.ClearContactCache();
        }
        // A body that fell asleep while held by the joint must wake to react to its loss.
        if (j.builtBody is { jb: not null } b1) b1.Wake();
        if (j.builtConnected is { jb: not null } b2) b2.Wake();
        j.builtBody = null;
        j.builtConnected = null;
    }

    /// <summary>Before a step: rebuilds joints marked changed and those whose connected body is gone.</summary>
    internal void SyncIn()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.builtConnected is { } bc && !bc.IsAlive) { Teardown(j); j.Reconfigure(); }
            if (j.dirty) Build(j);
        }
    }

    void Build(Joint j)
    {
        Teardown(j);
        // Cleared before the body check, so a joint without a usable body waits until it is marked
        // again instead of retrying each step.
        j.dirty = false;
        var own = j.Body;
        if (own is null || !own.registered || own.jb is null)
        {
            Log.Once($"joint.nobody.{j.Id}", LogLevel.Warning, $"{j.Name}: a joint needs a rigid body on its object");
            return;
        }
        m.Bodies.EnsureMass(own);
        var conn = j.ConnectedBody;
        // An unregistered connected body, or the joint's own body, counts as none, and the joint
        // then attaches to the world.
        if (conn is not null && (!conn.registered || conn.jb is null || conn == own)) conn = null;
        if (j.MassScale != 1f || (j.ConnectedMassScale != 1f && j.ConnectedMassScale != 0f))
            Log.Once($"joint.scale.{j.Id}", LogLevel.Warning, $"{j.Name}: only mass scales of 1, and a connected mass scale of 0, are simulated");

        var ot = own.Transform;
        var ownRot = own.Rotation;
        var scaledAnchor = j.Anchor * ot.LossyScale;
        // Captured once and kept over rebuilds; otherwise a hinge rebuilt while open at 30° would
        // take 30° as its new zero. Without a connected body, both the anchor and the rest
        // rotation are in world space.
        if (j.needsConfigure || !j.configured)
        {
            var anchorW = own.Position + Vector3.Transform(scaledAnchor, ownRot);
            if (j.AutoConfigureConnectedAnchor)
                j.ConnectedAnchorRaw = conn is null ? anchorW : conn.Transform.InverseTransformPoint(anchorW);
            j.restRelative = conn is null ? ownRot : Rot.Normalize(Quaternion.Inverse(conn.Rotation) * ownRot);
            j.configured = true;
            j.needsConfigure = false;
        }

        // Second body: the world, the connected body, or a kinematic stand-in that follows it (one-way coupling).
        Jitter2.Dynamics.RigidBody b2;
        if (conn is null) b2 = world.NullBody;
        else if (j.ConnectedMassScale <= 0f)
        {
            var proxy = world.CreateRigidBody();
            // Joint impulses cannot move a kinematic body, so the connected body feels nothing
            // from this joint.
            proxy.MotionType = MotionType.Kinematic;
            proxy.AffectedByGravity = false;
            proxy.Position = conn.jb!.Position;
            proxy.Orientation = conn.jb.Orientation;
            proxy.Velocity = conn.jb.Velocity;
            proxy.AngularVelocity = conn.jb.AngularVelocity;
            j.proxy = proxy;
            b2 = proxy;
        }
        else b2 = conn.jb!;

        // Build with this body placed in its rest relation, so limits and locks refer to it.
        var q2 = conn?.Rotation ?? Quaternion.Identity;
        // Reverses the capture above: with the connected body at 90° and this one at 120° about
        // the same axis, the stored relation is 30°, and a connected body now at 10° gives a rest
        // rotation of 40°.
        var restRot = Rot.Normalize(q2 * j.restRelative);
        var anchor2 = conn is null ? j.ConnectedAnchorRaw : conn.Transform.TransformPoint(j.ConnectedAnchorRaw);
        // The simulation's body position is its centre of mass, so this finds where that centre
        // lies when both anchors meet. With the target at (0, 5, 0), the anchor at (0, 1, 0), the
        // centre at the origin and no rotation, it is (0, 4, 0).
        var restCom = anchor2 + Vector3.Transform(own.com - scaledAnchor, restRot);
        ref var d = ref own.jb.Data;
        var savedPos = d.Position; var savedRot = d.Orientation;
        d.Position = restCom.J();
        d.Orientation = restRot.J();
        try
        {
            Quaternion frame;
            if (j is ConfigurableJoint cj) frame = cj.WorldSpaceAxes ? cj.LocalFrame() : Rot.Normalize(restRot * cj.LocalFrame());
            else frame = Rot.Normalize(restRot * FrameFromAxis(j.Axis));
            j.Build(world, own.jb, b2, anchor2, frame, Core.Time.StepLength);
        }
        catch (Exception e)
        {
            // A half-built joint would hold the body wrongly, so whatever was added is removed.
            // The joint stays registered but is not retried until marked again.
            m.Context.LogError($"{j.Name}: joint could not be built: {e.Message}");
            foreach (var c in j.constraints) if (c.IsValid) world.Remove(c);
            j.constraints.Clear();
        }
        finally
        {
            // Restored even after a failure, or the body would jump to its rest pose.
            d.Position = savedPos;
            d.Orientation = savedRot;
        }
        own.jb.SetActivationState(true);
        j.builtBody = own;
        j.builtConnected = conn;
        if (conn is not null && !j.EnableCollision)
        {
            // The key is kept on the joint so that Teardown removes this same exclusion even if
            // ConnectedBody has changed by then.
            var key = PairRules.PairKey(own, conn);
            m.Rules.AddJointExclusion(key);
            j.noCollideKey = key;
            own.jb.ClearContactCache();
        }
    }

    /// <summary>
    /// Gives the shortest rotation taking X onto the axis: for (0, 1, 0) the dot is 0 and the cross
    /// product is Z, so a quarter turn about Z. Near ±X the cross product vanishes and cannot be
    /// normalized, hence the two early returns; a zero axis counts as X.
    /// </summary>
    static Quaternion FrameFromAxis(Vector3 axis)
    {
        var x = Vec.Normalize(axis);
        if (x == Vector3.Zero) x = Vector3.UnitX;
        var dot = Vector3.Dot(Vector3.UnitX, x);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var c = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, x));
        return Quaternion.CreateFromAxisAngle(c, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    /// <summary>Keeps one-way stand-ins on their bodies and runs each joint's drives and springs.</summary>
    internal void PreStep(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var own = j.builtBody;
            if (own is null || own.jb is null) continue;
            var conn = j.builtConnected;
            if (j.proxy is not null && conn?.jb is { } cj)
            {
                j.proxy.Position = cj.Position;
                j.proxy.Orientation = cj.Orientation;
                j.proxy.Velocity = cj.Velocity;
                j.proxy.AngularVelocity = cj.AngularVelocity;
                if (cj.IsActive && !own.jb.IsActive) own.Wake();
            }
            j.PreStep(m, own, conn, dt);
        }
    }

    /// <summary>After the solver: breaks joints whose impulse this step went past their break force or torque.</summary>
    internal void PostStep(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.constraints.Count == 0 || (float.IsPositiveInfinity(j.BreakForce) && float.IsPositiveInfinity(j.BreakTorque))) continue;
            // Takes the largest impulse of each kind, not the sum. Constraint types not listed
            // below do not count towards breaking.
            float linear = 0f, angular = 0f;
            foreach (var c in j.constraints)
            {
                switch (c)
                {
                    case BallSocket b: linear = MathF.Max(linear, b.Impulse.V().Length()); break;
                    case PointOnLine l: linear = MathF.Max(linear, l.Impulse.V().Length()); break;
                    case PointOnPlane p: linear = MathF.Max(linear, MathF.Abs(p.Impulse)); break;
                    case FixedAngle f: angular = MathF.Max(angular, f.Impulse.V().Length()); break;
                    case HingeAngle h: angular = MathF.Max(angular, h.Impulse.V().Length()); break;
                    case TwistAngle t: angular = MathF.Max(angular, MathF.Abs(t.Impulse)); break;
                    case ConeLimit k: angular = MathF.Max(angular, MathF.Abs(k.Impulse)); break;
                    case EllipticalConeLimit e: angular = MathF.Max(angular, MathF.Abs(e.Impulse)); break;
                }
            }
            // Impulse over step time is the average force: 5 over 0.02 s is 250, which breaks a
            // joint with a BreakForce of 200.
            if (linear / dt > j.BreakForce || angular / dt > j.BreakTorque)
            {
                // The step already held the body; give back what the broken socket took from it.
                if (j.builtBody is { jb: { } jb } own && !own.IsKinematic)
                    foreach (var c in j.constraints)
                        if (c is BallSocket bs) jb.Velocity = (jb.Velocity.V() + bs.Impulse.V() / own.Mass).J();
                // Must follow the velocity correction, which reads the constraints and built body
                // that this clears.
                Teardown(j);
                j.IsBroken = true;
                j.Destroy();
            }
        }
    }
}
