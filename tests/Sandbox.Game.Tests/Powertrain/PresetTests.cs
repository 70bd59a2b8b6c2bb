/*
 * Checks what SetBehavior takes from the active preset and what it leaves to the vehicle. Tests
 * edit the preset object held by the shared settings, write values onto a sedan, apply the preset
 * and read the vehicle back. Bounded fields are limited to the preset's range, switches are
 * copied, and the steering curve is shared by reference. The last two tests cover the scene-wide
 * change of preset and settings with no active preset.
 */
using System.Reflection;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using static Sandbox.Game.Vehicle.VHX_CarController;

namespace Sandbox.Game.Tests.Powertrain;

public class PresetTests
{
    // Vehicle field, preset minimum field, preset maximum field (null: a lower bound only, or a fixed 0..max).
    public static TheoryData<string, string?, string?, float, float, float, float> Clamps()
    {
        // The names are resolved by reflection, so renaming one of these fields breaks its row
        // when the test runs, not when it compiles.
        var rows = new (string Field, string? Min, string? Max)[]
        {
            ("steeringSensitivityFactor", "steeringSensitivityMinimum", "steeringSensitivityMaximum"),
            ("highspeedsteerAngle", "highSpeedSteerAngleMinimum", "highSpeedSteerAngleMaximum"),
            ("highspeedsteerAngleAtspeed", "highSpeedSteerAngleAtspeedMinimum", "highSpeedSteerAngleAtspeedMaximum"),
            ("counterSteeringFactor", "counterSteeringMinimum", "counterSteeringMaximum"),
            ("steerHelperAngularVelStrength", "steerHelperAngularVelStrengthMinimum", "steerHelperAngularVelStrengthMaximum"),
            ("steerHelperLinearVelStrength", "steerHelperLinearVelStrengthMinimum", "steerHelperLinearVelStrengthMaximum"),
            ("tractionHelperStrength", "tractionHelperStrengthMinimum", "tractionHelperStrengthMaximum"),
            ("angularDragHelperStrength", "angularDragHelperMinimum", "angularDragHelperMaximum"),
            ("antiRollFrontHorizontal", "antiRollFrontHorizontalMinimum", null),
            ("antiRollRearHorizontal", "antiRollRearHorizontalMinimum", null),
            ("gearShiftingDelay", null, "gearShiftingDelayMaximum"),
        };
        var data = new TheoryData<string, string?, string?, float, float, float, float>();
        foreach (var (field, min, max) in rows)
        {
            // With both bounds set to 2 and 4, own values of 1, 3 and 9 become 2, 3 and 4. A field
            // without a minimum keeps 1, and one without a maximum keeps 9.
            float lo = min is null ? 0f : 2f, hi = max is null ? float.PositiveInfinity : 4f;
            data.Add(field, min, max, 1f, lo, hi, min is null ? 1f : 2f);     // below
            data.Add(field, min, max, 3f, lo, hi, 3f);                        // inside
            data.Add(field, min, max, 9f, lo, hi, max is null ? 9f : 4f);     // above
        }
        return data;
    }

    /// <summary>
    /// Returns the live preset and not a copy, so edits to it are what a later SetBehavior reads.
    /// </summary>
    static BehaviorType Preset(VHX_Settings settings)
    {
        var p = settings.GetActiveBehavior()!;
        Assert.NotNull(p);
        return p;
    }

    [Theory]
    [MemberData(nameof(Clamps))]
    public void PresetHoldsTheVehiclesOwnValuesWithinItsBounds(string field, string? min, string? max, float own, float lo, float hi, float expected)
    {
        using var host = VehicleRig.NewHost();
        var p = Preset(VHX_Core.Settings);
        // Just the bounds the row names are written; the lo or hi of an absent bound is not used.
        if (min is not null) typeof(BehaviorType).GetField(min)!.SetValue(p, lo);
        if (max is not null) typeof(BehaviorType).GetField(max)!.SetValue(p, hi);
        var car = VehicleRig.Sedan();
        var f = typeof(VHX_CarController).GetField(field, BindingFlags.Public | BindingFlags.Instance)!;
        // Written after the sedan exists and right before the preset is applied, so this is the
        // value that gets limited.
        f.SetValue(car, own);
        car.SetBehavior(car);
        Assert.Equal(expected, (float)f.GetValue(car)!);
    }

    /// <summary>
    /// The low bound has to be tested first and the high one only otherwise: 0.1 becomes 0.8 and
    /// 0.9 becomes 0.5. Math.Clamp would throw on such bounds, and nested Min and Max calls would
    /// give the same bound for both values.
    /// </summary>
    [Fact]
    public void MinimumAboveTheMaximumWinsForLowValues()
    {
        using var host = VehicleRig.NewHost();
        var p = Preset(VHX_Core.Settings);
        p.tractionHelperStrengthMinimum = 0.8f;
        p.tractionHelperStrengthMaximum = 0.5f;
        var car = VehicleRig.Sedan();
        car.tractionHelperStrength = 0.1f;
        car.SetBehavior(car);
        Assert.Equal(0.8f, car.tractionHelperStrength);
        car.tractionHelperStrength = 0.9f;
        car.SetBehavior(car);
        Assert.Equal(0.5f, car.tractionHelperStrength);
    }

    [Theory]
    [InlineData(SteeringType.Curve, true)]
    [InlineData(SteeringType.Simple, false)]
    public void PresetSwitchesAreCopiedAndItsCurveShared(SteeringType type, bool curveShared)
    {
        using var host = VehicleRig.NewHost();
        var p = Preset(VHX_Core.Settings);
        p.steeringType = type;
        // The switches are deliberately mixed, so that swapping two unlike ones or skipping a copy
        // can show in the tuples below.
        p.steeringHelper = false; p.tractionHelper = true; p.angularDragHelper = true;
        p.limitSteering = false; p.steeringSensitivity = false; p.counterSteering = false;
        p.ABS = false; p.ESP = true; p.TCS = false;
        p.comAssister = COMAssisterTypes.Opposite;
        p.angularDrag = 0.37f;
        var car = VehicleRig.Sedan();
        var own = KeyedCurve.Constant(12f);
        car.steerAngleCurve = own;
        // A leftover counter-steer input must be cleared when the preset is applied, here with
        // counter-steering turned off.
        car.counterSteerInput = 0.4f;
        car.SetBehavior(car);

        Assert.Equal(type, car.steeringType);
        Assert.Equal((false, true, true), (car.steeringHelper, car.tractionHelper, car.angularDragHelper));
        Assert.Equal((false, false, false), (car.useSteeringLimiter, car.useSteeringSensitivity, car.useCounterSteering));
        Assert.Equal((false, true, false), (car.ABS, car.ESP, car.TCS));
        Assert.Equal(COMAssisterTypes.Opposite, car.COMAssister);
        Assert.Equal(0.37f, car.GetBody()!.AngularDrag);
        Assert.Equal(0f, car.counterSteerInput);
        // Same compares references: in curve mode the vehicle uses the preset's own curve object,
        // so a change to it reaches both. In simple mode the vehicle keeps its curve.
        Assert.Same(curveShared ? p.steeringCurve : own, car.steerAngleCurve);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void BehaviourChangeReachesOnlyVehiclesThatFollowThePreset(bool ownBehaviour, bool changed)
    {
        using var host = VehicleRig.NewHost();
        var settings = VHX_Core.Settings;
        var car = VehicleRig.Sedan();
        car.overrideBehavior = ownBehaviour;
        // One frame lets the car start and take up the first preset, so the values written next
        // are not overwritten by that.
        host.Frame(1f / 60f);
        car.steeringHelper = true;
        car.ESP = true;
        car.antiRollFrontHorizontal = 10f;

        // Found by name, so the test does not depend on the order of the presets.
        int drift = Array.FindIndex(settings.behaviorTypes, b => b.behaviorName == Texts.BehaviorDrift);
        VHX_Core.SceneManager.SetBehavior(drift);

        Assert.Equal(!changed, car.steeringHelper);
        Assert.Equal(!changed, car.ESP);
        // A following car's 10 is raised to the drift preset's minimum, so this expects that
        // minimum to be at least 10.
        Assert.Equal(changed ? settings.behaviorTypes[drift].antiRollFrontHorizontalMinimum : 10f, car.antiRollFrontHorizontal);
        // Curve is what the first preset gave the car, and a car with its own behaviour has to
        // keep it.
        Assert.Equal(changed ? SteeringType.Simple : SteeringType.Curve, car.steeringType);
    }

    [Fact]
    public void NoActivePresetChangesNothing()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        // Cleared after the car is made, so both calls below run without an active preset and must
        // leave the value alone.
        VHX_Core.Settings.overrideBehavior = false;
        car.tractionHelperStrength = 77f;
        car.CheckBehavior();
        car.SetBehavior(car);
        Assert.Equal(77f, car.tractionHelperStrength);
    }
}
