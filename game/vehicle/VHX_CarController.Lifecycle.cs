using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Vehicle;

// Creation, enabling, disabling, destruction and the cached look-ups.
public sealed partial class VHX_CarController
{
    Action? behaviorChangedHandler;

    /// <summary>The vehicle's rigid body on this object, or null.</summary>
    public RigidBody? GetBody()
    {
        if (body is null || !body.IsAlive) body = IsAlive ? Get<RigidBody>() : null;
        return body;
    }

    /// <summary>Every wheel collider under the vehicle, inactive ones included; fetched again while none is found.</summary>
    public VHX_WheelCollider[] GetAllWheelColliders()
    {
        if (allWheelColliders.Length == 0 && IsAlive) allWheelColliders = GetAllInChildren<VHX_WheelCollider>(includeInactive: true);
        return allWheelColliders;
    }

    /// <summary>Every vehicle light under the vehicle, inactive ones included; fetched again while none is found.</summary>
    public VHX_Light[] GetAllLights()
    {
        if (allLights.Length == 0 && IsAlive) allLights = GetAllInChildren<VHX_Light>(includeInactive: true);
        return allLights;
    }

    /// <summary>The customiser on this object, or null.</summary>
    public VHX_Customizer? GetCustomizer()
    {
        if (customizer is null || !customizer.IsAlive) customizer = IsAlive ? Get<VHX_Customizer>() : null;
        return customizer;
    }

    protected override void OnCreate()
    {
        var rb = GetBody();
        if (rb) rb!.MaxAngularVelocity = Settings.maxAngularVelocity;

        gearShiftingThreshold = Math.Clamp(gearShiftingThreshold, 0.25f, 1f);
        if (engineInertia > 0.4f) engineInertia = 0.15f;
        else if (engineInertia < 0.02f) engineInertia = 0.02f;

        RememberEngineValues();
        // A vehicle made in code has no stored curve; without one it would never drive.
        if (autoGenerateEngineRPMCurve || engineTorqueCurve is null || engineTorqueCurve.Length == 0) CreateEngineCurve();

        AssignWheelModels();
        baseSteerAngle = steerAngle;

        contactParticlesRoot = new SceneObject(Texts.ContactParticlesRoot);
        contactParticlesRoot.Transform.SetParent(Transform, keepWorldPose: false);

        CreateAudioSources();
        if (!overrideBehavior) CheckBehavior();
        if (RunEngineAtAwake || externalController)
        {
            engineRunning = true;
            fuelInput = 1f;
        }
        if (steerAngleCurve is null || steerAngleCurve.Length == 0) steerAngleCurve = DefaultSteerAngleCurve();
        if (UsesPipelineLensFlares()) ConvertLensFlares();
    }

    protected override void OnEnable()
    {
        direction = engagedDirection = 1;
        currentGear = 0;
        changingGear = drifting = ABSAct = TCSAct = ESPAct = cutGas = NGear = underSteering = overSteering = false;
        driftAmount = frontSlip = rearSlip = launched = flipTimer = 0f;
        ResetAssistantState();
        throttleInput = brakeInput = steerInput = counterSteerInput = clutchInput = handbrakeInput = boostInput = 0f;
        if (engineRunning) engineRPM = engineRPMRaw = minEngineRPM;

        AnnounceSpawn();
        behaviorChangedHandler ??= CheckBehavior;
        VHX_SceneManager.onBehaviorChanged += behaviorChangedHandler;
        vehicleChangedHandler ??= OnPlayerVehicleChanged;
        VHX_SceneManager.onVehicleChanged += vehicleChangedHandler;
        SubscribeInputEvents();
    }

    protected override void OnDisable()
    {
        if (behaviorChangedHandler is not null) VHX_SceneManager.onBehaviorChanged -= behaviorChangedHandler;
        if (vehicleChangedHandler is not null) VHX_SceneManager.onVehicleChanged -= vehicleChangedHandler;
        UnsubscribeInputEvents();
        // No contact calls reach a disabled controller: a scrape in progress would never hear its end.
        EndScrape();
    }

    protected override void OnDestroy()
    {
        RaiseDestroyed();
        damage?.CleanUp();
    }

    void RememberEngineValues()
    {
        lastMaxEngineTorque = maxEngineTorque;
        lastMaxEngineTorqueAtRPM = maxEngineTorqueAtRPM;
        lastMinEngineRPM = minEngineRPM;
        lastMaxEngineRPM = maxEngineRPM;
    }

    // Hands each wheel collider its visible model. The extra rear wheels pair by index only as far as both
    // lists reach; a missing entry on either side is passed over.
    void AssignWheelModels()
    {
        if (FrontLeftWheelCollider) FrontLeftWheelCollider!.wheelModel = FrontLeftWheelTransform;
        if (FrontRightWheelCollider) FrontRightWheelCollider!.wheelModel = FrontRightWheelTransform;
        if (RearLeftWheelCollider) RearLeftWheelCollider!.wheelModel = RearLeftWheelTransform;
        if (RearRightWheelCollider) RearRightWheelCollider!.wheelModel = RearRightWheelTransform;
        var colliders = ExtraRearWheelsCollider ?? [];
        var models = ExtraRearWheelsTransform ?? [];
        int n = Math.Min(colliders.Length, models.Length);
        for (int i = 0; i < n; i++)
            if (colliders[i] && models[i]) colliders[i].wheelModel = models[i];
    }
}
