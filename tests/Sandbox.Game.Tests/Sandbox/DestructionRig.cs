using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Tests.Gameplay;

/// <summary>A headless world with flat static ground at y = 0 and builders for crates, props and projectiles.</summary>
internal static class DestructionRig
{
    public static Host NewHost(bool ground = true)
    {
        var host = Host.Headless(new HostOptions { Content = GunContent.Register, RandomSeed = 3, StepLength = 0.02f });
        if (ground)
        {
            var g = new SceneObject("Ground");
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.Add<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        }
        return host;
    }

    /// <summary>
    /// A crate with mesh, collider, body and kit body, built inactive so that <paramref name="setUp"/> runs
    /// before anything is created; a destructible on it unless <paramref name="destructible"/> is false.
    /// </summary>
    public static SceneObject Crate(Vector3 at, Vector3? size = null, bool destructible = true, Action<Destructible>? setUp = null,
        float mass = 20f, bool kinematic = false, bool gravity = true, int perAxis = 2, DemolitionType type = DemolitionType.Runtime, Transform? parent = null)
    {
        var s = size ?? Vector3.One;
        var o = new SceneObject("Crate");
        o.SetActive(false);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        o.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(s);
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = new Color(0.6f, 0.45f, 0.25f) };
        o.Add<BoxCollider>().Size = s;
        var rb = o.Add<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        var kb = o.Add<KitBody>();
        kb.DemolitionType = type;
        kb.FragmentsPerAxis = perAxis;
        kb.ScatterSpeed = 0f;
        if (destructible)
        {
            var d = o.Add<Destructible>();
            d.logDebug = false;
            setUp?.Invoke(d);
        }
        o.SetActive(true);
        return o;
    }

    /// <summary>A prop with a kit body and a body, and a behaviour of type T set up before its creation.</summary>
    public static T Prop<T>(Vector3 at, Vector3 size, Action<T>? setUp = null, int perAxis = 2, int layer = 0) where T : Behaviour, new()
    {
        var o = new SceneObject(typeof(T).Name) { Layer = layer };
        o.SetActive(false);
        o.Transform.Position = at;
        o.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit);
        o.Add<BoxCollider>().Size = size;
        o.Add<RigidBody>().Mass = 5f;
        var kb = o.Add<KitBody>();
        kb.FragmentsPerAxis = perAxis;
        kb.ScatterSpeed = 0f;
        var b = o.Add<T>();
        setUp?.Invoke(b);
        o.SetActive(true);
        return b;
    }

    /// <summary>A box on the vehicle layer flying at the velocity, without gravity, so its speed at the contact is exactly this.</summary>
    public static RigidBody Projectile(Vector3 at, Vector3 velocity, float mass = 200f, int layer = VehicleContent.VehicleLayerIndex, float size = 0.5f)
    {
        var o = new SceneObject("Projectile") { Layer = layer };
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = new Vector3(size);
        var rb = o.Add<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return rb;
    }

    /// <summary>A plain dynamic box (no kit body).</summary>
    public static RigidBody Box(Vector3 at, float mass = 1f, bool gravity = false)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = new Vector3(0.5f);
        var rb = o.Add<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public static DamageEvent Bullet(Vector3 point, float amount = 10f, float impulse = 0f) => new()
    {
        point = point, normal = -Vector3.UnitZ, amount = amount, impulse = impulse, type = DamageType.Bullet,
    };

    public static DamageEvent Blast(Vector3 point, float amount = 100f, float radius = 0f, float impulse = 0f) => new()
    {
        point = point, normal = Vector3.UnitY, amount = amount, radius = radius, impulse = impulse, type = DamageType.Explosive,
    };

    public static IEnumerable<RigidBody> FragmentBodies(KitBody kb) =>
        kb.Fragments.Where(f => f.IsAlive && f.Get<RigidBody>() is not null).Select(f => f.Get<RigidBody>()!);
}
