/*
 * Builds scene pieces for rope tests in code, each on a fresh SceneObject except a connection,
 * which is added to the rope's own object. Connect joins a rope to a body from Crate or a
 * transform from Anchor.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Strandwork;

namespace Sandbox.Game.Tests.Rope;

/// <summary>Boxes, crates and connections for the rope coupling tests.</summary>
internal static class RopeCouplingRig
{
    public static BoxCollider StaticBox(Vector3 centre, Vector3 size, string name = "Block")
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        var c = o.Add<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static RigidBody Crate(Vector3 centre, Vector3 size, float mass, bool gravity = true, string name = "Crate")
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        o.Add<BoxCollider>().Size = size;
        var b = o.Add<RigidBody>();
        b.Mass = mass;
        b.UseGravity = gravity;
        return b;
    }

    /// <summary>
    /// The target's class picks the slot: a RigidBody goes to the body settings, a Transform to the
    /// transform settings. Null or another component, such as a BoxCollider, leaves the transform
    /// slot null. The connection type is set as given and not checked against the target.
    /// </summary>
    public static RopeConnection Connect(Strandwork.Rope rope, RopeConnectionType type, float location, Component? target, Vector3 localPoint = default,
        float stiffness = 0.1f, float damping = 0.1f)
    {
        var c = rope.SceneObject.Add<RopeConnection>();
        c.type = type;
        c.ropeLocation = location;
        c.localConnectionPoint = localPoint;
        if (target is RigidBody b) c.rigidbodySettings.body = b;
        else c.transformSettings.transform = target as Transform;
        c.rigidbodySettings.stiffness = stiffness;
        c.rigidbodySettings.damping = damping;
        return c;
    }

    public static Transform Anchor(Vector3 at, string name = "Anchor")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }
}
