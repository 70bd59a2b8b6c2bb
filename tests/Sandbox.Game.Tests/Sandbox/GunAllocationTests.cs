/*
 * Checks the guns under conditions close to play: once for memory, with sounds, effects and
 * tracers attached, and once in the real sandbox level, driven by the keyboard. The first test
 * warms up before it measures, since filling the pools allocates. The second follows a key press
 * through to the shots of the car's guns.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;
using Sandbox.Game.Scenes;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Gameplay;

public class GunAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void Once_the_pools_are_warm_a_shot_with_its_sounds_effects_and_tracers_allocates_nothing()
    {
        using var host = GunRig.NewHost();
        // The gun stands at the origin facing +z, so its shots strike this wall and the impact
        // sound and sparks are measured too. A spread of 1.5 degrees strays only about 0.26 units
        // over the distance of 10.
        GunRig.Wall(10f);
        var gun = GunRig.Gun(setUp: g =>
        {
            g.damageType = DamageType.Bullet; g.spreadDegrees = 1.5f;
            g.shootSfx = GunContent.GunshotClip; g.impactSfx = GunContent.ImpactClip;
            g.muzzleVfxPrefab = GunContent.MuzzleFlashTemplate; g.impactVfxPrefab = GunContent.ImpactSparksTemplate;
        });
        gun.SceneObject.Add<ShotTracer>();
        var hits = gun.SceneObject.Add<HitTracer>();
        hits.minScreenLength = 0f;
        int shots = 0;
        gun.Shot += (_, _) => shots++;
        gun.SetTrigger(true);
        host.RunFor(4f);
        int before = shots;
        long bytes = Allocations.Least(() => host.Frames(60));
        output.WriteLine($"{shots - before} shots over the measured runs, {bytes} bytes in the least run of 60 frames");
        // Guards the zero below: a gun that had stopped firing would allocate nothing as well.
        Assert.True(shots - before >= 10);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void In_the_sandbox_level_the_car_is_armed_and_the_fire_key_shoots()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });
        // The panel looks for the armed car every half second.
        host.RunFor(0.6f);
        var car = VHX_SceneManager.Instance.activePlayerVehicle!;
        var guns = car.SceneObject.GetAllInChildren<Gun>();
        // The order matters too, since the code below takes guns[0] as the bullet gun and guns[1]
        // as the explosive one.
        Assert.Equal([DamageType.Bullet, DamageType.Explosive], guns.Select(g => g.damageType));
        var panel = Scene.FindFirst<FirePanel>()!;
        Assert.True(panel.bulletButton!.ActiveSelf && panel.explosiveButton!.ActiveSelf);
        int bullets = 0, blasts = 0;
        guns[0].Shot += (_, _) => bullets++;
        guns[1].Shot += (_, _) => blasts++;
        host.Input.Keyboard.Press(Engine.Input.Key.X);
        host.Frames(30);
        host.Input.Keyboard.Release(Engine.Input.Key.X);
        host.Input.Keyboard.Press(Engine.Input.Key.H);
        host.Frames(30);
        host.Input.Keyboard.Release(Engine.Input.Key.H);
        host.Frames(5);
        output.WriteLine($"bullets {bullets}, explosive shots {blasts}");
        Assert.InRange(bullets, 4, 6);
        // The key is held for 30 frames, as for the bullets, yet the explosive gun may fire just
        // once.
        Assert.Equal(1, blasts);
        Assert.False(guns[0].TriggerHeld);
    }
}
