/*
 * Checks the breakable targets in the real sandbox level rather than in a test rig. The first test
 * lets the level run and then looks for targets that stand in the way, broke or still move. The
 * second turns the vehicle's own gun on the nearest crate and follows it from damage to demolition
 * to pieces at rest. Both depend on the level's full content being registered and on time to
 * settle first.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.Gameplay;
using Sandbox.Game.Scenes;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Gameplay;

public class SandboxTargetsTests(ITestOutputHelper output)
{
    static Host NewLevel() => Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });

    [Fact]
    public void Targets_stand_still_clear_of_the_road_centres_and_the_spawn()
    {
        using var host = NewLevel();
        host.RunFor(3f);
        var kits = Scene.FindAll<KitBody>();
        output.WriteLine($"{kits.Length} kit bodies, {Scene.FindAll<Destructible>().Length} destructibles");
        // Guards the loop below, which would pass without checking anything if the level had no
        // targets.
        Assert.True(kits.Length > 30);
        // Holds x and z; height plays no part in the distance.
        var spawn = new Vector2(0f, -30f);
        foreach (var kb in kits)
        {
            Assert.True(kb.TryGetBounds(out var b));
            // 3 m either side of each centre line is free, and nothing within 10 m of the spawn.
            Assert.True(b.Min.X > 3f || b.Max.X < -3f || b.Min.Z > 3f || b.Max.Z < -3f, $"{kb.Name} on a road centre at {b.Center}");
            // Stricter than the check before it: a target may reach into the strip around z = 0 if
            // it is clear of x = 0, but none may reach into the strip around x = 0, wherever it
            // stands along z.
            Assert.True(b.Min.X > 3f || b.Max.X < -3f, $"{kb.Name} across the north road at {b.Center}");
            // Measured from the centre of the target's box, not from its nearest edge.
            Assert.True(Vector2.Distance(new Vector2(b.Center.X, b.Center.Z), spawn) > 10f, $"{kb.Name} at the spawn");
            Assert.False(kb.IsDemolished, $"{kb.Name} broke on its own");
        }
        // The towers have not toppled.
        foreach (var d in Scene.FindAll<Destructible>().Where(d => d.SceneObject.Name == Texts.TargetCrateObject))
            Assert.True(d.Get<RigidBody>()!.Velocity.Length() < 0.05f, $"{d.Name} moving at {d.Get<RigidBody>()!.Velocity}");
    }

    [Fact]
    public void The_roof_gun_turned_on_a_tower_breaks_crates_and_their_pieces_settle_without_bodies()
    {
        using var host = NewLevel();
        host.RunFor(2f);
        var car = VHX_SceneManager.Instance.activePlayerVehicle!;
        // The vehicle's guns are told apart by damage type, and exactly one has to fire bullets; a
        // second would make Single throw.
        var gun = car.SceneObject.GetAllInChildren<Gun>().Single(g => g.damageType == DamageType.Bullet);
        var tower = Scene.FindAll<Destructible>().Where(d => d.SceneObject.Name == Texts.TargetCrateObject)
            .OrderBy(d => Vector3.Distance(d.Transform.Position, car.Transform.Position)).First();
        int bodiesBefore = Scene.FindAll<RigidBody>().Length;
        // Aim the mount straight at the nearest crate.
        var mount = gun.mount!;
        var from = mount.GetMuzzlePosition();
        // The direction runs from the muzzle to the crate's centre, and the spread is set to zero,
        // so the hits do not depend on chance.
        mount.Transform.Rotation = Rot.LookRotation(Vector3.Normalize(tower.Transform.Position - from));
        gun.spreadDegrees = 0f;
        gun.SetTrigger(true);
        host.RunFor(1f);
        gun.SetTrigger(false);
        var kb = tower.Get<KitBody>()!;
        output.WriteLine($"crate {tower.Name} at {tower.Transform.Position}: hp {tower.HP}, finished {tower.Finished}");
        Assert.True(tower.Finished);
        Assert.True(kb.IsDemolished);
        // The pieces are noted as scene objects before the long wait, because their rigid bodies
        // are expected to go and could not be looked up by body afterwards.
        var pieces = kb.Fragments.Select(f => f.SceneObject).ToList();
        // Time for the pieces to fall and come to rest. Once settled they stay in place without
        // bodies and cost the physics nothing more.
        host.RunFor(20f);
        Assert.All(pieces, o => Assert.Null(o.Get<RigidBody>()));
        output.WriteLine($"bodies before {bodiesBefore}, after 20 s {Scene.FindAll<RigidBody>().Length}");
    }
}
