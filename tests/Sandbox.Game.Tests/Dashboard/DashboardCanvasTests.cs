/*
 * Checks that the dashboard turns a car's state into the right label texts, lamp colours, needle
 * angles and visible groups. Each test builds a DashboardRig whose car controller is switched off,
 * so values written to the car stay as written, then runs a frame and reads the canvas or its
 * VHX_DashboardValues. The values component copies the car's state and computes the angles, and
 * the canvas shows them. The record tables pair an action that sets the state with the expected
 * display, and other tests cover when the display must freeze, hide or stay empty.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Dashboard;

/// <summary>What the dashboard shows for a vehicle state: labels, lamps, needles and groups.</summary>
public class DashboardCanvasTests(ITestOutputHelper output)
{
    /// <summary>
    /// Mph stands apart from Set because the unit lives in the global settings and not on the car.
    /// </summary>
    public sealed record State(string Name, Action<VHX_CarController> Set, bool Mph, string Speed, string Gear, string Rpm);

    /// <summary>
    /// The gear label is currentGear plus one, so 2 shows as 3. Shifting, NGear or a direction of 0
    /// shows N, and N wins over R. In miles, 100 km/h times 0.62 gives 62, and 4321.4 rpm is shown
    /// as 4321.
    /// </summary>
    public static TheoryData<State> States => new()
    {
        new("standing", c => { }, false, "0 km/h", "1", "0"),
        new("100 km/h in third", c => { c.speed = 100f; c.currentGear = 2; c.engineRPM = 4321.4f; }, false, "100 km/h", "3", "4321"),
        new("100 km/h in miles", c => c.speed = 100f, true, "62 mph", "1", "0"),
        new("reverse", c => c.direction = -1, false, "0 km/h", "R", "0"),
        new("neutral held in reverse", c => { c.direction = -1; c.NGear = true; }, false, "0 km/h", "N", "0"),
        new("shifting", c => { c.currentGear = 3; c.changingGear = true; }, false, "0 km/h", "N", "0"),
        // A shift that ended in neutral leaves no direction: no drive, so not reverse.
        new("shift ended in neutral", c => c.direction = 0, false, "0 km/h", "N", "0"),
    };

    [Theory]
    [MemberData(nameof(States))]
    public void LabelsShowTheStateCopiedInTheSameFrame(State s)
    {
        using var rig = new DashboardRig();
        // Written for both cases, so each row fixes its own unit and does not depend on what the
        // settings held before.
        VHX_Core.Settings.units = s.Mph ? VHX_Settings.Units.MPH : VHX_Settings.Units.KMH;
        s.Set(rig.Car);
        // A single frame must be enough. If the canvas wrote its labels before the values were
        // copied from the car, they would still show the state of the frame before.
        rig.Host.Frame();
        Assert.Equal(s.Speed, rig.Dash.KMHLabel!.Text);
        Assert.Equal(s.Gear, rig.Dash.GearLabel!.Text);
        Assert.Equal(s.Rpm, rig.Dash.RPMLabel!.Text);
    }

    /// <summary>
    /// Lamp is the name of a field on VHX_DashboardCanvas, found by reflection. Renaming that field
    /// breaks these rows when the tests run, not when they compile.
    /// </summary>
    public sealed record Lamps(string Name, Action<VHX_CarController> Set, string Lamp, Color Expected);

    static readonly Color On = new(1f, 0.92156863f, 0.015686275f, 1f);
    static readonly Color Off = Color.White;
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// The resting colour of the heat, fuel and rev lamps; the ABS, ESP and handbrake lamps rest at
    /// Off instead.
    /// </summary>
    static readonly Color DarkRed = new(0.1f, 0f, 0f, 1f);

    /// <summary>
    /// Rows come in pairs on both sides of a limit: heat lights from 100 upward, fuel lights below
    /// 10 and not at 10, and revs light from 500 below the car's own maximum upward.
    /// </summary>
    public static TheoryData<Lamps> LampCases => new()
    {
        new("ABS acting", c => c.ABSAct = true, "ABS", On),
        new("ABS idle", c => c.ABSAct = false, "ABS", Off),
        new("ESP acting", c => c.ESPAct = true, "ESP", On),
        new("handbrake pulled", c => c.handbrakeInput = 0.5f, "Park", Red),
        new("handbrake barely touched", c => c.handbrakeInput = 0.1f, "Park", Off),
        new("low beams", c => c.lowBeamHeadLightsOn = true, "Headlights", new Color(0f, 1f, 0f, 1f)),
        new("high beams", c => c.highBeamHeadLightsOn = true, "Headlights", new Color(0f, 1f, 0f, 1f)),
        new("hot at 100", c => c.engineHeat = 100f, "heatIndicator", Red),
        new("warm at 99.9", c => c.engineHeat = 99.9f, "heatIndicator", DarkRed),
        new("fuel at 9.9", c => c.fuelTank = 9.9f, "fuelIndicator", Red),
        new("fuel at 10", c => c.fuelTank = 10f, "fuelIndicator", DarkRed),
        new("revs 500 below the top", c => c.engineRPM = c.maxEngineRPM - 500f, "rpmIndicator", Red),
        new("revs 501 below the top", c => c.engineRPM = c.maxEngineRPM - 501f, "rpmIndicator", DarkRed),
    };

    [Theory]
    [MemberData(nameof(LampCases))]
    public void LampsLightByTheVehicleState(Lamps l)
    {
        using var rig = new DashboardRig();
        l.Set(rig.Car);
        rig.Host.Frame();
        // GetField returns null for an unknown name, so a wrong Lamp ends in an exception here and
        // not in a silent pass.
        var image = (Image)typeof(VHX_DashboardCanvas).GetField(l.Lamp)!.GetValue(rig.Dash)!;
        Assert.Equal(l.Expected, image.Color);
    }

    [Theory]
    [InlineData(VHX_CarController.IndicatorsOn.Off, false, false)]
    [InlineData(VHX_CarController.IndicatorsOn.Left, true, false)]
    [InlineData(VHX_CarController.IndicatorsOn.Right, false, true)]
    [InlineData(VHX_CarController.IndicatorsOn.All, true, true)]
    public void IndicatorArrowsFollowTheIndicatorState(VHX_CarController.IndicatorsOn state, bool left, bool right)
    {
        using var rig = new DashboardRig();
        rig.Car.indicatorsOn = state;
        rig.Host.Frame();
        // Compared with the canvas's own constants, so new arrow colours need no change here,
        // unlike the lamp colours above, which are written out.
        Assert.Equal(left ? VHX_DashboardCanvas.ArrowOn : VHX_DashboardCanvas.ArrowOff, rig.Dash.leftIndicator!.Color);
        Assert.Equal(right ? VHX_DashboardCanvas.ArrowOn : VHX_DashboardCanvas.ArrowOff, rig.Dash.rightIndicator!.Color);
    }

    [Theory]
    [InlineData(VHX_SceneManager.RecordMode.Record, true, "REC")]
    [InlineData(VHX_SceneManager.RecordMode.Play, true, "REPLAY")]
    [InlineData(VHX_SceneManager.RecordMode.Neutral, false, "")]
    public void RecordingLabelFollowsTheRecordMode(VHX_SceneManager.RecordMode mode, bool shown, string text)
    {
        using var rig = new DashboardRig();
        VHX_SceneManager.Instance.recordMode = mode;
        rig.Host.Frame();
        var label = rig.Dash.recordingLabel!;
        // Neutral must both disable the label and empty its text.
        Assert.Equal(shown, label.Enabled);
        Assert.Equal(text, label.Text);
        if (mode == VHX_SceneManager.RecordMode.Record) Assert.Equal(new Color(1f, 0f, 0f, 1f), label.Color);
        if (mode == VHX_SceneManager.RecordMode.Play) Assert.Equal(new Color(0f, 1f, 0f, 1f), label.Color);
    }

    /// <summary>
    /// Angle reads the computed number and Object the transform that is turned by it, so a right
    /// number with a wrong rotation still fails.
    /// </summary>
    public sealed record Needle(string Name, Action<VHX_CarController> Set, Func<VHX_DashboardValues, float> Angle, Func<VHX_DashboardValues, Transform?> Object, float Expected);

    /// <summary>
    /// The rev needle turns one degree per 50 rpm: 3000 gives 60, and 10000 would give 200 but
    /// stops at 180. The speed needle turns one degree per km/h. Half of 100 nitrous gives half of
    /// 270, which is 135. Rows for optional gauges switch their option on, because the test also
    /// demands that the gauge is visible.
    /// </summary>
    public static TheoryData<Needle> Needles => new()
    {
        new("3000 rpm", c => c.engineRPM = 3000f, v => v.rpmNeedleAngle, v => v.RPMNeedle, 60f),
        new("10000 rpm stops at the end", c => c.engineRPM = 10000f, v => v.rpmNeedleAngle, v => v.RPMNeedle, 180f),
        new("120 km/h", c => c.speed = 120f, v => v.speedNeedleAngle, v => v.KMHNeedle, 120f),
        new("turbo full", c => { c.useTurbo = true; c.turboBoost = 30f; }, v => v.turboNeedleAngle, v => v.turboNeedle, 270f),
        new("half the nitrous", c => { c.useNOS = true; c.NoS = 50f; }, v => v.nosNeedleAngle, v => v.NoSNeedle, 135f),
        new("heat 110", c => { c.useEngineHeat = true; c.engineHeat = 110f; }, v => v.heatNeedleAngle, v => v.heatNeedle, 270f),
        new("full tank", c => { c.useFuelConsumption = true; c.fuelTank = c.fuelTankCapacity; }, v => v.fuelNeedleAngle, v => v.fuelNeedle, 270f),
        // A tank without capacity would divide by zero: the needle rests at empty.
        new("tank without capacity", c => { c.useFuelConsumption = true; c.fuelTankCapacity = 0f; c.fuelTank = 5f; }, v => v.fuelNeedleAngle, v => v.fuelNeedle, 0f),
    };

    [Theory]
    [MemberData(nameof(Needles))]
    public void NeedlesTurnClockwiseByTheirValue(Needle n)
    {
        using var rig = new DashboardRig();
        n.Set(rig.Car);
        rig.Host.Frame();
        Assert.Equal(n.Expected, n.Angle(rig.Values), 3);
        var needle = n.Object(rig.Values)!;
        // A clockwise turn on the screen is a negative rotation about Z, so an angle of 60 becomes
        // a rotation of -60 degrees.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -n.Expected * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped. A result above 0.99999 means that the two differ by about half a degree at
        // most.
        float dot = MathF.Abs(Quaternion.Dot(needle.LocalRotation, expected));
        output.WriteLine($"{n.Name}: angle {n.Angle(rig.Values)}, rotation match {dot:0.000000}");
        Assert.True(dot > 0.99999f, $"{n.Name}: rotation {needle.LocalRotation} is not {expected}");
        Assert.True(needle.SceneObject.ActiveInHierarchy, "the needle's gauge shows for a vehicle that uses it");
    }

    [Fact]
    public void InMilesTheSpeedNeedleTurns62DegreesAt100KmH()
    {
        using var rig = new DashboardRig();
        VHX_Core.Settings.units = VHX_Settings.Units.MPH;
        rig.Car.speed = 100f;
        rig.Host.Frame();
        // The needle follows the displayed unit: 100 km/h is 62 mph, hence 62 degrees and not 100.
        Assert.Equal(62f, rig.Values.speedNeedleAngle, 3);
    }

    [Fact]
    public void OptionalGaugesShowOnlyForTheOptionsTheVehicleUses()
    {
        using var rig = new DashboardRig();
        rig.Car.useTurbo = rig.Car.useNOS = rig.Car.useEngineHeat = rig.Car.useFuelConsumption = false;
        rig.Host.Frame();
        // Starting with all four hidden and then enabling two shows that each gauge follows its
        // own option and not a shared switch.
        Assert.All(new[] { rig.Values.turboGauge, rig.Values.NOSGauge, rig.Values.heatGauge, rig.Values.fuelGauge }, g => Assert.False(g!.ActiveSelf));
        rig.Car.useNOS = true;
        rig.Car.useFuelConsumption = true;
        rig.Host.Frame();
        Assert.False(rig.Values.turboGauge!.ActiveSelf);
        Assert.True(rig.Values.NOSGauge!.ActiveSelf);
        Assert.False(rig.Values.heatGauge!.ActiveSelf);
        Assert.True(rig.Values.fuelGauge!.ActiveSelf);
    }

    [Theory]
    [InlineData("not controllable")]
    [InlineData("external driver")]
    [InlineData("no player vehicle")]
    public void GaugesAndLabelsFreezeWhileThePlayerCannotDrive(string why)
    {
        using var rig = new DashboardRig();
        rig.Car.speed = 50f;
        rig.Car.engineRPM = 3000f;
        // This frame puts 50 km/h and 3000 rpm on the display. Those are the values that must
        // remain once driving is blocked.
        rig.Host.Frame();
        switch (why)
        {
            case "not controllable": rig.Car.canControl = false; break;
            case "external driver": rig.Car.externalController = true; break;
            // Stands for the row without a player vehicle. The car itself still exists, so its
            // state can go on changing below.
            default: VHX_SceneManager.Instance.activePlayerVehicle = null; break;
        }
        // The new state comes after the block. An unfrozen display would show 120 km/h, 6000 rpm
        // and a rev needle at 120 degrees.
        rig.Car.speed = 120f;
        rig.Car.engineRPM = 6000f;
        rig.Host.Frames(2);
        Assert.Equal("50 km/h", rig.Dash.KMHLabel!.Text);
        Assert.Equal("3000", rig.Dash.RPMLabel!.Text);
        Assert.Equal(60f, rig.Values.rpmNeedleAngle, 3);
        Assert.Equal(50f, rig.Values.speedNeedleAngle, 3);
    }

    [Fact]
    public void WithAutomaticAssignmentOffTheVehicleSetInTheSceneIsKept()
    {
        using var rig = new DashboardRig();
        rig.Values.autoAssignVehicle = false;
        rig.Values.vehicle = rig.Car;
        // With no player vehicle to fall back on, the speed of 77 can only come from the car
        // assigned by hand.
        VHX_SceneManager.Instance.activePlayerVehicle = null;
        rig.Car.speed = 77f;
        rig.Host.Frame();
        Assert.Same(rig.Car, rig.Values.vehicle);
        Assert.Equal(77f, rig.Values.KMH);
    }

    /// <summary>
    /// The driving buttons and the gauges appear together in Full only, and the customization menu
    /// replaces both. TopButtonsOnly and Off look alike in these three groups.
    /// </summary>
    [Theory]
    [InlineData(VHX_DashboardCanvas.DisplayType.Full, true, true, false)]
    [InlineData(VHX_DashboardCanvas.DisplayType.Customization, false, false, true)]
    [InlineData(VHX_DashboardCanvas.DisplayType.TopButtonsOnly, false, false, false)]
    [InlineData(VHX_DashboardCanvas.DisplayType.Off, false, false, false)]
    public void DisplayTypeChoosesTheGroups(VHX_DashboardCanvas.DisplayType type, bool controls, bool gauges, bool customization)
    {
        using var rig = new DashboardRig();
        rig.Dash.SetDisplayType(type);
        rig.Host.Frame();
        Assert.Equal(controls, rig.Dash.controllerButtons!.ActiveSelf);
        Assert.Equal(gauges, rig.Dash.gauges!.ActiveSelf);
        Assert.Equal(customization, rig.Dash.customizationMenu!.ActiveSelf);
    }

    [Fact]
    public void ACanvasWithoutValuesBesideItWritesNothingAndLogsOnce()
    {
        using var rig = new DashboardRig();
        var bare = SceneObject.CreateUi("Bare Dashboard", null);
        bare.Add<Canvas>();
        // No VHX_DashboardValues is added beside this canvas, so it has nothing to read from.
        var canvas = bare.Add<VHX_DashboardCanvas>();
        var label = SceneObject.CreateUi("Speed", bare.Transform).Add<TextLabel>();
        // The canvas gets a real label, so an empty text at the end means that nothing was written
        // and not that there was nowhere to write.
        canvas.KMHLabel = label;
        // Counted after the setup, so warnings logged while the rig was built do not matter.
        int before = rig.Host.Log.Count(LogLevel.Warning);
        rig.Car.speed = 40f;
        rig.Host.Frames(3);
        Assert.Equal("", label.Text);
        // Three frames ran but only one warning may be added, which rules out a message per frame.
        Assert.Equal(before + 1, rig.Host.Log.Count(LogLevel.Warning));
        Assert.Equal(0, rig.Host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void TheSceneManagerHoldsTheDashboard()
    {
        using var rig = new DashboardRig();
        // Nothing in the test or the rig assigns this reference, so it has to be set while the
        // dashboard is built or during the rig's first frames.
        Assert.Same(rig.Dash, VHX_SceneManager.Instance.activePlayerCanvas);
    }
}
