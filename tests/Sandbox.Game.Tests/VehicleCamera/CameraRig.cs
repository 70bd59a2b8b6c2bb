using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.Content;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.VehicleCamera;

/// <summary>
/// A sedan held at a known pose (kinematic body, controller off so the test owns its speed, direction and
/// grounded state) and a vehicle camera following it.
/// </summary>
internal static class CameraRig
{
    public const float Dt = 1f / 60f;

    public static Host NewHost(out VHX_CarController car, out VHX_Camera camera, Vector3? at = null, float yaw = 0f)
    {
        var host = VehicleRig.NewHost();
        var position = at ?? new Vector3(0f, 0.5f, 0f);
        car = World.Clone(VehicleContent.Sedan!, position, Rot.Euler(0f, yaw, 0f)).Get<VHX_CarController>()!;
        car.GetBody()!.IsKinematic = true;
        camera = VHX_Camera.CreateRig(position + new Vector3(0f, 3f, -8f), Quaternion.Identity);
        camera.TPSAutoFocus = false;
        // The first frame hands the vehicle to the camera through the scene manager; then the test takes over.
        host.Frame(Dt);
        car.Enabled = false;
        car.isGrounded = true;
        car.direction = 1;
        car.speed = 0f;
        camera.SetTarget(car);
        return host;
    }

    public static void Run(Host host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Frame(Dt);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.5f) =>
        Assert.True(Rot.Angle(expected, actual) <= toleranceDegrees, $"expected {Rot.ToEuler(expected)}, got {Rot.ToEuler(actual)}");
}
