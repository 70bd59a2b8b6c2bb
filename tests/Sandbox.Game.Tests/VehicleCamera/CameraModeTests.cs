/*
 * Checks which view VHX_Camera is in and how it gets there: cycling by call or by key, falling
 * back to the chase view, losing its target, and being paired with the player's car. Tests take a
 * host, car and camera from CameraRig, change the camera or car, then run the host so the camera
 * can react. The spawn test builds its rig by hand instead, because it has to subscribe before the
 * camera exists.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Content;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using static Sandbox.Game.Tests.VehicleCamera.CameraRig;
using Mode = Sandbox.Game.VehicleUI.VHX_Camera.CameraMode;

namespace Sandbox.Game.Tests.VehicleCamera;

public class CameraModeTests
{
    /// <summary>
    /// Columns are hood, wheel and top allowed, then the mode after each of four changes. A
    /// disallowed mode is skipped within the same call: with hood and top only missing their wheel,
    /// as in the fourth row, FPS is followed directly by TPS. With nothing allowed, the cycle stays
    /// on TPS.
    /// </summary>
    public static TheoryData<bool, bool, bool, Mode[]> Cycles => new()
    {
        { true, true, false, [Mode.FPS, Mode.WHEEL, Mode.TPS, Mode.FPS] },
        { true, true, true, [Mode.FPS, Mode.WHEEL, Mode.TOP, Mode.TPS] },
        { false, true, true, [Mode.WHEEL, Mode.TOP, Mode.TPS, Mode.WHEEL] },
        { true, false, false, [Mode.FPS, Mode.TPS, Mode.FPS, Mode.TPS] },
        { false, false, false, [Mode.TPS, Mode.TPS, Mode.TPS, Mode.TPS] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void ChangeCameraVisitsTheAllowedModesInOrder(bool hood, bool wheel, bool top, Mode[] expected)
    {
        using var host = NewHost(out _, out var camera);
        camera.useHoodCameraMode = hood;
        camera.useWheelCameraMode = wheel;
        camera.useTopCameraMode = top;
        var seen = new Mode[expected.Length];
        for (int i = 0; i < expected.Length; i++)
        {
            camera.ChangeCamera();
            Run(host, 1);
            seen[i] = camera.cameraMode;
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void TheCameraCommandCyclesTheMode()
    {
        using var host = NewHost(out var car, out var camera);
        // The value is discarded; the property is read for its side effect of bringing up the
        // input manager before the key is pressed.
        _ = VHX_InputManager.Instance;
        Run(host, 1);
        host.Input.Keyboard.Press(Key.V);
        Run(host, 1);
        host.Input.Keyboard.Release(Key.V);
        Run(host, 1);
        // One press must give one step. A second step, for example from the key still being held,
        // would have reached WHEEL.
        Assert.Equal(Mode.FPS, camera.cameraMode);
        Assert.Same(car.GetInChildren<VHX_HoodCamera>()!.Transform, camera.Transform.Parent);
    }

    [Fact]
    public void AFallBackToChaseLeavesTheCycleCounterWhereItWas()
    {
        using var host = NewHost(out _, out var camera);
        camera.useTopCameraMode = true;
        // Two steps from the chase view: FPS, then WHEEL.
        camera.ChangeCamera();
        camera.ChangeCamera();
        Run(host, 1);
        Assert.Equal(Mode.WHEEL, camera.cameraMode);
        // Something hides the car from the wheel view: the camera falls back to the chase view.
        camera.occluded = true;
        Run(host, 1);
        Assert.Equal(Mode.TPS, camera.cameraMode);
        camera.ChangeCamera();
        // The counter still stands at WHEEL, so the next mode is TOP. Had the fallback reset it,
        // this call would give FPS again.
        Assert.Equal(Mode.TOP, camera.cameraMode);
    }

    [Theory]
    [InlineData(Mode.FPS)]
    [InlineData(Mode.WHEEL)]
    [InlineData(Mode.FIXED)]
    [InlineData(Mode.CINEMATIC)]
    public void AModeWithoutItsMountFallsBackToTheChaseView(Mode mode)
    {
        // The car stands about 42 m from the origin, so a camera stranded there would fail the 10
        // m distance check below.
        using var host = NewHost(out var car, out var camera, new Vector3(30f, 0.5f, 30f));
        World.Destroy(car.GetInChildren<VHX_HoodCamera>()!.SceneObject);
        World.Destroy(car.GetInChildren<VHX_WheelCamera>()!.SceneObject);
        Run(host, 1);
        // Set again only after both mounts are destroyed and the host has run, so the target has
        // no mount to offer when the mode is requested.
        camera.SetTarget(car);
        camera.SetCameraMode(mode);
        Run(host, 30);
        Assert.Equal(Mode.TPS, camera.cameraMode);
        Assert.Null(camera.Transform.Parent);
        Assert.True(Vector3.Distance(camera.Transform.Position, car.Transform.Position) < 10f, "the camera stays by the car");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void WithoutATargetTheCameraKeepsItsPoseAndFieldOfView()
    {
        using var host = NewHost(out var car, out var camera);
        Run(host, 30);
        camera.RemoveTarget();
        var pose = (camera.Transform.Position, camera.Transform.Rotation);
        float fov = camera.actualCamera!.FieldOfView;
        // Speed normally drives the field of view and position drives the pose, so changing both
        // would expose a camera that still follows the old car.
        car.speed = 150f;
        car.Transform.Position += new Vector3(20f, 0f, 0f);
        Run(host, 30);
        Assert.Null(camera.playerVehicle);
        Assert.Equal(pose, (camera.Transform.Position, camera.Transform.Rotation));
        Assert.Equal(fov, camera.actualCamera.FieldOfView);
    }

    [Fact]
    public void AutoFocusFitsTheChaseDistanceToTheVehicleSize()
    {
        using var host = NewHost(out var car, out var camera);
        camera.TPSAutoFocus = true;
        camera.SetTarget(car);
        Run(host, 200);
        float size = VHX_BoundsUtility.MaxBoundsExtent(car.Transform);
        Assert.True(size > 1f);
        // The distance is 2.7 times the measured size and the height 0.65 times: a size of 2 gives
        // 5.4 and 1.3. The long run above leaves time for the values to settle.
        Assert.Equal(size * 2.7f, camera.TPSDistance, 3);
        Assert.Equal(size * 0.65f, camera.TPSHeight, 3);
    }

    [Fact]
    public void AccelerationIsLongitudinalAndLimited()
    {
        using var host = NewHost(out var car, out var camera, new Vector3(0f, 20f, 0f));
        var body = car.GetBody()!;
        body.IsKinematic = false;
        body.UseGravity = false;
        Run(host, 1);
        // Sideways, vertical and forward speed all jump at once. Only the forward part may
        // survive, and 80 gained in a single run is far above the limit of 10.
        body.Velocity = new Vector3(30f, 20f, 80f);
        Run(host, 1);
        Assert.Equal(0f, camera.acceleration.X);
        Assert.Equal(0f, camera.acceleration.Y);
        Assert.Equal(10f, camera.acceleration.Z, 3);
    }

    [Fact]
    public void TheCameraAnnouncesItselfAndTheSceneManagerHandsItThePlayerVehicle()
    {
        using var host = VehicleRig.NewHost();
        SceneObject? announced = null;
        Action<SceneObject> seen = o => announced = o;
        VHX_Camera.onQJZCameraSpawned += seen;
        // The scene manager is brought up before the camera and car are created, so it is present
        // when both appear.
        _ = VHX_SceneManager.Instance;
        var camera = VHX_Camera.CreateRig(Vector3.Zero, System.Numerics.Quaternion.Identity);
        var car = World.Clone(VehicleContent.Sedan!, new Vector3(0f, 0.3f, 0f), System.Numerics.Quaternion.Identity).Get<VHX_CarController>()!;
        Run(host, 3);
        // The event is static, so the handler must be removed or it would keep receiving cameras
        // from other tests.
        VHX_Camera.onQJZCameraSpawned -= seen;
        Assert.Same(camera.SceneObject, announced);
        Assert.Same(car, camera.playerVehicle);
    }
}
