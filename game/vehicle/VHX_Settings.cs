using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// The shared, read-mostly configuration of every vehicle component: behaviour presets, physics caps,
/// effect templates, sounds, layer names, mobile controls and the speed unit. Loaded once by name.
/// </summary>
public sealed class VHX_Settings : DataAsset
{
    public enum Units : int { KMH = 0, MPH = 1 }

    public enum MobileController : int { TouchScreen = 0, Gyro = 1, SteeringWheel = 2, Joystick = 3 }

    static VHX_Settings? instance;

    static VHX_Settings() => StaticReset.Register(static () => instance = null);

    /// <summary>The settings asset, loaded on first use and again only when the cached one was destroyed.</summary>
    public static VHX_Settings? Instance => DataAssetCache.Fetch(ref instance, Texts.VehicleSettingsResource);

    /// <summary>Index of the active preset in <see cref="behaviorTypes"/>.</summary>
    public int behaviorSelectedIndex = 0;
    /// <summary>True: the preset at <see cref="behaviorSelectedIndex"/> is active; false: no preset is.</summary>
    public bool overrideBehavior = true;
    public bool overrideFPS = true;
    public bool overrideFixedTimeStep = true;
    public float fixedTimeStep = 0.02f;
    public float maxAngularVelocity = 6f;
    public int maxFPS = 60;
    public bool useFixedWheelColliders = true;
    public bool lockAndUnlockCursor = true;
    public BehaviorType[] behaviorTypes = [];
    public bool autoReset = true;
    public Template? contactParticles;
    public Template? scratchParticles;
    public Template? wheelDeflateParticles;
    public Units units = Units.KMH;
    public bool useTelemetry = false;
    public MobileController mobileController = MobileController.TouchScreen;
    public bool mobileControllerEnabled = false;
    public float UIButtonSensitivity = 10f;
    public float UIButtonGravity = 10f;
    public float gyroSensitivity = 2f;
    public bool useHeadLightsAsVertexLights = false;
    public bool useBrakeLightsAsVertexLights = true;
    public bool useReverseLightsAsVertexLights = true;
    public bool useIndicatorLightsAsVertexLights = true;
    public bool useOtherLightsAsVertexLights = true;
    public bool setLayers = true;
    public string VHXLayer = Texts.VehicleLayer;
    public string WheelColliderLayer = Texts.WheelColliderLayer;
    public string DetachablePartLayer = Texts.DetachablePartLayer;
    public string PropLayer = Texts.PropLayer;
    /// <summary>Flare data used when vehicle lights are converted to pipeline flares.</summary>
    public EngineObject? pipelineLensFlare;
    public Template? VHXTelemetry;
    public bool dontUseAnyParticleEffects = false;
    public bool dontUseSkidmarks = false;
    public MixerGroup? audioMixer;
    /// <summary>Where the player's own vehicle plays, close and unpanned; other vehicles stay positional on <see cref="audioMixer"/>.</summary>
    public MixerGroup? playerAudioMixer;
    public SoundClip[] gearShiftingClips = [];
    public SoundClip[] crashClips = [];
    public SoundClip? reversingClip;
    /// <summary>The beeper that sounds while a vehicle reverses.</summary>
    public SoundClip? reverseBeepClip;
    /// <summary>Metal grinding along while the body scrapes something.</summary>
    public SoundClip? scrapeClip;
    public SoundClip? windClip;
    public SoundClip? brakeClip;
    public SoundClip? wheelDeflateClip;
    public SoundClip? wheelInflateClip;
    public SoundClip? wheelFlatClip;
    public SoundClip? indicatorClip;
    public SoundClip? bumpClip;
    public SoundClip? NOSClip;
    public SoundClip? turboClip;
    public SoundClip[] blowoutClip = [];
    public SoundClip[] exhaustFlameClips = [];
    public Material? defaultDecalMaterial;
    public Material? defaultNeonMaterial;
    public float maxGearShiftingSoundVolume = 0.25f;
    public float maxCrashSoundVolume = 1f;
    public float maxWindSoundVolume = 0.1f;
    public float maxBrakeSoundVolume = 0.1f;

    /// <summary>
    /// The active preset, or null when presets are switched off. A missing list or an index outside it
    /// also gives null (logged once), so vehicles keep their own values instead of failing every step.
    /// </summary>
    public BehaviorType? GetActiveBehavior()
    {
        if (!overrideBehavior) return null;
        var list = behaviorTypes;
        if (list is null || (uint)behaviorSelectedIndex >= (uint)list.Length)
        {
            Log.Once(Texts.LogBehaviorOutOfRange, LogLevel.Warning, Texts.LogBehaviorOutOfRange);
            return null;
        }
        return list[behaviorSelectedIndex];
    }

    /// <summary>True when <paramref name="index"/> names an existing preset.</summary>
    public bool HasBehavior(int index) => behaviorTypes is { } list && (uint)index < (uint)list.Length && list[index] is not null;

    /// <summary>
    /// Makes the preset at <paramref name="index"/> the active one. An index without a preset is refused with a
    /// log line and changes nothing. Returns whether the selection was made.
    /// </summary>
    public bool SelectBehavior(int index)
    {
        if (!HasBehavior(index))
        {
            Log.Warning(Texts.LogBehaviorRejected);
            return false;
        }
        overrideBehavior = true;
        behaviorSelectedIndex = index;
        return true;
    }
}

/// <summary>One driving-behaviour preset.</summary>
[Record]
public sealed class BehaviorType
{
    public string behaviorName = Texts.DefaultBehaviorName;
    public bool steeringHelper = true;
    public bool tractionHelper = true;
    public bool angularDragHelper = false;
    public bool counterSteering = true;
    public bool limitSteering = true;
    public bool steeringSensitivity = true;
    public bool ABS = false;
    public bool ESP = false;
    public bool TCS = false;
    public bool applyExternalWheelFrictions = false;
    public bool applyRelativeTorque = false;
    public VHX_CarController.SteeringType steeringType = VHX_CarController.SteeringType.Curve;
    public KeyedCurve steeringCurve = DefaultSteeringCurve();
    public VHX_CarController.COMAssisterTypes comAssister = VHX_CarController.COMAssisterTypes.Off;
    public float highSpeedSteerAngleMinimum = 20f;
    public float highSpeedSteerAngleMaximum = 40f;
    public float highSpeedSteerAngleAtspeedMinimum = 100f;
    public float highSpeedSteerAngleAtspeedMaximum = 200f;
    public float counterSteeringMinimum = 0.1f;
    public float counterSteeringMaximum = 1f;
    public float steeringSensitivityMinimum = 0.5f;
    public float steeringSensitivityMaximum = 1f;
    public float steerHelperAngularVelStrengthMinimum = 0.1f;
    public float steerHelperAngularVelStrengthMaximum = 1f;
    public float steerHelperLinearVelStrengthMinimum = 0.1f;
    public float steerHelperLinearVelStrengthMaximum = 1f;
    public float tractionHelperStrengthMinimum = 0.1f;
    public float tractionHelperStrengthMaximum = 1f;
    public float antiRollFrontHorizontalMinimum = 1000f;
    public float antiRollRearHorizontalMinimum = 1000f;
    public float gearShiftingDelayMaximum = 0.15f;
    public float angularDrag = 0.1f;
    public float angularDragHelperMinimum = 0.1f;
    public float angularDragHelperMaximum = 1f;
    public float forwardExtremumSlip = 0.4f;
    public float forwardExtremumValue = 1f;
    public float forwardAsymptoteSlip = 0.8f;
    public float forwardAsymptoteValue = 0.8f;
    public float sidewaysExtremumSlip = 0.2f;
    public float sidewaysExtremumValue = 1f;
    public float sidewaysAsymptoteSlip = 0.5f;
    public float sidewaysAsymptoteValue = 0.75f;

    /// <summary>Maximum steer angle (degrees) by speed (km/h) of a new preset.</summary>
    public static KeyedCurve DefaultSteeringCurve() => new(
        new CurveKey(0f, 40f), new CurveKey(50f, 20f), new CurveKey(100f, 11f),
        new CurveKey(150f, 6f), new CurveKey(200f, 5f));
}
