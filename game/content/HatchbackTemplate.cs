using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Content;

using static VehicleBuilder;

/// <summary>
/// A light two-door hatchback on the <see cref="CarBodyShape.Hatchback"/> body: about 1.1 t with a 90 kW
/// petrol four driving the front wheels through five gears, on soft, short springs and narrow tyres. It keeps its own engine,
/// gearing, brakes, springs and drag; the driving presets still set its aids and tyre curves, as on the sedan.
/// The root sits at ground level when the car rests on its wheels.
/// </summary>
public static class HatchbackTemplate
{
    public const float Mass = 1100f;
    public const float SuspensionDistance = 0.18f;
    /// <summary>Narrow economy tyres: their grip as a share of the sedan's road tyres'.</summary>
    public const float TyreGrip = 0.93f;

    /// <summary>Builds the template. Clone it to place a hatchback in a scene.</summary>
    public static Template Build()
    {
        var initial = VHX_InitialSettings.Instance ?? new VHX_InitialSettings();
        initial.RefuseUnusableValues();
        return Template.Build(Texts.HatchbackTemplate, root => BuildInto(root, initial));
    }

    static void BuildInto(SceneObject root, VHX_InitialSettings initial)
    {
        root.Layer = VehicleContent.VehicleLayerIndex;
        var shape = CarBodyShape.Hatchback;
        RoadCarParts.AddBody(root, Mass, initial);

        // The lower body from bumper to bumper, under the belt line, and the cabin back to the hatch.
        RoadCarParts.AddBox(root, Texts.SedanBody, new Vector3(0f, 0.53f, 0f), new Vector3(shape.Width, 0.54f, shape.Length));
        RoadCarParts.AddBox(root, Texts.SedanCabin, new Vector3(0f, 1.1f, -0.7f), new Vector3(shape.Width * 0.86f, 0.6f, 2.1f));
        CarModelBuilder.Build(shape, root);

        // The engine sits over the front axle: about 60 % of the weight on the front wheels.
        var com = Child(root, Texts.SedanCom, new Vector3(0f, 0.45f, 0.25f));

        // Above the bonnet just ahead of the windscreen, and low beside the front-left wheel.
        Child(root, Texts.HoodCameraMount, new Vector3(0f, 1.08f, 1.1f)).Add<VHX_HoodCamera>();
        Child(root, Texts.WheelCameraMount, new Vector3(-1.12f, 0.42f, -0.3f)).Add<VHX_WheelCamera>();

        var controller = root.Add<VHX_CarController>();
        controller.COM = com.Transform;
        controller.wheelTypeChoise = VHX_CarController.WheelType.FWD;
        // A 1.4 litre petrol four that likes to rev: 150 N m at 5500 rpm, 90 kW from 5500 to 6000 rpm, then fading.
        RoadCarParts.SetTorqueCurve(controller,
            [(800f, 95f), (2000f, 115f), (3500f, 132f), (4500f, 143f), (5500f, 152f), (6000f, 140f), (6500f, 104f), (6800f, 88f)]);
        controller.gearShiftUpRPM = 6000f;
        controller.gearShiftDownRPM = 3000f;
        controller.engineInertia = 0.12f;
        controller.finalRatio = 4.07f;
        RoadCarParts.SetGears(controller, shape.WheelRadius, [3.7f, 2.0f, 1.34f, 1.04f, 0.95f]);
        controller.brakeTorque = 1500f;
        controller.steerAngle = 38f;
        // A short, upright body: more drag for its size than the sedan's.
        controller.dragCoefficient = 0.33f;
        controller.frontalArea = 2.1f;
        controller.rollingResistance = 0.012f;

        var wheels = RoadCarParts.AddWheels(root, controller, initial, shape, SuspensionDistance, spring: 28000f, damping: 1800f, Mass);
        foreach (var wheel in wheels)
        {
            wheel.forwardGrip = TyreGrip;
            wheel.sidewaysGrip = TyreGrip;
        }
    }
}
