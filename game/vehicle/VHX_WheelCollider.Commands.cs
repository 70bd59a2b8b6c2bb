using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Vehicle;

// The vehicle's commands to this wheel: motor torque with traction control and the speed cut-off, brake
// torque with anti-lock, steering with the steering geometry, and the stability control's single-wheel braking.
public sealed partial class VHX_WheelCollider
{
    /// <summary>Traction control and the speed cut-off, then the collider's motor torque (1 N·m or less counts as none).</summary>
    public void ApplyMotorTorque(float torque)
    {
        var wc = GetWheelCollider();
        if (!wc) return;
        var vehicle = CarController;
        if (vehicle)
        {
            torque = TractionControl(vehicle!, wc!, torque);
            if (IsOverSpeed(vehicle!)) torque = 0f;
        }
        wc!.MotorTorque = MathF.Abs(torque) > 1f ? torque : 0f;
    }

    // Only torque that drives a slipping wheel further the way it already spins is cut: a wheel turning
    // backwards (a car rolling back on a hill) keeps the forward torque that stops it, and the reverse way round.
    // The cut stops at the torque the tyre still carries when sliding (or at the slip where control starts, if
    // lower): near a standstill a small spin is a large slip ratio, and cutting to nothing there stalls a car
    // pulling away uphill, while this much torque lets a spinning wheel slow back down to grip.
    float TractionControl(VHX_CarController vehicle, WheelCollider wc, float torque)
    {
        if (!vehicle.TCS) return torque;
        float rpm = wc.Rpm;
        float f = MathF.Abs(wheelSlipAmountForward);
        var ground = CurrentGround();
        if (MathF.Abs(rpm) >= 1f && f > ground.slip && torque * rpm > 0f)
        {
            vehicle.TCSAct = true;
            float keep = MathX.Clamp01(1f - f * vehicle.TCSStrength);
            var curve = forwardFrictionCurve;
            float grip = MathF.Min(curve.Evaluate(ground.slip), curve.AsymptoteValue) * MathF.Max(curve.Stiffness, 0f) *
                         MathF.Max(wheelHit.Force, 0f) * wc.Radius;
            float kept = MathF.Max(MathF.Abs(torque) * keep * keep, MathF.Min(MathF.Abs(torque), grip));
            torque = float.IsFinite(kept) ? MathF.CopySign(kept, torque) : 0f;
        }
        else vehicle.TCSAct = false;
        return torque;
    }

    /// <summary>True when the engine must not drive this wheel: engine off, top speed, or the gear's speed reached.</summary>
    bool IsOverSpeed(VHX_CarController vehicle)
    {
        if (!vehicle.engineRunning) return true;
        if (vehicle.limitMaxSpeed && vehicle.speed >= vehicle.limitMaxSpeedAt) return true;
        if (vehicle.speed >= vehicle.maxspeed) return true;
        var gears = vehicle.gears;
        if (gears is null || gears.Length == 0) return false;
        int g = vehicle.currentGear;
        if ((uint)g < (uint)gears.Length && gears[g] is { } gear && MathF.Abs(wheelSpeed) >= gear.maxSpeed) return true;
        if (g == 0 && vehicle.direction == -1 && gears[0] is { } first && MathF.Abs(wheelSpeed) >= 0.65f * first.maxSpeed) return true;
        return false;
    }

    /// <summary>Anti-lock, then the collider's brake torque (1 N·m or less counts as none).</summary>
    public void ApplyBrakeTorque(float torque)
    {
        var wc = GetWheelCollider();
        if (!wc) return;
        var vehicle = CarController;
        if (vehicle && vehicle!.ABS && vehicle.handbrakeInput <= 0.1f && torque > 1f)
        {
            torque *= antiLockShare;
            vehicle.ABSAct = antiLockShare < 0.999f;
        }
        else if (vehicle && vehicle!.ABS) vehicle.ABSAct = false;
        wc!.BrakeTorque = MathF.Abs(torque) > 1f ? torque : 0f;
    }

    /// <summary>The share of the commanded brake torque anti-lock lets through (1: all of it).</summary>
    public float AntiLockShare => antiLockShare;

    // Anti-lock as a slip regulator: the brake share falls while the wheel slips more than the vehicle's target
    // slip and rises again while it slips less, continuously, so the tyre stays near its peak grip instead of
    // pulsing between locked and released each step. Below walking pace it lets the wheels hold the car.
    internal void UpdateAntiLock(VHX_CarController vehicle, float dt)
    {
        bool braking = vehicle.ABS && vehicle.handbrakeInput <= 0.1f && isGrounded &&
                       (wheelCollider is { } wc && wc.BrakeTorque > 1f);
        float speed = MathF.Abs(vehicle.speed) / 3.6f;
        if (!braking || speed < AntiLockMinSpeed)
        {
            antiLockShare = antiLockHeld = MathX.MoveTowards(antiLockHeld, 1f, dt * AntiLockApplyRate);
            return;
        }
        float target = MathF.Max(vehicle.ABSThreshold, 0.01f);
        float excess = MathF.Abs(wheelSlipAmountForward) - target;
        if (!float.IsFinite(excess)) excess = 0f;
        // Releasing is quicker than applying again: a wheel near locking loses grip fast. The slower the car,
        // the faster a given brake change moves the slip, so the regulator slows down with it.
        float rate = (excess > 0f ? AntiLockReleaseRate : AntiLockApplyRate) * Math.Clamp(speed / 10f, 0.25f, 1f);
        antiLockHeld = Math.Clamp(antiLockHeld - excess / target * rate * dt, AntiLockMinShare, 1f);
        // Plus a share in proportion to the slip error itself, which damps the swing of the slow part.
        antiLockShare = Math.Clamp(antiLockHeld - excess / target * AntiLockProportional, AntiLockMinShare, 1f);
    }

    const float AntiLockMinSpeed = 3f;
    const float AntiLockReleaseRate = 12f;
    const float AntiLockApplyRate = 5f;
    const float AntiLockMinShare = 0.2f;
    const float AntiLockProportional = 0.3f;
    float antiLockShare = 1f, antiLockHeld = 1f;

    /// <summary>
    /// Steers the wheel by <paramref name="input"/> (-1..1, positive right) of the vehicle's steer
    /// <paramref name="angle"/> (degrees). The inner wheel of a turn steers more than the outer one; toe is
    /// added outward on both sides.
    /// </summary>
    public void ApplySteering(float input, float angle)
    {
        var wc = GetWheelCollider();
        if (!wc) return;
        bool left = IsLeft;
        float steer = 0f;
        if (MathF.Abs(input) > MathX.Epsilon)
        {
            float h = ackermanTrackWidth / 2f;
            // Inside of a right turn is the right wheel, of a left turn the left one.
            bool inner = left ? input < 0f : input > 0f;
            float a = MathF.Atan(ackermanWheelBase / (ackermanSteerReference + (inner ? -h : h))) * (180f / MathF.PI);
            steer = angle * (MathF.PI / 180f) * ackermanWheelBase * a * input;
        }
        wc!.SteerAngle = left ? steer + toe : steer - toe;
    }

    // Stability control brakes one wheel: a front one against understeer, a rear one against oversteer,
    // chosen by the sign of the other axle's slip.
    internal void ApplyESP(VHX_CarController vehicle)
    {
        if (!vehicle.ESP || vehicle.brakeInput >= 0.5f || vehicle.handbrakeInput >= 0.5f) return;
        float b = vehicle.brakeTorque * vehicle.ESPStrength;
        if (vehicle.underSteering)
        {
            if (vehicle.FrontLeftWheelCollider == this) ApplyBrakeTorque(b * MathF.Max(-vehicle.rearSlip, 0f));
            else if (vehicle.FrontRightWheelCollider == this) ApplyBrakeTorque(b * MathF.Max(vehicle.rearSlip, 0f));
        }
        if (vehicle.overSteering)
        {
            if (vehicle.RearLeftWheelCollider == this) ApplyBrakeTorque(b * MathF.Max(-vehicle.frontSlip, 0f));
            else if (vehicle.RearRightWheelCollider == this) ApplyBrakeTorque(b * MathF.Max(vehicle.frontSlip, 0f));
        }
    }

    GroundMaterialFrictions CurrentGround()
    {
        var frictions = GroundMaterials.frictions;
        if (frictions is null || frictions.Length == 0) return DefaultGround;
        return ((uint)groundIndex < (uint)frictions.Length ? frictions[groundIndex] : frictions[0]) ?? frictions[0] ?? DefaultGround;
    }

    static readonly GroundMaterialFrictions DefaultGround = new();
}
