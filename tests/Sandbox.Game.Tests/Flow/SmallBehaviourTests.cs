/*
 * Tests small scene scripts on a headless host: a mover, an input module upgrader, a waker for
 * building parts and two labels that follow the placer. The scripts work during activation or
 * inside frames, so a test builds its objects, runs one or more frames and then reads the result
 * from the scene. Objects whose scripts look at their neighbours must be complete before they
 * become active.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Building;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.UI;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Flow;

public class SmallBehaviourTests(ITestOutputHelper output)
{
    /// <summary>
    /// The step is per frame and not scaled by time: 20 frames of 0.05 give 1 unit whether dt is
    /// 1/30 or 1/144.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_translating_mover_goes_a_twentieth_of_a_unit_per_frame_at_any_frame_rate(float dt)
    {
        using var host = Host.Headless();
        var o = new SceneObject("Mover");
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var mover = o.Add<SimpleMover>();
        mover.moveType = SimpleMover.MoveType.Translate;
        // One frame runs before the start is noted, so that start-up work does not count towards
        // the distance.
        host.Frame(dt);
        var start = o.Transform.Position;
        host.Frames(20, dt);
        var moved = o.Transform.Position - start;
        output.WriteLine($"dt {dt:0.0000}: moved {moved.Length():0.0000} in 20 frames");
        // Along its own x, which the turn points down world -z.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), moved) < 1e-4f, $"moved {moved}");
    }

    [Fact]
    public void A_body_mover_goes_speed_times_step_along_world_x_each_physics_step()
    {
        using var host = Host.Headless();
        var o = new SceneObject("Mover");
        // The turn shows that the body moves along world x and not along its own x, unlike the
        // translating mover.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        o.Add<BoxCollider>();
        var body = o.Add<RigidBody>();
        // A kinematic body is not moved by gravity or other forces, so the distance comes from the
        // mover alone.
        body.IsKinematic = true;
        var mover = o.Add<SimpleMover>();
        mover.speed = 2f;
        host.Frame();
        var start = body.Position;
        // Physics steps need not match frames one to one, so the distance is reckoned from the
        // steps that really ran. At speed 2, a step of 0.02 s would add 0.04.
        long steps = Time.StepCount;
        host.Frames(30);
        steps = Time.StepCount - steps;
        var moved = body.Position - start;
        output.WriteLine($"{steps} steps of {Time.StepLength} s: moved {moved}");
        Assert.True(Vector3.Distance(new Vector3(2f * Time.StepLength * steps, 0f, 0f), moved) < 0.03f, $"moved {moved} in {steps} steps");
    }

    public static TheoryData<bool, bool, bool> Modules => new()
    {
        // (legacy module on the object, pointer module on the object, event system in the scene)
        { true, false, false }, { false, false, false }, { true, true, true }, { false, true, true },
    };

    [Theory, MemberData(nameof(Modules))]
    public void The_upgrader_leaves_the_object_with_the_pointer_module_and_the_scene_with_one_event_system(bool legacy, bool pointer, bool events)
    {
        using var host = Host.Headless();
        if (events) new SceneObject("Events").Add<UiEventSystem>();
        var o = new SceneObject("Input");
        // Kept inactive until the modules are on it, so that the upgrader sees the full set when
        // it wakes.
        o.SetActive(false);
        if (legacy) o.Add<LegacyInputModule>();
        if (pointer) o.Add<PointerInputModule>();
        o.Add<InputModuleUpgrader>();
        o.SetActive(true);
        host.Frame();
        Assert.NotNull(o.Get<PointerInputModule>());
        var old = o.Get<LegacyInputModule>();
        Assert.True(old is null || !old.Enabled);
        // The old module is gone only if the upgrader had to add the pointer module itself. If
        // both were there, the old one stays on the object but disabled.
        Assert.Equal(legacy && !pointer, old is null && legacy);
        Assert.Single(Scene.FindAll<UiEventSystem>());
    }

    [Fact]
    public void Building_parts_are_woken_at_start_and_when_placed_and_the_labels_follow_the_placer()
    {
        using var host = Host.Headless();
        var manager = BuildingManager.FindOrCreate();
        var resting = new SceneObject("Resting Part").Add<BuildingPart>();
        resting.PartType = "wall";
        resting.Condition!.Sleeping = true;
        var later = new SceneObject("Later Part").Add<BuildingPart>();
        later.PartType = "wall";
        var socket = new SceneObject("Socket").Add<BuildingSocket>();
        var settings = socket.Accept("wall", Vector3.Zero);
        new SceneObject("Waker").Add<BuildingPartWaker>();
        host.Frame();
        Assert.False(resting.Condition.Sleeping);

        // Put to sleep again after the waker's start, so that only the snap below can account for
        // its waking.
        later.Condition!.Sleeping = true;
        Assert.True(socket.Snap(later, settings, Vector3.Zero));
        Assert.False(later.Condition.Sleeping);

        var placer = new SceneObject("Placer").Add<BuildingPlacer>();
        var mode = SceneObject.CreateUi("Mode", null);
        var modeLabel = mode.Add<TextLabel>();
        mode.Add<BuildModeText>();
        var part = SceneObject.CreateUi("Part", null);
        var partLabel = part.Add<TextLabel>();
        part.Add<SelectedPartText>();
        host.Frame();
        Assert.Equal(Texts.BuildModePrefix + BuildMode.None, modeLabel.Text);
        Assert.Equal(Texts.SelectedPartPrefix + Texts.SelectedPartNone, partLabel.Text);
        Assert.Equal(HorizontalOverflow.Overflow, partLabel.Overflow);
        placer.CurrentMode = BuildMode.Place;
        placer.SelectedPart = resting;
        host.Frame();
        Assert.Equal(Texts.BuildModePrefix + BuildMode.Place, modeLabel.Text);
        Assert.Equal(Texts.SelectedPartPrefix + "Resting Part", partLabel.Text);
        // The placer still refers to the destroyed part, and the label must treat that as no
        // selection rather than show its name or raise an error.
        World.Destroy(resting.SceneObject);
        host.Frames(2);
        Assert.Equal(Texts.SelectedPartPrefix + Texts.SelectedPartNone, partLabel.Text);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        _ = manager;
    }
}
