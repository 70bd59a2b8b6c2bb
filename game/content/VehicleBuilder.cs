using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Content;

/// <summary>How the four wheels of a vehicle built in code sit and spring.</summary>
public readonly record struct WheelLayout(
    float Radius, float Width, float TrackHalfWidth, float AxleOffset,
    float SuspensionDistance, float Spring, float Damping, float Mass);

/// <summary>The pieces every vehicle built in code shares: child objects, drawn parts and the four wheels.</summary>
static class VehicleBuilder
{
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public static void AddMesh(SceneObject o, Mesh mesh, Material material)
    {
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// Four wheel models and four wheel colliders (front left, front right, rear left, rear right), wired into
    /// <paramref name="controller"/>. The root sits at ground level when the vehicle rests on its wheels.
    /// </summary>
    public static VHX_WheelCollider[] AddWheels(SceneObject root, VHX_CarController controller, VHX_InitialSettings initial,
        in WheelLayout layout, Material tyre, Material rim)
    {
        var models = Child(root, Texts.WheelModels, Vector3.Zero);
        var colliders = Child(root, Texts.WheelColliders, Vector3.Zero);
        var wheelMeshes = WheelModelBuilder.BuildMeshes(layout.Radius, layout.Width);
        // Resting compression is half the travel, so the wheel tops sit that far above the wheel centres.
        float wheelTop = layout.Radius + layout.SuspensionDistance * 0.5f;
        float x = layout.TrackHalfWidth, z = layout.AxleOffset;

        (string Name, float X, float Z)[] wheels =
        [
            (Texts.WheelFrontLeft, -x, z),
            (Texts.WheelFrontRight, x, z),
            (Texts.WheelRearLeft, -x, -z),
            (Texts.WheelRearRight, x, -z),
        ];
        var made = new VHX_WheelCollider[wheels.Length];
        var modelTransforms = new Transform[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var (name, wx, wz) = wheels[i];
            var model = Child(models, name, new Vector3(wx, layout.Radius, wz));
            WheelModelBuilder.Attach(model, wheelMeshes, wx < 0f, tyre, rim);
            modelTransforms[i] = model.Transform;

            var holder = Child(colliders, name + Texts.WheelColliderSuffix, new Vector3(wx, wheelTop, wz));
            holder.Layer = VehicleContent.WheelColliderLayerIndex;
            var wc = holder.Add<WheelCollider>();
            wc.Radius = layout.Radius;
            wc.Mass = layout.Mass;
            wc.SuspensionDistance = layout.SuspensionDistance;
            wc.ForceAppPointDistance = initial.forceAppPoint;
            wc.SuspensionSpring = new SpringSettings(layout.Spring, layout.Damping, 0.5f);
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
        return made;
    }
}
