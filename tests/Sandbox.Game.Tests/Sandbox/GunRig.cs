using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Tests.Gameplay;

/// <summary>A headless world with the gun content, a wall ahead of the origin and guns built before their creation runs.</summary>
internal static class GunRig
{
    public static Host NewHost()
    {
        var host = Host.Headless(new HostOptions { Content = GunContent.Register, RandomSeed = 7 });
        host.SetScreenSize(1280, 720);
        return host;
    }

    /// <summary>A static wall whose near face is at z = <paramref name="z"/>, on a child two levels below its root.</summary>
    public static (SceneObject Root, SceneObject Face) Wall(float z = 10f)
    {
        var root = new SceneObject("Wall Root");
        var mid = new SceneObject("Wall Frame");
        mid.Transform.SetParent(root.Transform, false);
        var face = new SceneObject("Wall Face");
        face.Transform.SetParent(mid.Transform, false);
        face.Transform.Position = new Vector3(0f, 0f, z + 0.5f);
        face.Add<BoxCollider>().Size = new Vector3(20f, 20f, 1f);
        return (root, face);
    }

    /// <summary>A gun at <paramref name="at"/> facing along +z (or <paramref name="rotation"/>), set up by <paramref name="setUp"/> before it is created.</summary>
    public static Gun Gun(Vector3 at = default, Action<Gun>? setUp = null, bool withMount = true, Quaternion? rotation = null, Transform? parent = null)
    {
        var o = new SceneObject("Gun");
        o.SetActive(false);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var gun = o.Add<Gun>();
        gun.spreadDegrees = 0f;
        if (withMount)
        {
            var muzzle = new SceneObject("Muzzle");
            muzzle.Transform.SetParent(o.Transform, false);
            muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
            var mount = o.Add<WeaponMount>();
            mount.muzzle = muzzle.Transform;
            gun.mount = mount;
        }
        setUp?.Invoke(gun);
        o.SetActive(true);
        return gun;
    }

    /// <summary>A receiver that writes what it took into a shared log.</summary>
    public sealed class Receiver : Behaviour, IDamageable
    {
        public List<string>? Log;
        public readonly List<DamageEvent> Taken = new();

        public void TakeDamage(in DamageEvent e)
        {
            Taken.Add(e);
            Log?.Add("damage");
        }
    }

    public static int CountNamed(string name) => Scene.FindAll<Transform>(includeInactive: true).Count(t => t.SceneObject.Name.StartsWith(name, StringComparison.Ordinal));
}
