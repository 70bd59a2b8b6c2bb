/*
 * Checks the on-screen driving controls: how buttons, pedal, steering wheel, joystick and tilt
 * produce their values, how VHX_MobileControls sums them into the shared mobileInputs record, and
 * which controls each mode shows. Tests of exact timing call Step with a chosen time, while tests
 * of touch send pointers through the host and run whole frames. MobileRig selects a mode, switches
 * the controls on and runs one frame so that the layout is in place before a test touches
 * anything. One test runs the whole path from a key press and a held finger through
 * VHX_InputManager to the car.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;
using Mode = Sandbox.Game.Vehicle.VHX_Settings.MobileController;

namespace Sandbox.Game.Tests.Dashboard;

/// <summary>The on-screen controls: ramps, the wheel's dead zone and stop, the joystick, tilt and the layout per mode.</summary>
public class MobileControlsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Fifty steps a second, so a rate of 10 per second moves an input by 0.2 in each step.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// Mode and switch live in the global settings, not on the rig, so both are written before the
    /// frame that applies them.
    /// </summary>
    static DashboardRig MobileRig(Mode mode, int w = 1280, int h = 720)
    {
        var rig = new DashboardRig(width: w, height: h);
        VHX_Core.Settings.mobileController = mode;
        VHX_MobileControls.SetMobileControl(true);
        rig.Host.Frame();
        return rig;
    }

    // (frames held, frames released after, value) with sensitivity and gravity 10 at 50 frames a second.
    [Theory]
    [InlineData(1, 0, 0.2f)]
    [InlineData(4, 0, 0.8f)]
    [InlineData(5, 0, 1f)]
    [InlineData(9, 0, 1f)]
    [InlineData(5, 2, 0.6f)]
    [InlineData(5, 5, 0f)]
    [InlineData(5, 9, 0f)]
    public void AHeldButtonRampsToOneIn0_1sAndFallsBackIn0_1s(int held, int released, float expected)
    {
        using var rig = new DashboardRig();
        var gas = rig.Mobile.gasButton!;
        gas.pressing = true;
        // Step is called directly so that the number of steps is exact. Five steps of 0.2 reach 1
        // and further ones stay there; two steps after the release give 0.6, and the value stops
        // at 0.
        for (int i = 0; i < held; i++) gas.Step(Dt);
        gas.pressing = false;
        for (int i = 0; i < released; i++) gas.Step(Dt);
        Assert.Equal(expected, gas.input, 4);
    }

    [Fact]
    public void AButtonSwitchedOffDropsToZeroAtOnce()
    {
        using var rig = new DashboardRig();
        var gas = rig.Mobile.gasButton!;
        gas.pressing = true;
        for (int i = 0; i < 5; i++) gas.Step(Dt);
        gas.button!.Interactable = false;
        // A normal release would leave 0.8 after one step. A button that is switched off skips the
        // ramp and also forgets the press, so it does not resume by itself when switched on again.
        gas.Step(Dt);
        Assert.Equal(0f, gas.input);
        Assert.False(gas.pressing);
    }

    [Fact]
    public void TheSliderPedalFollowsItsSliderWhilePressedAndSpringsBack()
    {
        using var rig = new DashboardRig();
        var pedal = rig.Mobile.gradualGasButton!;
        pedal.slider!.Value = 0.6f;
        pedal.pressing = true;
        pedal.Step(Dt);
        // The slider pedal has no ramp: a single step takes over the full 0.6, where the gas
        // button would have reached 0.2.
        Assert.Equal(0.6f, pedal.input, 4);
        pedal.pressing = false;
        pedal.Step(Dt);
        Assert.Equal(0f, pedal.input);
        // The slider itself must return as well, or the next press would start from the old
        // position.
        Assert.Equal(0f, pedal.slider.Value);
    }

    /// <summary>
    /// The first five numbers are written into the buttons and the last three are expected in the
    /// record. Brake serves as both, since it passes through unchanged.
    /// </summary>
    public sealed record Held(string Name, float Gas, float Brake, float Left, float Right, float Boost, float Throttle, float Steer, float BoostOut);

    /// <summary>
    /// Throttle is gas plus boost, so 0.5 and 0.25 give 0.75. Steer is right minus left, so left
    /// alone gives -1 and both together give 0.
    /// </summary>
    public static TheoryData<Held> HeldCases => new()
    {
        new("gas", 1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f),
        new("boost alone opens the throttle", 0f, 0f, 0f, 0f, 1f, 1f, 0f, 1f),
        new("left and right cancel", 0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f),
        new("left", 0f, 0f, 1f, 0f, 0f, 0f, -1f, 0f),
        new("half gas and a little boost", 0.5f, 0.3f, 0f, 0f, 0.25f, 0.75f, 0f, 0.25f),
    };

    [Theory]
    [MemberData(nameof(HeldCases))]
    public void TheRecordSumsTheControls(Held c)
    {
        using var rig = MobileRig(Mode.TouchScreen);
        var m = rig.Mobile;
        rig.Car.useNOS = true;
        // Two frames: the boost button shows once the vehicle's nitrous is known.
        m.Step(Dt, VHX_Core.Settings);
        m.Step(Dt, VHX_Core.Settings);
        // The inputs are written straight into the buttons and summed by one Step. A whole frame
        // in between would let these unpressed buttons fall back towards zero.
        m.gasButton!.input = c.Gas;
        m.brakeButton!.input = c.Brake;
        m.leftButton!.input = c.Left;
        m.rightButton!.input = c.Right;
        m.NOSButton!.input = c.Boost;
        m.Step(Dt, VHX_Core.Settings);
        var r = VHX_MobileControls.mobileInputs!;
        Assert.Equal((c.Throttle, c.Brake, c.Steer, c.BoostOut), (r.throttleInput, r.brakeInput, r.steerInput, r.boostInput));
    }

    [Fact]
    public void TheInputManagerDrivesWithTheOnScreenControlsWhenSwitchedOnByKey()
    {
        // The controller has to run here, because the test also expects the input to arrive in the
        // car's own inputs.
        using var rig = new DashboardRig(frozen: false);
        new SceneObject(nameof(VHX_InputManager)).Add<VHX_InputManager>();
        rig.Host.Frame();
        rig.Host.Input.Keyboard.Tap(Key.F2);
        rig.Host.Frame();
        Assert.True(VHX_Core.Settings.mobileControllerEnabled);
        Assert.True(rig.Mobile.gasButton!.SceneObject.ActiveSelf);
        Assert.Equal(Texts.InfoTouchOn, Scene.FindFirst<VHX_InfoLabel>()!.label!.Text);

        // Measured only after the key has shown the button.
        var gas = DashboardRig.CentreOf(rig.Mobile.gasButton.SceneObject);
        rig.Host.UiPointers.Down(5, gas);
        // Ten frames give the button time to ramp up fully; the same number lets it fall back to
        // zero after the release.
        rig.Host.Frames(10);
        Assert.Equal(1f, VHX_InputManager.Instance.inputs.throttleInput);
        Assert.Equal(1f, rig.Car.inputs.throttleInput);
        rig.Host.UiPointers.Up(5);
        rig.Host.Frames(10);
        Assert.Equal(0f, VHX_InputManager.Instance.inputs.throttleInput);

        rig.Host.Input.Keyboard.Tap(Key.F2);
        rig.Host.Frame();
        Assert.False(VHX_Core.Settings.mobileControllerEnabled);
        Assert.False(rig.Mobile.gasButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void GasHeldWithOneFingerWhileAnotherTurnsTheWheel()
    {
        using var rig = MobileRig(Mode.SteeringWheel);
        var m = rig.Mobile;
        var wheel = m.steeringWheel!;
        var centre = DashboardRig.CentreOf(wheel.SceneObject);
        rig.Host.UiPointers.Down(1, DashboardRig.CentreOf(m.gasButton!.SceneObject));
        // The finger starts 80 pixels straight above the centre, which is angle zero for the
        // wheel.
        rig.Host.UiPointers.Down(2, centre + new Vector2(0f, 80f));
        rig.Host.Frame();
        // A quarter turn clockwise, in small steps round the centre.
        for (int i = 1; i <= 9; i++)
        {
            // Angles count clockwise from straight up, which is why sine gives the horizontal part
            // and cosine the vertical one.
            float a = i * 10f * MathF.PI / 180f;
            rig.Host.UiPointers.Move(2, centre + 80f * new Vector2(MathF.Sin(a), MathF.Cos(a)));
            rig.Host.Frame();
        }
        rig.Host.Frame();
        output.WriteLine($"wheel {wheel.wheelAngle:0.0} deg, input {wheel.input}, throttle {VHX_MobileControls.mobileInputs!.throttleInput}");
        Assert.InRange(wheel.wheelAngle, 75f, 90.01f);
        Assert.Equal(1f, VHX_MobileControls.mobileInputs!.throttleInput);
        // Steer is the wheel angle divided by its 270 degree stop: 75 gives about 0.28 and 90
        // gives about 0.33.
        Assert.InRange(VHX_MobileControls.mobileInputs.steerInput, 0.27f, 0.34f);
        rig.Host.UiPointers.Up(2);
        rig.Host.Frames(5);
        Assert.Equal(0f, wheel.wheelAngle);
        // Lifting the second finger must not release the gas, which the first finger still holds.
        Assert.Equal(1f, VHX_MobileControls.mobileInputs.throttleInput);
    }

    [Fact]
    public void TheWheelStopsAt270AndReturnsAt2000DegreesASecond()
    {
        using var rig = MobileRig(Mode.SteeringWheel);
        var wheel = rig.Mobile.steeringWheel!;
        // The drag is set up by hand, without pointers, so that each step's angle and duration are
        // exact.
        wheel.wheelPressed = true;
        wheel.wheelCenter = Vector2.Zero;
        // Round and round to the right, 40 degrees a step.
        wheel.touchPosition = new Vector2(0f, 100f);
        wheel.lastAngle = 0f;
        // Sixteen steps of 40 degrees make 640, far beyond the stop, so the wheel has to be held
        // at 270 while the finger keeps circling.
        for (int i = 1; i <= 16; i++)
        {
            float a = i * 40f;
            var p = 100f * new Vector2(MathF.Sin(a * MathF.PI / 180f), MathF.Cos(a * MathF.PI / 180f));
            // Past the bottom the angle from up shrinks while the pointer is left of the centre: still a turn to the right.
            wheel.touchPosition = p;
            wheel.Step(Dt);
        }
        Assert.Equal(270f, wheel.wheelAngle);
        wheel.Step(Dt);
        Assert.Equal(1f, wheel.input);

        wheel.wheelPressed = false;
        wheel.Step(0.1f);
        // The return speed of 2000 degrees a second takes off 200 in 0.1 s, which leaves 70. The
        // next two steps of 0.01 s take 20 each, and 0.001 s takes 2.
        Assert.Equal(70f, wheel.wheelAngle, 3);
        wheel.Step(0.01f);
        Assert.Equal(50f, wheel.wheelAngle, 3);
        wheel.Step(0.01f);
        Assert.Equal(30f, wheel.wheelAngle, 3);
        wheel.Step(0.001f);
        Assert.Equal(28f, wheel.wheelAngle, 3);
        // A step of 0.02 s would take off 40 degrees, more than the 19 left, so the wheel must
        // stop at zero and not swing to the other side.
        wheel.wheelAngle = 19f;
        wheel.Step(Dt);
        Assert.Equal(0f, wheel.wheelAngle);
    }

    [Fact]
    public void InsideTheDeadZoneTheWheelDoesNotTurnButTheAngleIsKept()
    {
        using var rig = MobileRig(Mode.SteeringWheel);
        var wheel = rig.Mobile.steeringWheel!;
        wheel.wheelPressed = true;
        wheel.wheelCenter = Vector2.Zero;
        wheel.lastAngle = 0f;
        wheel.touchPosition = new Vector2(4f, 0f);
        wheel.Step(Dt);
        Assert.Equal(0f, wheel.wheelAngle);
        // The finger's angle is still followed close to the centre. Otherwise the wheel would jump
        // by the missed 90 degrees as soon as the finger left the dead zone.
        Assert.Equal(90f, wheel.lastAngle, 3);
    }

    /// <summary>
    /// 33.75 / 270 is exactly 0.125, which goes to the even 0.12 and not to 0.13; the negative side
    /// mirrors it. 35.1 / 270 is 0.13 and needs no rounding.
    /// </summary>
    [Theory]
    [InlineData(33.75f, 0.12f)]
    [InlineData(-33.75f, -0.12f)]
    [InlineData(35.1f, 0.13f)]
    public void TheWheelValueIsRoundedToHundredthsHalfToEven(float angle, float expected)
    {
        using var rig = MobileRig(Mode.SteeringWheel);
        var wheel = rig.Mobile.steeringWheel!;
        // Held as pressed, since a released wheel would already turn back during the step.
        wheel.wheelPressed = true;
        wheel.wheelAngle = angle;
        wheel.Step(Dt);
        Assert.Equal(expected, wheel.input, 5);
    }

    [Fact]
    public void ATapWithoutADragLetsTheWheelGo()
    {
        using var rig = MobileRig(Mode.SteeringWheel);
        var wheel = rig.Mobile.steeringWheel!;
        // The wheel starts turned, so reaching zero proves that it was let go. A wheel still taken
        // as pressed would keep its angle.
        wheel.wheelAngle = 100f;
        rig.Host.UiPointers.Tap(4, DashboardRig.CentreOf(wheel.SceneObject) + new Vector2(30f, 30f));
        rig.Host.Frames(10);
        Assert.False(wheel.IsPressed());
        Assert.Equal(0f, wheel.wheelAngle);
    }

    [Fact]
    public void AWheelWithoutAStopGivesNoSteer()
    {
        using var rig = MobileRig(Mode.SteeringWheel);
        var wheel = rig.Mobile.steeringWheel!;
        // Steer is the angle divided by this stop, so zero would mean a division by zero; the
        // expected answer is no steer.
        wheel.steeringWheelMaximumsteerAngle = 0f;
        wheel.wheelAngle = 30f;
        wheel.Step(Dt);
        Assert.Equal(0f, wheel.input);
    }

    [Fact]
    public void AfterTheWindowGrowsTheWheelTurnsAboutItsNewCentre()
    {
        using var rig = MobileRig(Mode.SteeringWheel);
        var wheel = rig.Mobile.steeringWheel!;
        rig.Host.SetScreenSize(1920, 1080);
        rig.Host.Frame();
        // Measured after the resize. If the wheel still turned about its old centre, going from
        // above to the right of the new one would not come out as 90 degrees.
        var centre = DashboardRig.CentreOf(wheel.SceneObject);
        rig.Host.UiPointers.Down(2, centre + new Vector2(0f, 100f));
        rig.Host.Frame();
        rig.Host.UiPointers.Move(2, centre + new Vector2(100f, 0f));
        rig.Host.Frames(2);
        Assert.Equal(90f, wheel.wheelAngle, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheJoystickKnobStaysUnderTheFingerUpToTheRim(int w, int h)
    {
        using var rig = MobileRig(Mode.Joystick, w, h);
        var stick = rig.Mobile.joystick!;
        var bg = stick.backgroundSprite!;
        var centre = DashboardRig.CentreOf(bg.SceneObject);
        // The rim in screen pixels, the unit in which the pointer moves, so the test holds at both
        // window sizes.
        float radiusPx = bg.ScreenBounds.Width / 2f;
        rig.Host.UiPointers.Down(3, centre);
        rig.Host.UiPointers.Move(3, centre + new Vector2(radiusPx * 0.5f, 0f));
        rig.Host.Frame();
        Assert.Equal(0.5f, stick.HorizontalValue(), 3);
        Assert.Equal(centre.X + radiusPx * 0.5f, DashboardRig.CentreOf(stick.handleSprite!.SceneObject).X, 1);

        rig.Host.UiPointers.Move(3, centre + new Vector2(radiusPx * 2f, 0f));
        rig.Host.Frame();
        // The finger is two radii out, but the input is limited to length 1 and the knob stays on
        // the rim.
        Assert.Equal(1f, stick.inputVector.Length(), 5);
        // The anchored position is in layout units, so it is compared with half the layout width
        // and not with the pixel radius.
        Assert.Equal(stick.backgroundSprite!.Width / 2f, stick.handleSprite.AnchoredPosition.Length(), 3);
        Assert.Equal(1f, VHX_MobileControls.mobileInputs!.steerInput, 5);

        rig.Host.UiPointers.Up(3);
        rig.Host.Frame();
        Assert.Equal(Vector2.Zero, stick.inputVector);
        Assert.Equal(Vector2.Zero, stick.handleSprite.AnchoredPosition);
    }

    [Fact]
    public void AJoystickWithoutWidthGivesNoInput()
    {
        using var rig = MobileRig(Mode.Joystick);
        var stick = rig.Mobile.joystick!;
        // With no width the radius is zero, and dividing the finger's offset by it would give no
        // usable number; the input has to stay zero.
        stick.backgroundSprite!.SizeDelta = Vector2.Zero;
        stick.Follow(DashboardRig.CentreOf(stick.SceneObject));
        Assert.Equal(Vector2.Zero, stick.inputVector);
    }

    [Fact]
    public void TiltSteersFromTheVirtualAccelerometerWithSmoothing()
    {
        using var rig = MobileRig(Mode.Gyro);
        var m = rig.Mobile;
        m.Step(Dt, VHX_Core.Settings);
        Assert.Equal(0f, m.gyroInput);   // no sensor

        var acc = rig.Host.Input.AddAccelerometer();
        // The accelerometer alone is not enough for tilt, as the next test shows.
        acc.SetHasGyroscope(true);
        acc.SetAcceleration(new Vector3(0.25f, 0f, -1f));
        rig.Host.Frame();
        // The frame above already moved the value towards the tilt, so it is reset to make the
        // next step start from zero.
        m.gyroInput = 0f;
        m.Step(0.1f, VHX_Core.Settings);
        // Toward 0.25 g × sensitivity 2, half the way at a tenth of a second.
        Assert.Equal(0.25f, m.gyroInput, 4);
        // Half a second covers the whole remaining way. The value lands on the target 0.5 and does
        // not overshoot it.
        m.Step(0.5f, VHX_Core.Settings);
        Assert.Equal(0.5f, m.gyroInput, 4);
        Assert.Equal(0.5f, VHX_MobileControls.mobileInputs!.steerInput, 4);
        Assert.True(Devices.Accelerometer!.Enabled);

        VHX_Core.Settings.mobileController = Mode.TouchScreen;
        // Leaving tilt mode clears the smoothed value and switches the sensor off, so an old tilt
        // cannot go on steering.
        m.Step(Dt, VHX_Core.Settings);
        Assert.Equal(0f, m.gyroInput);
        Assert.False(Devices.Accelerometer!.Enabled);
    }

    [Fact]
    public void WithoutAGyroscopeTiltStaysZero()
    {
        using var rig = MobileRig(Mode.Gyro);
        var acc = rig.Host.Input.AddAccelerometer();
        acc.SetAcceleration(new Vector3(0.5f, 0f, -1f));
        rig.Host.Frame();
        rig.Mobile.Step(0.1f, VHX_Core.Settings);
        // The sensor reports 0.5 sideways, so a zero here comes from the missing gyroscope and not
        // from a level device.
        Assert.Equal(0f, rig.Mobile.gyroInput);
    }

    // Shown after a frame: wheel, joystick, left/right, boost (vehicle with nitrous), wheel boost.
    [Theory]
    [InlineData(Mode.TouchScreen, false, false, true, true, false)]
    [InlineData(Mode.Gyro, false, false, false, true, false)]
    [InlineData(Mode.SteeringWheel, true, false, false, false, true)]
    [InlineData(Mode.Joystick, false, true, false, true, false)]
    public void EachModeShowsItsControls(Mode mode, bool wheel, bool stick, bool arrows, bool boost, bool wheelBoost)
    {
        using var rig = new DashboardRig();
        rig.Car.useNOS = true;
        VHX_Core.Settings.mobileController = mode;
        VHX_MobileControls.SetMobileControl(true);
        // Hidden by hand first, so the SteeringWheel row passes only if the layout itself shows
        // this button.
        rig.Mobile.NOSButtonSteeringWheel!.SceneObject.SetActive(false);
        rig.Host.Frames(2);
        var m = rig.Mobile;
        Assert.Equal(wheel, m.steeringWheel!.SceneObject.ActiveSelf);
        Assert.Equal(stick, m.joystick!.SceneObject.ActiveSelf);
        Assert.Equal(arrows, m.leftButton!.SceneObject.ActiveSelf);
        Assert.Equal(arrows, m.rightButton!.SceneObject.ActiveSelf);
        Assert.Equal(boost, m.NOSButton!.SceneObject.ActiveSelf);
        Assert.Equal(wheelBoost, m.NOSButtonSteeringWheel!.SceneObject.ActiveSelf);
        // Brake and gas are expected in all four modes.
        Assert.True(m.brakeButton!.SceneObject.ActiveSelf);
        Assert.True(m.gasButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TiltModeMovesTheBrakeToTheLeftButtonAndTheButtonsModeMovesItBack()
    {
        using var rig = MobileRig(Mode.TouchScreen);
        var m = rig.Mobile;
        // Kept before the first switch, as the brake must return to exactly this place.
        var home = m.brakeButton!.Transform.Position;
        VHX_Core.Settings.mobileController = Mode.Gyro;
        rig.Host.Frame();
        Assert.Equal(m.leftButton!.Transform.Position, m.brakeButton.Transform.Position);
        VHX_Core.Settings.mobileController = Mode.TouchScreen;
        rig.Host.Frame();
        Assert.Equal(home, m.brakeButton.Transform.Position);
    }

    [Fact]
    public void SwitchedOffEveryControlHidesAndTheRecordKeepsItsValues()
    {
        using var rig = MobileRig(Mode.TouchScreen);
        rig.Mobile.gasButton!.input = 1f;
        // Puts the full throttle into the record before the controls are switched off.
        rig.Mobile.Step(Dt, VHX_Core.Settings);
        VHX_MobileControls.SetMobileControl(false);
        rig.Host.Frame();
        var m = rig.Mobile;
        foreach (var c in new Component?[] { m.gasButton, m.gradualGasButton, m.brakeButton, m.leftButton, m.rightButton, m.handbrakeButton, m.NOSButton, m.NOSButtonSteeringWheel, m.steeringWheel, m.joystick })
            Assert.False(c!.SceneObject.ActiveSelf, c.SceneObject.Name);
        // Hiding the controls does not clear the record: the last sum stays until a later Step
        // writes a new one.
        Assert.Equal(1f, VHX_MobileControls.mobileInputs!.throttleInput);
    }

    [Fact]
    public void MissingControlsAreSkipped()
    {
        using var rig = new DashboardRig();
        // None of its buttons, wheel or joystick are assigned, so each mode has to get past the
        // missing references without logging an error.
        var bare = new SceneObject("Bare Controls").Add<VHX_MobileControls>();
        foreach (var mode in Enum.GetValues<Mode>())
        {
            VHX_Core.Settings.mobileController = mode;
            VHX_MobileControls.SetMobileControl(true);
            rig.Host.Frames(2);
        }
        Assert.Equal(0, rig.Host.Log.Count(LogLevel.Error));
        Assert.Equal(0f, VHX_MobileControls.mobileInputs!.throttleInput);
    }
}
