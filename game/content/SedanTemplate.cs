using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Content;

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
        return Template.Build(Texts.SedanTemplate, root => BuildInto(root, initial));
    }

    static void BuildInto(SceneObject root, VHX_InitialSettings initial)
    {
        root.Layer = VehicleContent.VehicleLayerIndex;
        var tyre = WheelModelBuilder.TyreMaterial();
        var rim = WheelModelBuilder.RimMaterial();

        var rb = root.Add<RigidBody>();
        rb.Mass = Mass;
        rb.Drag = initial.drag;
        rb.AngularDrag = initial.angularDrag;
        rb.Interpolation = initial.interpolation;
        rb.CollisionDetection = initial.collisionDetectionMode;

        // Resting compression is half the travel, so the wheel tops sit that far above the wheel centres.
        float suspension = initial.suspensionDistance;
        float wheelTop = WheelRadius + suspension * 0.5f;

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

        var models = Child(root, Texts.WheelModels, Vector3.Zero);
        var colliders = Child(root, Texts.WheelColliders, Vector3.Zero);
        var wheelMeshes = WheelModelBuilder.BuildMeshes(WheelRadius, WheelWidth);

        var controller = root.Add<VHX_CarController>();
        controller.COM = com.Transform;
        controller.wheelTypeChoise = VHX_CarController.WheelType.RWD;
        // Stored with the car, as a saved vehicle would carry it.
        controller.InitGears();

        (string Name, float X, float Z)[] wheels =
        [
            (Texts.WheelFrontLeft, -TrackHalfWidth, AxleOffset),
            (Texts.WheelFrontRight, TrackHalfWidth, AxleOffset),
            (Texts.WheelRearLeft, -TrackHalfWidth, -AxleOffset),
            (Texts.WheelRearRight, TrackHalfWidth, -AxleOffset),
        ];
        var made = new VHX_WheelCollider[wheels.Length];
        var modelTransforms = new Transform[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var (name, x, z) = wheels[i];
            var model = Child(models, name, new Vector3(x, WheelRadius, z));
            WheelModelBuilder.Attach(model, wheelMeshes, x < 0f, tyre, rim);
            modelTransforms[i] = model.Transform;

            var holder = Child(colliders, name + Texts.WheelColliderSuffix, new Vector3(x, wheelTop, z));
            holder.Layer = VehicleContent.WheelColliderLayerIndex;
            var wc = holder.Add<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.Mass = Mass / 25f;
            wc.SuspensionDistance = suspension;
            wc.ForceAppPointDistance = initial.forceAppPoint;
            wc.SuspensionSpring = new SpringSettings(initial.suspensionSpring, initial.suspensionDamping, 0.5f);
            wc.ForwardFriction = new FrictionCurve(initial.forwardExtremumSlip, initial.forwardExtremumValue,
                initial.forwardAsymptoteSlip, initial.forwardAsymptoteValue, initial.forwardStiffness);
            wc.SidewaysFriction = new FrictionCurve(initial.sidewaysExtremumSlip, initial.sidewaysExtremumValue,
                initial.sidewaysAsymptoteSlip, initial.sidewaysAsymptoteValue, initial.sidewaysStiffness);
            made[i] = holder.Add<VHX_WheelCollider>();
        }

        controller.FrontLeftWheelCollider = made[0];
        controller.FrontRightWheelCollider = made[1];
        controller.RearLeftWheelCollider = made[2];
        controller.RearRightWheelCollider = made[3];
        controller.FrontLeftWheelTransform = modelTransforms[0];
        controller.FrontRightWheelTransform = modelTransforms[1];
        controller.RearLeftWheelTransform = modelTransforms[2];
        controller.RearRightWheelTransform = modelTransforms[3];
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    static void AddMesh(SceneObject o, Mesh mesh, Material material)
    {
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = material;
    }
}
