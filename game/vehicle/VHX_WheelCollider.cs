using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// Sits on each wheel of a vehicle next to the engine's wheel collider. It turns the vehicle's commands into
/// wheel torques and steer angles, adapts the wheel's friction every physics step to the ground under it,
/// keeps the slips for the vehicle's assistants and places the visible wheel each frame. The ground look-up,
/// frictions, commands, wheel placement and effects live in the other files of this class.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.WheelCollider)]
public sealed partial class VHX_WheelCollider : VHX_Core
{
    /// <summary>The visible wheel; replaced at creation by a pivot at the model's centre that holds it.</summary>
    public Transform? wheelModel;
    [NotCloned] public GroundHit wheelHit;
    [NotCloned] public bool isGrounded;
    /// <summary>Index into the ground table's frictions of the ground under the wheel.</summary>
    [NotCloned] public int groundIndex;
    public bool alignWheel = true;
    /// <summary>World pose of the wheel from the collider, refreshed each frame.</summary>
    [NotCloned] public Vector3 wheelPosition;
    [NotCloned] public Quaternion wheelRotation = Quaternion.Identity;

    // ---- roles ----
    public bool canPower = false;
    public float powerMultiplier = 1f;
    public bool canSteer = false;
    public float steeringMultiplier = 1f;
    public bool canBrake = false;
    public float brakingMultiplier = 1f;
    public bool canHandbrake = false;
    public float handbrakeMultiplier = 1f;

    // ---- alignment, degrees ----
    /// <summary>Tilts the wheel model about the wheel's forward axis.</summary>
    public float camber = 0f;
    /// <summary>Tilts the wheel model about the wheel's right axis.</summary>
    public float caster = 0f;
    /// <summary>Added to the steer angle (outward on both sides for a positive value).</summary>
    public float toe = 0f;

    // ---- slip and speed ----
    /// <summary>Signed rim speed, km/h.</summary>
    [NotCloned] public float wheelSpeed;
    [NotCloned] public float wheelSlipAmountForward;
    [NotCloned] public float wheelSlipAmountSideways;
    /// <summary>Smoothed mean of both slips.</summary>
    [NotCloned] public float totalSlip;

    // ---- friction ----
    [NotCloned] public FrictionCurve forwardFrictionCurve;
    [NotCloned] public FrictionCurve sidewaysFrictionCurve;
    /// <summary>The collider's curves at the end of set-up; the drift blend pulls toward them.</summary>
    [NotCloned] public FrictionCurve baseForwardFrictionCurve;
    [NotCloned] public FrictionCurve baseSidewaysFrictionCurve;
    /// <summary>Sideways stiffness factor written by the vehicle's traction helper.</summary>
    [NotCloned] public float tractionHelpedSidewaysStiffness = 1f;
    public float forwardGrip = 1f;
    public float sidewaysGrip = 1f;

    /// <summary>Accumulated roll of the wheel model, degrees, kept within 0..360.</summary>
    [NotCloned] public float RotationValue;

    // ---- tyre ----
    [NotCloned] public bool deflated;
    public float deflatedStiffnessMultiplier = 0.5f;

    // ---- steering geometry, metres ----
    public float ackermanWheelBase = 2.55f;
    public float ackermanSteerReference = 6f;
    public float ackermanTrackWidth = 1.5f;

    WheelCollider? wheelCollider;
    RigidBody? vehicleBody;
    Action? behaviorChangedHandler;
    bool created;

    /// <summary>The engine wheel collider on this object, or null.</summary>
    public WheelCollider? GetWheelCollider()
    {
        if (wheelCollider is null || !wheelCollider.IsAlive) wheelCollider = IsAlive ? Get<WheelCollider>() : null;
        return wheelCollider;
    }

    /// <summary>The owning vehicle's rigid body, or null.</summary>
    public RigidBody? GetVehicleBody()
    {
        if (vehicleBody is null || !vehicleBody.IsAlive)
        {
            var vehicle = CarController;
            vehicleBody = vehicle ? vehicle!.GetBody() : null;
            if (!vehicleBody && IsAlive) vehicleBody = GetInParents<RigidBody>(includeInactive: true);
        }
        return vehicleBody;
    }

    protected override void OnCreate()
    {
        var wc = GetWheelCollider();
        var rb = GetVehicleBody();
        if (wc && rb && Settings.useFixedWheelColliders) wc!.Mass = rb!.Mass / 25f;
        CreatePivot();
        UpdateFrictionCurves();
        AssignDefaultRoles();
        UpdateDriveRole();
        CreateGroundSoundSource();
        CreateGroundParticles();
        if (wc)
        {
            baseForwardFrictionCurve = wc!.ForwardFriction;
            baseSidewaysFrictionCurve = wc.SidewaysFriction;
        }
        created = true;
    }

    protected override void OnEnable()
    {
        behaviorChangedHandler ??= OnBehaviorChanged;
        VHX_SceneManager.onBehaviorChanged += behaviorChangedHandler;
        if (wheelModel && !wheelModel!.SceneObject.ActiveSelf) wheelModel.SceneObject.SetActive(true);
        ResetState();
    }

    protected override void OnDisable()
    {
        if (behaviorChangedHandler is not null) VHX_SceneManager.onBehaviorChanged -= behaviorChangedHandler;
        if (wheelModel && wheelModel!.SceneObject.ActiveSelf) wheelModel.SceneObject.SetActive(false);
        ResetState();
    }

    // A new preset also moves the targets of the drift blend, or it would pull back toward the old preset.
    void OnBehaviorChanged()
    {
        UpdateFrictionCurves();
        if (!created) return;
        baseForwardFrictionCurve = forwardFrictionCurve;
        baseSidewaysFrictionCurve = sidewaysFrictionCurve;
    }

    protected override void OnPhysicsStep()
    {
        var vehicle = CarController;
        if (!vehicle || !vehicle!.Enabled) return;
        var wc = GetWheelCollider();
        if (!wc) return;
        UpdateWheelSpeed(wc!);
        UpdateDriveRole();
        UpdateGroundMaterial(wc!);
        UpdateFrictions(vehicle, wc!);
        UpdateSlip();
        UpdateAntiLock(vehicle, Time.StepLength);
        UpdateSkidmarks();
        UpdateGroundParticles();
        UpdateGroundSound();
        UpdateDeflation();
        ApplyESP(vehicle);
    }

    protected override void OnFrame()
    {
        var vehicle = CarController;
        if (!vehicle || !vehicle!.Enabled || !alignWheel) return;
        WheelAlign(vehicle);
    }

    void UpdateWheelSpeed(WheelCollider wc)
    {
        float rpm = wc.Rpm;
        wheelSpeed = MathF.Abs(rpm) > 0.01f ? wc.Radius * 6.2831855f * rpm * 60f / 1000f : 0f;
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

    /// <summary>True for a wheel on the vehicle's left side (negative x in the vehicle's frame).</summary>
    bool IsLeft
    {
        get
        {
            var vehicle = CarController;
            float x = vehicle ? vehicle!.Transform.InverseTransformPoint(Transform.Position).X : Transform.LocalPosition.X;
            return x < 0f;
        }
    }

    void ResetState()
    {
        totalSlip = wheelSlipAmountForward = wheelSlipAmountSideways = 0f;
        antiLockShare = antiLockHeld = 1f;
        bumpForce = oldForce = 0f;
        SilenceGroundSound();
        var wc = GetWheelCollider();
        if (!wc) return;
        wc!.MotorTorque = 0f;
        wc.BrakeTorque = 0f;
        wc.SteerAngle = 0f;
    }
}
