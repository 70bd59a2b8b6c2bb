using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>
/// The repair pass for a body whose state went non-finite (a NaN or an infinity from a bad push or a solver
/// blow-up): back to its last finite pose at rest, or out of the world. The limits themselves are in <see cref="Refusals"/>.
/// </summary>
internal sealed class NonFiniteRepair
{
    readonly World world;
    readonly BodyRegistry reg;

    public NonFiniteRepair(PhysicsModule module)
    {
        world = module.world;
        reg = module.Bodies;
    }

    /// <summary>
    /// Position, orientation and both velocities are finite. One sum is checked: any NaN or infinity carries
    /// through it (a sum that overflows means a state far beyond any sound one, and counts as bad too).
    /// </summary>
    internal static bool StateFinite(ref RigidBodyData d)
    {
        var p = d.Position; var q = d.Orientation; var v = d.Velocity; var w = d.AngularVelocity;
        return float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W + v.X + v.Y + v.Z + w.X + w.Y + w.Z);
    }

    /// <summary>
    /// Puts every body whose state went non-finite in the step back at its last finite pose, at rest, and drops
    /// its contacts, so no NaN reaches the broad phase, queries or the transforms. A body without one leaves the world.
    /// </summary>
    internal void Run()
    {
        var bodies = reg.bodies;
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
                reg.Unregister(b);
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
}
