using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Wheels;

/// <summary>A headless world with the vehicle content and a flat ground of one kind from the ground table.</summary>
internal static class WheelWorld
{
    public static Host NewHost(string? groundName = null)
    {
        var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var ground = new SceneObject("Ground");
        var box = ground.Add<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(600f, 1f, 600f);
        if (groundName is not null) box.SharedMaterial = VehicleContent.Ground(groundName);
        return host;
    }

    /// <summary>A sedan whose processed inputs the test writes, settled on its springs.</summary>
    public static VHX_CarController SettledSedan(Host host)
    {
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.5f);
        return car;
    }

    public static VHX_WheelCollider[] Wheels(VHX_CarController car) =>
        [car.FrontLeftWheelCollider!, car.FrontRightWheelCollider!, car.RearLeftWheelCollider!, car.RearRightWheelCollider!];

    public static float ForwardSpeed(VHX_CarController car) =>
        car.Transform.InverseTransformDirection(car.GetBody()!.Velocity).Z;

    /// <summary>Sets the body rolling forward at <paramref name="metresPerSecond"/>.</summary>
    public static void Launch(VHX_CarController car, float metresPerSecond) =>
        car.GetBody()!.Velocity = car.Transform.Forward * metresPerSecond;
}
