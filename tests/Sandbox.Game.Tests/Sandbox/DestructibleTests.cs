/*
 * Checks how a Destructible answers hits, from lost hit points and stress to demolition, explosion
 * or plain removal. Each test starts its own headless world, builds its objects, runs a frame and
 * then hands DamageEvents straight to TakeDamage or, in the last test, presses a ClickDamage. The
 * hit itself is worked out inside that call, while a demolition asked of the kit stays in
 * AwaitingConfirmation until the next host frame sets Finished and LastOutcome. The order of hits,
 * asserts and frames is therefore part of what is tested, and an extra frame between them would
 * change the result.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Gameplay;

public class DestructibleTests(ITestOutputHelper output)
{
    // {max hp, stress threshold, bullet amounts, seconds between hits, hp after, stress after, breaks}
    public static TheoryData<float, float, float[], float, float, float, bool> HitTable
    {
        get
        {
            // Stress keeps e^(-0.01 × 25 × dt) of itself over a gap of dt seconds.
            float k3 = MathF.Exp(-0.25f * 3f);
            // The spaced-out row, traced: k3 = e^(-0.75) ≈ 0.472, so stress goes 10, then 4.72 +
            // 10 = 14.72, then 6.96 + 10 = 16.96. That stays below the threshold of 25, whereas
            // the same three hits without a gap add up to 30 and break the crate.
            return new()
            {
                { 40f, 0f, [10, 10, 10], 0f, 10f, 0f, false },                      // three of four
                { 40f, 0f, [10, 10, 10, 10], 0f, 0f, 0f, true },                    // the fourth breaks it
                { 40f, 0f, [25, 25], 0.5f, 0f, 0f, true },                          // hp never below 0
                { 40f, 25f, [10, 10, 10], 0f, 10f, 30f, true },                     // stress 30 ≥ 25 with hp left
                { 40f, 25f, [10, 10, 10], 3f, 10f, (10f * k3 + 10f) * k3 + 10f, false }, // spaced out: decays
                { 40f, 25f, [10, 10], 0f, 20f, 20f, false },
                { 100f, 25f, [0, -5, 10], 0f, 90f, 10f, false },                    // nothing and negative add nothing
                { 40f, 50f, [10, 10, 10, 10], 1f, 0f, 0f, true },                   // hp runs out before stress
            };
        }
    }

    [Theory]
    [MemberData(nameof(HitTable))]
    public void Bullets_wear_hit_points_and_stress_down_and_break_the_object_when_either_runs_out(
        float maxHp, float threshold, float[] hits, float gap, float hpAfter, float stressAfter, bool breaks)
    {
        using var host = DestructionRig.NewHost();
        var crate = DestructionRig.Crate(new Vector3(0, 0.5f, 0), setUp: d => { d.maxHP = maxHp; d.stressThreshold = threshold; });
        var d = crate.Get<Destructible>()!;
        host.Frame();
        for (int i = 0; i < hits.Length; i++)
        {
            // Time passes only between hits, not before the first. With a gap of 0 no frame runs,
            // so the hits land at the same moment and stress has no time to decay.
            if (i > 0 && gap > 0f) host.RunFor(gap);
            var e = DestructionRig.Bullet(crate.Transform.Position, hits[i]);
            d.TakeDamage(in e);
            // Stops at the breaking hit, because running a later gap would let a frame confirm the
            // demolition before the asserts below have read AwaitingConfirmation.
            if (d.AwaitingConfirmation) break;
        }
        output.WriteLine($"hp {d.HP}, stress {d.Stress:F3}, awaiting {d.AwaitingConfirmation}");
        Assert.Equal(hpAfter, d.HP, 3);
        // && binds tighter than ||, so stress is compared for rows that don't break and for rows
        // broken by stress with hit points left. Where hit points ran out the stress column isn't
        // compared: in the last row four hits of 10 a second apart would add up to about 28.6, not
        // the 0 written there.
        if (!breaks || threshold > 0f && hpAfter > 0f) Assert.Equal(stressAfter, d.Stress, 2);
        Assert.Equal(breaks, d.AwaitingConfirmation);
        host.Frame();
        Assert.Equal(breaks, d.Finished);
        Assert.Equal(breaks, crate.Get<KitBody>()!.IsDemolished);
    }

    [Fact]
    public void An_explosive_hit_explodes_through_the_kit_and_never_touches_hit_points()
    {
        using var host = DestructionRig.NewHost();
        var crate = DestructionRig.Crate(new Vector3(0, 0.5f, 0));
        // The crates differ in distance alone: with the blast radius of 5 used below, the one at x
        // = 2 is within reach and the one at x = 30 is far outside it. Neither has a Destructible,
        // so only the kit's explosion can demolish them.
        var neighbour = DestructionRig.Crate(new Vector3(2, 0.5f, 0), destructible: false);
        var far = DestructionRig.Crate(new Vector3(30, 0.5f, 0), destructible: false);
        var d = crate.Get<Destructible>()!;
        host.Frame();
        Assert.NotNull(d.ExplosionType);

        var e = DestructionRig.Blast(crate.Transform.Position, radius: 5f, impulse: 200f);
        d.TakeDamage(in e);
        // Blast carries an amount of 100 by default, more than the 40 hit points, so an unchanged
        // 40 shows that the hit went to the explosion instead of being subtracted. No frame has
        // run since the hit, so an explosion finishes the object within the call.
        Assert.Equal(40f, d.HP);
        Assert.True(d.Finished);
        Assert.Equal(Destructible.Outcome.KitExplosion, d.LastOutcome);
        Assert.True(crate.Get<KitBody>()!.IsDemolished);
        Assert.True(neighbour.Get<KitBody>()!.IsDemolished);   // in reach of the blast
        Assert.False(far.Get<KitBody>()!.IsDemolished);

        // The temporary blast object carried the hit's radius and impulse, and goes after 0.1 s.
        var blast = Scene.FindAll<KitExplosion>(includeInactive: true).Single();
        Assert.Equal(5f, blast.Radius);
        Assert.Equal(200f, blast.Strength);
        host.RunFor(0.2f);
        // Inactive objects are searched too, so a blast object that was merely switched off would
        // still fail here.
        Assert.Empty(Scene.FindAll<KitExplosion>(includeInactive: true));

        d.TakeDamage(in e);                                      // finished and one-shot: ignored
        Assert.Equal(40f, d.HP);
    }

    [Fact]
    public void An_explosive_hit_without_radius_or_impulse_uses_the_scatter_radius_and_the_explosion_force()
    {
        using var host = DestructionRig.NewHost();
        var crate = DestructionRig.Crate(new Vector3(0, 0.5f, 0), setUp: d => { d.explosionScatterRadius = 3.5f; d.explosionForce = 250f; });
        host.Frame();
        // Radius and impulse are left at their default of 0, which makes the Destructible put in
        // its own 3.5 and 250. Single also fails if the hit made no blast object or more than one.
        var e = DestructionRig.Blast(crate.Transform.Position);
        crate.Get<Destructible>()!.TakeDamage(in e);
        var blast = Scene.FindAll<KitExplosion>(includeInactive: true).Single();
        Assert.Equal(3.5f, blast.Radius);
        Assert.Equal(250f, blast.Strength);
    }

    [Fact]
    public void With_explosions_switched_off_an_explosive_hit_takes_hit_points_and_adds_no_stress()
    {
        using var host = DestructionRig.NewHost();
        // The threshold of 5 is far below the hit's amount of 30, so if explosive hits added
        // stress the first one would already break the crate.
        var crate = DestructionRig.Crate(new Vector3(0, 0.5f, 0), setUp: d => { d.explosiveTriggersExplosion = false; d.stressThreshold = 5f; });
        var d = crate.Get<Destructible>()!;
        host.Frame();
        var e = DestructionRig.Blast(crate.Transform.Position, amount: 30f);
        d.TakeDamage(in e);
        Assert.Equal(10f, d.HP);
        Assert.Equal(0f, d.Stress);
        Assert.False(d.AwaitingConfirmation);
        // The second hit takes 30 from the remaining 10, and hit points stop at 0 rather than
        // going to -20. From here on it's an ordinary demolition, which needs the next frame to be
        // confirmed.
        d.TakeDamage(in e);
        Assert.Equal(0f, d.HP);
        Assert.True(d.AwaitingConfirmation);
        host.Frame();
        Assert.True(d.Finished);
        Assert.Equal(Destructible.Outcome.Demolished, d.LastOutcome);
    }

    [Fact]
    public void A_demolition_is_confirmed_on_the_next_frame_and_its_scatter_runs_on_the_one_after()
    {
        using var host = DestructionRig.NewHost();
        // In the air, so nothing but the scatter moves the pieces.
        var crate = DestructionRig.Crate(new Vector3(0, 5f, 0), gravity: false, setUp: d => { d.maxHP = 10f; d.bulletScatterForce = 5f; });
        var d = crate.Get<Destructible>()!;
        var kb = crate.Get<KitBody>()!;
        host.Frame();
        // The point lies on the crate's face towards -z, half a unit from the centre of the unit
        // cube. The bullet's impulse is 0 by default, so the push measured later comes from
        // bulletScatterForce.
        var e = DestructionRig.Bullet(crate.Transform.Position + new Vector3(0, 0, -0.5f), 10f);
        d.TakeDamage(in e);
        Assert.True(kb.IsDemolished);                            // asked of the kit at once
        Assert.True(d.AwaitingConfirmation);
        Assert.False(d.Finished);
        // Fragments fall: only the sideways speed tells the scatter.
        var speeds = () => DestructionRig.FragmentBodies(kb).Select(b => new Vector2(b.Velocity.X, b.Velocity.Z).Length()).ToArray();
        Assert.All(speeds(), s => Assert.True(s < 0.01f, $"moving at {s}"));

        d.TakeDamage(in e);                                      // a second qualifying hit does not ask again
        host.Frame();
        Assert.True(d.Finished);
        Assert.Equal(Destructible.Outcome.Demolished, d.LastOutcome);
        Assert.All(speeds(), s => Assert.True(s < 0.01f, $"moving at {s}"));       // scatter not yet

        host.Frame();
        var after = speeds();
        output.WriteLine("fragment speeds after the scatter: " + string.Join(", ", after.Select(s => s.ToString("F2"))));
        Assert.All(after, s => Assert.True(s > 0.05f));
    }

    [Fact]
    public void An_inactive_spare_body_does_not_count_as_a_demolition_the_kit_never_did()
    {
        using var host = DestructionRig.NewHost();
        // The kit refuses the main body (demolition type none, not switched); a hidden spare hangs under it.
        var crate = DestructionRig.Crate(new Vector3(0, 0.5f, 0), type: DemolitionType.None,
            setUp: d => { d.maxHP = 10f; d.forceEnableDemolitionMode = false; });
        var spare = DestructionRig.Crate(new Vector3(0, 3f, 0), destructible: false, parent: crate.Transform);
        // Crate hands its object back switched on, so the spare has to be hidden afterwards. It
        // hangs under the crate, where a search through the children that includes inactive ones
        // would find a kit body.
        spare.SetActive(false);
        var d = crate.Get<Destructible>()!;
        host.Frame();
        var e = DestructionRig.Bullet(crate.Transform.Position, 10f);
        d.TakeDamage(in e);
        host.Frame();
        Assert.False(d.Finished);
        Assert.Equal(Destructible.Outcome.DemolitionFailed, d.LastOutcome);

        // The next qualifying hit tries again, and with the body switched on it works.
        crate.Get<KitBody>()!.DemolitionType = DemolitionType.Runtime;
        // Hit points already stand at 0 after the first bullet. A failed demolition leaves
        // Finished false, so another hit still qualifies and asks the kit again, which the changed
        // DemolitionType now allows.
        d.TakeDamage(in e);
        host.Frame();
        Assert.True(d.Finished);
    }

    [Fact]
    public void Without_a_kit_body_anywhere_the_breaking_hit_removes_the_object_without_scatter()
    {
        using var host = DestructionRig.NewHost();
        var o = new SceneObject("Plain");
        o.SetActive(false);
        o.Add<BoxCollider>();
        var d = o.Add<Destructible>();
        d.logDebug = false;
        o.SetActive(true);
        var bystander = DestructionRig.Box(new Vector3(1, 0.5f, 0));
        host.Frame();
        // Four bullets of 10 use up the default 40 hit points. Having no kit to wait for, the last
        // one sets Finished within the call, although the object itself is only checked as gone
        // after the frames below.
        for (int i = 0; i < 4; i++) { var e = DestructionRig.Bullet(Vector3.Zero, 10f); d.TakeDamage(in e); }
        Assert.True(d.Finished);
        Assert.Equal(Destructible.Outcome.Removed, d.LastOutcome);
        host.Frames(3);
        Assert.False(o.IsAlive);
        Assert.Equal(Vector3.Zero, bystander.Velocity);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_the_kit_an_explosion_falls_back_to_removing_the_object_and_pushing_everything_unless_the_kit_is_required(bool require, bool removed)
    {
        using var host = DestructionRig.NewHost();
        var o = new SceneObject("No Kit Body");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 0.5f, 0);
        o.Add<BoxCollider>();
        var d = o.Add<Destructible>();
        d.logDebug = false;
        d.requireKitForExplosion = require;
        o.SetActive(true);
        var bystander = DestructionRig.Box(new Vector3(2, 0.5f, 0));
        host.Frame();
        // After this call ExplodeWithKit returns false, which the next line makes sure of before
        // the hit. Otherwise the kit could carry out the explosion and the fallback would not be
        // reached.
        d.ForgetKitExplosion();
        Assert.False(d.ExplodeWithKit(Vector3.Zero, 1f, 1f));
        var e = DestructionRig.Blast(o.Transform.Position, radius: 5f, impulse: 10f);
        d.TakeDamage(in e);
        host.Frame();
        Assert.Equal(removed, d.Finished);
        Assert.Equal(removed, !o.IsAlive);
        // The box stands at x = 2, inside the radius of 5, so a push away from the blast shows as
        // speed along +x. When the kit is required the box must stay slow and the object alive.
        Assert.Equal(removed, bystander.Velocity.X > 0.5f);
        // Holds in both cases: a refused explosion is not turned into lost hit points either.
        Assert.Equal(40f, d.HP);
    }

    [Fact]
    public void A_hit_with_a_non_finite_value_is_refused_and_changes_nothing()
    {
        using var host = DestructionRig.NewHost();
        var crate = DestructionRig.Crate(new Vector3(0, 0.5f, 0));
        var d = crate.Get<Destructible>()!;
        host.Frame();
        // The two bad hits differ on purpose: first a NaN in the point with a finite amount, then
        // an infinite amount at a finite point.
        var e = DestructionRig.Bullet(new Vector3(float.NaN, 0, 0), 10f);
        d.TakeDamage(in e);
        e = DestructionRig.Bullet(Vector3.Zero, float.PositiveInfinity);
        d.TakeDamage(in e);
        Assert.Equal(40f, d.HP);
        Assert.Equal(Destructible.Outcome.Refused, d.LastOutcome);
        // Two hits were refused but exactly one log entry may match, so repeated bad hits don't
        // fill the log. The entry appears although the rig switches logDebug off.
        Assert.Single(host.Log.Entries, l => l.Text.StartsWith(Texts.LogDestructibleHitRefused, StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_on_a_target_blasts_its_destructible_from_a_child_collider()
    {
        using var host = DestructionRig.NewHost();
        var crate = DestructionRig.Crate(new Vector3(0, 0.5f, 0));
        var child = new SceneObject("Handle");
        // The Destructible sits on the parent and the ClickDamage on this child, so the press has
        // to find its target further up the hierarchy.
        child.Transform.SetParent(crate.Transform, false);
        var click = child.Add<ClickDamage>();
        host.Frame();
        click.Blast();
        var d = crate.Get<Destructible>()!;
        Assert.True(d.Finished);
        Assert.Equal(Destructible.Outcome.KitExplosion, d.LastOutcome);
        var blast = Scene.FindAll<KitExplosion>(includeInactive: true).Single();
        Assert.Equal(8f, blast.Radius);
        Assert.Equal(1200f, blast.Strength);
    }
}
