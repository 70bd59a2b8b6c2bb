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
/// A four-door sedan built in code: a body with its collider and rigid body, a cabin, four wheel models, four
/// wheel colliders and a centre-of-mass marker, wired into a <see cref="VHX_CarController"/>. The root sits at
/// ground level when the car rests on its wheels.
/// </summary>
public static class SedanTemplate
{
    public const float WheelRadius = 0.34f;
    public const float WheelWidth = 0.24f;
    public const float TrackHalfWidth = 0.78f;
    public const float AxleOffset = 1.35f;
    public const float Mass = 1500f;

    /// <summary>Builds the template. Clone it to place a sedan in a scene.</summary>
    public static Template Build()
    {
        var initial = VHX_InitialSettings.Instance ?? new VHX_InitialSettings();
        initial.RefuseUnusableValues();
        return Template.Build(Texts.SedanTemplate, root => BuildInto(root, initial));
    }

    static void BuildInto(SceneObject root, VHX_InitialSettings initial)
    {
        root.Layer = VehicleContent.VehicleLayerIndex;
        var tyre = WheelModelBuilder.TyreMaterial();
        var rim = WheelModelBuilder.RimMaterial();

        var rb = root.Add<RigidBody>();
        rb.Mass = initial.mass;
        rb.Drag = initial.drag;
        rb.AngularDrag = initial.angularDrag;
        rb.Interpolation = initial.interpolation;
        rb.CollisionDetection = initial.collisionDetectionMode;

        var bodyObject = Child(root, Texts.SedanBody, new Vector3(0f, 0.6f, 0f));
        var bodySize = new Vector3(1.8f, 0.62f, 4.4f);
        bodyObject.Add<BoxCollider>().Size = bodySize;

        var cabin = Child(root, Texts.SedanCabin, new Vector3(0f, 1.16f, -0.2f));
        var cabinSize = new Vector3(1.6f, 0.5f, 2.3f);
        cabin.Add<BoxCollider>().Size = cabinSize;
        CarModelBuilder.Build(CarBodyShape.Sedan, root);

        var com = Child(root, Texts.SedanCom, new Vector3(0f, 0.45f, 0.05f));

        // Where the hood and wheel views sit: above the bonnet, and low beside the front-left wheel.
        Child(root, Texts.HoodCameraMount, new Vector3(0f, 1.12f, 1.05f)).Add<VHX_HoodCamera>();
        Child(root, Texts.WheelCameraMount, new Vector3(-1.2f, 0.45f, -0.25f)).Add<VHX_WheelCamera>();

        var controller = root.Add<VHX_CarController>();
        controller.COM = com.Transform;
        controller.wheelTypeChoise = VHX_CarController.WheelType.RWD;
        // Stored with the car, as a saved vehicle would carry it.
        controller.InitGears();

        var wheels = new WheelLayout(initial.wheelRadius, WheelWidth, TrackHalfWidth, AxleOffset,
            initial.suspensionDistance, initial.suspensionSpring, initial.suspensionDamping, initial.mass / 25f);
        VehicleBuilder.AddWheels(root, controller, initial, wheels, tyre, rim);
    }
}
