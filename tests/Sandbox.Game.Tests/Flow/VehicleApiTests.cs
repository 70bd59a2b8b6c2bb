/*
 * Tests the static VHX_API calls that spawn, register, control, start and move vehicles. The calls
 * work through the scene manager, which holds the active player vehicle that the camera follows,
 * so tests check the car, the manager and often the camera together. Some effects show at once and
 * others need frames: a spawned car announces itself later, and an engine takes about a second to
 * start. Bad arguments are refused with a warning, and the scene is left as it was.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.Content;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Flow;

public class VehicleApiTests
{
    /// <summary>
    /// Away from the origin and turned, so that a car left at a default pose cannot pass.
    /// </summary>
    static readonly Vector3 At = new(12f, 0.05f, -7f);
    static readonly Quaternion Facing = Rot.Euler(0f, 90f, 0f);

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void A_spawned_vehicle_stands_at_the_pose_with_its_control_and_engine_as_asked(bool register, bool controllable, bool engine)
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        var camera = new SceneObject("Vehicle Camera").Add<VHX_Camera>();
        host.Frame();
        // This car gets the player role through the ordinary announcement, which gives the test a
        // holder that an unregistered spawn must not displace.
        var first = VehicleRig.Sedan();
        host.Frame();
        Assert.Same(first, manager.activePlayerVehicle);
        // The template's engine runs, so an engine asked off must be switched off, not merely left.
        VehicleRig.TemplateController.engineRunning = true;

        var car = VHX_API.SpawnVehicle(VehicleRig.TemplateController, At, Facing, register, controllable, engine);

        Assert.NotNull(car);
        Assert.NotSame(VehicleRig.TemplateController, car);
        Assert.True(Vector3.Distance(At, car!.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(Facing, car.Transform.Rotation)) > 0.9999f);
        Assert.True(car.SceneObject.ActiveInHierarchy);
        Assert.Equal(controllable, car.canControl);
        Assert.Equal(engine, car.engineRunning);
        // The fuel input goes with the engine state: 1 while running and 0 when off.
        Assert.Equal(engine ? 1f : 0f, car.fuelInput);
        Assert.Same(register ? car : first, manager.activePlayerVehicle);
        // Its own announcement at the end of the frame does not take the player role against the caller's word.
        host.Frames(3);
        Assert.Same(register ? car : first, manager.activePlayerVehicle);
        Assert.Same(register ? car : first, camera.playerVehicle);
        Assert.Contains(car, manager.allVehicles);
    }

    [Fact]
    public void The_player_role_is_handed_over_and_dropped_through_the_api()
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        var camera = new SceneObject("Vehicle Camera").Add<VHX_Camera>();
        host.Frame();
        var a = VHX_API.SpawnVehicle(VehicleRig.TemplateController, Vector3.Zero, Quaternion.Identity, true, true, true)!;
        var b = VHX_API.SpawnVehicle(VehicleRig.TemplateController, new Vector3(8f, 0f, 0f), Quaternion.Identity, false, false, false)!;
        host.Frame();
        Assert.Same(a, manager.activePlayerVehicle);

        VHX_API.RegisterPlayerVehicle(b);
        // The role and the control are separate: b was spawned without control, so it is given
        // here by its own call.
        VHX_API.SetControl(b, true);
        Assert.Same(b, manager.activePlayerVehicle);
        Assert.Same(b, camera.playerVehicle);
        Assert.True(b.canControl);

        // Dropping the role also takes control from b and clears the camera's vehicle, all before
        // another frame runs.
        VHX_API.DeRegisterPlayerVehicle();
        Assert.Null(manager.activePlayerVehicle);
        Assert.False(b.canControl);
        Assert.Null(camera.playerVehicle);
    }

    [Fact]
    public void Engine_switches_start_through_the_start_routine_and_stop_at_once_and_a_running_engine_is_left_alone()
    {
        using var host = VehicleRig.NewHost();
        var car = VHX_API.SpawnVehicle(VehicleRig.TemplateController, Vector3.Zero, Quaternion.Identity, true, true, false)!;
        VHX_API.SetEngine(car, true);
        Assert.False(car.engineRunning);        // the start-up second first
        // Slightly longer than the start-up second, so the start routine has finished.
        host.RunFor(1.2f);
        Assert.True(car.engineRunning);
        Assert.Equal(1f, car.fuelInput);

        float rpm = car.engineRPM;
        VHX_API.SetEngine(car, true);
        host.Frame();
        Assert.True(car.engineRunning);
        // A restart would begin again from a stopped engine; keeping over half the revs after a
        // frame shows that the second call left it running.
        Assert.True(car.engineRPM > 0.5f * rpm);

        VHX_API.SetEngine(car, false);
        Assert.False(car.engineRunning);
        Assert.Equal(0f, car.fuelInput);
        VHX_API.SetControl(car, false);
        Assert.False(car.canControl);
    }

    [Fact]
    public void A_missing_vehicle_or_a_pose_that_is_not_finite_does_nothing_and_is_logged_once()
    {
        using var host = VehicleRig.NewHost();
        // Root objects are counted to show that a refused spawn leaves nothing behind in the
        // scene.
        int before = FlowRig.Roots.Count;
        for (int i = 0; i < 3; i++)
        {
            // The casts pick the overload, since a bare null would fit both the controller and the
            // template version.
            Assert.Null(VHX_API.SpawnVehicle((VHX_CarController?)null, Vector3.Zero, Quaternion.Identity, true, true, true));
            Assert.Null(VHX_API.SpawnVehicle((Template?)null, Vector3.Zero, Quaternion.Identity, true, true, true));
            Assert.Null(VHX_API.SpawnVehicle(VehicleRig.TemplateController, new Vector3(float.NaN, 0f, 0f), Quaternion.Identity, true, true, true));
            // These numbers are finite, but a quaternion of length zero cannot be normalised into
            // a rotation, so it is refused as well.
            Assert.Null(VHX_API.SpawnVehicle(VehicleRig.TemplateController, Vector3.Zero, new Quaternion(0f, 0f, 0f, 0f), true, true, true));
            VHX_API.SetControl(null, true);
            VHX_API.SetEngine(null, true);
            VHX_API.RegisterPlayerVehicle(null);
            VHX_API.TransportVehicle(null, Vector3.Zero, Quaternion.Identity);
        }
        host.Frame();
        Assert.Equal(before, FlowRig.Roots.Count);
        Assert.Null(VHX_SceneManager.Instance.activePlayerVehicle);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        // Three rounds of eight refused calls, 24 in all, must leave just three lines, so a
        // repeated refusal stays silent.
        Assert.Equal(3, host.Log.Count(LogLevel.Warning));   // one line per kind of refusal
    }

    [Fact]
    public void A_transport_to_a_pose_that_is_not_finite_leaves_the_vehicle_where_it_is()
    {
        using var host = VehicleRig.NewHost();
        var car = VHX_API.SpawnVehicle(VehicleRig.TemplateController, At, Quaternion.Identity, true, true, true)!;
        // Lets the car settle on its wheels first; the 0.2 tolerance below covers what movement
        // remains.
        host.Frames(5);
        var was = car.Transform.Position;
        VHX_API.TransportVehicle(car, new Vector3(0f, float.PositiveInfinity, 0f), Quaternion.Identity);
        host.Frames(3);
        Assert.True(Vector3.Distance(was, car.Transform.Position) < 0.2f, $"moved from {was} to {car.Transform.Position}");
        // The body is checked as well as the transform, since an infinite position there would
        // spoil later physics steps.
        Assert.True(float.IsFinite(car.GetBody()!.Position.Y));
        // A valid pose afterwards must still work, which shows that the refusal did not block
        // later transports.
        VHX_API.TransportVehicle(car, new Vector3(-5f, 0.05f, 3f), Facing);
        host.Frames(3);
        Assert.True(Vector3.Distance(new Vector3(-5f, 0.05f, 3f), car.Transform.Position) < 0.2f, $"at {car.Transform.Position}");
    }

    [Fact]
    public void Every_scene_manager_call_finds_or_creates_the_scene_manager()
    {
        var calls = new Action[]
        {
            VHX_API.ChangeCamera, VHX_API.ToggleRecord, VHX_API.TogglePlay, VHX_API.StopRecordAndPlay,
            VHX_API.DeRegisterPlayerVehicle, () => VHX_API.SetBehavior(1),
        };
        foreach (var call in calls)
        {
            // A new host for each call, so that a manager created by one call cannot satisfy the
            // check for the next. It comes without a scene manager, as the next line confirms.
            using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
            Assert.Null(Scene.FindFirst<VHX_SceneManager>());
            call();
            Assert.NotNull(Scene.FindFirst<VHX_SceneManager>());
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
        }
    }

    [Fact]
    public void Behaviour_and_mobile_controls_are_chosen_and_logged_and_a_preset_that_does_not_exist_is_refused()
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var settings = VHX_Settings.Instance!;
        VHX_API.SetBehavior(3);
        Assert.Equal(3, settings.behaviorSelectedIndex);
        // An index with no preset is refused and the earlier choice of 3 stays, rather than being
        // clamped to the last preset.
        VHX_API.SetBehavior(99);
        Assert.Equal(3, settings.behaviorSelectedIndex);
        VHX_API.SetMobileController(VHX_Settings.MobileController.Joystick);
        Assert.Equal(VHX_Settings.MobileController.Joystick, settings.mobileController);
        Assert.Contains(host.Log.Entries, e => e.Text == Texts.LogMobileControllerSet + "Joystick");
        Assert.Contains(host.Log.Entries, e => e.Text == Texts.LogBehaviorSet + "3");
    }
}
