/*
 * Checks how a KitBody breaks into fragments, what sets the break off, and whether fast fragments
 * stop at thin slabs. Tests that touch the scene open a headless host first, because Crate, Piece
 * and Slab build their objects in it. They then call DemolishNow or Explode, or let a contact do
 * it, and read the result from Fragments and the components on each piece. Checks made straight
 * after the call see the pieces before any step has moved them; the others advance the host by
 * frames, steps or seconds.
 */
using System.Collections;
using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Xunit.Abstractions;
using PhysicsWorld = Sandbox.Engine.Physics.Physics;

namespace Sandbox.Engine.Tests.Addons;

public class DestructionTests(ITestOutputHelper output)
{
    /// <summary>
    /// The fixed 0.02 s step sets the distances used below: a piece at 100 m/s covers 2 m a step,
    /// far more than a 0.1 m slab. Changing it alters what the fast-fragment tests prove.
    /// </summary>
    static Host NewHost() => Host.Headless(new HostOptions { StepLength = 0.02f });

    /// <summary>A crate with a box mesh, a matching collider, a body and a kit body.</summary>
    static KitBody Crate(Vector3 at, Vector3 size, DemolitionType type = DemolitionType.Runtime, bool kinematic = false, float mass = 8f, Color? colour = null, string name = "Crate")
    {
        // Mesh and collider share one size, so renderer bounds and physics shape agree.
        // FragmentsPerAxis and ScatterSpeed keep their defaults unless a test sets them.
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = colour ?? new Color(0.8f, 0.2f, 0.1f) };
        o.Add<BoxCollider>().Size = size;
        var rb = o.Add<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        // Without gravity, a velocity read later comes only from what the test, the break or the
        // blast gave the body.
        rb.UseGravity = false;
        var kb = o.Add<KitBody>();
        kb.DemolitionType = type;
        return kb;
    }

    /// <summary>
    /// The tolerance limits the straight-line distance between the two points, not the difference
    /// on each axis.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The number of pieces is proved indirectly, by cell size and total volume. With perAxis 2 the
    /// 2 x 1 x 4 crate has cells of 1 x 0.5 x 2, volume 1 each, so a total of 8 needs eight pieces.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Fragments_tile_the_renderer_bounds_share_the_mass_and_are_scene_roots(int perAxis)
    {
        using var host = NewHost();
        var kb = Crate(new Vector3(1, 2, 3), new Vector3(2, 1, 4), mass: 9f);
        kb.FragmentsPerAxis = perAxis;
        // Taken before the break, so the expected box can't be affected by what demolition does to
        // the original.
        var before = kb.SceneObject.Get<MeshRenderer>()!.Bounds;
        kb.DemolishNow();

        Assert.NotEmpty(kb.Fragments);
        var cell = before.Size / perAxis;
        Bounds union = default;
        float volume = 0f, mass = 0f;
        var centres = new HashSet<(int, int, int)>();
        for (int i = 0; i < kb.Fragments.Count; i++)
        {
            var f = kb.Fragments[i];
            Assert.Null(f.Transform.Parent);
            Assert.Equal(DemolitionType.None, f.DemolitionType);
            var b = f.Get<MeshRenderer>()!.Bounds;
            AssertNear(cell, b.Size);
            AssertNear(cell, f.Get<BoxCollider>()!.Size);
            // Turns a piece's centre into a cell index. The crate's box starts at x = 0, so with
            // perAxis 2 the centres 0.5 and 1.5 become 0 and 1 once the half cell is taken off.
            // Rounding absorbs float error.
            var rel = (b.Center - before.Min) / cell - new Vector3(0.5f);
            centres.Add(((int)MathF.Round(rel.X), (int)MathF.Round(rel.Y), (int)MathF.Round(rel.Z)));
            // The union has to start from a real piece: a default box sits at the origin, which
            // lies outside this crate's bounds (y starts at 1.5), and would stretch the result.
            if (i == 0) union = b; else union.Encapsulate(b);
            volume += b.Size.X * b.Size.Y * b.Size.Z;
            mass += f.Get<RigidBody>()!.Mass;
        }
        Assert.Equal(kb.Fragments.Count, centres.Count); // no two pieces in one cell
        AssertNear(before.Min, union.Min);
        AssertNear(before.Max, union.Max);
        Assert.Equal(before.Size.X * before.Size.Y * before.Size.Z, volume, 3);
        Assert.Equal(9f, mass, 3);
    }

    [Fact]
    public void Original_stays_active_but_hidden_and_out_of_physics_while_its_routine_keeps_running()
    {
        using var host = NewHost();
        var kb = Crate(Vector3.Zero, new Vector3(2, 2, 2));
        var ticker = kb.SceneObject.Add<Ticker>();
        var collider = kb.Get<BoxCollider>()!;
        // The same ray is cast before and after the break. Hitting the crate's collider here shows
        // that the different hit later is caused by the demolition.
        Assert.True(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);

        kb.DemolishNow();
        host.Frame();
        Assert.True(kb.SceneObject.ActiveInHierarchy);
        Assert.False(kb.Get<MeshRenderer>()!.Enabled);
        Assert.False(collider.Enabled);
        var body = kb.Get<RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(body.DetectCollisions);
        Assert.False(kb.Simulated);

        // This loop also passes when nothing overlaps, so the ray after it demands a hit, and on
        // some other collider.
        foreach (var c in PhysicsWorld.OverlapSphere(Vector3.Zero, 3f)) Assert.NotSame(collider, c);
        Assert.True(PhysicsWorld.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.NotSame(collider, hit.Collider);

        // The baseline is read after the break, so only ticks made by the hidden original during
        // the next three frames can raise it.
        int ticks = ticker.Ticks;
        host.Frames(3);
        Assert.True(ticker.Ticks > ticks);
    }

    public class Ticker : Behaviour
    {
        /// <summary>
        /// Grows by one each time the routine resumes; the endless loop gives control back at every
        /// yield.
        /// </summary>
        public int Ticks;
        protected internal override void OnStart() => StartRoutine(Tick());
        IEnumerator Tick() { while (true) { Ticks++; yield return null; } }
    }

    [Fact]
    public void Fragments_wear_the_original_colour_and_keep_its_damage_switch_and_layer()
    {
        using var host = NewHost();
        var colour = new Color(0.1f, 0.7f, 0.3f);
        var kb = Crate(Vector3.Zero, Vector3.One, colour: colour);
        // Damage switch and layer are set before the break because the pieces are created inside
        // DemolishNow. Both differ from what a piece would plausibly get without copying them.
        kb.DamageEnabled = true;
        kb.SceneObject.Layer = 9;
        kb.DemolishNow();
        Assert.All(kb.Fragments, f =>
        {
            Assert.Equal(colour, f.Get<MeshRenderer>()!.SharedMaterial!.Color);
            Assert.True(f.DamageEnabled);
            Assert.Equal(9, f.SceneObject.Layer);
        });
    }

    [Fact]
    public void Fragments_inherit_the_body_velocity_and_scatter_outward()
    {
        using var host = NewHost();
        var kb = Crate(Vector3.Zero, new Vector3(2, 2, 2));
        var v = new Vector3(5, 0, -1);
        kb.Get<RigidBody>()!.Velocity = v;
        kb.DemolishNow();
        // The scatter velocities of a symmetric grid cancel out, so the mean over all pieces must
        // equal the body's own velocity.
        var mean = Vector3.Zero;
        foreach (var f in kb.Fragments)
        {
            var fv = f.Get<RigidBody>()!.Velocity;
            mean += fv;
            // The crate is centred on the origin, so a piece's position is also its offset from
            // the centre, and fv - v is its scatter alone. A piece in the very middle would give a
            // dot product of zero and fail, so the default grid must not have one.
            Assert.True(Vector3.Dot(fv - v, f.Transform.Position) > 0f, "a piece flies inward");
        }
        AssertNear(v, mean / kb.Fragments.Count, 1e-3f);

        // With no scatter, the pieces must carry exactly the body's velocity, not just average to
        // it. This crate stands 20 m away, clear of the first set of pieces.
        var still = Crate(new Vector3(20, 0, 0), Vector3.One);
        still.ScatterSpeed = 0f;
        still.Get<RigidBody>()!.Velocity = v;
        still.DemolishNow();
        Assert.All(still.Fragments, f => AssertNear(v, f.Get<RigidBody>()!.Velocity, 1e-3f));
    }

    /// <summary>
    /// Each entry pairs a failure message with a change that must block demolition. The last one
    /// leaves the crate's own active flag alone and switches off its parent, so the check has to
    /// look at the whole hierarchy.
    /// </summary>
    public static TheoryData<string, Action<KitBody>> Refusals => new()
    {
        { "demolition type none", kb => kb.DemolitionType = DemolitionType.None },
        { "inactive object", kb => kb.SceneObject.SetActive(false) },
        { "inactive parent", kb => { var p = new SceneObject("p"); kb.Transform.SetParent(p.Transform); p.SetActive(false); } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Demolition_does_nothing_when_refused(string name, Action<KitBody> setUp)
    {
        using var host = NewHost();
        var kb = Crate(Vector3.Zero, Vector3.One);
        setUp(kb);
        kb.DemolishNow();
        Assert.True(kb.Fragments.Count == 0, name);
        // A refused call must also leave the crate visible and solid, not merely without
        // fragments.
        Assert.True(kb.Get<MeshRenderer>()!.Enabled, name);
        Assert.True(kb.Get<BoxCollider>()!.Enabled, name);
    }

    [Fact]
    public void Demolishing_twice_makes_no_second_set_of_fragments()
    {
        using var host = NewHost();
        var kb = Crate(Vector3.Zero, Vector3.One);
        kb.DemolishNow();
        // Copied to an array, so a second break that altered the list in place would still show up
        // as a difference.
        var first = kb.Fragments.ToArray();
        kb.DemolishNow();
        Assert.Equal(first, kb.Fragments);
    }

    [Fact]
    public void Initialize_reads_the_body_once_and_activate_turns_a_kinematic_body_dynamic()
    {
        using var host = NewHost();
        var asleep = Crate(Vector3.Zero, Vector3.One, kinematic: true);
        asleep.SceneObject.SetActive(false);
        asleep.Initialize();
        Assert.False(asleep.Initialized); // inactive: no-op
        asleep.SceneObject.SetActive(true);
        asleep.Initialize();
        Assert.True(asleep.Initialized);
        // Simulated is false because the body was kinematic when Initialize read it.
        Assert.False(asleep.Simulated);
        AssertNear(Vector3.One, asleep.InitialBounds.Size);

        asleep.Activate();
        Assert.True(asleep.Simulated);
        Assert.False(asleep.Get<RigidBody>()!.IsKinematic);

        // Reading this body again would set Simulated back to false, as the first read did, so a
        // value that stays true proves the second Initialize changed nothing.
        asleep.Get<RigidBody>()!.IsKinematic = true;
        asleep.Initialize(); // already initialised: keeps what it read
        Assert.True(asleep.Simulated);
    }

    /// <summary>
    /// The ball carries 20 kg x 20 m/s = 400 kg·m/s. Stopping it exceeds the threshold of 20 by
    /// far, and even a full bounce, about 800, stays under 4000. The last two rows each take away
    /// one other condition: the damage switch, then the demolition type.
    /// </summary>
    [Theory]
    [InlineData(true, DemolitionType.Runtime, 20f, true)]
    [InlineData(true, DemolitionType.Runtime, 4000f, false)] // impulse below the threshold
    [InlineData(false, DemolitionType.Runtime, 20f, false)]
    [InlineData(true, DemolitionType.None, 20f, false)]
    public void A_hard_hit_demolishes_a_damageable_runtime_body(bool damage, DemolitionType type, float threshold, bool demolished)
    {
        using var host = NewHost();
        // Kinematic, so the hit can't push the crate away. Its top is at 0.5 and the ball's
        // underside starts at 2.5, a gap of 2 m or about five steps at 20 m/s.
        var kb = Crate(Vector3.Zero, new Vector3(2, 1, 2), type, kinematic: true);
        kb.DamageEnabled = damage;
        kb.DamageImpulse = threshold;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.Add<SphereCollider>().Radius = 0.5f;
        var rb = ball.Add<RigidBody>();
        rb.Mass = 20f;
        rb.Velocity = new Vector3(0, -20, 0);
        host.Frames(30);
        Assert.Equal(demolished, kb.IsDemolished);
        Assert.Equal(demolished, kb.Fragments.Count > 0);
    }

    [Fact]
    public void Explosion_demolishes_runtime_bodies_in_reach_and_pushes_bodies_in_reach_away()
    {
        using var host = NewHost();
        var near = Crate(new Vector3(2, 0, 0), Vector3.One, name: "near");
        // The centre lies outside the 5 m radius, so this crate breaks only if reach is measured
        // to the bounds.
        var edge = Crate(new Vector3(0, 0, 5.4f), Vector3.One, name: "edge");       // its bounds reach 4.9 m
        var far = Crate(new Vector3(-9, 0, 0), Vector3.One, name: "far");
        var inert = Crate(new Vector3(0, 0, -2), Vector3.One, DemolitionType.None, name: "inert");
        var plainNear = Crate(new Vector3(-3, 0, 0), Vector3.One, DemolitionType.None, name: "plain").Get<RigidBody>()!;
        var plainFar = Crate(new Vector3(0, 0, -8), Vector3.One, DemolitionType.None, name: "plain far").Get<RigidBody>()!;

        // The blast is left at the origin, and the expected directions below follow from that: a
        // crate at negative X must be pushed to negative X.
        var blast = new SceneObject("blast").Add<KitExplosion>();
        blast.Radius = 5f;
        blast.Strength = 40f;
        blast.Explode();

        // No frame runs between Explode and these checks, so both the breaking and the pushing
        // must be finished when the call returns. The near crate's inner pieces also scatter back
        // towards the blast, so its push has to outweigh their scatter for every X velocity to be
        // positive.
        Assert.True(near.IsDemolished);
        Assert.True(edge.IsDemolished);
        Assert.False(far.IsDemolished);
        Assert.False(inert.IsDemolished);
        Assert.True(plainNear.Velocity.X < -1f, $"plain body velocity {plainNear.Velocity}");
        Assert.Equal(Vector3.Zero, plainFar.Velocity);
        Assert.True(inert.Get<RigidBody>()!.Velocity.Z < 0f);
        // Fragments of the near crate fly away from the blast.
        Assert.All(near.Fragments, f => Assert.True(f.Get<RigidBody>()!.Velocity.X > 0f));
        Assert.Equal(Vector3.Zero, far.Get<RigidBody>()!.Velocity);
    }

    [Fact]
    public void Explosion_type_is_found_by_its_full_name_and_by_its_short_name()
    {
        // The lookup string holds namespace, type and assembly name, so renaming any of them makes
        // GetType return null and fails the test.
        var full = Type.GetType("Sandbox.Engine.Addons.Destruction.KitExplosion, Sandbox.Engine");
        Assert.Same(typeof(KitExplosion), full);
        // When some types of an assembly can't load, the exception's Types array holds null in
        // their places; OfType drops those. Single then requires the short name to be unique
        // across the loaded assemblies, so a second type called KitExplosion, even in a test,
        // would fail here.
        var found = AppDomain.CurrentDomain.GetAssemblies()
            .SelectMany(a => { try { return a.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); } })
            .Where(t => t.Name == "KitExplosion");
        Assert.Same(typeof(KitExplosion), Assert.Single(found));
    }

    /// <summary>Game code that demolishes its kit body from inside a contact callback.</summary>
    public class BreakOnHit : Behaviour
    {
        /// <summary>
        /// Further contacts may call this again, which does no harm because a second DemolishNow
        /// adds no pieces.
        /// </summary>
        protected internal override void OnContactBegin(ContactEvent e) => Get<KitBody>()!.DemolishNow();
    }

    [Fact]
    public void Demolishing_from_inside_a_contact_callback_is_safe_and_the_pieces_fall()
    {
        using var host = NewHost();
        var ground = new SceneObject("ground");
        // Half the 1 m thickness below zero puts the ground's top at y = 0, the level the final
        // range check relies on.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>().Size = new Vector3(40, 1, 40);
        var kb = Crate(new Vector3(0, 3, 0), Vector3.One);
        kb.Get<RigidBody>()!.UseGravity = true;
        kb.SceneObject.Add<BreakOnHit>();
        // The crate's underside starts 2.5 m above the ground; the limit of 200 keeps a missed
        // contact from looping forever.
        Assert.True(host.RunUntil(() => kb.IsDemolished, 200));
        host.RunFor(2f);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.All(kb.Fragments, f =>
        {
            var y = f.Transform.Position.Y;
            Assert.InRange(y, 0f, 1f); // resting on the ground, not through it
        });
    }

    /// <summary>
    /// Has a collider but no rigid body, so hits don't move it and its position can serve as a
    /// fixed limit in the checks.
    /// </summary>
    static void Slab(Vector3 at, Vector3 size)
    {
        var o = new SceneObject("slab");
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = size;
    }

    [Fact]
    public void A_fragment_shot_at_a_thin_wall_at_300_metres_a_second_stops_at_it()
    {
        using var host = NewHost();
        Slab(new Vector3(5, 0, 0), new Vector3(0.1f, 4, 4));
        var kb = Crate(Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));
        // One piece per axis gives a single fragment as large as the crate, 0.4 m.
        kb.FragmentsPerAxis = 1;
        kb.DemolishNow();
        var piece = Assert.Single(kb.Fragments).Get<RigidBody>()!;
        piece.UseGravity = false;
        piece.Velocity = new Vector3(300, 0, 0); // 6 m per step, sixty times the wall's thickness
        // Unstopped, ten steps would carry the piece to x = 60. Stopped at the face it rests near
        // 4.75, half its width short of 4.95; the check allows up to the wall's middle at 5.
        host.FrameWithSteps(10);
        output.WriteLine($"fragment at x = {piece.Transform.Position.X:0.###} m, wall face at 4.95 m");
        Assert.True(piece.Transform.Position.X < 5f, $"the fragment passed through the wall to x = {piece.Transform.Position.X}");
    }

    /// <summary>A lone 0.4 m fragment without gravity at the point.</summary>
    static RigidBody Piece(Vector3 at)
    {
        // The host must already exist. The crate's own collider is switched off by the break, so
        // it doesn't stand in the piece's way.
        var kb = Crate(at, new Vector3(0.4f));
        kb.FragmentsPerAxis = 1;
        kb.DemolishNow();
        var piece = Assert.Single(kb.Fragments).Get<RigidBody>()!;
        piece.UseGravity = false;
        return piece;
    }

    // Pieces sweep for collisions only where a step could carry them through something, and a clear path is
    // trusted for a few steps: each case changes the path after it was found clear.
    public static TheoryData<string> PathChanges => new() { "turned into the wall", "wall put in the way", "sent down into the floor" };

    [Theory]
    [MemberData(nameof(PathChanges))]
    public void A_fast_fragment_whose_path_changes_after_a_clear_stretch_still_stops_at_thin_slabs(string change)
    {
        using var host = NewHost();
        RigidBody piece;
        // Evaluated after the last steps, so it reads the piece's position at that time, not when
        // the case was set up.
        Func<bool> stopped;
        // The labels must match PathChanges word for word; any other text runs the floor case.
        switch (change)
        {
            case "turned into the wall":
                Slab(new Vector3(5, 0, 0), new Vector3(0.1f, 4, 40));
                piece = Piece(new Vector3(4.5f, 0, -10));
                piece.Velocity = new Vector3(0, 0, 60);  // along the wall, 25 cm off its face
                host.FrameWithSteps(4);
                // 150 m/s is 3 m a step, enough to jump the wall from 25 cm away. Four steps moved
                // the piece from z = -10 to about -5.2, still beside the 40 m long wall.
                piece.Velocity = new Vector3(150, 0, 0);
                stopped = () => piece.Transform.Position.X < 5f;
                break;
            case "wall put in the way":
                piece = Piece(Vector3.Zero);
                piece.Velocity = new Vector3(100, 0, 0);  // 2 m a step through empty space
                host.FrameWithSteps(2);
                // Placed after two clear steps, with the piece near x = 4. Its front is then 1.25
                // m from the wall's face, less than the 2 m of the next step.
                Slab(new Vector3(piece.Transform.Position.X + 1.5f, 0, 0), new Vector3(0.1f, 4, 4));
                float wall = piece.Transform.Position.X + 1.5f;
                stopped = () => piece.Transform.Position.X < wall;
                break;
            default:
                Slab(new Vector3(0, -1f, 0), new Vector3(400, 0.1f, 400));
                piece = Piece(new Vector3(-20, -0.7f, 0));
                piece.Velocity = new Vector3(80, 0, 0);  // skimming 5 cm over the floor
                host.FrameWithSteps(4);
                // Keeps the forward speed and adds 3 m a step downwards, thirty times the floor's
                // thickness. The floor is 400 m wide, so the piece can't run off its edge in ten
                // steps.
                piece.Velocity = new Vector3(80, -150, 0);
                stopped = () => piece.Transform.Position.Y > -1f;
                break;
        }
        host.FrameWithSteps(10);
        output.WriteLine($"{change}: fragment at {piece.Transform.Position}");
        Assert.True(stopped(), $"{change}: the fragment passed through to {piece.Transform.Position}");
    }

    [Fact]
    public void A_huge_blast_scatters_fragments_at_a_capped_speed_that_stay_inside_thin_walls()
    {
        using var host = NewHost();
        // A thin floor under the crate and a thin wall beside it.
        Slab(new Vector3(0, -1.05f, 0), new Vector3(400, 0.1f, 400));
        Slab(new Vector3(3, 0, 0), new Vector3(0.1f, 100, 100));
        var kb = Crate(new Vector3(0, 0, 0), Vector3.One, mass: 8f);
        kb.ScatterSpeed = 1e6f;
        // The limit is applied when the value is set, so reading it back gives the cap and not
        // 1e6.
        Assert.Equal(KitBody.MaxScatterSpeed, kb.ScatterSpeed);

        var blast = new SceneObject("blast").Add<KitExplosion>();
        // Just outside the crate's upper left edge, so the blast drives the pieces right and down,
        // towards the wall and the floor.
        blast.Transform.Position = new Vector3(-0.6f, 0.6f, 0);
        blast.Radius = 5f;
        blast.Strength = 5000f; // 625 kg·m/s per 1 kg piece uncapped
        blast.Explode();
        Assert.True(kb.IsDemolished);
        float fastest = 0f;
        foreach (var f in kb.Fragments) fastest = MathF.Max(fastest, f.Get<RigidBody>()!.Velocity.Length());
        output.WriteLine($"fastest fragment after the blast: {fastest:0.#} m/s (cap {KitBody.MaxScatterSpeed} m/s)");
        // The lower bound shows that the blast really threw the pieces hard; the upper one allows
        // only for rounding above the cap.
        Assert.InRange(fastest, KitBody.MaxScatterSpeed * 0.5f, KitBody.MaxScatterSpeed + 1e-3f);

        host.RunFor(1f);
        Assert.All(kb.Fragments, f =>
        {
            var p = f.Transform.Position;
            // The limits are the floor's top face at -1 and the wall's middle at 3. A piece's
            // centre beyond either means it went through.
            Assert.True(p.Y > -1f && p.X < 3f, $"{f.Name} passed through a wall to {p}");
        });
    }
}
