/*
 * Checks what a press on each dashboard button changes, how toggle buttons are lit, and how the
 * gear lever maps to a driving direction. Each test that needs a dashboard builds its own
 * DashboardRig, whose car controller starts switched off, prepares the state, finds a button by
 * kind with ButtonOf, presses it, and reads the result back from the car, the scene manager or a
 * global setting. The Effects table feeds one shared test with a preparing action and a check per
 * row. Rows that shift gears call Drive first, and rows that record or change the camera first
 * register a recorder or camera with the scene manager.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Kind = Sandbox.Game.VehicleUI.VHX_DashboardButton.ButtonType;

namespace Sandbox.Game.Tests.Dashboard;

/// <summary>Each dashboard button kind's effect, its lamp, and the gear lever.</summary>
public class DashboardButtonTests
{
    /// <summary>
    /// Inactive objects are searched too, because some button groups are hidden in the default
    /// display. First throws when no button has the kind, so a button missing from the dashboard
    /// fails the test.
    /// </summary>
    static VHX_DashboardButton ButtonOf(DashboardRig rig, Kind kind) =>
        rig.Dash.SceneObject.GetAllInChildren<VHX_DashboardButton>(includeInactive: true).First(b => b._buttonType == kind);

    /// <summary>
    /// Both delegates take the rig as an argument because the rows are built before any rig exists.
    /// </summary>
    public sealed record Effect(Kind Kind, Action<DashboardRig> Before, Func<DashboardRig, bool> After);

    /// <summary>
    /// Pairs of rows for one kind show that the start state decides the result: LeftIndicator turns
    /// All into Left but Left into Off, and SlowMo turns a scale of 0.5 into 0.2 but 0.2 back into
    /// 1.
    /// </summary>
    public static TheoryData<Effect> Effects => new()
    {
        new(Kind.ABS, r => r.Car.ABS = true, r => !r.Car.ABS),
        new(Kind.ESP, r => r.Car.ESP = false, r => r.Car.ESP),
        new(Kind.TCS, r => r.Car.TCS = true, r => !r.Car.TCS),
        new(Kind.SH, r => r.Car.steeringHelper = true, r => !r.Car.steeringHelper),
        new(Kind.Headlights, r => { }, r => r.Car.lowBeamHeadLightsOn && !r.Car.highBeamHeadLightsOn),
        new(Kind.LeftIndicator, r => r.Car.indicatorsOn = VHX_CarController.IndicatorsOn.All, r => r.Car.indicatorsOn == VHX_CarController.IndicatorsOn.Left),
        new(Kind.LeftIndicator, r => r.Car.indicatorsOn = VHX_CarController.IndicatorsOn.Left, r => r.Car.indicatorsOn == VHX_CarController.IndicatorsOn.Off),
        new(Kind.RightIndicator, r => { }, r => r.Car.indicatorsOn == VHX_CarController.IndicatorsOn.Right),
        new(Kind.HazardLights, r => r.Car.indicatorsOn = VHX_CarController.IndicatorsOn.Right, r => r.Car.indicatorsOn == VHX_CarController.IndicatorsOn.All),
        new(Kind.HazardLights, r => r.Car.indicatorsOn = VHX_CarController.IndicatorsOn.All, r => r.Car.indicatorsOn == VHX_CarController.IndicatorsOn.Off),
        new(Kind.Low, r => { }, r => QualityLevels.Current == 1),
        new(Kind.Med, r => QualityLevels.Set(0), r => QualityLevels.Current == 3),
        new(Kind.High, r => { }, r => QualityLevels.Current == 5),
        new(Kind.SlowMo, r => Time.Scale = 0.5f, r => Time.Scale == 0.2f),
        new(Kind.SlowMo, r => Time.Scale = 0.2f, r => Time.Scale == 1f),
        new(Kind.Record, r => UseRecorder(r), r => Recorder(r).mode == VHX_Recorder.RecorderMode.Record),
        new(Kind.Replay, r => UseRecorder(r), r => Recorder(r).mode == VHX_Recorder.RecorderMode.Play),
        new(Kind.Neutral, r => { UseRecorder(r); Recorder(r).Record(); }, r => Recorder(r).mode == VHX_Recorder.RecorderMode.Neutral),
        new(Kind.ChangeCamera, r => UseCamera(r), r => VHX_SceneManager.Instance.activePlayerCamera!.cameraMode != VHX_Camera.CameraMode.TPS),
        new(Kind.CustomizeOn, r => { }, r => r.Dash.displayType == VHX_DashboardCanvas.DisplayType.Customization),
        new(Kind.CustomizeOff, r => r.Dash.displayType = VHX_DashboardCanvas.DisplayType.Customization, r => r.Dash.displayType == VHX_DashboardCanvas.DisplayType.Full),
        new(Kind.GearUp, r => { Drive(r); r.Car.currentGear = 0; }, r => r.Car.currentGear == 1),
        new(Kind.GearDown, r => { Drive(r); r.Car.currentGear = 2; }, r => r.Car.currentGear == 1),
        new(Kind.Start, r => r.Car.Enabled = true, r => r.Car.engineRunning == false),
        new(Kind.Gear, r => { }, r => r.Car.currentGear == 0 && !r.Car.NGear && r.Car.direction == 1),
        new(Kind.Restore, r => { }, r => r.Car.currentGear == 0 && r.Car.ABS),
    };

    // The controller runs again, with the gearbox left to the buttons.
    static void Drive(DashboardRig r)
    {
        // An automatic gearbox could shift by itself during the frames that follow, and the gear
        // reached would no longer prove the press.
        r.Car.automaticGear = false;
        r.Car.Enabled = true;
    }

    static void UseRecorder(DashboardRig r)
    {
        var m = VHX_SceneManager.Instance;
        m.useRecord = true;
        var rec = m.SceneObject.Add<VHX_Recorder>();
        rec.ownerCarController = r.Car;
        // The list is replaced, not extended, so entry 0 is the recorder bound to this rig's car.
        m.allRecorders = new List<VHX_Recorder> { rec };
    }

    /// <summary>
    /// Needs UseRecorder to have run first, since it reads entry 0 of the list set there.
    /// </summary>
    static VHX_Recorder Recorder(DashboardRig r) => VHX_SceneManager.Instance.allRecorders[0];

    static void UseCamera(DashboardRig r)
    {
        var camera = VHX_Camera.CreateRig(new Vector3(0f, 3f, -8f), Quaternion.Identity);
        VHX_SceneManager.Instance.activePlayerCamera = camera;
        camera.useTopCameraMode = true;
        // The row's check is only that the mode is no longer TPS, so the camera has to start in
        // TPS.
        camera.cameraMode = VHX_Camera.CameraMode.TPS;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachKindActsOnThePlayerVehicle(Effect e)
    {
        using var rig = new DashboardRig();
        e.Before(rig);
        // Calls the handler directly and so bypasses pointer hit testing, which has its own test
        // below.
        ButtonOf(rig, e.Kind).OnClicked();
        // Shifts and the engine act through the vehicle's own timed routines.
        rig.Host.Frames(40);
        Assert.True(e.After(rig), $"{e.Kind} did not act");
    }

    [Fact]
    public void AClickOnTheScreenReachesTheButtonAtEitherWindowSize()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            // Declared inside the loop, so one host is disposed before the next window size builds
            // its own.
            using var rig = new DashboardRig(width: w, height: h);
            rig.Car.ABS = true;
            var abs = ButtonOf(rig, Kind.ABS);
            rig.Host.UiPointers.Tap(3, DashboardRig.CentreOf(abs.SceneObject));
            // A tap is only queued input; the button reacts when the next frame processes it.
            rig.Host.Frame();
            Assert.False(rig.Car.ABS);
            Assert.Equal(VHX_DashboardButton.Dim, abs.button!.Image!.Color);
            // ABS is already off here. If the second tap still reached the button, ABS would
            // switch on again and the last assertion would fail.
            abs.button.Interactable = false;
            rig.Host.UiPointers.Tap(3, DashboardRig.CentreOf(abs.SceneObject));
            rig.Host.Frame();
            Assert.False(rig.Car.ABS);
        }
    }

    /// <summary>
    /// The presses cycle from off to low, then to low and high together, then to off. High beams
    /// alone also lead to off.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, false, false)]
    public void HeadlightsStepOffLowBothOff(bool low, bool high, bool lowAfter, bool highAfter)
    {
        using var rig = new DashboardRig();
        rig.Car.lowBeamHeadLightsOn = low;
        rig.Car.highBeamHeadLightsOn = high;
        ButtonOf(rig, Kind.Headlights).OnClicked();
        Assert.Equal((lowAfter, highAfter), (rig.Car.lowBeamHeadLightsOn, rig.Car.highBeamHeadLightsOn));
    }

    [Theory]
    [InlineData(Kind.ABS)]
    [InlineData(Kind.ESP)]
    [InlineData(Kind.TCS)]
    [InlineData(Kind.SH)]
    [InlineData(Kind.Headlights)]
    public void ToggleButtonsAreLitOrDimByTheirState(Kind kind)
    {
        using var rig = new DashboardRig();
        var b = ButtonOf(rig, kind);
        var image = b.button!.Image!;
        // The lights step through low and both beams before they go off.
        if (kind == Kind.Headlights) { rig.Car.lowBeamHeadLightsOn = true; rig.Car.highBeamHeadLightsOn = true; }
        b.OnClicked();
        // The state is read back from the car after the press, so the lamp is compared with what
        // the car really holds and not with an assumed result.
        bool on = kind switch
        {
            Kind.ABS => rig.Car.ABS, Kind.ESP => rig.Car.ESP, Kind.TCS => rig.Car.TCS, Kind.SH => rig.Car.steeringHelper,
            _ => rig.Car.lowBeamHeadLightsOn || rig.Car.highBeamHeadLightsOn,
        };
        Assert.Equal(on ? VHX_DashboardButton.Lit : VHX_DashboardButton.Dim, image.Color);
        // The second press must flip the colour. Headlights started with both beams on, so the
        // presses give off and then low. Started from off they would give low and then both, which
        // is lit twice.
        b.OnClicked();
        Assert.Equal(on ? VHX_DashboardButton.Dim : VHX_DashboardButton.Lit, image.Color);
    }

    /// <summary>
    /// A kind without an on or off state must not recolour its image, so a colour set by hand has
    /// to survive the press.
    /// </summary>
    [Fact]
    public void OtherKindsLeaveTheirImageAlone()
    {
        using var rig = new DashboardRig();
        var b = ButtonOf(rig, Kind.Record);
        b.button!.Image!.Color = new Color(0.3f, 0.4f, 0.5f, 1f);
        b.OnClicked();
        Assert.Equal(new Color(0.3f, 0.4f, 0.5f, 1f), b.button.Image.Color);
    }

    /// <summary>
    /// Zero alone is position 0, values above 0 up to and including 0.5 are position 1, and
    /// anything above 0.5 is position 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.5001f, 2)]
    [InlineData(1f, 2)]
    public void LeverValueGivesItsPosition(float value, int position) => Assert.Equal(position, VHX_DashboardButton.LeverPosition(value));

    [Fact]
    public void TheLeverEngagesReverseNeutralAndFirstGear()
    {
        using var rig = new DashboardRig();
        Drive(rig);
        var gear = ButtonOf(rig, Kind.Gear);
        var lever = gear.gearLever!;

        lever.Value = 1f;
        // Engaging a direction runs through the car's timed routines and needs many frames, while
        // neutral below is checked after a single one.
        rig.Host.Frames(40);
        // Position 2 is reverse, so direction is -1 and neutral is released.
        Assert.Equal((2, -1, false), (gear.gearDirection, rig.Car.direction, rig.Car.NGear));

        lever.Value = 0.5f;
        rig.Host.Frame();
        Assert.Equal(1, gear.gearDirection);
        Assert.True(rig.Car.NGear);

        lever.Value = 0f;
        rig.Host.Frames(40);
        Assert.Equal((0, 1, false, 0), (gear.gearDirection, rig.Car.direction, rig.Car.NGear, rig.Car.currentGear));
    }

    [Fact]
    public void MovingTheLeverWithinOneThirdChangesNothing()
    {
        using var rig = new DashboardRig();
        var gear = ButtonOf(rig, Kind.Gear);
        // Without steps the lever can hold 0.6 and 0.9, two different values that both map to
        // position 2.
        gear.gearLever!.NumberOfSteps = 0;
        gear.gearDirection = 2;
        // Serves as a marker: engaging position 2 clears NGear, as the lever test above shows, so
        // finding it still true proves that no shift began.
        rig.Car.NGear = true;
        gear.gearLever!.SetValueSilently(0.6f);
        gear.ChangeGear();
        gear.gearLever.SetValueSilently(0.9f);
        gear.ChangeGear();
        Assert.True(rig.Car.NGear);
        Assert.Equal(2, gear.gearDirection);
    }

    [Fact]
    public void ButtonsWithoutAPlayerVehicleDoNothing()
    {
        using var rig = new DashboardRig();
        VHX_SceneManager.Instance.activePlayerVehicle = null;
        // The four skipped kinds change the quality level or the time scale and need no vehicle,
        // so they would act here.
        foreach (var b in rig.Dash.SceneObject.GetAllInChildren<VHX_DashboardButton>(includeInactive: true))
            if (b._buttonType is not (Kind.Low or Kind.Med or Kind.High or Kind.SlowMo)) b.OnClicked();
        rig.Host.Frames(3);
        // The ABS button was among those pressed, so a press that still reached the car would have
        // turned ABS off.
        Assert.True(rig.Car.ABS);
        Assert.Equal(0, rig.Host.Log.Count(LogLevel.Error));
    }
}
