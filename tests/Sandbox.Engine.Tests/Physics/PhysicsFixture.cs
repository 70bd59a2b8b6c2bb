/*
 * Builds hosts, ground, boxes and balls for the physics tests, and records the callbacks physics
 * raises. The builders make a scene object, place it and attach its components, with the collider
 * added before the body. ContactLog is attached to an object as a component and keeps callbacks as
 * ordered text plus stored data to check after stepping.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Engine.Tests.Physics;

/// <summary>Small builders shared by the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Seconds per physics step for a host from NewHost, so 50 steps simulate one second.
    /// </summary>
    public const float Step = 0.02f;

    public static Host NewHost() => Host.Headless(new HostOptions { StepLength = Step });

    /// <summary>
    /// The box is 1 high and centred 0.5 below top, so its upper face lies at top. The default half
    /// of 20 gives a 40 by 40 floor.
    /// </summary>
    public static BoxCollider Ground(float top = 0f, float half = 20f)
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var c = g.Add<BoxCollider>();
        c.Size = new Vector3(half * 2, 1, half * 2);
        return c;
    }

    public static RigidBody Box(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.Add<BoxCollider>();
        c.Size = size ?? Vector3.One;
        var b = o.Add<RigidBody>();
        b.Mass = mass;
        return b;
    }

    public static RigidBody Ball(Vector3 position, float radius = 0.5f, string name = "Ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add<SphereCollider>().Radius = radius;
        return o.Add<RigidBody>();
    }
}

/// <summary>Records contact and trigger callbacks in arrival order.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    /// <summary>Copies: the record handed to a callback is refilled for the next one.</summary>
    public readonly List<ContactEvent> Records = new();
    /// <summary>
    /// Filled on begin only; trigger stay and end leave just text in Events.
    /// </summary>
    public readonly List<Collider> TriggerOthers = new();

    protected internal override void OnContactBegin(ContactEvent e) { Events.Add("begin:" + e.Collider.Name); Records.Add(e.Copy()); }
    protected internal override void OnContactStay(ContactEvent e) { Events.Add("stay:" + e.Collider.Name); Records.Add(e.Copy()); }
    protected internal override void OnContactEnd(ContactEvent e) { Events.Add("end:" + e.Collider.Name); Records.Add(e.Copy()); }
    protected internal override void OnTriggerBegin(Collider other) { Events.Add("tbegin:" + other.Name); TriggerOthers.Add(other); }
    protected internal override void OnTriggerStay(Collider other) { Events.Add("tstay:" + other.Name); }
    protected internal override void OnTriggerEnd(Collider other) { Events.Add("tend:" + other.Name); }

    /// <summary>Events with consecutive repeats of the same text collapsed ("stay" x n → one).</summary>
    public List<string> Collapsed()
    {
        var r = new List<string>();
        // Only neighbours are compared: begin, stay, stay, end gives three entries, but
        // alternating stays from two colliders are kept.
        foreach (var e in Events) if (r.Count == 0 || r[^1] != e) r.Add(e);
        return r;
    }
}
