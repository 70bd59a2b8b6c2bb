using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Vehicle;

// The work of each physics step, in its fixed order, and the hand-off to the wheels.
public sealed partial class VHX_CarController
{
    protected override void OnPhysicsStep()
    {
        UpdateMaxSpeed();
        var rb = GetBody();
        UpdateCenterOfMass(rb);
        speed = rb ? rb!.Velocity.Length() * 3.6f : 0f;
        KeepTorqueCurve();
        if (gears is null || gears.Length == 0)
        {
            Log.Info(Texts.LogGearTableBuilt);
            InitGears();
        }
        CountPoweredWheels();
        Engine();
        Steering();
        ApplyWheelForces();
        if (canControl)
        {
            if (automaticClutch) AutomaticClutch();
            if (automaticGear) AutomaticGearbox();
        }
        ApplyAntiRoll();
        isGrounded = AnyWheelGrounded();
        if (useRevLimiter) cutGas = engineRPM >= maxEngineRPM * 0.985f;
        if (useTurbo) Turbo();
        if (useNOS) NOS();
        if (useFuelConsumption) ConsumeFuel();
        if (useEngineHeat) UpdateEngineHeat();
        if (steeringHelper) ApplySteeringHelper();
        if (tractionHelper) ApplyTractionHelper();
        if (angularDragHelper) ApplyAngularDragHelper();
        if (ESP) UpdateESP();
        else
        {
            ESPAct = underSteering = overSteering = false;
            frontSlip = rearSlip = 0f;
        }
        ApplyRelativeSteeringTorque(rb);
        ApplyDownForce(rb);
        ApplyAirDrag(rb);
        ApplyRollingResistance(rb);
    }

    // The centre of mass follows the marker, shifted sideways with the yaw rate by the assister mode.
    void UpdateCenterOfMass(RigidBody? rb)
    {
        if (!rb || !COM) return;
        float yaw = Transform.InverseTransformDirection(rb!.AngularVelocity).Y;
        float shift = COMAssister switch
        {
            COMAssisterTypes.Slight => yaw / 10f,
            COMAssisterTypes.Medium => yaw / 5f,
            COMAssisterTypes.Opposite => yaw / -5f,
            _ => 0f,
        };
        var local = COM!.LocalPosition;
        var centre = new Vector3(local.X + shift, local.Y, local.Z);
        // Writing the centre rebuilds the body's mass properties: only do it when it moved.
        if (centre != rb.CenterOfMass) rb.CenterOfMass = centre;
    }

    void KeepTorqueCurve()
    {
        if (lastMaxEngineTorque == -1f) lastMaxEngineTorque = maxEngineTorque;
        if (lastMaxEngineTorqueAtRPM == -1f) lastMaxEngineTorqueAtRPM = maxEngineTorqueAtRPM;
        if (lastMinEngineRPM == -1f) lastMinEngineRPM = minEngineRPM;
        if (lastMaxEngineRPM == -1f) lastMaxEngineRPM = maxEngineRPM;
        if (autoGenerateEngineRPMCurve &&
            (maxEngineTorque != lastMaxEngineTorque || maxEngineTorqueAtRPM != lastMaxEngineTorqueAtRPM ||
             minEngineRPM != lastMinEngineRPM || maxEngineRPM != lastMaxEngineRPM))
            CreateEngineCurve();
    }

    void CountPoweredWheels()
    {
        int n = 0;
        foreach (var w in GetAllWheelColliders()) if (w && w.canPower) n++;
        poweredWheels = n;
    }

    bool AnyWheelGrounded()
    {
        foreach (var w in GetAllWheelColliders())
        {
            if (!w) continue;
            var wc = w.GetWheelCollider();
            if (wc && wc!.IsGrounded) return true;
        }
        return false;
    }

    /// <summary>The ratio of the current gear; 0 (no drive) when the gear table does not reach it.</summary>
    float CurrentGearRatio => gears is { } g && (uint)currentGear < (uint)g.Length && g[currentGear] is { } gear ? gear.maxRatio : 0f;

    /// <summary>Motor torque, steering and brakes for every wheel collider of the vehicle.</summary>
    public void ApplyWheelForces()
    {
        var wheels = GetAllWheelColliders();
        float curveTorque = engineTorqueCurve?.Evaluate(engineRPM) ?? 0f;
        float driveTorque = throttleInput * direction * (1f - clutchInput) * (1f + boostInput) * finalRatio *
                            curveTorque * CurrentGearRatio / Math.Max(poweredWheels, 1);
        foreach (var w in wheels)
        {
            if (!w) continue;
            if (w.canPower) w.ApplyMotorTorque(driveTorque * w.powerMultiplier);
            else w.ApplyMotorTorque(0f);

            if (w.canSteer) w.ApplySteering(steerInput * w.steeringMultiplier, steerAngle);
            else w.ApplySteering(0f, 0f);

            if (handbrakeInput > 0.5f)
            {
                // The handbrake replaces the foot brake on every wheel: the others are released, so a foot
                // brake from an earlier step does not stay on while the handbrake is held.
                if (w.canHandbrake) w.ApplyBrakeTorque(brakeTorque * handbrakeInput * w.handbrakeMultiplier);
                else w.ApplyBrakeTorque(0f);
            }
            else if (brakeInput >= 0.05f)
            {
                if (w.canBrake) w.ApplyBrakeTorque(brakeInput * brakeTorque * w.brakingMultiplier);
                else w.ApplyBrakeTorque(0f);
            }
            else if (!ESPAct || !w.canBrake)
            {
                // While stability control acts it keeps its own braking on the wheels it brakes.
                w.ApplyBrakeTorque(0f);
            }
        }
    }

    void ApplyRelativeSteeringTorque(RigidBody? rb)
    {
        if (overrideBehavior || !rb || !isGrounded) return;
        var preset = Settings.GetActiveBehavior();
        if (preset is null || !preset.applyRelativeTorque) return;
        float s = Axis(inputs?.steerInput ?? 0f);
        if (LocalForwardVelocity(rb) < 0f) s = -s;
        rb!.AddRelativeTorque(Vector3.UnitY * (s * 1.5f), ForceMode.Acceleration);
    }

    void ApplyDownForce(RigidBody? rb)
    {
        if (!rb || !COM) return;
        float force = speed * (float.IsFinite(downForce) ? downForce : Refused(Texts.LogDownForceRefused, 0f));
        if (force != 0f) rb!.AddForceAtPosition(-Transform.Up * force, COM!.Position, ForceMode.Force);
    }

    // Air drag against the body's motion through still air, at the centre of mass so it does not pitch the car.
    void ApplyAirDrag(RigidBody? rb)
    {
        if (!rb || rb!.IsKinematic) return;
        var v = rb.Velocity;
        float k = 0.5f * SaneOr(airDensity, 1.225f, Texts.LogAirDensityRefused) * SaneOr(dragCoefficient, 0.3f, Texts.LogDragCoefficientRefused) *
                  SaneOr(frontalArea, 2.2f, Texts.LogFrontalAreaRefused);
        float speedMs = v.Length();
        if (k <= 0f || !(speedMs > 1e-3f) || !float.IsFinite(speedMs)) return;
        rb.AddForceAtPosition(v * (-k * speedMs), rb.WorldCenterOfMass, ForceMode.Force);
    }

    /// <summary>Below this rolling speed (m/s) the rolling resistance fades to nothing, so a car at rest does not jitter.</summary>
    const float RollingResistanceFade = 0.3f;

    // Each grounded tyre resists rolling with a share of its load, against its own rolling direction at its
    // contact point; it fades out linearly toward a standstill.
    void ApplyRollingResistance(RigidBody? rb)
    {
        if (!rb || rb!.IsKinematic) return;
        float crr = SaneOr(rollingResistance, 0.013f, Texts.LogRollingResistanceRefused);
        if (crr <= 0f) return;
        foreach (var w in GetAllWheelColliders())
        {
            if (!w || !w.IsActiveAndEnabled) continue;
            var wc = w.GetWheelCollider();
            if (!wc || !wc!.GetGroundHit(out var hit) || !(hit.Force > 0f)) continue;
            float rolling = Vector3.Dot(rb.GetPointVelocity(hit.Point), hit.ForwardDir);
            float share = Math.Clamp(rolling / RollingResistanceFade, -1f, 1f);
            float force = crr * hit.Force * share;
            if (force != 0f && float.IsFinite(force)) rb.AddForceAtPosition(hit.ForwardDir * -force, hit.Point, ForceMode.Force);
        }
    }

    // A setting that is not a finite, non-negative number is refused (logged once) and its default used.
    static float SaneOr(float value, float fallback, string refusal) =>
        float.IsFinite(value) && value >= 0f ? value : Refused(refusal, fallback);

    static float Refused(string refusal, float fallback)
    {
        Log.Once(refusal, LogLevel.Warning, refusal);
        return fallback;
    }

    float LocalForwardVelocity(RigidBody? rb) => rb ? Transform.InverseTransformDirection(rb!.Velocity).Z : 0f;
}
