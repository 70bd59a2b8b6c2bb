/*
 * Exercises the behaviours that work around ropes, each test in its own headless host with inline
 * jobs. Most tests build a small scene, advance it by frames and then check positions, rope
 * multipliers or the warnings in the host's log; a few call the behaviour's own method directly.
 * Ground, Box and Click supply the floor, the loads and the button presses. Assertions about
 * warning counts cover the host's whole log, so an unrelated warning in the scene would fail them
 * as well.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Scenes;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

/// <summary>The small behaviours placed around ropes: the plank, the preset, the rope buttons, the key torque, the mover, the spawner and the specks.</summary>
public class RopeSceneBehaviourTests(ITestOutputHelper output)
{
    /// <summary>
    /// The screen height of 720 is repeated in Click, which flips y with it; change both together.
    /// </summary>
    static Host NewHost() => Host.Headless(new HostOptions { JobMode = JobMode.Inline, ScreenSize = new Vector2(1280, 720) });

    /// <summary>
    /// The box is 1 m thick and centred at y = -0.5, so its top face lies at y = 0.
    /// </summary>
    static void Ground()
    {
        var g = new SceneObject("Ground");
        var c = g.Add<BoxCollider>();
        c.Center = new Vector3(0f, -0.5f, 0f);
        c.Size = new Vector3(80f, 1f, 80f);
    }

    static SceneObject Box(Vector3 at, Vector3 size, float mass)
    {
        var o = new SceneObject("Load");
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = size;
        o.Add<RigidBody>().Mass = mass;
        return o;
    }

    /// <summary>
    /// The height of the unit right axis is the sine of the tilt: 0 is level, and 0.02 is a little
    /// over one degree.
    /// </summary>
    static float Tilt(RopePlank p) => MathF.Abs(p.Transform.Right.Y);

    // ---- plank ----

    [Fact]
    public void A_bridge_plank_stays_level_across_and_sinks_further_under_a_load_resting_on_it()
    {
        // Each call has a host of its own, so the empty and the loaded bridge start from the same
        // state and differ only in the load.
        float Run(float loadMass, out float tilt, out float loadAbovePlank, out float multiplier)
        {
            using var host = NewHost();
            Ground();
            var bridge = RopeYardPlayground.AddBridge(new Vector3(-3f, 0f, 0f));
            var mid = bridge.Planks[bridge.Planks.Length / 2];
            // Lets the bridge settle first, because the load is placed relative to where the
            // middle plank then hangs.
            host.Frames(60);
            // The box is 0.25 m high, so with its centre 0.3 m above the plank's it starts clear
            // of the deck and drops onto it.
            SceneObject? load = loadMass > 0f ? Box(mid.Transform.Position + new Vector3(0f, 0.3f, 0f), new Vector3(0.25f, 0.25f, 0.25f), loadMass) : null;
            host.Frames(150);
            tilt = Tilt(mid);
            if (load is not null) Assert.Equal(1, mid.RestingBodies);
            loadAbovePlank = load is null ? 0f : load.Transform.Position.Y - mid.Transform.Position.Y;
            multiplier = bridge.Left.GetMassMultiplierAt(mid.LeftParticle);
            foreach (var e in host.Log.Entries) if (e.Level != LogLevel.Info) output.WriteLine(e.Text);
            // Any warning or error fails the run; the loop above prints the texts first so that
            // the cause can be seen.
            Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));
            return mid.Transform.Position.Y;
        }
        float empty = Run(0f, out float tiltEmpty, out _, out float mEmpty);
        float loaded = Run(10f, out float tiltLoaded, out float above, out float mLoaded);
        output.WriteLine($"middle plank: empty y={empty:F3} (tilt {tiltEmpty:F4}, multiplier {mEmpty}), 10 kg y={loaded:F3} (tilt {tiltLoaded:F4}, multiplier {mLoaded}), load {above:F3} m above the plank");
        Assert.True(tiltEmpty < 0.02f && tiltLoaded < 0.05f);
        Assert.True(loaded < empty - 0.05f, "the load should pull the deck down");
        // The box's half height is 0.125 m, so a gap under 0.1 would mean it had sunk into the
        // plank, and one over 0.3 that it had never come down.
        Assert.InRange(above, 0.1f, 0.3f);
        // With nothing resting on the plank, the particle keeps the neutral multiplier of 1.
        Assert.Equal(1f, mEmpty);
        // A 10 kg box on the plank: 10 * 5 + 1 (it may rest on a neighbour too, which does not change this one).
        Assert.Equal(51f, mLoaded);
    }

    [Fact]
    public void A_plank_with_one_rope_falls_as_an_ordinary_body()
    {
        using var host = NewHost();
        Ground();
        // The rope runs along x at z = 0.5, which is where one end of the turned plank lies.
        var rope = RopeRig.Pinned(new[] { new Vector3(-2f, 3f, 0.5f), new Vector3(2f, 3f, 0.5f) }, true, true);
        var o = Box(new Vector3(0f, 3f, 0f), new Vector3(1f, 0.06f, 0.3f), 2f);
        // Turns the plank's local z along world x, so its 1 m length lies across the rope, from z
        // = -0.5 to 0.5.
        o.Transform.Rotation = Rot.LookRotation(Vector3.UnitX);
        var plank = o.Add<RopePlank>();
        // Only the left rope is given. The plank must then leave its body to physics: a kinematic
        // one would still hang at y = 3.
        plank.ropeLeft = rope;
        host.Frames(60);
        Assert.False(plank.Body!.IsKinematic);
        Assert.True(o.Transform.Position.Y < 0.5f, $"fell to {o.Transform.Position.Y}");
    }

    [Fact]
    public void A_pinned_side_particle_stays_pinned_under_a_resting_body()
    {
        using var host = NewHost();
        Ground();
        var bridge = RopeYardPlayground.AddBridge(new Vector3(-3f, 0f, 0f));
        // The middle plank, level along the bridge: on the first one, which slopes down toward the middle,
        // the box slides off onto the next.
        var first = bridge.Planks[bridge.Planks.Length / 2];
        host.Frames(5);
        // Pins the particle by hand before the load arrives, so the plank meets a multiplier of 0
        // that it did not set.
        bridge.Left.SetMassMultiplierAt(first.LeftParticle, 0f);
        Box(first.Transform.Position + new Vector3(0f, 0.25f, 0f), new Vector3(0.2f, 0.2f, 0.2f), 5f);
        host.Frames(60);
        Assert.Equal(1, first.RestingBodies);
        Assert.Equal(0f, bridge.Left.GetMassMultiplierAt(first.LeftParticle));
        // The free side must still take the load, which shows that the plank reacted to the box
        // and left only the pinned side alone.
        Assert.True(bridge.Right.GetMassMultiplierAt(first.RightParticle) > 1f);
    }

    [Fact]
    public void A_ball_rolled_onto_the_bridge_crosses_it_to_the_far_platform()
    {
        using var host = NewHost();
        Ground();
        var near = new Vector3(-3f, 0f, 0f);
        var bridge = RopeYardPlayground.AddBridge(near);
        var ball = RopeYardPlayground.AddBall(bridge.BallStart);
        // Gives the bridge and the ball half a second to come to rest before the launch.
        host.Frames(30);
        ball.Launch();
        float farEdge = near.X + RopeYardPlayground.BridgeSpan;
        bool reached = false;
        float lowest = float.MaxValue;
        // Stops as soon as the ball arrives, with 400 frames as the limit for one that gets stuck
        // or falls.
        for (int f = 0; f < 400 && !reached; f++)
        {
            host.Frame();
            var p = ball.Transform.Position;
            // Heights count only between the two platform edges, so the platforms and whatever
            // happens beyond them do not affect the lowest value.
            if (p.X > near.X && p.X < farEdge) lowest = MathF.Min(lowest, p.Y);
            // Both conditions are needed: a ball that dropped through and rolled along the ground
            // could pass the far edge in x, but would be below deck height.
            reached = p.X > farEdge + 0.5f && p.Y > RopeYardPlayground.DeckHeight;
        }
        output.WriteLine($"ball at {ball.Transform.Position}, lowest on the bridge {lowest:F2} m, reached the far platform: {reached}");
        Assert.True(reached);
        // It rode on the deck, not through it: never lower than the deck's sag allows.
        Assert.True(lowest > RopeYardPlayground.DeckHeight - 0.8f);
    }

    // ---- preset ----

    [Fact]
    public void A_preset_sets_up_the_rope_and_its_connections_before_the_rope_lays_out()
    {
        using var host = NewHost();
        var rope = RopeRig.Add(new[] { Vector3.Zero, new Vector3(1f, 0f, 0f) });
        // Added before the preset, so that the connection is already on the object when the preset
        // looks for it.
        var c = rope.Add<RopeConnection>();
        var preset = rope.Add<RopePreset>();
        // No frame runs and Apply is not called, so adding the preset has to be enough. The rope
        // must still be without a layout here, since settings such as mass per metre have to be in
        // place before particles are made.
        Assert.False(rope.IsInitialized);
        Assert.Equal((1f, 4, 12, 3f), (rope.simulation.stiffness, rope.simulation.substeps, rope.simulation.solverIterations, rope.simulation.massPerMeter));
        Assert.Equal((1f, 0.2f), (c.rigidbodySettings.stiffness, c.rigidbodySettings.damping));
        Assert.True(preset.Enabled);
    }

    [Fact]
    public void A_preset_without_a_rope_warns_once_and_switches_off()
    {
        using var host = NewHost();
        var preset = new SceneObject("No Rope").Add<RopePreset>();
        // The component has already been added to an object without a rope; this further call must
        // not bring the log to a second warning.
        preset.Apply();
        Assert.False(preset.Enabled);
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
    }

    // ---- rope buttons ----

    static void Click(Host host, RectF button)
    {
        // Button rectangles measure y down from the top, pointers up from the bottom. A button at
        // Y = 20 with height 40 has its centre at 40, which becomes 680 for the pointer.
        var at = new Vector2(button.X + button.Width * 0.5f, 720f - (button.Y + button.Height * 0.5f));
        host.UiPointers.Down(PointerState.MouseId, at);
        // Down and up are both queued before a frame runs, so the interface must recognise a press
        // and release that arrive together. The frames that follow let it act on the click.
        host.UiPointers.Up(PointerState.MouseId);
        host.Frames(2);
    }

    [Fact]
    public void The_attach_button_ties_one_rope_however_often_pressed_and_detach_takes_it_away()
    {
        using var host = NewHost();
        var stake = new SceneObject("Stake");
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(3f, 0f, 0f);
        var attacher = stake.Add<RopeAttacher>();
        attacher.ropeMaterial = RopeRig.Material;
        attacher.attachPoint = new Vector3(0f, 1f, 0f);
        attacher.target = target.Transform;
        attacher.targetAttachPoint = new Vector3(0f, 0.5f, 0f);
        host.Frame();

        Click(host, RopeAttacher.AttachButton);
        // The second press comes while a rope already exists, and must leave that one in place
        // instead of adding another.
        Click(host, RopeAttacher.AttachButton);
        var ropes = Scene.FindAll<Strandwork.Rope>();
        Assert.Single(ropes);
        var rope = ropes[0];
        Assert.Same(rope.SceneObject, attacher.RopeObject);
        var ends = rope.GetAll<RopeConnection>();
        Assert.Equal(2, ends.Length);
        Assert.All(ends, e => Assert.Equal(RopeConnectionType.PinRopeToTransform, e.type));
        // The ends are held at the two points.
        host.Frames(30);
        int last = rope.GetMeasurements().particleCount - 1;
        // The stake stands at the origin, so its attach point is (0, 1, 0) in the world; the
        // target at (3, 0, 0) with an offset of 0.5 in y gives (3, 0.5, 0).
        Assert.True(Vector3.Distance(rope.GetPositionAt(0), new Vector3(0f, 1f, 0f)) < 1e-3f);
        Assert.True(Vector3.Distance(rope.GetPositionAt(last), new Vector3(3f, 0.5f, 0f)) < 1e-3f);

        Click(host, RopeAttacher.DetachButton);
        Assert.Empty(Scene.FindAll<Strandwork.Rope>());
        Assert.Null(attacher.RopeObject);
    }

    [Fact]
    public void Attaching_without_a_target_does_nothing_and_says_so_once()
    {
        using var host = NewHost();
        var attacher = new SceneObject("Stake").Add<RopeAttacher>();
        // Called directly rather than through the button, and twice, so that a warning on every
        // call would show as a count of 2.
        attacher.Attach();
        attacher.Attach();
        host.Frame();
        Assert.Empty(Scene.FindAll<Strandwork.Rope>());
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
    }

    // ---- key torque ----

    public static TheoryData<float, float, float> TorqueCases => new()
    {
        // spin along the torque's axis (rad/s), top speed, expected fraction of the torque
        { -2f, 1f, 1f },    // spinning the other way: full torque
        { 0f, 1f, 1f },
        { 0.5f, 1f, 0.5f }, // smoothstep(0.5) = 0.5
        { 0.25f, 1f, 1f - 0.15625f },
        { 1f, 1f, 0f },     // at the top speed: none
        { 3f, 1f, 0f },
    };

    /// <summary>
    /// The expected fraction is 1 - smoothstep(spin / max), held to 0 and 1 outside the range. For
    /// a spin of 0.25: 3 * 0.0625 - 2 * 0.015625 = 0.15625, leaving 0.84375, so a torque of 8
    /// becomes 6.75.
    /// </summary>
    [Theory, MemberData(nameof(TorqueCases))]
    public void Key_torque_fades_smoothly_to_nothing_at_the_top_speed(float spin, float max, float fraction)
    {
        var torque = new Vector3(0f, 0f, 8f);
        // The spin of 0.3 and 0.1 about the other axes must not matter: only the part along the
        // torque's axis counts toward the top speed.
        var t = KeyTorque.TorqueFor(torque, max, new Vector3(0.3f, 0.1f, spin));
        Assert.NotNull(t);
        Assert.True(Vector3.Distance(t!.Value, torque * fraction) < 1e-4f, $"{t} vs {torque * fraction}");
    }

    /// <summary>
    /// NaN has its own case because every ordering comparison with it is false, so a guard written
    /// as max &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Key_torque_with_no_usable_top_speed_gives_no_torque(float max) =>
        Assert.Null(KeyTorque.TorqueFor(Vector3.UnitY, max, Vector3.Zero));

    [Fact]
    public void Holding_the_key_spins_a_rotated_body_about_its_own_axis_up_to_the_top_speed()
    {
        using var host = NewHost();
        var o = new SceneObject("Spinner");
        // A quarter turn about x lays the body's own y axis along world z, so a torque wrongly
        // applied in world axes would show up on the wrong local axis.
        o.Transform.Rotation = Rot.Euler(90f, 0f, 0f);
        o.Add<BoxCollider>();
        var body = o.Add<RigidBody>();
        // Without gravity and angular drag, the key torque is the only thing that changes the
        // spin.
        body.UseGravity = false;
        body.AngularDrag = 0f;
        var spin = o.Add<KeyTorque>();
        spin.key = Key.Q;
        spin.relativeTorque = new Vector3(0f, 5f, 0f);
        spin.maxAngularSpeed = 2f;
        host.Frame();
        host.Input.Keyboard.Press(Key.Q);
        host.Frames(300);
        // Angular velocity is in world axes; the inverse rotation brings it into the body's, where
        // the torque was given.
        var local = Vector3.Transform(body.AngularVelocity, Quaternion.Inverse(body.Rotation));
        output.WriteLine($"spin in the body's axes after 5 s held: {local}");
        // The torque fades to nothing as the spin nears 2, so the speed closes in on the limit
        // from below and should not pass it.
        Assert.InRange(local.Y, 1.5f, 2.0f);
        Assert.True(MathF.Abs(local.X) + MathF.Abs(local.Z) < 0.05f);
    }

    // ---- oscillator ----

    [Fact]
    public void The_oscillator_swings_about_its_start_with_the_sine_of_game_time()
    {
        using var host = NewHost();
        var o = new SceneObject("Mover");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        var osc = o.Add<Oscillator>();
        osc.amount = new Vector3(2f, 0f, 0.5f);
        float minX = float.MaxValue, maxX = float.MinValue;
        // 400 frames at 60 a second are about 6.7 s, longer than the sine's period of about 6.28
        // s, so both extremes are reached.
        for (int f = 0; f < 400; f++)
        {
            host.Frame();
            // Measured from the start position, not the previous one, so errors cannot add up. In
            // x the range is 1 - 2 = -1 to 1 + 2 = 3, which the last two assertions check.
            var expect = new Vector3(1f, 2f, 3f) + osc.amount * MathF.Sin(Time.Now);
            Assert.True(Vector3.Distance(o.Transform.Position, expect) < 1e-4f);
            minX = MathF.Min(minX, o.Transform.Position.X);
            maxX = MathF.Max(maxX, o.Transform.Position.X);
        }
        Assert.Equal(new Vector3(1f, 2f, 3f), osc.StartPosition);
        Assert.InRange(maxX, 2.95f, 3f);
        Assert.InRange(minX, -1f, -0.95f);
    }

    // ---- timed spawner ----

    [Fact]
    public void The_spawner_copies_its_template_every_period_near_itself_and_keeps_at_most_its_cap()
    {
        using var host = NewHost();
        var template = new SceneObject("Template");
        // The template is inactive, yet the copies must come out active, as checked at the end.
        template.SetActive(false);
        var o = new SceneObject("Spawner");
        o.Transform.Position = new Vector3(0f, 5f, 0f);
        var spawner = o.Add<TimedSpawner>();
        spawner.template = template.Transform;
        spawner.timeToSpawn = 1f;
        spawner.randomRange = 0.5f;
        spawner.maxCopies = 3;
        var times = new List<float>();
        var positions = new List<Vector3>();
        var copies = new List<SceneObject>();
        // Positions are recorded at the moment of spawning, and the list keeps references to
        // copies that the spawner later removes.
        spawner.Spawned += c => { times.Add(Time.Now); positions.Add(c.Transform.Position); copies.Add(c); };
        // This is 5.5 s: with a period of 1 s the fifth copy falls inside it and a sixth cannot.
        host.Frames(60 * 5 + 30);
        host.Frame();
        output.WriteLine("spawned at " + string.Join(", ", times.Select(t => t.ToString("F3"))));
        Assert.Equal(5, times.Count);
        // A spawn can happen only on a frame, so a gap is never shorter than the period but may
        // run over, here by up to one and a half frames (1.025 s).
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1f, 1f + 1.5f / 60f);
        Assert.All(positions, p => Assert.True(Vector3.Distance(p, o.Transform.Position) <= 0.5f + 1e-4f));
        Assert.Equal(3, spawner.CopyCount);
        // The two oldest made room for the newest; the template itself stays as it was.
        Assert.All(copies.Take(2), c => Assert.False(c.IsAlive));
        // Five spawns with a cap of 3 leave the copies at indices 2, 3 and 4.
        Assert.All(copies.Skip(2), c => Assert.True(c.IsAlive && c.ActiveSelf));
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void A_spawner_with_no_period_spawns_nothing_and_warns_once()
    {
        using var host = NewHost();
        var template = new SceneObject("Template");
        template.SetActive(false);
        var spawner = new SceneObject("Spawner").Add<TimedSpawner>();
        spawner.template = template.Transform;
        spawner.timeToSpawn = 0f;
        // Ten frames give a warning repeated on each frame the chance to show up in the count.
        host.Frames(10);
        Assert.Equal(0, spawner.CopyCount);
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
    }

    // ---- specks ----

    [Fact]
    public void Specks_stay_in_the_field_wrapping_across_it_and_shrink_toward_its_edge()
    {
        using var host = NewHost();
        var o = new SceneObject("Lamp");
        o.Transform.Position = new Vector3(2f, 1f, 0f);
        var field = o.Add<SpeckField>();
        // At up to 50 units a second, a speck can move about 0.83 in one step, so specks meet the
        // edge and wrap within the 120 steps.
        field.speckMaxSpeed = 50f;
        field.sphereMesh = MeshBuilder.Sphere(1f, 8);
        // One frame lets the field set itself up before its arrays are read; after that the test
        // drives Step by hand with a fixed time step.
        host.Frame();
        for (int f = 0; f < 120; f++)
        {
            field.Step(1f / 60f);
            for (int i = 0; i < SpeckField.SpeckCount; i++)
            {
                var p = field.SpeckPositions[i];
                // Speck positions are relative to the field's centre, so the length is the
                // distance from it, whatever the lamp's position.
                Assert.True(p.Length() <= SpeckField.FieldRadius + 1e-3f);
                Matrix4x4.Decompose(field.SpeckMatrices[i], out var scale, out _, out var at);
                // The fourth power keeps specks near full size until close to the edge: halfway
                // out it is 0.0625, so the scale is 0.9375 of speckScale, and at the edge it is 0.
                float f4 = MathF.Pow(MathF.Min(p.Length() / SpeckField.FieldRadius, 1f), 4f);
                Assert.Equal((1f - f4) * field.speckScale, scale.X, 1e-3f);
                // Specks are drawn at one fixed distance from the lamp, whatever their position in
                // the field; their depth shows only in the scale.
                Assert.Equal(SpeckField.DrawRadius, Vector3.Distance(at, o.Transform.Position), 1e-3f);
            }
        }
        // The shell is the sphere turned inside out: normals point in, windings reversed.
        var shell = field.InsideOutSphere!;
        var src = field.sphereMesh;
        Assert.Equal(-src.Normals[5], shell.Normals[5]);
        // Swapping the second and third index of a triangle reverses its winding, so the source's
        // index 1 must turn up at index 2.
        Assert.Equal(src.Triangles[1], shell.Triangles[2]);
    }
}
