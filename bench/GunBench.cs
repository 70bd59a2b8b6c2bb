using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;

namespace Sandbox.Bench;

/// <summary>
/// Eight automatic guns (600 rpm, spread, shot and impact sounds, muzzle flash, impact sparks, shot and hit
/// tracers) fire at a wall for 10 s of game time at 60 frames a second. Prints the allocation per shot
/// once the pools are warm, and the cost of a shot (frames firing minus the same frames idle) against a bare
/// ray cast over the same path in the same run.
/// </summary>
public static class GunBench
{
    const int Guns = 8;
    const float Seconds = 10f;
    const float Dt = 1f / 60f;

    [Flags] enum Parts { None = 0, Sounds = 1, Effects = 2, Tracers = 4, All = 7 }

    public static void Run(string[] args)
    {
        // The full gun first, then without each part, to show where a shot's time goes.
        Measure(Parts.All, "full gun");
        Measure(Parts.Effects | Parts.Tracers, "no sounds");
        Measure(Parts.Sounds | Parts.Tracers, "no effects");
        Measure(Parts.Sounds | Parts.Effects, "no tracers");
        Measure(Parts.None, "ray, damage and events only");
    }

    static void Measure(Parts parts, string label)
    {
        using var host = Host.Headless(new HostOptions { Content = GunContent.Register, RandomSeed = 1 });
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 30.5f);
        wall.Add<BoxCollider>().Size = new Vector3(40f, 20f, 1f);
        var guns = new Gun[Guns];
        int shots = 0;
        for (int i = 0; i < Guns; i++)
        {
            guns[i] = MakeGun(new Vector3(-7f + 2f * i, 0f, 0f), parts);
            guns[i].Shot += (_, _) => shots++;
        }

        // Warm: every pool fills up to what steady firing needs.
        foreach (var g in guns) g.SetTrigger(true);
        host.RunFor(3f, Dt);
        int frames = (int)MathF.Ceiling(Seconds / Dt);

        shots = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Frames(frames, Dt);
        double firing = sw.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int fired = shots;

        foreach (var g in guns) g.SetTrigger(false);
        host.RunFor(3f, Dt); // let the effects and sounds of the last shots come back
        sw.Restart();
        host.Frames(frames, Dt);
        double idle = sw.Elapsed.TotalSeconds;

        // The bare query: the same rays, as many as there were shots.
        var origin = new Vector3(0f, 0f, 0.5f);
        int hits = 0;
        sw.Restart();
        for (int i = 0; i < fired; i++)
            if (Physics.CastRay(origin + new Vector3(-7f + 2f * (i % Guns), 0f, 0f), Vector3.UnitZ, out _, 200f, LayerMask.All, QueryTriggers.Ignore)) hits++;
        double ray = sw.Elapsed.TotalSeconds;

        double perShot = (firing - idle) / Math.Max(1, fired);
        double perRay = ray / Math.Max(1, fired);
        Console.WriteLine($"{label}: {Guns} automatic guns at 600 rpm, {Seconds} s of game time at 60 fps ({frames} frames), {fired} shots");
        Console.WriteLine($"  allocation once warm: {bytes} bytes in total, {(double)bytes / Math.Max(1, fired):F1} bytes per shot");
        Console.WriteLine($"  frames firing {firing * 1000:F1} ms, the same frames idle {idle * 1000:F1} ms");
        Console.WriteLine($"  a shot costs {perShot * 1e6:F2} us; a bare ray cast {perRay * 1e6:F2} us ({hits} hits): x{perShot / Math.Max(perRay, 1e-12):F1} the ray");
    }

    static Gun MakeGun(Vector3 at, Parts parts)
    {
        var o = new SceneObject("Gun");
        o.SetActive(false);
        o.Transform.Position = at;
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(o.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var mount = o.Add<WeaponMount>();
        mount.muzzle = muzzle.Transform;
        var gun = o.Add<Gun>();
        gun.mount = mount;
        gun.damageType = DamageType.Bullet;
        if ((parts & Parts.Sounds) != 0) { gun.shootSfx = GunContent.GunshotClip; gun.impactSfx = GunContent.ImpactClip; }
        if ((parts & Parts.Effects) != 0) { gun.muzzleVfxPrefab = GunContent.MuzzleFlashTemplate; gun.impactVfxPrefab = GunContent.ImpactSparksTemplate; }
        if ((parts & Parts.Tracers) != 0) { o.Add<ShotTracer>(); o.Add<HitTracer>().minScreenLength = 0f; }
        o.SetActive(true);
        return gun;
    }
}
