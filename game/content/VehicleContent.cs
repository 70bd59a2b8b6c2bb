using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Content;

/// <summary>The vehicle package's content: its layers and the data assets it loads by name.</summary>
public static class VehicleContent
{
    public const int VehicleLayerIndex = 8;
    public const int WheelColliderLayerIndex = 9;
    public const int DetachablePartLayerIndex = 10;
    public const int PropLayerIndex = 11;

    public static void Register()
    {
        var settings = CreateSettings();
        Layers.Define(VehicleLayerIndex, settings.VHXLayer);
        Layers.Define(WheelColliderLayerIndex, settings.WheelColliderLayer);
        Layers.Define(DetachablePartLayerIndex, settings.DetachablePartLayer);
        Layers.Define(PropLayerIndex, settings.PropLayer);

        Assets.Register(Texts.VehicleSettingsResource, settings);
        // The main camera provider starts clean before the first scene and listens to the cameras after it.
        Boot.BeforeFirstScene(VHX_MainCameraProvider.ResetStatics);
        Boot.AfterFirstScene(VHX_MainCameraProvider.Initialize);
        var grounds = CreateGroundMaterials();
        var sounds = VehicleSounds.Create();
        VehicleEffects.Apply(settings, grounds, sounds);
        Assets.Register(Texts.GroundMaterialsResource, grounds);
        Assets.Register(Texts.InitialSettingsResource, new VHX_InitialSettings());
        Assets.Register(Texts.ChangableWheelsResource, CreateChangableWheels());

        foreach (var car in Cars)
        {
            var template = car.Build();
            if (template.Root.Get<VHX_CarController>() is { } controller) VehicleSounds.ApplyEngine(sounds, controller);
            Assets.Register(car.Resource, template);
        }
        if (Sedan is { } sedan)
            Assets.Register(Texts.DemoVehiclesResource, new VHX_DemoVehicles { vehicles = [sedan.Root.Get<VHX_CarController>()!] });
    }

    /// <summary>One car the player can pick: its shown name, the resource its template is registered under, its builder.</summary>
    public sealed record CarEntry(string DisplayName, string Resource, Func<Template> Build);

    /// <summary>
    /// The cars of the car selector and the levels' spawner, in the order they are shown. Adding a car is one
    /// line here: its template is registered under its resource and every list of cars follows.
    /// </summary>
    public static readonly CarEntry[] Cars =
    [
        new(Texts.CarSedan, Texts.SedanTemplateResource, SedanTemplate.Build),
        new(Texts.CarHatchback, Texts.HatchbackTemplateResource, HatchbackTemplate.Build),
        new(Texts.CarPickup, Texts.PickupTemplateResource, PickupTemplate.Build),
        new(Texts.CarKart, Texts.KartTemplateResource, KartTemplate.Build),
    ];

    /// <summary>The registered template of each car of <see cref="Cars"/>, in the same order (null where one is missing).</summary>
    public static Template?[] CarTemplates()
    {
        var t = new Template?[Cars.Length];
        for (int i = 0; i < t.Length; i++) t[i] = Assets.Load<Template>(Cars[i].Resource);
        return t;
    }

    /// <summary>The sedan template registered by <see cref="Register"/>, or null.</summary>
    public static Template? Sedan => Assets.Load<Template>(Texts.SedanTemplateResource);

    /// <summary>The kart template registered by <see cref="Register"/>, or null.</summary>
    public static Template? Kart => Assets.Load<Template>(Texts.KartTemplateResource);

    /// <summary>The hatchback template registered by <see cref="Register"/>, or null.</summary>
    public static Template? Hatchback => Assets.Load<Template>(Texts.HatchbackTemplateResource);

    /// <summary>The pickup template registered by <see cref="Register"/>, or null.</summary>
    public static Template? Pickup => Assets.Load<Template>(Texts.PickupTemplateResource);

    /// <summary>The physic material of a ground kind registered by <see cref="Register"/>, or null.</summary>
    public static PhysicMaterial? Ground(string groundName) => Assets.Load<PhysicMaterial>(Texts.GroundResourcePrefix + groundName);

    /// <summary>
    /// The splat layers of a terrain whose collider has <see cref="TerrainGround"/>, in this order: a wheel
    /// takes the ground of the heaviest layer under it.
    /// </summary>
    public enum TerrainSurface { Grass, Road, Dirt, Sand }

    /// <summary>The physic material for terrain colliders: the wheels then read the ground from the splat map.</summary>
    public static PhysicMaterial? TerrainGround => Assets.Load<PhysicMaterial>(Texts.GroundResourcePrefix + Texts.GroundTerrain);

    // The ground entry of each terrain surface, in the order of TerrainSurface.
    static readonly string[] TerrainSurfaceGrounds = [Texts.GroundGrass, Texts.GroundAsphalt, Texts.GroundGravel, Texts.GroundSand];

    static VHX_Settings CreateSettings() => new()
    {
        behaviorTypes = [Simulator(), Racing(), SemiArcade(), Drift(), Fun()],
        behaviorSelectedIndex = 2,
        overrideBehavior = true,
    };

    // Close to the bare vehicle: helpers and limits are weak, all electronic aids are on.
    static BehaviorType Simulator() => new()
    {
        behaviorName = Texts.BehaviorSimulator,
        steeringHelper = false, tractionHelper = false, angularDragHelper = false,
        counterSteering = false, limitSteering = false, steeringSensitivity = true,
        ABS = true, ESP = true, TCS = true,
        steeringType = VHX_CarController.SteeringType.Curve,
        comAssister = VHX_CarController.COMAssisterTypes.Off,
        highSpeedSteerAngleMinimum = 15f, highSpeedSteerAngleMaximum = 40f,
        counterSteeringMinimum = 0f, counterSteeringMaximum = 0.5f,
        steerHelperAngularVelStrengthMinimum = 0f, steerHelperAngularVelStrengthMaximum = 0.2f,
        steerHelperLinearVelStrengthMinimum = 0f, steerHelperLinearVelStrengthMaximum = 0.2f,
        tractionHelperStrengthMinimum = 0f, tractionHelperStrengthMaximum = 0.2f,
        angularDrag = 0.05f,
    };

    // Grippy and quick: strong helpers, firm anti-roll, no stability braking.
    static BehaviorType Racing() => new()
    {
        behaviorName = Texts.BehaviorRacing,
        steeringHelper = true, tractionHelper = true, angularDragHelper = false,
        counterSteering = true, limitSteering = true, steeringSensitivity = true,
        ABS = true, ESP = false, TCS = true,
        comAssister = VHX_CarController.COMAssisterTypes.Slight,
        antiRollFrontHorizontalMinimum = 3000f, antiRollRearHorizontalMinimum = 2500f,
        gearShiftingDelayMaximum = 0.1f,
        forwardExtremumValue = 1.1f, sidewaysExtremumValue = 1.1f, sidewaysAsymptoteValue = 0.85f,
    };

    // Forgiving on a phone: every aid on, the body helps yaw and the drag calms spins.
    static BehaviorType SemiArcade() => new()
    {
        behaviorName = Texts.BehaviorSemiArcade,
        steeringHelper = true, tractionHelper = true, angularDragHelper = true,
        counterSteering = true, limitSteering = true, steeringSensitivity = true,
        ABS = true, ESP = true, TCS = true, applyRelativeTorque = true,
        comAssister = VHX_CarController.COMAssisterTypes.Medium,
        steerHelperAngularVelStrengthMinimum = 0.25f, steerHelperLinearVelStrengthMinimum = 0.25f,
        tractionHelperStrengthMinimum = 0.25f,
        antiRollFrontHorizontalMinimum = 2000f, antiRollRearHorizontalMinimum = 2000f,
        angularDrag = 0.2f, angularDragHelperMinimum = 0.25f,
        // Road tyres, tuned with the helpers on to a real sedan's braking (about 1.1 g) and cornering (about 0.95 g).
        forwardExtremumValue = 1.1f, sidewaysExtremumValue = 0.85f, sidewaysAsymptoteValue = 0.7f,
    };

    // Loose rear, wheels blend toward drift friction, no aids that fight a slide.
    static BehaviorType Drift() => new()
    {
        behaviorName = Texts.BehaviorDrift,
        steeringHelper = false, tractionHelper = false, angularDragHelper = false,
        counterSteering = true, limitSteering = false, steeringSensitivity = true,
        ABS = false, ESP = false, TCS = false, applyExternalWheelFrictions = true,
        steeringType = VHX_CarController.SteeringType.Simple,
        comAssister = VHX_CarController.COMAssisterTypes.Opposite,
        highSpeedSteerAngleMinimum = 30f, highSpeedSteerAngleMaximum = 45f,
        counterSteeringMinimum = 0.5f, counterSteeringMaximum = 1f,
        gearShiftingDelayMaximum = 0.1f,
        sidewaysExtremumSlip = 0.3f, sidewaysExtremumValue = 0.9f, sidewaysAsymptoteSlip = 0.7f, sidewaysAsymptoteValue = 0.6f,
    };

    // Toy handling: fixed steer angle, the body turns itself and every aid is on.
    static BehaviorType Fun() => new()
    {
        behaviorName = Texts.BehaviorFun,
        steeringHelper = true, tractionHelper = true, angularDragHelper = true,
        counterSteering = true, limitSteering = true, steeringSensitivity = false,
        ABS = true, ESP = true, TCS = true, applyRelativeTorque = true,
        steeringType = VHX_CarController.SteeringType.Constant,
        comAssister = VHX_CarController.COMAssisterTypes.Medium,
        steerHelperAngularVelStrengthMinimum = 0.5f, steerHelperLinearVelStrengthMinimum = 0.5f,
        tractionHelperStrengthMinimum = 0.5f,
        angularDrag = 0.3f, angularDragHelperMinimum = 0.5f,
        forwardExtremumValue = 1.2f, sidewaysExtremumValue = 1.2f,
    };

    // Three rims of the sedan's size for the wheel customisation: plain steel, a wide sport rim and a tall off-road tyre.
    static VHX_ChangableWheels CreateChangableWheels()
    {
        var rows = new (string Name, float Radius, float Width, Color Colour)[]
        {
            (Texts.WheelStandard, SedanTemplate.WheelRadius, SedanTemplate.WheelWidth, new Color(0.1f, 0.1f, 0.1f)),
            (Texts.WheelSport, SedanTemplate.WheelRadius, SedanTemplate.WheelWidth * 1.3f, new Color(0.55f, 0.57f, 0.6f)),
            (Texts.WheelOffRoad, SedanTemplate.WheelRadius * 1.1f, SedanTemplate.WheelWidth * 1.2f, new Color(0.18f, 0.15f, 0.12f)),
        };
        var wheels = new ChangableWheels[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            var template = Template.Build(r.Name, root =>
            {
                root.Add<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(r.Radius, r.Width, 20, 0);
                root.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = r.Colour };
            });
            wheels[i] = new ChangableWheels { wheel = template };
        }
        return new VHX_ChangableWheels { wheels = wheels };
    }

    // Entry 0 (asphalt) is also what a wheel uses on any ground it does not recognise.
    static VHX_GroundMaterials CreateGroundMaterials()
    {
        var rows = new (string Name, float Friction, float Forward, float Sideways, float Slip, float Damp, float Volume, bool Deflate)[]
        {
            (Texts.GroundAsphalt, 0.8f, 1f, 1f, 0.25f, 0.1f, 1f, false),
            (Texts.GroundGrass, 0.6f, 0.75f, 0.7f, 0.45f, 1.5f, 0.6f, false),
            (Texts.GroundSand, 0.5f, 0.6f, 0.65f, 0.4f, 3f, 0.8f, false),
            (Texts.GroundGravel, 0.6f, 0.8f, 0.75f, 0.35f, 2f, 0.9f, false),
            (Texts.GroundMud, 0.4f, 0.5f, 0.55f, 0.3f, 4f, 0.8f, false),
            (Texts.GroundIce, 0.05f, 0.25f, 0.2f, 0.1f, 0.5f, 0.4f, false),
            (Texts.GroundSpikeStrip, 0.8f, 1f, 1f, 0.25f, 1f, 1f, true),
        };
        var frictions = new GroundMaterialFrictions[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            var material = new PhysicMaterial(r.Name) { DynamicFriction = r.Friction, StaticFriction = r.Friction };
            Assets.Register(Texts.GroundResourcePrefix + r.Name, material);
            frictions[i] = new GroundMaterialFrictions
            {
                groundMaterial = material,
                forwardStiffness = r.Forward,
                sidewaysStiffness = r.Sideways,
                slip = r.Slip,
                damp = r.Damp,
                volume = r.Volume,
                deflate = r.Deflate,
            };
        }

        // Not a table entry itself, so a wheel on a terrain with it goes on to the splat map. Crates and
        // cones slide on it as on grass.
        var terrain = new PhysicMaterial(Texts.GroundTerrain) { DynamicFriction = 0.6f, StaticFriction = 0.6f };
        Assets.Register(Texts.GroundResourcePrefix + Texts.GroundTerrain, terrain);
        var layers = new SplatmapIndexes[TerrainSurfaceGrounds.Length];
        for (int k = 0; k < layers.Length; k++)
            layers[k] = new SplatmapIndexes { index = Array.FindIndex(rows, r => r.Name == TerrainSurfaceGrounds[k]) };
        return new VHX_GroundMaterials
        {
            frictions = frictions,
            terrainFrictions = [new TerrainFrictions { groundMaterial = terrain, splatmapIndexes = layers }],
        };
    }
}
