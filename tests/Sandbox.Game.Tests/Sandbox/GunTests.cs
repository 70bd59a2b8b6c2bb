/*
 * Checks when a gun fires, where its shot starts and ends, whom it damages and what becomes of its
 * impact effects. The tests build a headless host, add a gun and sometimes a wall through GunRig,
 * then drive the gun by SetTrigger or Fire and step frames by hand. Results are read from the Shot
 * and Hit events, the receivers' records, the host's audio voices and the gun's effect counters.
 * The host has to exist before the gun, since the scene and the clock belong to it.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Gameplay;

public class GunTests(ITestOutputHelper output)
{
    // {frame rate, RPM, frames run} -> the frames that fire: the next shot is counted from the frame that
    // fired, so a shot due between frames waits for the next one and the lost time is never made up.
    public static TheoryData<int, float, int, int[]> FireTiming => new()
    {
        { 45, 600f, 45, [1, 6, 11, 16, 21, 26, 31, 36, 41] },             // 9 a second, not 10
        { 60, 600f, 60, [1, 7, 13, 19, 25, 31, 37, 43, 49, 55] },         // exactly every 6th
        { 30, 600f, 30, [1, 4, 7, 10, 13, 16, 19, 22, 25, 28] },
        { 60, 1000f, 30, [1, 5, 9, 13, 17, 21, 25, 29] },                 // 3.6 frames rounds up to 4
        { 10, 1200f, 10, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },               // one a frame at most
        { 60, 0.5f, 120, [1] },                                           // raised to 1 a minute
    };

    /// <summary>
    /// The trigger is pulled before any frame has run, and the recorded values are frame numbers,
    /// so one extra frame before SetTrigger would shift the whole expected list. Example: 600 rpm
    /// is 0.1 s between shots, which is 4.5 frames at 45 fps; the gun fires on frame 1, is ready
    /// halfway between 5 and 6, and so fires on 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(FireTiming))]
    public void An_automatic_gun_fires_on_the_frames_its_rate_allows(int fps, float rpm, int frames, int[] expected)
    {
        using var host = GunRig.NewHost();
        var gun = GunRig.Gun(setUp: g => { g.fireRateRPM = rpm; g.automatic = true; });
        var fired = new List<int>();
        gun.Shot += (_, _) => fired.Add((int)Time.FrameCount);
        gun.SetTrigger(true);
        host.Frames(frames, 1f / fps);
        output.WriteLine($"{fps} fps, {rpm} rpm: {string.Join(",", fired)}");
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void A_single_shot_gun_fires_once_per_press_and_only_when_its_interval_has_passed()
    {
        using var host = GunRig.NewHost();
        // 600 rpm gives an interval of 0.1 s, or six frames at 60 fps. The 33 frames before the
        // second press are well past it, and the single frame before the third press is well short
        // of it.
        var gun = GunRig.Gun(setUp: g => { g.automatic = false; g.fireRateRPM = 600f; });
        int shots = 0;
        gun.Shot += (_, _) => shots++;

        gun.SetTrigger(true);                 // fires at once
        host.Frames(30);                      // held for half a second: nothing more
        Assert.Equal(1, shots);
        // A single-shot gun drops its held state by itself although the button has not been
        // released, which is why the 30 held frames give no second shot.
        Assert.False(gun.TriggerHeld);
        gun.SetTrigger(false);                // the release does nothing else
        host.Frames(3);
        Assert.Equal(1, shots);

        gun.SetTrigger(true);                 // a new press after the interval fires again
        Assert.Equal(2, shots);
        host.Frame();
        gun.SetTrigger(false);
        gun.SetTrigger(true);                 // a press within the interval does not
        Assert.Equal(2, shots);
    }

    [Fact]
    public void A_miss_raises_only_the_shot_with_its_end_at_the_full_range()
    {
        using var host = GunRig.NewHost();
        // The impact sound and effect are both set here so that their absence proves something:
        // nothing is hit, so neither may appear even though the gun has them to use.
        var gun = GunRig.Gun(setUp: g => { g.range = 37.5f; g.impactSfx = GunContent.ImpactClip; g.impactVfxPrefab = GunContent.ImpactSparksTemplate; });
        var log = new List<string>();
        Vector3 start = default, end = default;
        gun.Shot += (a, b) => { log.Add("shot"); start = a; end = b; };
        gun.Hit += _ => log.Add("hit");
        host.Frame();
        gun.Fire();
        Assert.Equal(["shot"], log);
        // With the rig's mount the line starts at z 0.5, and the range is measured from that start
        // point, so the end lies 37.5 beyond it.
        Assert.Equal(new Vector3(0, 0, 0.5f), start);
        Assert.Equal(37.5f, Vector3.Distance(start, end), 4);
        Assert.Equal(0, gun.PlacedImpactEffects);
        // Voices are checked only after another frame, as in the hit test below, so that a sound
        // wrongly asked for would have had time to show up.
        host.Frame();
        Assert.DoesNotContain(host.Audio.Voices, v => v.Clip.Name == Texts.ImpactClip);
    }

    [Fact]
    public void A_hit_raises_the_shot_then_damages_the_nearest_receiver_above_the_collider_then_raises_the_hit()
    {
        using var host = GunRig.NewHost();
        var (root, face) = GunRig.Wall(10f);
        var log = new List<string>();
        // Two receivers sit at different heights above the struck collider: one on the root, one
        // on the parent of the wall face. The upward search has to stop at the lower one. Both
        // write to the same log, so a second "damage" entry would give away a search that went on.
        var far = root.Add<GunRig.Receiver>();
        var near = face.Transform.Parent!.SceneObject.Add<GunRig.Receiver>();
        near.Log = log;
        far.Log = log;
        var gun = GunRig.Gun(setUp: g =>
        {
            g.damageType = DamageType.Bullet; g.damagePerShot = 12f; g.explosiveRadius = 3f; g.impulse = 45f;
            g.impactSfx = GunContent.ImpactClip; g.impactVfxPrefab = GunContent.ImpactSparksTemplate;
        });
        gun.Shot += (_, b) => log.Add($"shot {b.Z:0.00}");
        gun.Hit += h => log.Add($"hit {h.Collider!.Name}");
        host.Frame();
        gun.Fire();

        // The list fixes the order listeners can rely on: the shot is announced before the damage
        // is dealt, and the hit is announced only after it. The end of the shot is the point on
        // the wall, not the end of the range.
        Assert.Equal(["shot 10.00", "damage", "hit Wall Face"], log);
        Assert.Empty(far.Taken);
        var e = Assert.Single(near.Taken);
        Assert.Equal(10f, e.point.Z, 3);
        // The normal points back towards the gun, against the +z direction of fire.
        Assert.Equal(-1f, e.normal.Z, 3);
        Assert.Equal((12f, 3f, 45f, DamageType.Bullet), (e.amount, e.radius, e.impulse, e.type));
        Assert.Null(e.instigator);
        Assert.Equal(1, gun.PlacedImpactEffects);
        host.Frame();
        Assert.Contains(host.Audio.Voices, v => v.Clip.Name == Texts.ImpactClip);
    }

    [Fact]
    public void A_gun_without_a_mount_fires_from_itself_along_its_own_forward_axis_and_shows_no_flash()
    {
        using var host = GunRig.NewHost();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // facing +x
        // The quarter turn about y carries forward from +z to +x, so a range of 10 from x = 1 ends
        // at x = 11 while z stays 3. A flash template is given on purpose: without a mount it must
        // still produce no flash.
        var gun = GunRig.Gun(new Vector3(1f, 2f, 3f), g => { g.range = 10f; g.muzzleVfxPrefab = GunContent.MuzzleFlashTemplate; }, withMount: false, rotation: turn);
        Vector3 a = default, b = default;
        gun.Shot += (s, e) => { a = s; b = e; };
        gun.Fire();
        Assert.Equal(new Vector3(1f, 2f, 3f), a);
        Assert.Equal(11f, b.X, 4);
        Assert.Equal(3f, b.Z, 4);
        Assert.Null(gun.MuzzleFlash);
    }

    [Fact]
    public void Impact_effects_beyond_the_pool_size_are_destroyed_when_they_come_back()
    {
        using var host = GunRig.NewHost();
        GunRig.Wall(10f);
        var plain = Template.Build("Plain Effect", _ => { });
        // 6000 rpm is 0.01 s between shots, shorter than a frame, so the gun fires once a frame
        // and five frames leave five effects. The template has no particles, so impactVfxLife
        // alone decides how long they stay.
        var gun = GunRig.Gun(setUp: g => { g.impactVfxPrefab = plain; g.maxImpactVfx = 2; g.impactVfxLife = 0.5f; g.fireRateRPM = 6000f; });
        // The pool is filled when the gun is set up, before the first shot. Shots beyond its two
        // effects create new ones instead of failing or reusing those still out.
        Assert.Equal(2, gun.IdleImpactEffects);
        gun.SetTrigger(true);
        host.Frames(5);
        gun.SetTrigger(false);
        Assert.Equal(5, gun.PlacedImpactEffects);
        Assert.Equal(0, gun.IdleImpactEffects);
        Assert.Equal(5, GunRig.CountNamed("Plain Effect"));

        // 0.6 s outlasts the 0.5 s life of the last effect placed. Of the five coming back, two
        // refill the pool and three are destroyed, which is why the count by name drops from five
        // to two.
        host.RunFor(0.6f);
        Assert.Equal(0, gun.PlacedImpactEffects);
        Assert.Equal(2, gun.IdleImpactEffects);
        Assert.Equal(2, GunRig.CountNamed("Plain Effect"));
    }

    [Fact]
    public void Impact_effects_out_in_the_scene_are_taken_back_when_the_gun_goes_away()
    {
        using var host = GunRig.NewHost();
        GunRig.Wall(10f);
        var plain = Template.Build("Plain Effect", _ => { });
        // A life of 5 s keeps the timed return out of the test, so only switching the gun off can
        // bring the three effects back.
        var gun = GunRig.Gun(setUp: g => { g.impactVfxPrefab = plain; g.maxImpactVfx = 2; g.impactVfxLife = 5f; g.fireRateRPM = 6000f; });
        gun.SetTrigger(true);
        host.Frames(3);
        gun.SceneObject.SetActive(false);
        host.Frame();
        // None is left showing; the ones beyond the pool are gone.
        Assert.DoesNotContain(Scene.FindAll<Transform>(), t => t.SceneObject.Name.StartsWith("Plain Effect", StringComparison.Ordinal));
        // The count by name also includes hidden objects, unlike the search above it, so the two
        // idle effects in the pool are found here.
        Assert.Equal(2, GunRig.CountNamed("Plain Effect"));
        // Nor does the trigger stay held for when the gun comes back.
        Assert.False(gun.TriggerHeld);

        // The pooled effects belong to the gun: destroying it has to take them along, or they
        // would stay hidden in the scene for good.
        World.Destroy(gun.SceneObject);
        host.Frame();
        Assert.Equal(0, GunRig.CountNamed("Plain Effect"));
    }

    [Fact]
    public void An_impact_effect_with_particles_plays_them_and_lives_for_their_duration()
    {
        using var host = GunRig.NewHost();
        GunRig.Wall(10f);
        var gun = GunRig.Gun(setUp: g => { g.impactVfxPrefab = GunContent.ImpactSparksTemplate; g.maxImpactVfx = 1; });
        host.Frame();
        gun.Fire();
        host.Frames(3);
        var sparks = Scene.FindAll<ParticleSystem>().Single(p => p.Name.StartsWith(Texts.ImpactSparksTemplate, StringComparison.Ordinal));
        Assert.True(sparks.ParticleCount > 0);
        // Duration 0.08 s plus the longest start lifetime 0.45 s.
        host.RunFor(0.4f);
        // About 0.45 s have passed since the shot, short of the 0.53 s the sparks live. The next
        // 0.15 s bring it to 0.60 s, past the end.
        Assert.Equal(1, gun.PlacedImpactEffects);
        host.RunFor(0.15f);
        Assert.Equal(0, gun.PlacedImpactEffects);
        // With room for one in the pool, the effect is hidden and kept for the next hit rather
        // than destroyed.
        Assert.False(sparks.SceneObject.ActiveSelf);
    }
}
