/*
 * Holds string constants only, so there is no state, no method and no order of calls to respect.
 * The values fall into two kinds: identifiers that have to match another string exactly (resource
 * keys, layer, object and input names, stored-setting keys, type names) and wording that a person
 * reads on screen or in the log. Many messages are fragments, named with Start, Middle, End,
 * Prefix or Suffix, whose spaces and quotation marks are part of the joined sentence. Since const
 * values are copied into the code that uses them, an assembly compiled against an old value keeps
 * it until it is rebuilt.
 */
namespace Sandbox.Game;

/// <summary>
/// Every fixed text of the game: resource names, layer names, labels, object names and log lines.
/// Keep them here so that a rename or a translation touches one file.
/// </summary>
public static class Texts
{
    // ---- resource names of the vehicle data assets ----
    public const string VehicleSettingsResource = "Vehicle/Settings";
    /// <summary>
    /// Slashes group these keys like folders. The text is the key, so an asset registered under one
    /// spelling is not found under another, and the compiler cannot notice the difference.
    /// </summary>
    public const string GroundMaterialsResource = "Vehicle/GroundMaterials";
    public const string InitialSettingsResource = "Vehicle/InitialSettings";
    /// <summary>
    /// The key text reads "ChangeableWheels", spelled differently from the constant's name. Use the
    /// constant rather than retyping the key from its name.
    /// </summary>
    public const string ChangableWheelsResource = "Vehicle/ChangeableWheels";
    public const string DemoVehiclesResource = "Vehicle/DemoVehicles";
    /// <summary>
    /// The four template keys share the "Vehicle/Templates/" path and end in the same words as the
    /// template object names further down, but nothing ties them together: changing "Sedan" here
    /// leaves SedanTemplate as it was.
    /// </summary>
    public const string SedanTemplateResource = "Vehicle/Templates/Sedan";
    public const string KartTemplateResource = "Vehicle/Templates/Kart";
    public const string HatchbackTemplateResource = "Vehicle/Templates/Hatchback";
    public const string PickupTemplateResource = "Vehicle/Templates/Pickup";

    // ---- layer names ----
    public const string VehicleLayer = "Vehicle";
    /// <summary>
    /// Layer names are matched as whole strings, so "WheelCollider" without a space is a different
    /// name from the object group "Wheel Colliders" below.
    /// </summary>
    public const string WheelColliderLayer = "WheelCollider";
    public const string DetachablePartLayer = "DetachablePart";
    public const string PropLayer = "Prop";

    // ---- behaviour presets ----
    public const string DefaultBehaviorName = "Custom";
    /// <summary>
    /// Preset names are plain labels with no number attached. The log texts further down speak of a
    /// preset index, so a name's place in this list should not be taken for its index.
    /// </summary>
    public const string BehaviorSimulator = "Simulator";
    public const string BehaviorRacing = "Racing";
    /// <summary>
    /// The hyphen and both capitals belong to the value; a comparison with "SemiArcade" or
    /// "Semi-arcade" fails under ordinary string equality.
    /// </summary>
    public const string BehaviorSemiArcade = "Semi-Arcade";
    public const string BehaviorDrift = "Drift";
    public const string BehaviorFun = "Fun";

    // ---- ground materials (physic materials are registered as prefix + name) ----
    public const string GroundResourcePrefix = "Ground/";
    /// <summary>
    /// Joined behind GroundResourcePrefix, this gives "Ground/Asphalt". The prefix already ends in
    /// the slash, so the ground names carry none of their own.
    /// </summary>
    public const string GroundAsphalt = "Asphalt";
    public const string GroundGrass = "Grass";
    public const string GroundSand = "Sand";
    public const string GroundGravel = "Gravel";
    public const string GroundMud = "Mud";
    public const string GroundIce = "Ice";
    /// <summary>
    /// The space is kept in the joined key, which becomes "Ground/Spike Strip". The SpikeStrip
    /// constant in the effects group holds the same text separately, so a rename that should cover
    /// both has to touch both.
    /// </summary>
    public const string GroundSpikeStrip = "Spike Strip";
    /// <summary>The terrain colliders' material: the ground then comes from the terrain's splat map.</summary>
    public const string GroundTerrain = "Terrain";

    // ---- vehicle objects ----
    public const string ContactParticlesRoot = "Contact Particles";
    /// <summary>
    /// Equal to ShapeSedan and CarSedan in text but independent of them: one names a template
    /// object, one a body shape and one a display name. Translating the display name therefore need
    /// not disturb the other two.
    /// </summary>
    public const string SedanTemplate = "Sedan";
    public const string SedanBody = "Body";
    public const string SedanCabin = "Cabin";
    /// <summary>
    /// An object name in capitals, unlike its neighbours; a lookup by name has to use the same
    /// case.
    /// </summary>
    public const string SedanCom = "COM";
    public const string KartTemplate = "Kart";
    public const string KartFrame = "Frame";
    public const string KartNose = "Nose";
    public const string KartSidePod = "Side Pod";
    public const string KartSeat = "Seat";
    public const string KartDriver = "Driver";
    public const string KartHelmet = "Helmet";
    public const string HatchbackTemplate = "Hatchback";
    public const string PickupTemplate = "Pickup";
    public const string PickupFront = "Front Body";
    public const string PickupBedSide = "Bed Side";
    public const string PickupBedEnd = "Bed End";
    /// <summary>
    /// The two group names differ only in their last word, and the four wheel names after them
    /// serve as a base for both sides: the plain name, or the name with WheelColliderSuffix added.
    /// </summary>
    public const string WheelModels = "Wheel Models";
    public const string WheelColliders = "Wheel Colliders";
    /// <summary>
    /// The last two letters give front or rear, then left or right. Doors and indicators below use
    /// the same four endings, so one corner of the car reads alike across the sets.
    /// </summary>
    public const string WheelFrontLeft = "Wheel FL";
    public const string WheelFrontRight = "Wheel FR";
    public const string WheelRearLeft = "Wheel RL";
    public const string WheelRearRight = "Wheel RR";
    /// <summary>
    /// Starts with a space because it is appended to a wheel name: "Wheel FL" + " Collider" gives
    /// "Wheel FL Collider". Without the space the words would run together and a search for the
    /// spaced name would miss.
    /// </summary>
    public const string WheelColliderSuffix = " Collider";
    public const string WheelStandard = "Wheel Standard";
    public const string WheelSport = "Wheel Sport";
    public const string WheelOffRoad = "Wheel Off-Road";
    /// <summary>
    /// Ends with a space so that a name can follow directly, for example "Pivot " + "Wheel FL" =
    /// "Pivot Wheel FL". VehicleCameraPivot is "Pivot" without the space, so the two are not equal.
    /// </summary>
    public const string WheelPivotPrefix = "Pivot ";
    public const string SteeringDirectionMarker = "Steering Direction";
    public const string VelocityDirectionMarker = "Velocity Direction";
    public const string HoodCameraMount = "Hood Camera";
    public const string WheelCameraMount = "Wheel Camera";

    // ---- car models: body shapes, body parts, lamps and wheel parts ----
    public const string ShapeSedan = "Sedan";
    /// <summary>
    /// Shape names have no kart entry, while the template names and the car list do. Code that goes
    /// from a car name to a shape name has to allow for a car without one.
    /// </summary>
    public const string ShapeHatchback = "Hatchback";
    public const string ShapePickup = "Pickup";
    public const string CarModel = "Car Model";
    public const string CarGlass = "Glass";
    public const string CarHood = "Hood";
    /// <summary>
    /// Door names repeat the corner endings of the wheels, so "FL" alone does not identify a part;
    /// the leading word is needed too.
    /// </summary>
    public const string DoorFrontLeft = "Door FL";
    public const string DoorFrontRight = "Door FR";
    public const string DoorRearLeft = "Door RL";
    public const string DoorRearRight = "Door RR";
    public const string CarTrunkLid = "Trunk Lid";
    public const string CarHatch = "Hatch";
    public const string CarTailgate = "Tailgate";
    public const string BumperFront = "Bumper Front";
    public const string BumperRear = "Bumper Rear";
    /// <summary>
    /// Lamps that exist once per side end in L or R, while the indicators end in a front or rear
    /// letter followed by the side. Code that builds a name from a side letter works for the former
    /// but not for the indicators.
    /// </summary>
    public const string HeadlightLeft = "Headlight L";
    public const string HeadlightRight = "Headlight R";
    public const string TailLightLeft = "Tail Light L";
    public const string TailLightRight = "Tail Light R";
    public const string BrakeLightLeft = "Brake Light L";
    public const string BrakeLightRight = "Brake Light R";
    public const string IndicatorFrontLeft = "Indicator FL";
    public const string IndicatorFrontRight = "Indicator FR";
    public const string IndicatorRearLeft = "Indicator RL";
    public const string IndicatorRearRight = "Indicator RR";
    public const string ReverseLightLeft = "Reverse Light L";
    public const string ReverseLightRight = "Reverse Light R";
    public const string WheelTyre = "Tyre";
    public const string WheelRim = "Rim";

    // ---- vehicle camera rig ----
    public const string VehicleCameraRoot = "Vehicle Camera";
    /// <summary>
    /// A generic word, as is "Camera" below it. Searching the whole scene for either could meet
    /// another object of that name, so the search is best started from the camera rig's root.
    /// </summary>
    public const string VehicleCameraPivot = "Pivot";
    public const string VehicleCameraObject = "Camera";

    // ---- engine type names the bounds helper leaves out ----
    public const string TrailRendererTypeName = "Sandbox.Engine.Rendering.TrailRenderer";
    /// <summary>
    /// A full type name with its namespace, the form Type.FullName returns; Type.Name would give
    /// only "ParticleRenderer" and never match. Moving or renaming the engine class breaks the
    /// match without a compile error, because this is only text.
    /// </summary>
    public const string ParticleRendererTypeName = "Sandbox.Engine.Rendering.ParticleRenderer";

    // ---- test drive ----
    public const string TestDriveInputMissing = "The test-drive input definition is missing; Tab and R do nothing in the test scene.";

    // ---- input action definition (file, maps, control schemes and actions) ----
    public const string VehicleInputFile = "VehicleInput.json";
    /// <summary>
    /// Map, scheme and action names identify entries of the input definition, so the text here and
    /// the text in that definition have to change together. They are identifiers, not labels, and
    /// are not for translation.
    /// </summary>
    public const string InputMapVehicle = "Vehicle";
    public const string InputMapCamera = "Camera";
    public const string InputMapOptional = "Optional";
    /// <summary>
    /// Scheme names are written as one word without spaces or separators, so "Keyboard Mouse" would
    /// be a different scheme.
    /// </summary>
    public const string InputSchemeKeyboardMouse = "KeyboardMouse";
    public const string InputSchemeGamepad = "Gamepad";
    public const string InputSchemeJoystickWheel = "JoystickWheel";
    public const string InputSchemeTouch = "Touch";
    /// <summary>
    /// Action names are unique within this list, although some words return elsewhere as button
    /// labels. The labels can be reworded freely; an action name cannot without its definition
    /// following.
    /// </summary>
    public const string InputThrottle = "Throttle";
    public const string InputBrake = "Brake";
    public const string InputSteer = "Steer";
    public const string InputHandbrake = "Handbrake";
    public const string InputStartStopEngine = "StartStopEngine";
    public const string InputLowBeamHeadlights = "LowBeamHeadlights";
    public const string InputInteriorLights = "InteriorLights";
    public const string InputHighBeamHeadlights = "HighBeamHeadlights";
    /// <summary>
    /// Left, right and hazard are three separate actions, so hazard is not expressed by asking for
    /// left and right at once.
    /// </summary>
    public const string InputIndicatorRight = "IndicatorRight";
    public const string InputIndicatorLeft = "IndicatorLeft";
    public const string InputIndicatorHazard = "IndicatorHazard";
    /// <summary>
    /// Up and down are separate actions from NeutralGear below, so a shift and a direct change to
    /// neutral can have their own bindings.
    /// </summary>
    public const string InputGearShiftUp = "GearShiftUp";
    public const string InputGearShiftDown = "GearShiftDown";
    public const string InputBoost = "Boost";
    public const string InputDetachTrailer = "DetachTrailer";
    public const string InputNeutralGear = "NeutralGear";
    public const string InputClutch = "Clutch";
    public const string InputOrbit = "Orbit";
    public const string InputCycleCamera = "CycleCamera";
    public const string InputLookBack = "LookBack";
    public const string InputZoom = "Zoom";
    public const string InputSlowMotion = "SlowMotion";
    /// <summary>
    /// Record and replay each have one toggle action rather than a start and a stop, so whoever
    /// handles them needs to know the current state to tell what a press means.
    /// </summary>
    public const string InputRecordToggle = "RecordToggle";
    public const string InputReplayToggle = "ReplayToggle";

    // ---- dashboard, on-screen controls and telemetry ----
    public const string DashboardObject = "Dashboard";
    /// <summary>
    /// The leading space separates the unit from the number placed before it: "88" + " km/h" reads
    /// "88 km/h". DashboardMph follows the same rule, so switching units needs no change to the
    /// formatting.
    /// </summary>
    public const string DashboardKmh = " km/h";
    public const string DashboardMph = " mph";
    /// <summary>
    /// N and R are shown in place of a gear number. The gear lever has its own N and R constants
    /// further down, so changing the letter on the dashboard leaves the lever alone.
    /// </summary>
    public const string DashboardNeutral = "N";
    public const string DashboardReverse = "R";
    public const string DashboardRecording = "REC";
    public const string DashboardReplay = "REPLAY";
    /// <summary>
    /// Has no leading space, unlike the speed units, so joined straight to a number it would read
    /// "3000rpm". It suits a label of its own.
    /// </summary>
    public const string DashboardRpmUnit = "rpm";
    public const string DashboardCustomizeTitle = "Customisation";
    /// <summary>
    /// Lamp texts are short capitals. ABS and ESP appear again as button labels, in constants of
    /// their own, so a lamp and its button can be worded differently.
    /// </summary>
    public const string LampAbs = "ABS";
    public const string LampEsp = "ESP";
    public const string LampPark = "P";
    public const string LampLights = "LIGHT";
    public const string LampHeat = "HEAT";
    public const string LampFuel = "FUEL";
    /// <summary>
    /// The text is "REV", not the "rpm" its name suggests; DashboardRpmUnit holds that word.
    /// </summary>
    public const string LampRpm = "REV";
    public const string GaugeTurbo = "TURBO";
    public const string GaugeNos = "NOS";
    /// <summary>
    /// Shown as "TEMP" while the lamp for heat says "HEAT", so a search for one of the words finds
    /// only one of the two displays.
    /// </summary>
    public const string GaugeHeat = "TEMP";
    public const string GaugeFuel = "FUEL";
    public const string ButtonStart = "Engine";
    public const string ButtonAbs = "ABS";
    public const string ButtonEsp = "ESP";
    public const string ButtonTcs = "TCS";
    public const string ButtonHeadlights = "Lights";
    /// <summary>
    /// An arrow drawn with an ordinary character. The same "&lt;" is also held by MobileLeft and
    /// MenuPreviousCar, so a label's text does not tell which button it belongs to.
    /// </summary>
    public const string ButtonLeftIndicator = "<";
    public const string ButtonRightIndicator = ">";
    public const string ButtonGear = "Gear";
    public const string ButtonLow = "Low";
    public const string ButtonMed = "Med";
    public const string ButtonHigh = "High";
    /// <summary>
    /// Only two letters long, like the other terse labels in this group; a longer word changes the
    /// width the label needs.
    /// </summary>
    public const string ButtonSteeringHelper = "SH";
    public const string ButtonGearUp = "Gear+";
    public const string ButtonGearDown = "Gear-";
    public const string ButtonHazard = "Hazard";
    public const string ButtonSlowMo = "Slow";
    public const string ButtonRecord = "Rec";
    public const string ButtonReplay = "Play";
    /// <summary>
    /// The label reads "Stop" although the constant is named for neutral, and GearLeverNeutral
    /// shows "N". Check both when the wording for neutral changes.
    /// </summary>
    public const string ButtonNeutral = "Stop";
    public const string ButtonCamera = "Camera";
    /// <summary>
    /// On and Off are two texts for the two directions of one switch: "Custom" to go in, "Back" to
    /// come out.
    /// </summary>
    public const string ButtonCustomizeOn = "Custom";
    public const string ButtonCustomizeOff = "Back";
    public const string ButtonRestore = "Restore";
    public const string ButtonTouchControls = "Touch";
    /// <summary>
    /// D, N and R are the lever's three positions. Unlike DashboardNeutral and DashboardReverse
    /// there is also a forward letter here, since a lever has one forward position and no gear
    /// number.
    /// </summary>
    public const string GearLeverForward = "D";
    public const string GearLeverNeutral = "N";
    public const string GearLeverReverse = "R";
    public const string MobileGas = "GAS";
    public const string MobileBrake = "BRAKE";
    public const string MobileHandbrake = "HAND";
    /// <summary>
    /// The boost button reads "NOS", the same as GaugeNos, so the control and its gauge match on
    /// screen. They are two constants and have to be kept in step by hand.
    /// </summary>
    public const string MobileBoost = "NOS";
    public const string MobileLeft = "<";
    public const string MobileRight = ">";
    /// <summary>
    /// Names of the on-screen steering modes as the player reads them. The mode called touch is
    /// shown as "Buttons", so the text is no guide to the name used in code.
    /// </summary>
    public const string MobileModeTouch = "Buttons";
    public const string MobileModeTilt = "Tilt";
    public const string MobileModeWheel = "Wheel";
    public const string MobileModeJoystick = "Joystick";
    public const string TelemetryObject = "Telemetry";
    /// <summary>
    /// The key is written into the title. Binding the panel to another key leaves "(F3)" standing
    /// until this text is changed as well.
    /// </summary>
    public const string TelemetryTitle = "Telemetry (F3)";
    public const string TelemetryOn = "On";
    public const string TelemetryOff = "Off";
    public const string TelemetryFwd = "FWD";
    public const string TelemetryRwd = "RWD";
    public const string TelemetryAwd = "AWD";
    /// <summary>
    /// A complete pair of states rather than a word plus a negation, so a translation can phrase
    /// each one freely.
    /// </summary>
    public const string TelemetryControllable = "Controllable";
    public const string TelemetryNotControllable = "Not controllable";
    /// <summary>
    /// The order of the letters tells the player which control is which, so it has to agree with
    /// the order of the controls beside it.
    /// </summary>
    public const string TelemetryTint = "HUD tint R G B";
    public const string InfoTelemetryOn = "Telemetry on";
    public const string InfoTelemetryOff = "Telemetry off";
    public const string InfoTouchOn = "On-screen controls on";
    public const string InfoTouchOff = "On-screen controls off";
    public const string InstrumentCluster = "Instrument Cluster";
    /// <summary>
    /// Describes an effect as well as a cause: without dashboard values beside the canvas, labels
    /// and lamps stay unwritten. Reword it if that behaviour changes.
    /// </summary>
    public const string LogDashboardNoValues = "Dashboard canvas has no dashboard values beside it; its labels and lamps are not written.";

    // ---- log lines ----
    public const string LogGearTableBuilt = "Vehicle had no gears; the default gear table was built.";
    /// <summary>
    /// Says that zero is accepted while negative, infinite and NaN values are refused. The fallback
    /// 0.30 is typed into the sentence, so changing the default in code calls for the same change
    /// here; the area, density and rolling-resistance lines work alike.
    /// </summary>
    public const string LogDragCoefficientRefused = "Vehicle drag coefficient refused: it must be a finite number of 0 or more; 0.30 is used.";
    public const string LogFrontalAreaRefused = "Vehicle frontal area refused: it must be a finite number of 0 or more; 2.2 m2 is used.";
    public const string LogAirDensityRefused = "Vehicle air density refused: it must be a finite number of 0 or more; 1.225 kg/m3 is used.";
    public const string LogRollingResistanceRefused = "Vehicle rolling resistance refused: it must be a finite number of 0 or more; 0.013 is used.";
    /// <summary>
    /// Differs from the lines above in two ways: the rule is only that the number is finite, so a
    /// negative value is not ruled out, and the fallback is no down-force instead of a default
    /// figure.
    /// </summary>
    public const string LogDownForceRefused = "Vehicle down-force refused: it must be a finite number; none is applied.";
    /// <summary>
    /// Ends in a colon and a space because the refused key is meant to follow directly.
    /// </summary>
    public const string LogInitialSettingKey = "Initial vehicle setting refused: ";
    /// <summary>
    /// Both range messages concern an index outside the list but report different outcomes: here no
    /// preset is active, while LogBehaviorRejected says the request was ignored. Choose the one
    /// that matches what the caller did.
    /// </summary>
    public const string LogBehaviorOutOfRange = "Behaviour preset index is outside the preset list; no preset is active.";
    public const string LogBehaviorRejected = "Behaviour preset index is outside the preset list; selection ignored.";
    public const string LogSettingsMissing = "Vehicle settings asset is missing; default settings are used.";
    public const string LogGroundMaterialsMissing = "Ground materials asset is missing; one default ground is used.";
    public const string LogGroundTableEmpty = "The ground table has no entries; wheel frictions are left as they are.";
    /// <summary>
    /// Middle piece of a sentence with two names in it: wheel name, this text, vehicle name, then
    /// LogWheelModelMissingEnd. For example: Wheel FL has no wheel model on vehicle Sedan; the
    /// wheel is not drawn where it turns.
    /// </summary>
    public const string LogWheelModelMissingMiddle = " has no wheel model on vehicle ";
    public const string LogWheelModelMissingEnd = "; the wheel is not drawn where it turns.";
    public const string LogGearChange = "Shifting to gear ";
    public const string LogInputCreateFailed = "Input actions could not be created: ";
    public const string LogInputReadFailed = "Input values could not be read: ";
    /// <summary>
    /// Opens a quotation mark that the End piece closes, so the object's name stands in quotes
    /// between them. Using one piece without the other leaves the quote unbalanced; the terrain
    /// pair below is built the same way.
    /// </summary>
    public const string LogHoodMountOutsideVehicleStart = "Hood camera mount under \"";
    public const string LogHoodMountOutsideVehicleEnd = "\" sits in no vehicle; its joint and body were removed.";
    public const string LogTerrainNoDataStart = "Terrain \"";
    public const string LogTerrainNoDataEnd = "\" has no terrain data; terrain ground lookup is off.";


    // ---- guns, pools and tracers ----
    public const string TaskRunnerHost = "Task Runner";
    public const string PooledAudioHost = "Pooled Audio";
    public const string PooledVfxHost = "Pooled Effects";
    /// <summary>
    /// The trailing space leaves room for something that tells pooled objects apart, giving a name
    /// such as "Pooled Sound 3".
    /// </summary>
    public const string PooledSoundPrefix = "Pooled Sound ";
    public const string SharedShotSource = "Shot Sound 2D";
    public const string TracerLineObject = "Tracer Line";
    /// <summary>
    /// A shader name in lower case, not an object name; TracerLineObject above is the name for the
    /// object.
    /// </summary>
    public const string TracerShader = "line";
    public const string FireBulletButton = "Fire Bullets";
    public const string FireExplosiveButton = "Fire Explosive";
    /// <summary>
    /// Carries its key in the text, as does the launch label with H. A changed key binding has to
    /// be repeated here or the panel shows the old key.
    /// </summary>
    public const string FirePanelBulletLabel = "Fire (X)";
    public const string FirePanelExplosiveLabel = "Launch (H)";
    /// <summary>
    /// Each of the three sounds has a short clip name and, below, a resource key under "Sounds/".
    /// They differ in case as well as in path, "gunshot" against "Sounds/Gunshot", so one cannot be
    /// used in place of the other.
    /// </summary>
    public const string GunshotClip = "gunshot";
    public const string ExplosionClip = "explosion";
    public const string ImpactClip = "impact";
    public const string GunshotClipResource = "Sounds/Gunshot";
    public const string ExplosionClipResource = "Sounds/Explosion";
    public const string ImpactClipResource = "Sounds/Impact";
    /// <summary>
    /// The template name is written with a space and its resource key without one: "Muzzle Flash"
    /// against "Effects/MuzzleFlash". The key therefore cannot be made by putting the folder before
    /// the name.
    /// </summary>
    public const string MuzzleFlashTemplate = "Muzzle Flash";
    public const string ImpactSparksTemplate = "Impact Sparks";
    public const string ExplosionBurstTemplate = "Explosion Burst";
    public const string MuzzleFlashResource = "Effects/MuzzleFlash";
    public const string ImpactSparksResource = "Effects/ImpactSparks";
    public const string ExplosionBurstResource = "Effects/ExplosionBurst";
    public const string ArmamentObject = "Armament";
    public const string ArmamentBuilderObject = "Vehicle Armament";
    public const string UiEventSystemObject = "Event System";
    public const string RoofGunObject = "Roof Gun";
    public const string LauncherObject = "Launcher";
    public const string MuzzleObject = "Muzzle";
    /// <summary>
    /// The same text as TargetBarrelObject, which names a target and not part of a gun. Finding an
    /// object by this name alone can return either kind.
    /// </summary>
    public const string BarrelObject = "Barrel";
    public const string FirePanelObject = "Fire Panel";
    public const string FireHud = "Fire HUD";
    /// <summary>
    /// Names the button's object, while FireBulletButton and FirePanelBulletLabel hold other texts
    /// for firing. Translating what the player reads should leave this one as it is.
    /// </summary>
    public const string FireBulletButtonObject = "Bullet Button";
    public const string FireExplosiveButtonObject = "Explosive Button";
    public const string LogMountWithoutMuzzle = "Weapon mount has no muzzle; shots leave from the mount itself: ";
    /// <summary>
    /// First half of a line completed by LogGunHitAt: "Gun hit " + "Fence" + " at " + a position.
    /// The spaces sit in the fragments, so the caller adds none.
    /// </summary>
    public const string LogGunHit = "Gun hit ";
    public const string LogGunHitAt = " at ";
    public const string LogGunMissed = "Gun missed: ";
    public const string LogGunNoReceiver = "Gun struck nothing that takes damage: ";
    public const string LogGunSettingRefused = "Gun setting refused (not a finite number); the default is used: ";
    public const string LogGunButtonNoGun = "Gun button input found no gun on its object or children: ";
    public const string LogPoolBadInput = "Pool refused a non-finite position, rotation or time; nothing was played or placed.";
    /// <summary>
    /// Covers position, rotation and time in one sentence, so the log does not tell which of them
    /// was not finite.
    /// </summary>
    public const string LogPoolReturnWithoutTemplate = "Effect returned to the pool without its template; it was only deactivated.";
    public const string LogTaskFailed = "A queued task failed: ";
    public const string LogPanelOwnRoot = "Fire panel hides only its buttons: its panel root is its own object.";
    // ---- vehicle sound: synthesised clips, sound objects and mixer groups ----
    public const string ClipEngineLow = "engine low";
    /// <summary>
    /// Clip names are lower case, while the sound objects further down are capitalised: "engine
    /// low" is a clip and "Engine Sound Low" an object.
    /// </summary>
    public const string ClipEngineMed = "engine medium";
    public const string ClipEngineHigh = "engine high";
    /// <summary>
    /// The three "off" names are the plain ones with " off" added, giving a second clip for the
    /// low, medium and high ranges. Idle, start and stop have no such partner.
    /// </summary>
    public const string ClipEngineLowOff = "engine low off";
    public const string ClipEngineMedOff = "engine medium off";
    public const string ClipEngineHighOff = "engine high off";
    public const string ClipEngineIdle = "engine idle";
    public const string ClipEngineStart = "engine start";
    public const string ClipEngineStop = "engine stop";
    /// <summary>
    /// The trailing space marks a numbered or named family, for example "gear shift " + "1". The
    /// crash and blow-off clips are built the same way, while "scrape" and "wind" are complete
    /// names.
    /// </summary>
    public const string ClipGear = "gear shift ";
    public const string ClipCrash = "crash ";
    public const string ClipBlowOff = "blow-off ";
    public const string ClipScrape = "scrape";
    public const string ClipWind = "wind";
    public const string ClipTurbo = "turbo";
    public const string ClipNitrous = "nitrous";
    public const string ClipBrake = "brake squeal";
    public const string ClipReverseWhine = "reverse whine";
    public const string ClipReverseBeep = "reverse beep";
    public const string ClipBump = "bump";
    public const string ClipDeflate = "tyre deflate";
    public const string ClipInflate = "tyre inflate";
    public const string ClipFlatTyre = "flat tyre";
    /// <summary>
    /// Meant to be followed by a ground, as in "tyre on " + "Gravel". Renaming a ground then
    /// renames its clip too, and a lookup under the old name finds nothing.
    /// </summary>
    public const string ClipTyrePrefix = "tyre on ";
    /// <summary>
    /// Two separate groups, so the player's own car can be mixed apart from the other vehicles.
    /// </summary>
    public const string MixerVehicles = "Vehicles";
    public const string MixerPlayerVehicle = "Player Vehicle";
    public const string SoundHolder = "All Audio Sources";
    public const string SoundEngineHigh = "Engine Sound High";
    public const string SoundEngineMed = "Engine Sound Medium";
    public const string SoundEngineLow = "Engine Sound Low";
    public const string SoundEngineHighOff = "Engine Sound High Off";
    public const string SoundEngineMedOff = "Engine Sound Medium Off";
    public const string SoundEngineLowOff = "Engine Sound Low Off";
    public const string SoundEngineIdle = "Engine Sound Idle";
    public const string SoundReversing = "Reversing Sound";
    public const string SoundReverseBeep = "Reverse Beep Sound";
    public const string SoundWind = "Wind Sound";
    public const string SoundBrake = "Brake Sound";
    public const string SoundNOS = "NOS Sound";
    public const string SoundBlow = "Blow-off Sound";
    public const string SoundTurbo = "Turbo Sound";
    public const string SoundGearShift = "Gear Shift Sound";
    public const string SoundEngineStart = "Engine Start Sound";
    public const string SoundEngineStop = "Engine Stop Sound";
    public const string SoundCrash = "Crash Sound";
    public const string SoundScrape = "Scrape Sound";
    public const string SoundGround = "Ground Sound";
    public const string SoundBump = "Bump Sound";
    public const string SoundFlatTyre = "Flat Tyre Sound";
    public const string SoundDeflate = "Deflate Sound";
    public const string SoundInflate = "Inflate Sound";

    // ---- vehicle effects: particles and skid marks ----
    public const string EffectSparks = "Contact Sparks";
    public const string EffectScratches = "Scratch Sparks";
    public const string EffectDeflate = "Deflate Particles";
    public const string EffectGroundPrefix = "Wheel Particles ";
    /// <summary>
    /// Used with SkidmarksSeparator to hold two names apart, for example "Skidmarks " + "Sedan" + "
    /// - " + "Grass". The separator brings its own spaces on both sides.
    /// </summary>
    public const string SkidmarksPrefix = "Skidmarks ";
    public const string SkidmarksSeparator = " - ";
    public const string SkidmarksMesh = "Skidmarks Mesh";
    public const string SpikeStrip = "Spike Strip";
    public const string LogNoAudioOwner = "A vehicle sound was asked for without an owner object; none was made.";
    /// <summary>
    /// This line and the next report a gap in one ground entry and say what is lost, particles or
    /// marks. They do not name the ground.
    /// </summary>
    public const string LogGroundParticlesMissing = "A ground entry has no particle template; that ground raises no particles.";
    public const string LogSkidmarkTemplateMissing = "A ground entry has no skid-mark strip; that ground leaves no marks.";

    // ---- destructibles, breakable props and fracturing objects ----
    public const string KitExplosionTypeName = "Sandbox.Engine.Addons.Destruction.KitExplosion, Sandbox.Engine";
    /// <summary>
    /// The same type without the ", Sandbox.Engine" assembly part. Type.GetType looks up such a
    /// short name only in the calling assembly and the core library, whereas the longer form says
    /// where to look; Assembly.GetType takes the short one.
    /// </summary>
    public const string KitExplosionShortTypeName = "Sandbox.Engine.Addons.Destruction.KitExplosion";
    /// <summary>
    /// Member names kept as text, as reflection needs them. They are case-sensitive by default, and
    /// renaming the method or a property on the type gives no compile error: the lookup simply
    /// returns null.
    /// </summary>
    public const string KitExplodeMethod = "Explode";
    public const string KitRadiusProperty = "Radius";
    public const string KitStrengthProperty = "Strength";
    public const string KitExplosionObject = "Kit Explosion";
    public const string PersistentRoutineHostObject = "Persistent Routines";
    public const string LogDestructibleHit = "Destructible hit ";
    /// <summary>
    /// Two hit messages with different endings: this one leaves room for the details of an accepted
    /// hit, the next one reports a refusal for a non-finite value or an unknown type.
    /// </summary>
    public const string LogDestructibleHitRefused = "Destructible refused a hit with a non-finite value or an unknown type: ";
    public const string LogDestructibleSettingRefused = "Destructible setting refused (not a finite number); the default is used: ";
    public const string LogDestructibleNoBodies = "Destructible has no kit body; removed: ";
    public const string LogDestructibleDemolished = "Destructible demolished: ";
    public const string LogDestructibleExploded = "Destructible exploded and demolished: ";
    public const string LogDestructibleKitExplosion = "Destructible set off the kit's explosion: ";
    /// <summary>
    /// Ends in "for " and not in a colon, so the object's name completes the sentence. The two
    /// messages after it end in "for " and "to " for the same reason.
    /// </summary>
    public const string LogDestructibleKitExplosionFailed = "Kit explosion failed for ";
    public const string LogDestructibleDemolitionFailed = "The kit demolished nothing for ";
    public const string LogDestructibleKitRequired = "No kit demolition and the fallback is not allowed; nothing happens to ";
    /// <summary>
    /// Reports the replacement route, while LogDestructibleKitRequired above covers the case where
    /// that route is not allowed and the object stays.
    /// </summary>
    public const string LogDestructibleFallback = "Destructible removed by the fallback: ";
    public const string LogDestructibleScatterRefused = "Scatter or push refused a non-finite value: ";
    public const string LogScatterPass = "Scatter pass ";
    public const string LogClickNoDestructible = "Clicked object has no destructible: ";
    public const string LogBreakableNoKit = "Breakable has no kit body on its object: ";
    public const string LogBreakableSettingRefused = "Breakable setting refused (not a finite number); the default is used: ";
    public const string LogSupportedBroken = "Supported prop broke: ";
    public const string TargetCrateObject = "Target Crate";
    public const string TargetWallObject = "Target Wall";
    public const string TargetWallPanelObject = "Wall Panel";
    public const string TargetBarrelObject = "Barrel";
    public const string FenceObject = "Fence";
    public const string SignObject = "Road Sign";
    public const string SignPostObject = "Sign Post";
    public const string SignBoardObject = "Sign Board";
    public const string KioskObject = "Glass Kiosk";

    // Sandbox level
    public const string SandboxLevelName = "sandbox";
    /// <summary>
    /// Spells out the controls as plain text, so a change of bindings has to be carried over here
    /// by hand.
    /// </summary>
    public const string SandboxCaption = "WASD drive, Space handbrake, V camera, B look back, mouse/right stick orbit, +/- zoom, Esc pauses";
    public const string SandboxCameraOption = "--camera";

    // Test scene
    public const string TestPanelDrop = "Drop a crate";
    public const string TestPanelTimeScale = "Time scale";
    public const string TestPanelQuality = "Quality";
    public const string TestSceneCaption = "WASD drive, Space handbrake, Tab switch car, Esc quits";
    public const string TestHumClip = "hum";

    // ---- cars the player can pick (display names, in the order of the car list) ----
    public const string CarSedan = "Sedan";
    /// <summary>
    /// The display names stand in the order of the car list: Sedan, Hatchback, Pickup, Kart. The
    /// template constants above put the kart second, so an index into one order picks a different
    /// car in the other.
    /// </summary>
    public const string CarHatchback = "Hatchback";
    public const string CarPickup = "Pickup";
    public const string CarKart = "Kart";

    // ---- the game's scenes ----
    public const string MenuSceneName = "menu";
    /// <summary>
    /// Scene names are identifiers in lower case with hyphens, and a scene registered by name is
    /// found only under the same text. The LevelTitle constants below are what a player reads and
    /// can be reworded on their own.
    /// </summary>
    public const string BuildingYardName = "building-yard";
    public const string RopeYardName = "rope-yard";
    public const string ShowroomName = "showroom";
    public const string LevelTitleSandbox = "Driving sandbox";
    public const string LevelTitleBuildingYard = "Building yard";
    public const string LevelTitleRopeYard = "Rope yard";
    public const string LevelTitleShowroom = "Showroom";
    public const string ShowroomCaption = "Showroom: paint, wheels and upgrades for the chosen car will be here. Esc pauses";

    // ---- start menu ----
    public const string GameTitle = "SANDBOX";
    public const string MenuSubtitle = "Pick a car, then a level";
    public const string MenuCarHeading = "Car";
    public const string MenuLevelsHeading = "Levels";
    public const string MenuPreviousCar = "<";
    public const string MenuNextCar = ">";
    public const string MenuQuit = "Quit";
    /// <summary>
    /// Lists the keys in words; the menu's actual bindings are not derived from it, so both need
    /// the same edit.
    /// </summary>
    public const string MenuHelp = "Arrows or mouse: choose. Left/Right: car. Enter: go. Esc: quit";
    /// <summary>
    /// The trailing space lets a name or a progress figure follow the dots directly.
    /// </summary>
    public const string LoadingText = "Loading... ";
    public const string CarPictureLayer = "CarPicture";
    public const string CarPictureStudio = "Car Picture Studio";

    // ---- pause panel ----
    public const string PauseTitle = "Paused";
    public const string PauseResume = "Resume";
    public const string PauseRestart = "Restart";
    public const string PauseMenu = "Back to the menu";

    // ---- sandbox behaviours ----
    public const string LogCarIconsMissing = "Car selector has no car pictures; nothing to show.";
    public const string LogCarImageMissing = "Car selector has no image to show the car on.";
    /// <summary>
    /// Only the two messages that end in a colon and a space, this one and none of its neighbours
    /// in the log group, expect a value behind them; here it is the index.
    /// </summary>
    public const string LogCarIndexOutOfRange = "Selected car index is outside the spawner's car list: ";
    public const string LogSpawnPointMissing = "Selected-car spawner has no spawn point; the car is placed at its own position.";
    public const string LogLevelMissing = "Level manager has no level to load.";
    public const string BuildModePrefix = "Build mode: ";
    public const string SelectedPartPrefix = "Selected part: ";
    /// <summary>
    /// The value to put behind SelectedPartPrefix when nothing is selected, giving "Selected part:
    /// none" instead of a label that ends in a colon.
    /// </summary>
    public const string SelectedPartNone = "none";

    // ---- vehicle API ----
    public const string LogMobileControllerSet = "Mobile controller: ";
    public const string LogBehaviorSet = "Behaviour preset: ";
    public const string LogSpawnNoTemplate = "Vehicle spawn refused: there is no vehicle template.";
    /// <summary>
    /// A finite pose has no NaN or infinity in its position or rotation. Spawning and transport
    /// have separate messages for the same rule, so the log shows which call was refused.
    /// </summary>
    public const string LogSpawnBadPose = "Vehicle spawn refused: the position or rotation is not a finite pose.";
    public const string LogApiNoVehicle = "Vehicle call refused: there is no vehicle.";
    public const string LogTransportBadPose = "Vehicle transport refused: the position or rotation is not a finite pose.";
    // Ropes
    public const string RopeMeshSuffix = " (rope mesh)";
    public const string RopeSplitFirstSuffix = " A";
    /// <summary>
    /// Cutting yields two pieces, told apart by a letter: "Tow Rope" + " A" and "Tow Rope" + " B".
    /// Cutting a piece again would add another letter, as in "Tow Rope A B".
    /// </summary>
    public const string RopeSplitSecondSuffix = " B";
    /// <summary>
    /// Shared opening for the rope messages below whose names end in End. The rope's name goes in
    /// between, and the End piece starts with the closing quotation mark.
    /// </summary>
    public const string LogRopeStart = "Rope \"";
    public const string LogRopeZeroLengthEnd = "\" has a spawn curve of no length (or not a finite one); it is not laid out and not drawn.";
    /// <summary>
    /// Unlike the zero-length case above, this is a reduction and not a refusal: the rope is still
    /// laid out, with the largest number of particles allowed.
    /// </summary>
    public const string LogRopeTooManyParticlesEnd = "\" would need more particles than a rope may have; it is laid out with the most it may have.";
    public const string LogRopeSettingsRefusedEnd = "\" has a setting that is not a finite number; it is not simulated until that is fixed.";
    public const string LogRopeJobFailedEnd = "\" solver job failed: ";
    /// <summary>
    /// The 2 matches the two pieces a cut yields, one slot for each. Another array length means no
    /// cut at all, not a partial one.
    /// </summary>
    public const string LogRopeSplitPairEnd = "\" was asked to cut with a result array that does not have 2 slots; it is not cut.";
    public const string LogRopeSplitIndexEnd = "\" was asked to cut at a particle it does not have; it is not cut.";
    public const string LogRopeSegmentRangeEnd = "\" was asked for a piece outside its particles; none is made.";
    public const string LogRopeSplitReceiverEnd = "\" piece: a behaviour failed on the cut message: ";
    public const string LogRopeDraggerNoCamera = "Rope dragger: there is no main camera to aim the pointer with; nothing is grabbed.";
    public const string LogRopeConnectionBodyGoneEnd = "\" has a connection to a rigid body that is missing or destroyed; that connection pulls nothing.";
    public const string LogRopeConnectionRefusedEnd = "\" refused a connection whose point, stiffness or damping is not a finite number.";
    /// <summary>
    /// Sits between the rope's name and a count: Rope "Chain" has 30 rigid-body connections at
    /// once, and so on. The next constant supplies the text after the number.
    /// </summary>
    public const string LogRopeTooManyConnectionsMiddle = "\" has ";
    /// <summary>
    /// The limit of 24 is typed into the sentence. If the limit changes in code, this figure has to
    /// be changed with it, or the log gives the wrong one.
    /// </summary>
    public const string LogRopeTooManyConnectionsEnd = " rigid-body connections at once; it takes at most 24 and ignores the rest.";
    /// <summary>
    /// A different opening from LogRopeStart: the quoted name that follows belongs to the
    /// connection and not to the rope.
    /// </summary>
    public const string LogRopeConnectionStart = "Rope connection \"";
    public const string LogRopeConnectionTargetGoneEnd = "\" is tied to an object that was destroyed; it does nothing.";

    // Rope yard
    public const string RopeYardGantry = "Rope Gantry";
    public const string RopeYardPost = "Gantry Post";
    public const string RopeYardBeam = "Gantry Beam";
    public const string RopeYardHangingRope = "Hanging Rope";
    public const string RopeYardSwingingRope = "Swinging Rope";
    public const string RopeYardSaggingRope = "Sagging Rope";
    public const string RopeYardChain = "Chain";
    public const string RopeYardLoop = "Loop Rope";
    public const string RopeYardChainLink = "Chain Link";

    // Rope scene behaviours
    public const string RopeAttachButton = "Attach rope";
    /// <summary>
    /// Attach and detach are the two labels of opposite actions, while RopeAttachedRopeName is the
    /// name of the object that results.
    /// </summary>
    public const string RopeDetachButton = "Detach rope";
    public const string RopeAttachedRopeName = "Attached Rope";
    /// <summary>
    /// These Start and End pairs belong together by name: preset, attacher, key torque and timed
    /// spawner each have their own opening with the object's name in quotes after it.
    /// </summary>
    public const string LogRopePresetNoRopeStart = "Rope preset on \"";
    public const string LogRopePresetNoRopeEnd = "\" has no rope to set up; it switches itself off.";
    public const string LogRopeAttacherNoTargetStart = "Rope attacher on \"";
    public const string LogRopeAttacherNoTargetEnd = "\" has no target to tie the rope to; nothing is attached.";
    public const string LogKeyTorqueRefusedStart = "Key torque on \"";
    /// <summary>
    /// Zero is refused as well as negative values, since the top speed has to be above zero. The
    /// timed spawner's message sets the same bound for its spawn time.
    /// </summary>
    public const string LogKeyTorqueRefusedEnd = "\" needs a top speed above zero and finite numbers; it applies no torque.";
    public const string LogTimedSpawnerRefusedStart = "Timed spawner on \"";
    public const string LogTimedSpawnerRefusedEnd = "\" needs a spawn time above zero and a finite range; it spawns nothing.";
    public const string RopeYardPlatform = "Bridge Platform";
    public const string RopeYardBridgeRope = "Bridge Rope";
    public const string RopeYardPlank = "Bridge Plank";
    public const string RopeYardKerb = "Plank Kerb";
    /// <summary>
    /// "Ball" and "Dropped Ball" are separate names, so an exact search for the first does not
    /// return the second.
    /// </summary>
    public const string RopeYardBall = "Ball";
    public const string RopeYardDroppedBall = "Dropped Ball";
    public const string RopeYardBallDropper = "Ball Dropper";
    public const string RopeYardCraneTower = "Crane Tower";
    public const string RopeYardCraneJib = "Crane Jib";
    public const string RopeYardCraneWeight = "Crane Counterweight";
    public const string RopeYardCrate = "Crate";
    public const string RopeYardCraneRope = "Crane Rope";
    public const string RopeYardHook = "Crane Hook";
    public const string RopeYardSwingFrame = "Swing Frame";
    public const string RopeYardSwingRope = "Swing Rope";
    public const string RopeYardSwingSeat = "Swing Seat";
    public const string RopeYardShaker = "Shaker Post";
    public const string RopeYardShakerHead = "Shaker Head";
    public const string RopeYardShakerRope = "Shaken Rope";
    public const string RopeYardLanternPole = "Lantern Pole";
    public const string RopeYardLantern = "Lantern";
    public const string RopeYardStake = "Rope Stake";
    public const string RopeYardCamera = "Main Camera";
    public const string RopeYardTools = "Rope Tools";
    /// <summary>
    /// The instructions name keys and mouse actions in plain text and have to follow any change in
    /// the yard's controls.
    /// </summary>
    public const string RopeYardControls = "Rope yard: drag a rope with the left mouse button (wheel: nearer or farther, Space: cut it there), right-click cuts a rope, B rolls the ball over the bridge, Q and E turn the crane. Esc pauses";
    public const string TowRopeName = "Tow Rope";
    public const string TowHitchName = "Tow Hitch";

    // ---- advertisements ----
    public const string AdsHost = "Ads";
    /// <summary>Stored settings: 1 shows ads between levels, 0 switches them off.</summary>
    public const string AdsEnabledKey = "Ads Enabled";
    /// <summary>
    /// Keys of stored settings. Renaming one makes a value saved under the old key unreachable, so
    /// the player falls back to the default. Android and iOS have separate keys for both the game
    /// id and the placement.
    /// </summary>
    public const string AdsAndroidGameIdKey = "Ads Game Id Android";
    public const string AdsIOSGameIdKey = "Ads Game Id iOS";
    public const string AdsAndroidPlacementKey = "Ads Placement Android";
    public const string AdsIOSPlacementKey = "Ads Placement iOS";
    public const string AdsTestModeKey = "Ads Test Mode";
    // The defaults a fresh install starts with; a player or a build changes them in the stored settings.
    public const string AdsAndroidGameIdDefault = "sandbox-android";
    /// <summary>
    /// Defaults come in the same platform pairs as the keys above; keep the Android and iOS values
    /// with their own keys, since both are plain strings and a swap would compile.
    /// </summary>
    public const string AdsIOSGameIdDefault = "sandbox-ios";
    public const string AdsAndroidPlacementDefault = "Interstitial_Android";
    public const string AdsIOSPlacementDefault = "Interstitial_iOS";
    public const string LogAdsInitialized = "Ads initialised.";
    public const string LogAdsInitFailed = "Ads failed to initialise: ";
    /// <summary>
    /// Joins two parts of one report: the failure text above, an error, this dash, then a message.
    /// The spaces around the dash are included.
    /// </summary>
    public const string LogAdsInitFailedMessage = " - ";
    public const string LogAdLoading = "Loading ad: ";
    public const string LogAdShowing = "Showing ad: ";
    public const string LogAdLoadFailed = "Ad failed to load: ";
    public const string LogAdShowFailed = "Ad failed to show: ";
    public const string LogAdNoLoader = "Ad button has no ad loader; the level changes without an ad.";
    public const string AdsToggleOn = "Ads: on";
    public const string AdsToggleOff = "Ads: off";
    /// <summary>
    /// The pause buttons have a second wording that announces an ad. Only the ending differs from
    /// PauseRestart and PauseMenu, so a change to those words has to be repeated here.
    /// </summary>
    public const string PauseRestartAd = "Restart (ad)";
    public const string PauseMenuAd = "Back to the menu (ad)";

    // ---- quality switch ----
    public const string QualityPrefix = "Quality: ";
    /// <summary>
    /// A finished text for an unknown level, already containing the prefix. Putting QualityPrefix
    /// before it would show "Quality: Quality: -".
    /// </summary>
    public const string QualityUnknown = "Quality: -";

    // ---- music ----
    public const string MusicHost = "Music";
    public const string MusicGroup = "Music";
    /// <summary>
    /// A stored-settings key, so renaming it loses the saved volume. "Music" on its own is the
    /// value of four constants here: host, group, folder and mute label. A translation concerns
    /// only the label.
    /// </summary>
    public const string MusicVolumeKey = "Music Volume";
    public const string MusicFolder = "Music";
    /// <summary>
    /// The trailing space separates the word from what identifies the track, as in "loop 1".
    /// </summary>
    public const string MusicTrackPrefix = "loop ";
    public const string MusicMute = "Music";
    public const string MusicPrevious = "<<";
    public const string MusicNext = ">>";
    public const string LogMusicFileSkipped = "Music file skipped: ";

    // ---- terrain detail and XR controller ----
    /// <summary>Render pipelines whose type name holds this draw no terrain detail objects.</summary>
    public const string LightPipelineTypeText = "Mobile";
    /// <summary>
    /// Breaks off after "for " so that the controller concerned can be named at the end.
    /// </summary>
    public const string LogXrNoTemplates = "XR controller model has no model templates; no model is shown for ";

    // ---- building yard: parts, sockets, the crane and its panel ----
    public const string BuildingYardControls = "Building yard: drag a part with the left mouse button, and scroll to push it away or pull it near; ghosts show the sockets that take it, and a part let go in one stays. Build the house on the slab and the cart on the stand. Hold - or + on the crane panel to move its parts. Esc pauses";
    /// <summary>
    /// Capitalised part names pair with the lower-case PartType values below. Ordinary string
    /// equality is case-sensitive, so "Wall" does not match the type "wall"; use the constant from
    /// the right group.
    /// </summary>
    public const string PartWall = "Wall";
    public const string PartFloor = "Floor";
    public const string PartBeam = "Beam";
    public const string PartRoof = "Roof";
    public const string PartWheel = "Wheel";
    public const string PartFrame = "Frame";
    public const string PartTypeWall = "wall";
    public const string PartTypeFloor = "floor";
    public const string PartTypeBeam = "beam";
    public const string PartTypeRoof = "roof";
    public const string PartTypeWheel = "wheel";
    public const string PartTypeFrame = "frame";
    /// <summary>
    /// A neutral name for a machine part that has not been given one of its own.
    /// </summary>
    public const string MachinePartDefaultName = "Part";
    public const string CraneSlew = "Turn";
    public const string CraneBoom = "Boom";
    public const string CraneArm = "Arm";
    public const string CraneBucket = "Bucket";
    public const string CranePanelTitle = "Crane";
    /// <summary>
    /// The same signs are quoted in the yard's instructions, which tell the player to hold - or +.
    /// Changing the button text means changing that sentence too.
    /// </summary>
    public const string PanelMinus = "-";
    public const string PanelPlus = "+";
    public const string LogMachinePartRefused = "Machine part not moved: its speed or limits are not finite numbers: ";
    /// <summary>
    /// Completed by the failure's details. The dragged-part message below has the same form, so the
    /// log shows which kind of handler threw.
    /// </summary>
    public const string LogHoldButtonHandler = "Hold button handler failed: ";
    public const string LogDraggedPartHandler = "Dragged-part handler failed: ";
}
