using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// The component that makes one scene object a drivable vehicle. It sits on the vehicle's root next to the
/// rigid body and drives the wheel colliders on child objects. Speeds are km/h, angles degrees, torques N·m
/// and engine speed rpm. The drivetrain, steering, commands, sounds, contacts and set-up live in the other
/// files of this class; this one holds the data model.
/// </summary>
// Before the wheels, so the brake commands of a step come before a wheel's own stability braking.
[ExecutionOrder(VehicleExecutionOrder.CarController)]
public sealed partial class VHX_CarController : VHX_Core
{
    // ---- control and role ----
    public bool canControl = true;
    /// <summary>An outside driver writes the processed inputs; the input manager is not read.</summary>
    public bool externalController = false;
    /// <summary>The <see cref="inputs"/> record came from outside and is not replaced each frame.</summary>
    public bool overrideInputs = false;
    /// <summary>True: the shared behaviour preset is not applied to this vehicle.</summary>
    public bool overrideBehavior = false;
    [NotCloned] public bool isGrounded = false;

    // ---- wheels ----
    public Transform? FrontLeftWheelTransform;
    public Transform? FrontRightWheelTransform;
    public Transform? RearLeftWheelTransform;
    public Transform? RearRightWheelTransform;
    public Transform[] ExtraRearWheelsTransform = [];
    public VHX_WheelCollider? FrontLeftWheelCollider;
    public VHX_WheelCollider? FrontRightWheelCollider;
    public VHX_WheelCollider? RearLeftWheelCollider;
    public VHX_WheelCollider? RearRightWheelCollider;
    public VHX_WheelCollider[] ExtraRearWheelsCollider = [];
    public WheelType wheelTypeChoise = WheelType.RWD;
    /// <summary>The wheels keep their hand-set roles (powered, steering, braking).</summary>
    public bool overrideAllWheels = false;
    [NotCloned] public int poweredWheels = 0;

    // ---- steering ----
    public Transform? SteeringWheel;
    public SteeringWheelRotateAround steeringWheelRotateAround = SteeringWheelRotateAround.ZAxis;
    public float steeringWheelAngleMultiplier = 11f;
    public SteeringType steeringType = SteeringType.Curve;
    public KeyedCurve steerAngleCurve = DefaultSteerAngleCurve();
    public float steerAngle = 40f;
    public float highspeedsteerAngle = 5f;
    public float highspeedsteerAngleAtspeed = 120f;
    public bool useSteeringLimiter = true;
    public bool useCounterSteering = true;
    public bool useSteeringSensitivity = true;
    public float counterSteeringFactor = 0.5f;
    public float steeringSensitivityFactor = 1f;

    // ---- stability and assistants ----
    public float antiRollFrontHorizontal = 1000f;
    public float antiRollRearHorizontal = 1000f;
    public float antiRollVertical = 0f;
    /// <summary>Centre-of-mass marker; the body's centre of mass follows its local position.</summary>
    public Transform? COM;
    public COMAssisterTypes COMAssister = COMAssisterTypes.Off;
    /// <summary>Down-force per km/h: a road car's body presses down only a little (250 N at 250 km/h).</summary>
    public float downForce = 1f;
    /// <summary>Drag coefficient of the body: the air drag is 0.5 · air density · this · frontal area · v².</summary>
    public float dragCoefficient = 0.30f;
    /// <summary>Frontal area of the body, m².</summary>
    public float frontalArea = 2.2f;
    /// <summary>Air density, kg/m³.</summary>
    public float airDensity = 1.225f;
    /// <summary>Rolling resistance of each tyre as a share of its load.</summary>
    public float rollingResistance = 0.013f;
    public bool ABS = true;
    public bool TCS = true;
    public bool ESP = true;
    public bool steeringHelper = true;
    public bool tractionHelper = true;
    public bool angularDragHelper = false;
    public float ABSThreshold = 0.35f;
    public float TCSStrength = 0.5f;
    public float ESPThreshold = 0.5f;
    public float ESPStrength = 0.25f;
    public float steerHelperLinearVelStrength = 0.1f;
    public float steerHelperAngularVelStrength = 0.1f;
    public float tractionHelperStrength = 0.1f;
    public float angularDragHelperStrength = 0.1f;
    [NotCloned] public bool ABSAct = false;
    [NotCloned] public bool TCSAct = false;
    [NotCloned] public bool ESPAct = false;
    [NotCloned] public bool ESPBroken = false;
    [NotCloned] public float frontSlip = 0f;
    [NotCloned] public float rearSlip = 0f;
    [NotCloned] public bool underSteering = false;
    [NotCloned] public bool overSteering = false;
    [NotCloned] public bool driftMode = false;

    // ---- speed and brakes ----
    [NotCloned] public float speed = 0f;
    public float maxspeed = 240f;
    public bool limitMaxSpeed = false;
    public float limitMaxSpeedAt = 400f;
    public float brakeTorque = 2000f;

    // ---- engine and gearbox ----
    public KeyedCurve engineTorqueCurve = new();
    public bool autoGenerateEngineRPMCurve = true;
    public float maxEngineTorque = 300f;
    public float maxEngineTorqueAtRPM = 5500f;
    public float minEngineRPM = 800f;
    public float maxEngineRPM = 7000f;
    [NotCloned] public float engineRPM = 0f;
    [NotCloned] public float engineRPMRaw = 0f;
    public float engineInertia = 0.15f;
    public bool useRevLimiter = true;
    public bool useExhaustFlame = true;
    public bool RunEngineAtAwake = true;
    public bool engineRunning = false;
    public bool useFuelConsumption = false;
    public float fuelTankCapacity = 62f;
    public float fuelTank = 62f;
    public float fuelConsumptionRate = 0.1f;
    public bool useEngineHeat = false;
    public float engineHeat = 15f;
    public float engineCoolingWaterThreshold = 90f;
    public float engineHeatRate = 1f;
    public float engineCoolRate = 1f;
    public bool useTurbo = false;
    [NotCloned] public float turboBoost = 0f;
    public bool useNOS = false;
    public float NoS = 100f;
    public Gear[] gears = [];
    public int totalGears = 6;
    [NotCloned] public int currentGear = 0;
    [NotCloned] public bool NGear = false;
    public float finalRatio = 3.23f;
    public float gearShiftingDelay = 0.35f;
    public float gearShiftingThreshold = 0.75f;
    public float clutchInertia = 0.25f;
    public float gearShiftUpRPM = 6500f;
    public float gearShiftDownRPM = 3500f;
    [NotCloned] public bool changingGear = false;
    /// <summary>1 forward, -1 reverse, 0 neutral.</summary>
    [NotCloned] public int direction = 1;
    /// <summary>0..1: how far the vehicle has pulled away (rises with throttle, falls without).</summary>
    [NotCloned] public float launched = 0f;
    public bool autoReverse = true;
    public bool automaticGear = true;
    public bool automaticClutch = true;
    [NotCloned] public bool cutGas = false;

    // ---- sound settings ----
    public AudioType audioType = AudioType.OneSource;
    public bool autoCreateEngineOffSounds = true;
    public SoundClip? engineStartClip;
    public SoundClip? engineStopClip;
    public SoundClip? engineClipHigh;
    public SoundClip? engineClipMed;
    public SoundClip? engineClipLow;
    public SoundClip? engineClipIdle;
    public SoundClip? engineClipHighOff;
    public SoundClip? engineClipMedOff;
    public SoundClip? engineClipLowOff;
    public float minEngineSoundPitch = 0.75f;
    public float maxEngineSoundPitch = 1.75f;
    public float maxEngineSoundVolume = 0.85f;
    public float idleEngineSoundVolume = 0.85f;
    public Vector3 engineSoundPosition = new(0f, 0f, 1.5f);
    public Vector3 gearSoundPosition = new(0f, -0.5f, 0.5f);
    public Vector3 turboSoundPosition = new(0f, 0f, 1.5f);
    public Vector3 exhaustSoundPosition = new(0f, -0.5f, -2f);
    public Vector3 windSoundPosition = new(0f, 0f, 2f);

    // ---- inputs: the raw record and the processed values ----
    public VHX_Inputs inputs = new();
    [NotCloned] public float throttleInput = 0f;
    [NotCloned] public float brakeInput = 0f;
    /// <summary>-1..1, positive to the right; smoothed when steering sensitivity is on.</summary>
    [NotCloned] public float steerInput = 0f;
    [NotCloned] public float counterSteerInput = 0f;
    /// <summary>1: clutch fully pressed, no drive.</summary>
    [NotCloned] public float clutchInput = 0f;
    [NotCloned] public float handbrakeInput = 0f;
    [NotCloned] public float boostInput = 0f;
    /// <summary>1 while the engine may run; 0 stops it.</summary>
    [NotCloned] public float fuelInput = 0f;
    [NotCloned] public bool overridingEngineRPM = false;

    // ---- lights and indicators ----
    [NotCloned] public bool lowBeamHeadLightsOn = false;
    [NotCloned] public bool highBeamHeadLightsOn = false;
    [NotCloned] public bool interiorLightsOn = false;
    [NotCloned] public IndicatorsOn indicatorsOn = IndicatorsOn.Off;
    [NotCloned] public float indicatorTimer = 0f;

    // ---- damage, contacts and trailer ----
    public VHX_Damage damage = new();
    public bool useDamage = true;
    public bool useCollisionParticles = true;
    public bool useCollisionAudio = true;
    public int maximumContactSparkle = 5;
    [NotCloned] public VHX_Trailer? attachedTrailer;

    // ---- run-time state ----
    RigidBody? body;
    VHX_WheelCollider[] allWheelColliders = [];
    VHX_Light[] allLights = [];
    VHX_Customizer? customizer;
    float baseSteerAngle;
    float lastMaxEngineTorque = -1f;
    float lastMaxEngineTorqueAtRPM = -1f;
    float lastMinEngineRPM = -1f;
    float lastMaxEngineRPM = -1f;
    bool reverseAllowed;
    /// <summary>Set by the dashboard's gear lever: throttle and brake are no longer swapped in reverse.</summary>
    internal bool gearLeverEngaged;
    float flipTimer;
    bool drifting;
    float driftAmount;
    SceneObject? contactParticlesRoot;

    /// <summary>Steer angle (degrees) by speed (km/h) of a new vehicle.</summary>
    public static KeyedCurve DefaultSteerAngleCurve() => new(
        new CurveKey(0f, 40f, 0f, -0.3f),
        new CurveKey(120f, 10f, -0.115f, -0.1f),
        new CurveKey(200f, 7f, 0f, 0f));

    /// <summary>True while the automatic gearbox may engage reverse.</summary>
    public bool ReverseAllowed => reverseAllowed;

    /// <summary>Mean sideways slip of the two rear wheels, and whether it counts as a drift.</summary>
    public float DriftAmount => driftAmount;
    public bool Drifting => drifting;
}
