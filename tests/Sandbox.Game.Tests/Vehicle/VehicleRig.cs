using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

/// <summary>A headless world with the vehicle content, flat ground and sedans cloned from the game's template.</summary>
internal static class VehicleRig
{
    public static Host NewHost() => NewHost(out _);

    public static Host NewHost(out SceneObject ground)
    {
        var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        ground = new SceneObject("Ground");
        var box = ground.Add<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(400f, 1f, 400f);
        return host;
    }

    /// <summary>The sedan template's controller, to change scene values before cloning.</summary>
    public static VHX_CarController TemplateController => VehicleContent.Sedan!.Root.Get<VHX_CarController>()!;

    public static VHX_CarController Sedan(Vector3? at = null) =>
        World.Clone(VehicleContent.Sedan!, at ?? new Vector3(0f, 0.02f, 0f), Quaternion.Identity).Get<VHX_CarController>()!;

    /// <summary>A sedan whose processed inputs the test writes itself, with no automatic clutch or gearbox.</summary>
    public static VHX_CarController DrivenSedan()
    {
        var car = Sedan();
        car.externalController = true;
        car.automaticClutch = false;
        car.automaticGear = false;
        return car;
    }

    public static WheelCollider[] EngineWheels(VHX_CarController car) =>
    [
        car.FrontLeftWheelCollider!.GetWheelCollider()!,
        car.FrontRightWheelCollider!.GetWheelCollider()!,
        car.RearLeftWheelCollider!.GetWheelCollider()!,
        car.RearRightWheelCollider!.GetWheelCollider()!,
    ];

    /// <summary>Drive torque before the split between powered wheels, for the vehicle's current state.</summary>
    public static float UnsplitTorque(VHX_CarController c) =>
        c.throttleInput * c.direction * (1f - c.clutchInput) * (1f + c.boostInput) * c.finalRatio *
        c.engineTorqueCurve.Evaluate(c.engineRPM) * c.gears[c.currentGear].maxRatio;
}
