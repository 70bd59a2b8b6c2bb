/*
 * Checks when breakable props break and what becomes of their pieces afterwards: settling into
 * scenery, freezing in place or expiring. Each test opens its own headless host through
 * DestructionRig, builds its props, usually runs one frame, and then strikes them with a
 * projectile or demolishes the kit directly. Simulated time moves on through the host's Frame,
 * RunFor and RunUntil calls, so the time limits below are simulated seconds or frame counts.
 * Several tests collect pieces or bodies into lists before the settling starts, because settling
 * removes the rigid bodies they later ask about.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Gameplay;

public class BreakableTests(ITestOutputHelper output)
{
    const int Vehicle = VehicleContent.VehicleLayerIndex;

    /// <summary>Throws a vehicle-layer box at the object from 2 m away along x, and runs until it has met it.</summary>
    static RigidBody Strike(Host host, SceneObject target, float speed, int layer = Vehicle)
    {
        // Starting 2 m away on the negative x side, the box flies towards +x, so the target has to
        // have a clear path on that side.
        var p = DestructionRig.Projectile(target.Transform.Position - new Vector3(2f, 0f, 0f), new Vector3(speed, 0f, 0f), layer: layer, size: 0.18f);
        // Waits for the flight time over 2 m plus 0.3 s for the hit to take effect, which is 1.3 s
        // at 2 m/s. The floor of 0.5 m/s avoids a division by zero and limits the wait to 4.3 s
        // for slower throws.
        host.RunFor(2f / MathF.Max(speed, 0.5f) + 0.3f);
        return p;
    }

    /// <summary>
    /// Each kind appears twice, just under 2 m/s and exactly at it, which pins the threshold as
    /// inclusive. The names must match the cases in Make, and the last value says whether the prop
    /// should break.
    /// </summary>
    public static TheoryData<string, float, bool> Thresholds => new()
    {
        { nameof(ImpactBreakable), 1.9f, false }, { nameof(ImpactBreakable), 2.0f, true },
        { nameof(SupportedBreakable), 1.9f, false }, { nameof(SupportedBreakable), 2.0f, true },
        { nameof(FractureOnImpact), 1.9f, false }, { nameof(FractureOnImpact), 2.0f, true },
        { nameof(FractureAndSettle), 1.9f, false }, { nameof(FractureAndSettle), 2.0f, true },
        { nameof(FractureAndFreeze), 1.9f, false }, { nameof(FractureAndFreeze), 2.0f, true },
        { nameof(ActivateAndFracture), 1.9f, false }, { nameof(ActivateAndFracture), 2.0f, true },
    };

    /// <summary>
    /// Turns a name from Thresholds into a prop, since theory data carries strings here instead of
    /// types. ActivateAndFracture has its body made kinematic in the setup callback, because the
    /// theory expects every kind to start frozen. An unknown name throws, so a new row without a
    /// case here fails loudly.
    /// </summary>
    static Behaviour Make(string kind, Vector3 at, Vector3 size) => kind switch
    {
        nameof(ImpactBreakable) => DestructionRig.Prop<ImpactBreakable>(at, size),
        nameof(SupportedBreakable) => DestructionRig.Prop<SupportedBreakable>(at, size),
        nameof(FractureOnImpact) => DestructionRig.Prop<FractureOnImpact>(at, size),
        nameof(FractureAndSettle) => DestructionRig.Prop<FractureAndSettle>(at, size),
        nameof(FractureAndFreeze) => DestructionRig.Prop<FractureAndFreeze>(at, size),
        nameof(ActivateAndFracture) => DestructionRig.Prop<ActivateAndFracture>(at, size, setUp: p => p.SceneObject.Get<RigidBody>()!.IsKinematic = true),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void A_prop_struck_below_its_threshold_stays_frozen_and_at_it_breaks_once(string kind, float speed, bool breaks)
    {
        using var host = DestructionRig.NewHost();
        // Lying low on the ground, so the supported prop keeps its support.
        var prop = Make(kind, new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.2f, 1f));
        var kb = prop.SceneObject.Get<KitBody>()!;
        var rb = prop.SceneObject.Get<RigidBody>()!;
        host.Frame();
        // The starting state has to be checked before the strike; otherwise a prop that was never
        // frozen could not be told from one that the hit released.
        Assert.True(rb.IsKinematic);
        Strike(host, prop.SceneObject, speed);
        output.WriteLine($"{kind} at {speed} m/s: demolished {kb.IsDemolished}, fragments {kb.Fragments.Count}");
        Assert.Equal(breaks, kb.IsDemolished);
        if (!breaks)
        {
            Assert.True(rb.IsKinematic);
            // Compared without a tolerance: a frozen prop that is hit too softly must not shift at
            // all.
            Assert.Equal(new Vector3(0, 0.1f, 0), prop.Transform.Position);
            return;
        }
        // Counted before the second strike, so the last assertion compares the same list before
        // and after and would notice pieces being added.
        int pieces = kb.Fragments.Count;
        Assert.Equal(8, pieces);
        Strike(host, prop.SceneObject, 6f);                // a second, harder hit changes nothing
        Assert.Equal(pieces, kb.Fragments.Count);
    }

    [Fact]
    public void Without_weapon_demolition_a_break_plays_sound_and_effect_only()
    {
        using var host = DestructionRig.NewHost();
        var prop = DestructionRig.Prop<ImpactBreakable>(new Vector3(0, 0.5f, 0), Vector3.One, p =>
        {
            // With weapon demolition off the kit gets DemolitionType.None, so Broken and
            // IsDemolished part ways: the prop reports itself broken and plays its effects while
            // the kit stays whole.
            p.allowWeaponDemolition = false;
            p.breakClip = GunContent.ImpactClip;
            p.breakVfxPrefab = GunContent.ImpactSparksTemplate;
            p.breakVfxLife = 0.5f;
        });
        host.Frame();
        Assert.Equal(DemolitionType.None, prop.Kit!.DemolitionType);
        DestructionRig.Projectile(new Vector3(-2, 0.5f, 0), new Vector3(5, 0, 0));
        Assert.True(host.RunUntil(() => prop.Broken, 120));
        host.Frame();
        Assert.False(prop.Kit.IsDemolished);
        Assert.Contains(host.Audio.Voices, v => v.Clip.Name == Texts.ImpactClip);
        // Counts spawned effects by name prefix, which still matches if something is appended to
        // the template's name. Requiring no parent keeps nested objects with the same prefix out
        // of the count.
        static bool Sparks(Transform t) => t.SceneObject.Name.StartsWith(Texts.ImpactSparksTemplate, StringComparison.Ordinal) && t.Parent is null;
        Assert.Single(Scene.FindAll<Transform>(), Sparks);
        // The effect's life is set to 0.5 s above, so 0.6 s more is enough for it to be gone.
        host.RunFor(0.6f);
        Assert.DoesNotContain(Scene.FindAll<Transform>(), Sparks);
    }

    [Fact]
    public void Fragments_of_a_broken_prop_lose_body_and_colliders_once_they_rest_on_the_ground()
    {
        using var host = DestructionRig.NewHost();
        // A board lying flat: its pieces lie with their centres 5 cm above the ground.
        var prop = DestructionRig.Prop<ImpactBreakable>(new Vector3(0, 0.1f, 0), new Vector3(1.2f, 0.2f, 1.2f));
        host.Frame();
        var p = DestructionRig.Projectile(new Vector3(-2, 0.1f, 0), new Vector3(3, 0, 0), mass: 5f);
        Assert.True(host.RunUntil(() => prop.Broken, 120));
        // The projectile is removed so that it cannot lie against the pieces and disturb them
        // while they rest.
        World.Destroy(p.SceneObject);
        host.Frame();
        // Holds the scene objects and not their bodies, because the objects stay as scenery after
        // the bodies are gone.
        var pieces = prop.Kit!.Fragments.Select(f => f.SceneObject).ToList();
        Assert.Equal(8, pieces.Count);
        Assert.True(prop.Tracking);

        // Not before the pieces have rested for five seconds.
        host.RunFor(4.5f);
        Assert.All(pieces, o => Assert.NotNull(o.Get<RigidBody>()));
        // A piece lying on one that settles stays where it lies, on scenery now, and settles in its turn.
        double settledAt = -1;
        // Records the first moment tracking is off, or gives up after 900 frames. In that case
        // settledAt keeps its -1 and the range check below fails. The value is the clock reading
        // itself, not the time since the break.
        host.RunUntil(() => { if (!prop.Tracking && settledAt < 0) settledAt = Time.NowDouble; return !prop.Tracking; }, 60 * 15);
        output.WriteLine($"all pieces settled by {settledAt:F2} s, before the 20 s lifetime; sleeping was allowed");
        Assert.InRange(settledAt, 5.0, 12.5);
        Assert.All(pieces, o =>
        {
            // A settled piece has lost its body, while its colliders are still there but disabled;
            // its kit no longer takes damage either.
            Assert.Null(o.Get<RigidBody>());
            Assert.All(o.GetAll<Collider>(), c => Assert.False(c.Enabled));
            Assert.False(o.Get<KitBody>()!.DamageEnabled);
            Assert.True(o.ActiveInHierarchy);              // still there as scenery
        });
    }

    [Theory]
    [InlineData(0.2f)]   // pieces 0.1 m thick, centres 5 cm above the ground
    [InlineData(1f)]     // pieces 0.5 m thick, centres a quarter metre above it
    public void Settler_fragments_lying_on_the_ground_settle_after_their_rest_whatever_their_thickness(float height)
    {
        using var host = DestructionRig.NewHost();
        // Half the height as centre puts the bottom face at y = 0, so the crate stands on the
        // ground at both heights and its pieces have no drop before they rest.
        var crate = DestructionRig.Crate(new Vector3(0, height * 0.5f, 0), new Vector3(1.2f, height, 1.2f), destructible: false);
        var settler = crate.Add<FragmentSettler>();
        host.Frame();
        // Demolishing directly leaves no projectile in the scene that could push the pieces and
        // blur the timing.
        crate.Get<KitBody>()!.DemolishNow();
        host.Frame();
        Assert.True(settler.Watching);
        double start = Time.NowDouble;
        host.RunUntil(() => !settler.Watching, 60 * 20);
        double took = Time.NowDouble - start;
        // A lower piece settles once it has rested its 3 s; one lying on it stays and rests its own 3 s there.
        output.WriteLine($"crate {height} m high: every piece settled after {took:F2} s (lifetime {settler.maxLifetime} s)");
        // With the 3 s rest the range runs from 3 s to 2.5 * 3 + 1.5 = 9 s. That leaves room for a
        // lower layer and then an upper layer to rest one after the other.
        Assert.InRange(took, settler.idleTimeRequired, 2.5 * settler.idleTimeRequired + 1.5);
    }

    // A 2x2x2 heap of pieces left where the crate stood: the lower ones settle first. The upper ones must not
    // be woken by that and drop through the pieces below (they look no different); a piece kept moving keeps
    // its body until its lifetime.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Settler_a_heap_settles_from_below_without_moving_what_lies_on_top_and_a_moving_piece_keeps_its_body(bool oneKeptMoving)
    {
        using var host = DestructionRig.NewHost();
        var crate = DestructionRig.Crate(new Vector3(0, 0.5f, 0), Vector3.One, destructible: false);
        var settler = crate.Add<FragmentSettler>();
        host.Frame();
        var kit = crate.Get<KitBody>()!;
        kit.DemolishNow();
        host.Frame();
        var pieces = kit.Fragments.ToList();
        // The 1 m crate stands with its centre at y = 0.5, so the two layers have their centres
        // near 0.25 and 0.75 and this picks the upper four.
        var upper = pieces.Where(f => f.Transform.Position.Y > 0.5f).ToList();
        Assert.Equal(4, upper.Count);
        // The moving one slides out from under the heap's far corner, along the ground, for good.
        var mover = pieces.Single(f => f.Transform.Position is { X: > 0f, Y: < 0.5f, Z: > 0f });
        var push = new Vector3(0.6f, 0f, 0f);
        // Positions of the upper pieces at the moment the first piece settled. It stays empty when
        // one piece is kept moving, so the stillness checks in the loop apply to the undisturbed
        // heap.
        var rested = new Dictionary<KitBody, Vector3>();
        double firstSettled = -1, moverSettled = -1;
        double start = Time.NowDouble;
        host.RunUntil(() =>
        {
            // The velocity is set again each time the condition is evaluated, so friction cannot
            // bring the piece to rest. Its own Y velocity is kept, which leaves gravity and ground
            // contact to act as usual. Once the body is gone the pattern no longer matches and the
            // push ends.
            if (oneKeptMoving && mover.Get<RigidBody>() is { } mb) mb.Velocity = push with { Y = mb.Velocity.Y };
            if (oneKeptMoving && moverSettled < 0 && mover.Get<RigidBody>() is null) moverSettled = Time.NowDouble - start;
            // A missing body is the sign of a settled piece throughout this test.
            bool anyGone = pieces.Any(f => f.Get<RigidBody>() is null);
            if (anyGone && firstSettled < 0)
            {
                firstSettled = Time.NowDouble - start;
                // Taken once, on the first evaluation that finds a piece settled, as the reference
                // for the movement check below.
                if (!oneKeptMoving) foreach (var u in upper) rested[u] = u.Transform.Position;
            }
            // An upper piece is held to its recorded place for as long as it has a body. When it
            // settles in its turn the body is gone and it drops out of the check.
            foreach (var (u, at) in rested)
                if (u.Get<RigidBody>() is { } b)
                {
                    Assert.True(b.IsSleeping, $"{u.Name} woke when a piece under it settled");
                    Assert.True(Vector3.Distance(at, u.Transform.Position) < 1e-3f, $"{u.Name} moved from {at} to {u.Transform.Position}");
                }
            return !settler.Watching;
        }, 60 * 20);
        double took = Time.NowDouble - start;
        output.WriteLine($"first piece settled after {firstSettled:F2} s, all after {took:F2} s; the kept-moving one after {moverSettled:F2} s");
        Assert.False(settler.Watching);
        Assert.All(pieces, f => Assert.Null(f.Get<RigidBody>()));
        // Constant motion means the piece never completes its rest, so its body goes when the
        // lifetime runs out, within 0.1 s either way.
        if (oneKeptMoving) Assert.InRange(moverSettled, settler.maxLifetime - 0.1, settler.maxLifetime + 0.1);
        else
        {
            Assert.InRange(firstSettled, settler.idleTimeRequired, settler.idleTimeRequired + 1.5);
            // The upper layer finishes its own rest after the lower one has settled. With a 3 s
            // rest and a first settling at 3.5 s, the whole heap must be done between 6.4 s and 7
            // s.
            Assert.InRange(took, firstSettled + settler.idleTimeRequired - 0.1, firstSettled + settler.idleTimeRequired + 0.5);
        }
    }

    [Fact]
    public void A_fragment_resting_on_another_body_is_not_grounded_and_settles_only_at_its_lifetime()
    {
        using var host = DestructionRig.NewHost();
        // A heavy plinth with a body under the prop: the pieces land on it, not on static ground.
        var plinth = DestructionRig.Box(new Vector3(0, 0.25f, 0), mass: 500f, gravity: true);
        // Resized to 0.5 m high around y = 0.25, the plinth has its top at y = 0.5. That is where
        // the bottom face of the prop lies, with its centre at 0.6 and a height of 0.2.
        plinth.SceneObject.Get<BoxCollider>()!.Size = new Vector3(4f, 0.5f, 4f);
        var prop = DestructionRig.Prop<ImpactBreakable>(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 0.2f, 1.2f), p => p.maxLifetime = 9f);
        host.RunFor(0.5f);
        DestructionRig.Projectile(new Vector3(-2, 0.6f, 0), new Vector3(3, 0, 0), mass: 5f);
        Assert.True(host.RunUntil(() => prop.Broken, 120));
        double start = Time.NowDouble;
        host.RunUntil(() => !prop.Tracking, 60 * 15);
        double took = Time.NowDouble - start;
        output.WriteLine($"settled after {took:F2} s");
        // The pieces come to rest long before this, but on a body instead of static ground, so the
        // 9 s lifetime set above decides and not the rest time.
        Assert.InRange(took, 8.9, 9.3);
    }

    [Fact]
    public void Settling_fragments_count_sleep_as_rest_so_every_piece_settles_and_the_routine_ends()
    {
        using var host = DestructionRig.NewHost();
        var prop = DestructionRig.Prop<FractureAndSettle>(new Vector3(0, 0.5f, 0), Vector3.One);
        host.Frame();
        Strike(host, prop.SceneObject, 3f);
        Assert.True(prop.Triggered);
        // The bodies are collected now because the pieces lose them when they settle.
        var bodies = prop.Fracture!.Fragments.Select(f => f.Get<RigidBody>()!).ToList();
        bool slept = false;
        // Sleep is gathered over the whole run, as a piece may sleep for a while and then lose its
        // body. IsAlive is asked first so that a destroyed body is not queried for its sleep
        // state.
        host.RunUntil(() => { slept |= bodies.Any(b => b.IsAlive && b.IsSleeping); return !prop.RoutineRunning; }, 60 * 15);
        output.WriteLine($"a piece slept: {slept}; routine ended at {Time.Now:F2} s");
        Assert.True(slept);
        Assert.False(prop.RoutineRunning);
        Assert.All(prop.Fracture.Fragments, f => Assert.Null(f.Get<RigidBody>()));
    }

    [Fact]
    public void Frozen_fragments_stop_moving_and_colliding_after_the_delay()
    {
        using var host = DestructionRig.NewHost();
        var prop = DestructionRig.Prop<FractureAndFreeze>(new Vector3(0, 3f, 0), Vector3.One, p => p.sleepDelay = 1f);
        host.Frame();
        prop.SceneObject.Get<RigidBody>()!.IsKinematic = false;    // let it drop towards the ground first
        Strike(host, prop.SceneObject, 4f);
        Assert.True(prop.Triggered);
        // Runs past the 1 s sleepDelay, so the positions taken next belong to frozen pieces.
        host.RunFor(1.2f);
        var fragments = prop.Fracture!.Fragments;
        var at = fragments.Select(f => f.Transform.Position).ToList();
        host.RunFor(1f);
        for (int i = 0; i < fragments.Count; i++)
        {
            var rb = fragments[i].Get<RigidBody>()!;
            Assert.True(rb.IsKinematic);
            Assert.False(rb.DetectCollisions);
            Assert.False(fragments[i].DamageEnabled);
            // Exact equality over a whole second: a frozen piece may not creep, even where it
            // hangs in the air.
            Assert.Equal(at[i], fragments[i].Transform.Position);
        }
    }

    [Fact]
    public void Fracturing_follow_ups_outlive_the_object_that_broke()
    {
        using var host = DestructionRig.NewHost();
        var settle = DestructionRig.Prop<FractureAndSettle>(new Vector3(0, 0.5f, 0), Vector3.One);
        // Six metres along z keeps the two props, their projectiles and their pieces out of each
        // other's way.
        var quiet = DestructionRig.Prop<FractureOnImpact>(new Vector3(0, 0.5f, 6), Vector3.One);
        host.Frame();
        quiet.Fracture!.DamageEnabled = true;               // pieces take damage until the follow-up turns it off
        var a = DestructionRig.Projectile(new Vector3(-2, 0.5f, 0), new Vector3(3, 0, 0));
        var b = DestructionRig.Projectile(new Vector3(-2, 0.5f, 6), new Vector3(3, 0, 0));
        Assert.True(host.RunUntil(() => settle.Triggered && quiet.Triggered, 120));
        var quietPieces = quiet.Fracture.Fragments.ToList();
        // Shows that the follow-up has not run yet at this point. Without it, the check after the
        // destruction could pass on work done while the prop still existed.
        Assert.All(quietPieces, f => Assert.True(f.DamageEnabled));
        // Both broken objects go at once (a level clearing its props); their pieces stay.
        World.Destroy(settle.SceneObject);
        World.Destroy(quiet.SceneObject);
        World.Destroy(a.SceneObject);
        World.Destroy(b.SceneObject);
        host.Frame();
        Assert.All(quietPieces, f => Assert.False(f.DamageEnabled));
        // The list is read through the component of a prop that has already been destroyed, so it
        // has to remain readable after that.
        var pieces = settle.Fracture!.Fragments.ToList();
        host.RunFor(15f);
        Assert.All(pieces, f => Assert.Null(f.Get<RigidBody>()));
    }

    [Fact]
    public void Fragments_expire_after_their_lifetime_even_when_the_broken_object_is_gone()
    {
        using var host = DestructionRig.NewHost();
        var crate = DestructionRig.Crate(new Vector3(0, 0.5f, 0), destructible: false);
        var life = crate.Add<FragmentLifetime>();
        life.fragmentLifeTime = 2f;
        // A second crate that is left whole, to show that the routine keeps waiting while there
        // are no fragments.
        var untouched = DestructionRig.Crate(new Vector3(5, 0.5f, 0), destructible: false).Add<FragmentLifetime>();
        host.RunFor(1f);
        var kb = crate.Get<KitBody>()!;
        kb.DemolishNow();
        host.Frame();
        var pieces = kb.Fragments.Select(f => f.SceneObject).ToList();
        World.Destroy(crate);
        // One frame and 1.9 s after the demolition is about 1.92 s, just short of the 2 s
        // lifetime; the next 0.2 s carries it past.
        host.RunFor(1.9f);
        Assert.All(pieces, o => Assert.True(o.ActiveSelf));
        host.RunFor(0.2f);
        // Expired pieces are switched off, and their objects can still be asked for ActiveSelf.
        Assert.All(pieces, o => Assert.False(o.ActiveSelf));
        Assert.False(life.RoutineRunning);

        host.RunFor(20f);                                   // never demolished: it waits for fragments for ever
        Assert.True(untouched.RoutineRunning);
    }

    [Fact]
    public void A_supported_prop_falls_once_its_support_is_gone_and_breaks_only_on_a_hard_landing()
    {
        using var host = DestructionRig.NewHost();
        // A static shelf holds each prop up; the prop's centre is 10 cm above the shelf, within the support test's reach.
        SupportedBreakable Shelf(float x, float drop)
        {
            var shelf = new SceneObject("Shelf");
            // The shelf is 0.1 m thick, so this puts its top at exactly the height drop. The
            // prop's bottom face rests there too, which makes drop the height it falls once the
            // shelf is gone.
            shelf.Transform.Position = new Vector3(x, drop - 0.05f, 0);
            shelf.Add<BoxCollider>().Size = new Vector3(1f, 0.1f, 1f);
            var prop = DestructionRig.Prop<SupportedBreakable>(new Vector3(x, drop + 0.1f, 0), new Vector3(0.5f, 0.2f, 0.5f));
            return prop;
        }
        // Landing speeds of sqrt(2 g h) for the bottom face: 2.6 m/s from 0.35 m, 4.2 m/s from 0.9 m.
        var low = Shelf(0f, 0.35f);
        var high = Shelf(4f, 0.9f);

        host.RunFor(1f);
        // A full second on the shelf must not release the prop, so the release seen later comes
        // from the missing support.
        Assert.False(low.Released);
        foreach (var s in Scene.FindAll<BoxCollider>().Where(c => c.SceneObject.Name == "Shelf")) World.Destroy(s.SceneObject);
        host.Frame();
        // The props have a quarter of a second and one more frame to notice that the support is
        // gone.
        host.RunFor(0.25f + 1f / 60f);
        Assert.True(low.Released && high.Released);
        // Falling 0.9 m takes about 0.43 s, so both props have landed well before this ends.
        host.RunFor(2f);
        output.WriteLine($"low broken {low.Broken}, high broken {high.Broken}");

        Assert.False(low.Broken);
        Assert.True(high.Broken);
    }
}
