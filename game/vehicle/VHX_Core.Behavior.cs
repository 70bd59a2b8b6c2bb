namespace Sandbox.Game.Vehicle;

public abstract partial class VHX_Core
{
    /// <summary>
    /// Copies the active behaviour preset into <paramref name="carController"/>: its assistant switches and
    /// steering type, with the vehicle's own strengths and angles held within the preset's bounds. Does nothing
    /// without a vehicle or an active preset.
    /// </summary>
    public void SetBehavior(VHX_CarController? carController)
    {
        if (!carController) return;
        var p = Settings.GetActiveBehavior();
        if (p is null) return;
        var c = carController!;

        c.steeringHelper = p.steeringHelper;
        c.tractionHelper = p.tractionHelper;
        c.angularDragHelper = p.angularDragHelper;
        c.useSteeringLimiter = p.limitSteering;
        c.useSteeringSensitivity = p.steeringSensitivity;
        c.steeringSensitivityFactor = Bound(c.steeringSensitivityFactor, p.steeringSensitivityMinimum, p.steeringSensitivityMaximum);
        c.steeringType = p.steeringType;
        c.COMAssister = p.comAssister;
        // The preset's curve is shared, so editing it changes every vehicle that follows the preset.
        if (p.steeringType == VHX_CarController.SteeringType.Curve && p.steeringCurve is not null) c.steerAngleCurve = p.steeringCurve;
        c.useCounterSteering = p.counterSteering;
        c.ABS = p.ABS;
        c.ESP = p.ESP;
        c.TCS = p.TCS;
        c.highspeedsteerAngle = Bound(c.highspeedsteerAngle, p.highSpeedSteerAngleMinimum, p.highSpeedSteerAngleMaximum);
        c.highspeedsteerAngleAtspeed = Bound(c.highspeedsteerAngleAtspeed, p.highSpeedSteerAngleAtspeedMinimum, p.highSpeedSteerAngleAtspeedMaximum);
        c.counterSteerInput = 0f;
        c.counterSteeringFactor = Bound(c.counterSteeringFactor, p.counterSteeringMinimum, p.counterSteeringMaximum);
        c.steerHelperAngularVelStrength = Bound(c.steerHelperAngularVelStrength, p.steerHelperAngularVelStrengthMinimum, p.steerHelperAngularVelStrengthMaximum);
        c.steerHelperLinearVelStrength = Bound(c.steerHelperLinearVelStrength, p.steerHelperLinearVelStrengthMinimum, p.steerHelperLinearVelStrengthMaximum);
        c.tractionHelperStrength = Bound(c.tractionHelperStrength, p.tractionHelperStrengthMinimum, p.tractionHelperStrengthMaximum);
        if (c.antiRollFrontHorizontal < p.antiRollFrontHorizontalMinimum) c.antiRollFrontHorizontal = p.antiRollFrontHorizontalMinimum;
        if (c.antiRollRearHorizontal < p.antiRollRearHorizontalMinimum) c.antiRollRearHorizontal = p.antiRollRearHorizontalMinimum;
        c.gearShiftingDelay = Bound(c.gearShiftingDelay, 0f, p.gearShiftingDelayMaximum);
        var rb = c.GetBody();
        if (rb) rb!.AngularDrag = p.angularDrag;
        c.angularDragHelperStrength = Bound(c.angularDragHelperStrength, p.angularDragHelperMinimum, p.angularDragHelperMaximum);
    }

    // Below the minimum gives the minimum, else above the maximum gives the maximum (so a minimum above the
    // maximum wins for low values).
    static float Bound(float value, float min, float max) => value < min ? min : (value > max ? max : value);
}
