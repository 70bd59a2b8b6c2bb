/*
 * Sets how strongly the tyre grips. A preset shapes the friction curves when the wheel is created
 * or the behaviour changes; the physics step then sets their stiffness from ground, grip and
 * deflation, and may bend their values for drifting. The curve fields carry the result between
 * steps and are written whole to the collider. The ground look-up must run first, since it
 * supplies the entry and the contact used here; the slips are smoothed afterwards for the effects.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Vehicle;

// Friction curves from the preset, stiffness from the ground and grip, the drift blend and the slips.
public sealed partial class VHX_WheelCollider
{
    /// <summary>Re-applies the active preset's curve shape to the collider (stiffness is left as it is).</summary>
    public void UpdateFrictionCurves()
    {
        var wc = GetWheelCollider();
        if (!wc) return;
        // Reading the collider first preserves its stiffness, and its shape too when no preset
        // applies or the vehicle overrides it.
        forwardFrictionCurve = wc!.ForwardFriction;
        sidewaysFrictionCurve = wc.SidewaysFriction;
        var vehicle = CarController;
        var preset = Settings.GetActiveBehavior();
        if (preset is not null && vehicle && !vehicle!.overrideBehavior)
        {
            forwardFrictionCurve = SetFrictionCurve(forwardFrictionCurve, preset.forwardExtremumSlip, preset.forwardExtremumValue,
                preset.forwardAsymptoteSlip, preset.forwardAsymptoteValue);
            sidewaysFrictionCurve = SetFrictionCurve(sidewaysFrictionCurve, preset.sidewaysExtremumSlip, preset.sidewaysExtremumValue,
                preset.sidewaysAsymptoteSlip, preset.sidewaysAsymptoteValue);
        }
        wc.ForwardFriction = forwardFrictionCurve;
        wc.SidewaysFriction = sidewaysFrictionCurve;
    }

    /// <summary>The curve with new extremum and asymptote points and its stiffness kept.</summary>
    public static FrictionCurve SetFrictionCurve(FrictionCurve curve, float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue) =>
        new(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, curve.Stiffness);

    void UpdateFrictions(VHX_CarController vehicle, WheelCollider wc)
    {
        var frictions = GroundMaterials.frictions;
        if (frictions is null || frictions.Length == 0)
        {
            Log.Once(Texts.LogGroundTableEmpty, LogLevel.Error, Texts.LogGroundTableEmpty);
            return;
        }
        // The unsigned comparison catches a negative index as well as one past the end.
        if ((uint)groundIndex >= (uint)frictions.Length) groundIndex = 0;
        // A null entry falls back to entry 0; if that is null too, the collider keeps the friction
        // it has.
        var ground = frictions[groundIndex] ?? frictions[0];
        if (ground is null) return;

        float forward = ground.forwardStiffness * forwardGrip;
        float handbrake = canHandbrake && vehicle.handbrakeInput > 0.75f ? 0.75f : 1f;
        // With ground stiffness, helper and grip all 1, a pulled handbrake gives 0.75, and a flat
        // tyre at the default multiplier halves that to 0.375.
        float sideways = handbrake * ground.sidewaysStiffness * tractionHelpedSidewaysStiffness * sidewaysGrip;
        if (deflated)
        {
            forward *= deflatedStiffnessMultiplier;
            sideways *= deflatedStiffnessMultiplier;
        }
        forwardFrictionCurve.Stiffness = forward;
        sidewaysFrictionCurve.Stiffness = sideways;

        vehicle.driftMode = false;
        if (!vehicle.overrideBehavior && Settings.GetActiveBehavior() is { applyExternalWheelFrictions: true })
        {
            // Must precede the writes to the collider below, because it changes only the curve
            // fields.
            DriftFriction(vehicle);
            vehicle.driftMode = true;
        }

        wc.ForwardFriction = forwardFrictionCurve;
        wc.SidewaysFriction = sidewaysFrictionCurve;
        // Damping is full with the throttle released and falls to zero at full throttle.
        wc.WheelDampingRate = ground.damp * (1f - vehicle.throttleInput);
    }

    // Slip loosens the tyre toward a fraction of its set-up curves; a sliding driven rear wheel of a
    // rear-wheel-drive car also pushes the body sideways to hold the drift.
    void DriftFriction(VHX_CarController vehicle)
    {
        var rb = GetVehicleBody();
        float s = rb ? Transform.InverseTransformDirection(rb!.Velocity).X : 0f;
        float sideSlip = wheelHit.SidewaysSlip, forwardSlip = wheelHit.ForwardSlip;
        var wc = GetWheelCollider();
        // Any wheel that is not one of the two rear ones counts as front here.
        bool front = !(vehicle.RearLeftWheelCollider && vehicle.RearLeftWheelCollider!.GetWheelCollider() == wc) &&
                     !(vehicle.RearRightWheelCollider && vehicle.RearRightWheelCollider!.GetWheelCollider() == wc);

        // Side slip 0.5 and forward slip 0.1 give c = 0.6, so factors of 0.79 sideways and 0.85
        // forward; a front wheel's forward factor drops further, to about 0.616.
        float c = MathF.Min(MathF.Abs(sideSlip) + MathF.Abs(forwardSlip), 1f);
        float sideFactor = 1f - 0.35f * c;
        float forwardFactor = 1f - 0.25f * c;
        if (front) forwardFactor *= 1f - 0.55f * MathF.Min(MathF.Abs(sideSlip), 1f);

        float t = MathX.Clamp01(Time.StepLength * 15f);
        // Targets come from the base curves, so the loosening does not compound over steps and
        // fades as slip falls.
        sidewaysFrictionCurve.ExtremumValue = MathX.Lerp(sidewaysFrictionCurve.ExtremumValue, sideFactor * baseSidewaysFrictionCurve.ExtremumValue, t);
        sidewaysFrictionCurve.AsymptoteValue = MathX.Lerp(sidewaysFrictionCurve.AsymptoteValue, sideFactor * baseSidewaysFrictionCurve.AsymptoteValue, t);
        forwardFrictionCurve.ExtremumValue = MathX.Lerp(forwardFrictionCurve.ExtremumValue, forwardFactor * baseForwardFrictionCurve.ExtremumValue, t);
        forwardFrictionCurve.AsymptoteValue = MathX.Lerp(forwardFrictionCurve.AsymptoteValue, forwardFactor * baseForwardFrictionCurve.AsymptoteValue, t);

        if (front || vehicle.wheelTypeChoise != VHX_CarController.WheelType.RWD || !rb) return;
        if (MathF.Abs(sideSlip) < 0.3f || MathF.Abs(vehicle.throttleInput) < 0.8f) return;
        float d = s >= 0f ? 1f : -1f;
        float m = MathF.Abs(sideSlip) * 600f;
        var right = Transform.Right;
        // At side slip 0.5 this is 105 at the wheel, which can also turn the body, and 300 at the
        // centre point, both towards the side the wheel is moving to.
        rb!.AddForceAtPosition(right * (m * d * 0.35f), Transform.Position, ForceMode.Force);
        var comPoint = vehicle.COM ? vehicle.COM!.Position : rb.WorldCenterOfMass;
        rb.AddForceAtPosition(right * (m * d), comPoint, ForceMode.Force);
    }

    void UpdateSlip()
    {
        // Without a usable contact the slips drop to 0 at once, while totalSlip only decays.
        bool hasData = isGrounded && wheelHit.Point.LengthSquared() >= 1e-10f;
        wheelSlipAmountForward = hasData ? wheelHit.ForwardSlip : 0f;
        wheelSlipAmountSideways = hasData ? wheelHit.SidewaysSlip : 0f;
        float target = (MathF.Abs(wheelSlipAmountForward) + MathF.Abs(wheelSlipAmountSideways)) * 0.5f;
        // A 0.02 s step covers a fifth of the gap: from 0 towards 0.4 gives 0.08.
        totalSlip = MathX.Lerp(totalSlip, target, MathX.Clamp01(Time.StepLength * 10f));
    }
}
