using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// Sits on each wheel of a vehicle next to the engine's wheel collider and turns the vehicle's commands into
/// wheel torques and steer angles. So far only the plain hand-off, the drive roles, the ground contact and the
/// slips: anti-lock, traction control, ground frictions, wheel placement and effects are still to come.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.WheelCollider)]
public sealed class VHX_WheelCollider : VHX_Core
{
    /// <summary>The visible wheel.</summary>
    public Transform? wheelModel;
    [NotCloned] public GroundHit wheelHit;
    [NotCloned] public bool isGrounded;
    [NotCloned] public int groundIndex;
    public bool canPower = false;
    public float powerMultiplier = 1f;
    public bool canSteer = false;
    public float steeringMultiplier = 1f;
    public bool canBrake = false;
    public float brakingMultiplier = 1f;
    public bool canHandbrake = false;
    public float handbrakeMultiplier = 1f;
    /// <summary>Signed rim speed, km/h.</summary>
    [NotCloned] public float wheelSpeed;
    [NotCloned] public float wheelSlipAmountForward;
    [NotCloned] public float wheelSlipAmountSideways;
    [NotCloned] public float totalSlip;
    /// <summary>Sideways stiffness factor written by the vehicle's traction helper.</summary>
    [NotCloned] public float tractionHelpedSidewaysStiffness = 1f;

    WheelCollider? wheelCollider;

    /// <summary>The engine wheel collider on this object, or null.</summary>
    public WheelCollider? GetWheelCollider()
    {
        if (wheelCollider is null || !wheelCollider.IsAlive) wheelCollider = IsAlive ? Get<WheelCollider>() : null;
        return wheelCollider;
    }

    protected override void OnCreate()
    {
        AssignDefaultRoles();
        UpdateDriveRole();
    }

    protected override void OnEnable() => ResetCommands();

    protected override void OnDisable() => ResetCommands();

    protected override void OnPhysicsStep()
    {
        var vehicle = CarController;
        if (!vehicle || !vehicle!.Enabled) return;
        var wc = GetWheelCollider();
        if (wc && MathF.Abs(wc!.Rpm) > 0.01f) wheelSpeed = wc.Radius * 6.2831855f * wc.Rpm * 60f / 1000f;
        else wheelSpeed = 0f;
        UpdateDriveRole();
        isGrounded = wc is not null && wc.IsAlive && wc.GetGroundHit(out wheelHit);
        if (!isGrounded) wheelHit = default;
        bool hasData = isGrounded && wheelHit.Point.LengthSquared() >= 1e-10f;
        wheelSlipAmountForward = hasData ? wheelHit.ForwardSlip : 0f;
        wheelSlipAmountSideways = hasData ? wheelHit.SidewaysSlip : 0f;
    }

    /// <summary>Sets the wheel's motor torque; a torque of 1 N·m or less counts as none.</summary>
    public void ApplyMotorTorque(float torque)
    {
        var wc = GetWheelCollider();
        if (wc) wc!.MotorTorque = MathF.Abs(torque) > 1f ? torque : 0f;
    }

    /// <summary>Sets the wheel's brake torque; a torque of 1 N·m or less counts as none.</summary>
    public void ApplyBrakeTorque(float torque)
    {
        var wc = GetWheelCollider();
        if (wc) wc!.BrakeTorque = MathF.Abs(torque) > 1f ? torque : 0f;
    }

    /// <summary>Steers the wheel: <paramref name="input"/> -1..1 of the vehicle's <paramref name="angle"/> (degrees).</summary>
    public void ApplySteering(float input, float angle)
    {
        var wc = GetWheelCollider();
        if (wc) wc!.SteerAngle = MathF.Abs(input) > MathX.Epsilon ? input * angle : 0f;
    }

    // Front wheels steer and brake fully; rear wheels brake at three quarters and take the handbrake.
    void AssignDefaultRoles()
    {
        var vehicle = CarController;
        if (!vehicle || vehicle!.overrideAllWheels) return;
        if (IsFront(vehicle))
        {
            canSteer = true;
            canBrake = true;
            brakingMultiplier = 1f;
        }
        else if (IsRear(vehicle))
        {
            canHandbrake = true;
            canBrake = true;
            brakingMultiplier = 0.75f;
        }
    }

    void UpdateDriveRole()
    {
        var vehicle = CarController;
        if (!vehicle || vehicle!.overrideAllWheels) return;
        canPower = vehicle.wheelTypeChoise switch
        {
            VHX_CarController.WheelType.FWD => IsFront(vehicle),
            VHX_CarController.WheelType.RWD => IsRear(vehicle),
            _ => true,
        };
    }

    bool IsFront(VHX_CarController v) => v.FrontLeftWheelCollider == this || v.FrontRightWheelCollider == this;

    bool IsRear(VHX_CarController v) => v.RearLeftWheelCollider == this || v.RearRightWheelCollider == this;

    void ResetCommands()
    {
        totalSlip = wheelSlipAmountForward = wheelSlipAmountSideways = 0f;
        var wc = GetWheelCollider();
        if (!wc) return;
        wc!.MotorTorque = 0f;
        wc.BrakeTorque = 0f;
        wc.SteerAngle = 0f;
    }
}
