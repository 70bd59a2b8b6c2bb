using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Content;

using static VehicleBuilder;

/// <summary>
/// A small go-kart built in code: a low frame with a seat and a driver on four small wheels, a rental kart's
/// engine on one gear driving the rear axle. It keeps its own settings, so the driving presets tuned for
/// the sedan leave it alone. The root sits at ground level when the kart rests on its wheels.
/// </summary>
public static class KartTemplate
{
    public const float Mass = 180f;
    public const float WheelRadius = 0.14f;
    public const float WheelWidth = 0.16f;
    public const float TrackHalfWidth = 0.55f;
    /// <summary>Half the wheelbase: 1.04 m between the axles, as on a kart.</summary>
    public const float AxleOffset = 0.52f;

    /// <summary>Builds the template. Clone it to place a kart in a scene.</summary>
    public static Template Build()
    {
        var initial = VHX_InitialSettings.Instance ?? new VHX_InitialSettings();
        return Template.Build(Texts.KartTemplate, root => BuildInto(root, initial));
    }

    static void BuildInto(SceneObject root, VHX_InitialSettings initial)
    {
        root.Layer = VehicleContent.VehicleLayerIndex;
        var paint = new Material(Shaders.Lit) { Color = new Color(0.1f, 0.55f, 0.25f) };
        var frame = new Material(Shaders.Lit) { Color = new Color(0.55f, 0.56f, 0.58f) };
        var seat = new Material(Shaders.Lit) { Color = new Color(0.08f, 0.08f, 0.09f) };
        var suit = new Material(Shaders.Lit) { Color = new Color(0.15f, 0.3f, 0.8f) };
        var helmet = new Material(Shaders.Lit) { Color = new Color(0.95f, 0.8f, 0.15f) };
        var tyre = WheelModelBuilder.TyreMaterial();
        var rim = WheelModelBuilder.RimMaterial();

        var rb = root.Add<RigidBody>();
        rb.Mass = Mass;
        rb.Drag = initial.drag;
        rb.AngularDrag = initial.angularDrag;
        rb.Interpolation = initial.interpolation;
        rb.CollisionDetection = initial.collisionDetectionMode;
        // Pitch, yaw and roll, kg m². The colliders alone give about 27 in yaw: against four tyres set wide of so
        // light a body, their low-speed grip then overshoots every step and a parked kart shivers and creeps.
        rb.InertiaTensor = new Vector3(45f, 55f, 32f);

        // The frame is the only collider low down: it clears the ground by a few centimetres at rest.
        var frameObject = Child(root, Texts.KartFrame, new Vector3(0f, 0.15f, 0f));
        var frameSize = new Vector3(0.9f, 0.08f, 1.5f);
        AddMesh(frameObject, MeshBuilder.Box(frameSize), frame);
        frameObject.Add<BoxCollider>().Size = frameSize;

        AddMesh(Child(root, Texts.KartNose, new Vector3(0f, 0.2f, 0.82f)), MeshBuilder.Box(new Vector3(0.8f, 0.16f, 0.3f)), paint);
        AddMesh(Child(root, Texts.KartSidePod, new Vector3(-0.5f, 0.2f, -0.05f)), MeshBuilder.Box(new Vector3(0.16f, 0.14f, 0.6f)), paint);
        AddMesh(Child(root, Texts.KartSidePod, new Vector3(0.5f, 0.2f, -0.05f)), MeshBuilder.Box(new Vector3(0.16f, 0.14f, 0.6f)), paint);

        // Seat and driver share one collider, so a kart on its back rests on them as a roll hoop would.
        var seatObject = Child(root, Texts.KartSeat, new Vector3(0f, 0.34f, -0.3f));
        var seatSize = new Vector3(0.42f, 0.3f, 0.36f);
        AddMesh(seatObject, MeshBuilder.Box(seatSize), seat);
        var driver = Child(root, Texts.KartDriver, new Vector3(0f, 0.62f, -0.25f));
        var driverSize = new Vector3(0.4f, 0.42f, 0.26f);
        AddMesh(driver, MeshBuilder.Box(driverSize), suit);
        var hoop = driver.Add<BoxCollider>();
        hoop.Center = new Vector3(0f, 0.03f, -0.02f);
        hoop.Size = new Vector3(0.44f, 0.8f, 0.36f);
        AddMesh(Child(root, Texts.KartHelmet, new Vector3(0f, 0.95f, -0.22f)), MeshBuilder.Sphere(0.14f, 16), helmet);

        var com = Child(root, Texts.SedanCom, new Vector3(0f, 0.22f, -0.1f));

        // The driver's eyes, just in front of the helmet, and a low view beside the front-left wheel.
        Child(root, Texts.HoodCameraMount, new Vector3(0f, 0.98f, -0.02f)).Add<VHX_HoodCamera>();
        Child(root, Texts.WheelCameraMount, new Vector3(-0.85f, 0.22f, -0.1f)).Add<VHX_WheelCamera>();

        var controller = root.Add<VHX_CarController>();
        controller.COM = com.Transform;
        controller.wheelTypeChoise = VHX_CarController.WheelType.RWD;
        controller.overrideBehavior = true;
        // About 10 kW: a rental kart's engine, on one gear to a top speed near 50 km/h.
        controller.maxEngineTorque = 16f;
        controller.maxEngineTorqueAtRPM = 5500f;
        controller.minEngineRPM = 1800f;
        controller.maxEngineRPM = 7000f;
        controller.engineInertia = 0.08f;
        controller.totalGears = 1;
        controller.finalRatio = 7.5f;
        controller.maxspeed = 55f;
        controller.brakeTorque = 80f;
        controller.downForce = 2f;
        controller.antiRollFrontHorizontal = 300f;
        controller.antiRollRearHorizontal = 300f;
        controller.steerAngle = 30f;
        controller.steerAngleCurve = new KeyedCurve(new CurveKey(0f, 30f), new CurveKey(60f, 14f));
        controller.InitGears();

        var layout = new WheelLayout(WheelRadius, WheelWidth, TrackHalfWidth, AxleOffset,
            SuspensionDistance: 0.08f, Spring: 12000f, Damping: 1800f, Mass: Mass / 25f);
        foreach (var wheel in AddWheels(root, controller, initial, layout, tyre, rim))
        {
            wheel.ackermanWheelBase = AxleOffset * 2f;
            wheel.ackermanTrackWidth = TrackHalfWidth * 2f;
        }
    }
}
