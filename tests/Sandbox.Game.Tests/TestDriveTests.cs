/*
 * Drives the vehicles of the test scene through simulated keyboard and gamepad input, without a
 * window. A test starts its own host, finds the scene's TestDrive, hands control to the kart with
 * Tab or SwitchVehicle, then runs the simulation and reads velocity, heading and position. A
 * pressed key or set trigger stays held while the host runs, so the order of presses, releases and
 * runs decides what the kart does. The checks are loose physical bounds, so small tuning changes
 * pass while a broken link between input and wheels does not.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Game;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests;

// The test scene's kart goes the sedan's way from input to wheel torque: input manager, vehicle, wheels.
public class TestDriveTests(ITestOutputHelper output)
{
    static Host NewHost() => Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = TestScene.Name });

    /// <summary>
    /// The body's velocity projected on the nose direction, in metres per second. Sideways sliding
    /// adds nothing, and rolling backwards gives a negative value, which the reverse check relies
    /// on.
    /// </summary>
    static float ForwardSpeed(VHX_CarController car) => Vector3.Dot(car.GetBody()!.Velocity, car.Transform.Forward);

    /// <summary>
    /// A single airborne wheel makes this false, so it also shows whether the car stands level on
    /// the ground.
    /// </summary>
    static bool AllWheelsGrounded(VHX_CarController car) => car.GetAllWheelColliders().All(w => w.GetWheelCollider()!.IsGrounded);

    // Starts on the sedan, as the scene does, and hands the controls to the kart with Tab.
    static VHX_CarController TakeKart(Host host, TestDrive drive)
    {
        // The cars get a second to settle on their wheels before control changes hands. The tap
        // needs the frame after it, because input is acted on only when a frame runs.
        host.RunFor(1f);
        Assert.Same(drive.Sedan, drive.Player);
        host.Input.Keyboard.Tap(Key.Tab);
        host.Frame();
        return drive.Kart!;
    }

    [Fact]
    public void The_kart_drives_forward_turns_right_and_brakes_through_the_keyboard_map()
    {
        using var host = NewHost();
        var drive = Scene.FindFirst<TestDrive>()!;
        var car = TakeKart(host, drive);
        Assert.Same(car, drive.Player);
        Assert.True(car.canControl);
        Assert.False(drive.Sedan!.canControl);
        Assert.Same(car, Scene.FindFirst<VHX_Camera>()!.playerVehicle);
        // Taken after the switch and before the throttle, as the zero point for the distance
        // driven. Progress is measured along world Z, the way the kart faces at the start.
        var start = car.Transform.Position;
        Assert.True(AllWheelsGrounded(car));

        // W is not released until the braking phase, so the turn below is made under throttle.
        host.Input.Keyboard.Press(Key.W);
        host.RunFor(3f);
        output.WriteLine($"after 3 s of throttle: {ForwardSpeed(car) * 3.6f:F1} km/h, {car.Transform.Position.Z - start.Z:F1} m");
        Assert.True(ForwardSpeed(car) > 4f, $"speed {ForwardSpeed(car)}");
        Assert.True(car.Transform.Position.Z > start.Z + 5f);
        // The parked sedan stays where it stood.
        Assert.True(drive.Sedan.GetBody()!.Velocity.Length() < 0.2f);

        host.Input.Keyboard.Press(Key.D);
        float heading = car.Transform.EulerAngles.Y;
        host.RunFor(1f);
        // Wraps the heading change into -180 up to 180, so that passing 0/360 does not spoil it.
        // From 350 to 10 degrees: -340 + 540 = 200, minus 180 gives 20, a right turn.
        float turned = ((car.Transform.EulerAngles.Y - heading) % 360 + 540) % 360 - 180;
        output.WriteLine($"turned {turned:F1} degrees in 1 s");
        Assert.True(turned > 5f, $"turned {turned}");

        // Steering and throttle are let go first, so that S alone decides how the kart slows.
        host.Input.Keyboard.Release(Key.D);
        host.Input.Keyboard.Release(Key.W);
        host.Input.Keyboard.Press(Key.S);
        // The magnitude is compared because the speed runs through zero towards reverse while S
        // stays down. The limit of 240 makes a kart that never stops fail the test instead of
        // running on.
        Assert.True(host.RunUntil(() => MathF.Abs(ForwardSpeed(car)) < 0.5f, 240), $"speed {ForwardSpeed(car)}");
        // Held on past the stop, the brake pedal reverses.
        host.RunFor(2f);
        Assert.True(ForwardSpeed(car) < -1f, $"speed {ForwardSpeed(car)}");
    }

    [Fact]
    public void The_parked_kart_holds_still_and_so_does_it_with_the_player_hands_off()
    {
        using var host = NewHost();
        var drive = Scene.FindFirst<TestDrive>()!;
        var body = drive.Kart!.GetBody()!;
        host.RunFor(3f);
        output.WriteLine($"parked: {body.Velocity.Length():F4} m/s, {body.AngularVelocity.Length():F4} rad/s");
        // Control is still with the sedan here, so this measures the kart on its own. Spin is
        // checked beside speed, since a body can turn on the spot without travelling.
        Assert.True(body.Velocity.Length() < 0.01f && body.AngularVelocity.Length() < 0.01f, $"{body.Velocity} {body.AngularVelocity}");

        drive.SwitchVehicle();
        host.RunFor(2f);
        output.WriteLine($"player, no input: {body.Velocity.Length():F4} m/s, {body.AngularVelocity.Length():F4} rad/s");
        // With the player's controls attached but untouched, a little more drift is allowed, 0.05
        // instead of 0.01 m/s; the spin limit stays the same.
        Assert.True(body.Velocity.Length() < 0.05f && body.AngularVelocity.Length() < 0.01f, $"{body.Velocity} {body.AngularVelocity}");
    }

    [Fact]
    public void A_gamepad_trigger_drives_the_kart()
    {
        using var host = NewHost();
        var drive = Scene.FindFirst<TestDrive>()!;
        var pad = host.Input.AddGamepad();
        host.RunFor(1f);
        drive.SwitchVehicle();
        var car = drive.Kart!;
        Assert.Same(car, drive.Player);
        // The trigger is held fully in for the two seconds that follow, with no key pressed, so
        // the speed can come only from the gamepad.
        pad.SetTrigger(GamepadTrigger.Right, 1f);
        host.RunFor(2f);
        Assert.True(ForwardSpeed(car) > 3f, $"speed {ForwardSpeed(car)}");
    }

    [Fact]
    public void R_puts_the_kart_back_on_its_wheels_and_it_drives_on()
    {
        using var host = NewHost();
        var drive = Scene.FindFirst<TestDrive>()!;
        var car = TakeKart(host, drive);
        var body = car.GetBody()!;
        // Both velocities are cleared so that the kart does not carry old motion into its new
        // pose.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // The roll of 180 degrees puts the kart on its back, and the lift of 1.2 m gives it room
        // to turn over. The yaw of 30 degrees is a marker: the reset must keep it, which the
        // heading check later confirms.
        car.Transform.SetPositionAndRotation(car.Transform.Position + new Vector3(0f, 1.2f, 0f), Rot.Euler(0f, 30f, 180f));
        host.RunFor(1f);
        // On its back, and well before the vehicle's own three-second self-righting.
        Assert.True(car.Transform.Up.Y < -0.5f, $"up {car.Transform.Up}");

        // One tap asks for the reset. The check comes 2.5 s after the flip (1 + 1.5), too early
        // for the self-righting to explain an upright kart. An up component above 0.98 allows a
        // tilt of about 11 degrees.
        host.Input.Keyboard.Tap(Key.Backspace);
        host.RunFor(1.5f);
        Assert.True(car.Transform.Up.Y > 0.98f, $"up {car.Transform.Up}");
        Assert.True(AllWheelsGrounded(car));
        // Brings the angle into 0 to 360 whatever its sign, so -330 becomes 30 and falls inside
        // the range around the yaw set above.
        float heading = ((car.Transform.EulerAngles.Y % 360) + 360) % 360;
        Assert.InRange(heading, 25f, 35f);

        host.Input.Keyboard.Press(Key.W);
        host.RunFor(2f);
        Assert.True(ForwardSpeed(car) > 3f, $"speed {ForwardSpeed(car)}");
    }

    [Fact]
    public void Tab_hands_the_controls_back_to_the_sedan_and_V_cycles_the_views_of_either()
    {
        using var host = NewHost();
        var drive = Scene.FindFirst<TestDrive>()!;
        var camera = Scene.FindFirst<VHX_Camera>()!;
        var kart = TakeKart(host, drive);
        host.Input.Keyboard.Tap(Key.Tab);
        host.Frame();
        Assert.Same(drive.Sedan, drive.Player);
        Assert.Same(drive.Sedan, camera.playerVehicle);
        Assert.True(drive.Sedan!.canControl);
        Assert.False(kart.canControl);

        // The order in which V must step. It ends on TPS, so four taps close the circle and the
        // second car can be held to the same list as the first.
        var expected = new[] { VHX_Camera.CameraMode.FPS, VHX_Camera.CameraMode.WHEEL, VHX_Camera.CameraMode.TOP, VHX_Camera.CameraMode.TPS };
        foreach (var car in new[] { drive.Sedan, kart })
        {
            // The sedan already has the controls on the first pass, so only the kart's pass
            // switches. The frames after it let the camera take up its new vehicle before it is
            // checked.
            if (drive.Player != car) drive.SwitchVehicle();
            host.Frames(2);
            Assert.Same(car, camera.playerVehicle);
            foreach (var mode in expected)
            {
                host.Input.Keyboard.Tap(Key.V);
                host.Frames(2);
                Assert.Equal(mode, camera.cameraMode);
            }
        }
    }

    // A rental kart with its driver weighs 150 to 200 kg on a wheelbase near one metre and tops out at 45 to 60 km/h.
    [Fact]
    public void The_kart_tops_out_at_a_rental_karts_speed()
    {
        using var host = NewHost();
        var drive = Scene.FindFirst<TestDrive>()!;
        var car = TakeKart(host, drive);
        // Read while the kart still faces along Z; once it had turned, the Z difference would no
        // longer be the wheelbase. The value is only printed.
        float wheelbase = car.FrontLeftWheelCollider!.Transform.Position.Z - car.RearLeftWheelCollider!.Transform.Position.Z;
        host.Input.Keyboard.Press(Key.W);
        float top = 0f, at40 = -1f;
        // 60 frames a second for 12 seconds, stepped singly so that the peak speed is caught even
        // if the kart slows afterwards.
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Frame();
            float kmh = ForwardSpeed(car) * 3.6f;
            top = MathF.Max(top, kmh);
            // Only the first crossing of 40 km/h is kept, and -1 means it was never reached. Frame
            // 150 would give 2.5 s. This is reported, not asserted.
            if (at40 < 0f && kmh >= 40f) at40 = i / 60f;
        }
        output.WriteLine($"mass {car.GetBody()!.Mass} kg, wheelbase {wheelbase:F2} m, 0-40 km/h {at40:F1} s, top speed {top:F1} km/h");
        Assert.InRange(top, 45f, 60f);
    }
}
