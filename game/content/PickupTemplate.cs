using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Content;

using static VehicleBuilder;

/// <summary>
/// A heavy pickup on the <see cref="CarBodyShape.Pickup"/> body: about 2.3 t with a 220 kW petrol V8 driving
/// all four wheels through six gears, on tall springs with long travel and all-terrain tyres that grip less
/// than the sedan's road tyres. It keeps its own engine, gearing, brakes, springs and drag; the driving presets
/// still set its aids and tyre curves, as on the sedan. The root sits at ground level when it rests on its wheels.
/// </summary>
public static class PickupTemplate
{
    public const float Mass = 2300f;
    public const float SuspensionDistance = 0.3f;
    /// <summary>Governed, as such trucks are for their tyres' speed rating, km/h.</summary>
    public const float GovernedSpeed = 180f;
    /// <summary>All-terrain tyres: their grip as a share of a road tyre's.</summary>
    public const float TyreGrip = 0.88f;

    /// <summary>Builds the template. Clone it to place a pickup in a scene.</summary>
    public static Template Build()
    {
        var initial = VHX_InitialSettings.Instance ?? new VHX_InitialSettings();
        initial.RefuseUnusableValues();
        return Template.Build(Texts.PickupTemplate, root => BuildInto(root, initial));
    }

    static void BuildInto(SceneObject root, VHX_InitialSettings initial)
    {
        root.Layer = VehicleContent.VehicleLayerIndex;
        var shape = CarBodyShape.Pickup;
        RoadCarParts.AddBody(root, Mass, initial);

        // The frame and the bed floor full length, the bonnet and cab up to the belt, the bed's sides and
        // tailgate, and the cab: the bed stays open, so a load rests on its floor.
        float bedLength = shape.BedFrontZ + shape.Length * 0.5f;
        float bedMiddle = (shape.BedFrontZ - shape.Length * 0.5f) * 0.5f;
        float wall = shape.BedWall;
        RoadCarParts.AddBox(root, Texts.SedanBody, new Vector3(0f, 0.6f, 0f), new Vector3(shape.Width, 0.36f, shape.Length));
        float frontLength = shape.Length * 0.5f - shape.BedFrontZ;
        RoadCarParts.AddBox(root, Texts.PickupFront, new Vector3(0f, 0.95f, shape.BedFrontZ + frontLength * 0.5f),
            new Vector3(shape.Width, 0.34f, frontLength));
        float sideX = (shape.Width - wall) * 0.5f;
        RoadCarParts.AddBox(root, Texts.PickupBedSide, new Vector3(-sideX, 0.96f, bedMiddle), new Vector3(wall, 0.36f, bedLength));
        RoadCarParts.AddBox(root, Texts.PickupBedSide, new Vector3(sideX, 0.96f, bedMiddle), new Vector3(wall, 0.36f, bedLength));
        RoadCarParts.AddBox(root, Texts.PickupBedEnd, new Vector3(0f, 0.96f, -shape.Length * 0.5f + wall * 0.5f),
            new Vector3(shape.Width - 2f * wall, 0.36f, wall));
        RoadCarParts.AddBox(root, Texts.SedanCabin, new Vector3(0f, 1.43f, 0.25f), new Vector3(shape.Width * 0.84f, 0.62f, 1.1f));
        CarModelBuilder.Build(shape, root);

        // Higher than a car's, with the V8 up front: a little over half the weight on the front wheels.
        var com = Child(root, Texts.SedanCom, new Vector3(0f, 0.68f, 0.25f));

        // Above the long bonnet just ahead of the windscreen, and low beside the front-left wheel.
        Child(root, Texts.HoodCameraMount, new Vector3(0f, 1.42f, 1.5f)).Add<VHX_HoodCamera>();
        Child(root, Texts.WheelCameraMount, new Vector3(-1.32f, 0.55f, -0.2f)).Add<VHX_WheelCamera>();

        var controller = root.Add<VHX_CarController>();
        controller.COM = com.Transform;
        controller.wheelTypeChoise = VHX_CarController.WheelType.AWD;
        // A 5 litre petrol V8: 300 N m off idle, 450 N m at 4000 rpm, 220 kW from 4800 to 5500 rpm.
        RoadCarParts.SetTorqueCurve(controller,
            [(650f, 300f), (1500f, 360f), (3000f, 420f), (4000f, 450f), (4800f, 440f), (5500f, 385f), (6000f, 320f)]);
        controller.gearShiftUpRPM = 5000f;
        controller.gearShiftDownRPM = 2800f;
        controller.engineInertia = 0.2f;
        controller.finalRatio = 3.73f;
        RoadCarParts.SetGears(controller, shape.WheelRadius, [4.17f, 2.34f, 1.52f, 1.14f, 0.87f, 0.69f]);
        controller.limitMaxSpeed = true;
        controller.limitMaxSpeedAt = GovernedSpeed;
        controller.brakeTorque = 3000f;
        controller.steerAngle = 36f;
        // A tall, square front and an open bed.
        controller.dragCoefficient = 0.45f;
        controller.frontalArea = 3.2f;
        controller.rollingResistance = 0.015f;

        var wheels = RoadCarParts.AddWheels(root, controller, initial, shape, SuspensionDistance, spring: 48000f, damping: 3400f, Mass);
        foreach (var wheel in wheels)
        {
            wheel.forwardGrip = TyreGrip;
            wheel.sidewaysGrip = TyreGrip;
        }
    }
}
