/*
 * Checks where VHX_Camera ends up and what it shows: position, rotation and field of view per
 * mode, and how speed, driving direction, dragging, collisions and zoom change them. Each test
 * gets its own host, car and camera from CameraRig, sets one influence, runs the host and compares
 * with numbers worked out by hand. Short runs read values that must respond at once, while long
 * runs let smoothed movement settle. The root transform carries the rig, and the lens is the
 * transform of actualCamera, which the top view places apart from it.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using static Sandbox.Game.Tests.VehicleCamera.CameraRig;
using Mode = Sandbox.Game.VehicleUI.VHX_Camera.CameraMode;

namespace Sandbox.Game.Tests.VehicleCamera;

public class CameraPlacementTests
{
    /// <summary>
    /// Turned cars are included because at yaw 0 the car's axes match the world's, and a mix-up
    /// between the two would go unnoticed.
    /// </summary>
    public static TheoryData<Mode, float> Poses => new()
    {
        { Mode.TPS, 0f }, { Mode.TPS, 90f }, { Mode.TPS, -135f },
        { Mode.FPS, 0f }, { Mode.FPS, 60f },
        { Mode.WHEEL, 0f }, { Mode.WHEEL, -90f },
        { Mode.TOP, 0f }, { Mode.TOP, 150f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void EachModePlacesTheCameraForAVehicleAtAKnownPose(Mode mode, float yaw)
    {
        var at = new Vector3(12f, 0.5f, -7f);
        using var host = NewHost(out var car, out var camera, at, yaw);
        camera.useTopCameraMode = true;
        camera.SetCameraMode(mode);
        Run(host, 90);

        var carRotation = Rot.Euler(0f, yaw, 0f);
        var root = camera.Transform;
        var lens = camera.actualCamera!.Transform;
        Assert.Equal(mode, camera.cameraMode);
        switch (mode)
        {
            case Mode.TPS:
                // Behind and above the look point, looking along the car, pitched down by the fixed pitch.
                var expected = at + Vector3.Transform(new Vector3(0f, 0f, 0.2f), carRotation)
                    - Vector3.Transform(Vector3.UnitZ, carRotation) * 6f + Vector3.UnitY * 2f;
                // At yaw 0 this is (12, 2.5, -12.8): 0.2 ahead of the car, 6 back and 2 up. At yaw
                // 90 the car faces +X, giving (6.2, 2.5, -7).
                Near(expected, root.Position);
                Near(carRotation * Rot.Euler(10f, 0f, 0f), root.Rotation);
                Assert.True(lens.Forward.Y < 0f, "the chase view looks down on the car");
                Assert.Equal(40f, camera.targetFieldOfView, 3);
                break;
            case Mode.FPS:
                var hood = car.GetInChildren<VHX_HoodCamera>()!.Transform;
                // Being a child of the mount is what keeps the view fixed to the moving car, so
                // the parent is checked as well as the pose.
                Assert.Same(hood, root.Parent);
                Near(hood.Position, root.Position);
                Near(carRotation, root.Rotation);
                Assert.Equal(camera.hoodCameraFOV, camera.targetFieldOfView);
                break;
            case Mode.WHEEL:
                var wheel = car.GetInChildren<VHX_WheelCamera>()!.Transform;
                Assert.Same(wheel, root.Parent);
                Near(wheel.Position, root.Position);
                Near(carRotation, root.Rotation);
                break;
            case Mode.TOP:
                // Standing still: no look-ahead, smallest size, 100 m back along the fixed top angle.
                var angle = Rot.Euler(45f, 45f, 0f);
                Assert.Null(root.Parent);
                Near(at, root.Position);
                Near(angle, root.Rotation);
                // The fixed angle looks along about (0.5, -0.71, 0.5), so the lens sits near (-38,
                // 71.2, -57). The looser tolerance allows for the 100 m arm, which magnifies small
                // rotation errors.
                Near(at - Vector3.Transform(Vector3.UnitZ, angle) * 100f, lens.Position, 0.05f);
                Assert.Equal(10f, camera.targetFieldOfView, 3);
                break;
        }
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Look-ahead is a tenth of the speed's magnitude and the size is 10 plus that amount, both
    /// levelling off at speed 100: 50 gives 5 and 15, while -250 gives 10 and 20.
    /// </summary>
    [Theory]
    [InlineData(50f, 5f, 15f)]
    [InlineData(100f, 10f, 20f)]
    [InlineData(-250f, 10f, 20f)]
    public void TopViewLooksAheadAndWidensWithSpeed(float speed, float lookAhead, float size)
    {
        var at = new Vector3(0f, 0.5f, 0f);
        using var host = NewHost(out var car, out var camera, at, 90f);
        camera.useOrthoForTopCamera = true;
        camera.SetCameraMode(Mode.TOP);
        Run(host, 2);
        // Written after the first run and followed by just one more, so the expected values must
        // be reached without smoothing.
        car.speed = speed;
        Run(host, 1);
        Assert.Equal(lookAhead, camera.topZDistanceOffset, 3);
        Assert.Equal(size, camera.targetFieldOfView, 3);
        Assert.True(camera.actualCamera!.Orthographic);
        Assert.Equal(size, camera.actualCamera.OrthographicSize, 3);
        // Yaw 90 points the car along +X, so the look-ahead shows up on X instead of Z.
        Near(at + new Vector3(lookAhead, 0f, 0f), camera.Transform.Position);
    }

    /// <summary>
    /// The angle rises evenly from 40 at rest to 60 at speed 150, ignoring the sign: 75 is halfway
    /// and gives 50, and 400 is held at 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(75f, 50f)]
    [InlineData(-150f, 60f)]
    [InlineData(400f, 60f)]
    public void ChaseFieldOfViewFollowsSpeed(float speed, float fov)
    {
        using var host = NewHost(out var car, out var camera);
        car.speed = speed;
        Run(host, 1);
        Assert.Equal(fov, camera.targetFieldOfView, 3);
    }

    /// <summary>
    /// Reverse and look-back each flip the view, so together they cancel out and it faces forward
    /// again. Neutral counts as forward.
    /// </summary>
    [Theory]
    // vehicle direction (reverse -1, neutral 0, forward 1), look-back held, expected view along the car (+1) or against it (-1)
    [InlineData(1, false, 1)]
    [InlineData(1, true, -1)]
    [InlineData(-1, false, -1)]
    [InlineData(-1, true, 1)]
    [InlineData(0, false, 1)]
    [InlineData(0, true, -1)]
    public void ChaseViewFacesByDrivingDirectionAndLookBack(int vehicleDirection, bool lookBack, int expected)
    {
        using var host = NewHost(out var car, out var camera, yaw: 30f);
        car.direction = vehicleDirection;
        camera.SetLookBack(lookBack);
        Run(host, 120);
        // Dropping Y removes the camera's downward pitch, so the dot product compares headings
        // alone; above 0.99 means within about 8 degrees.
        var flat = camera.Transform.Forward with { Y = 0f };
        float along = Vector3.Dot(Vector3.Normalize(flat), car.Transform.Forward);
        Assert.True(along * expected > 0.99f, $"view along the car {along}");
        Assert.Equal(expected, camera.direction);
    }

    [Fact]
    public void LookBackCommandTurnsTheChaseViewAndReleasingTurnsItBack()
    {
        using var host = NewHost(out var car, out var camera);
        // Read for its side effect: the input manager has to be up before the key can reach the
        // camera.
        _ = VHX_InputManager.Instance;
        Run(host, 1);
        host.Input.Keyboard.Press(Sandbox.Engine.Input.Key.B);
        Run(host, 120);
        Assert.True(camera.lookBackNow);
        Assert.True(camera.Transform.Position.Z > car.Transform.Position.Z, "looking back puts the camera ahead of the car");
        host.Input.Keyboard.Release(Sandbox.Engine.Input.Key.B);
        Run(host, 120);
        Assert.False(camera.lookBackNow);
        Assert.True(camera.Transform.Position.Z < car.Transform.Position.Z);
    }

    /// <summary>
    /// Tilt is 0.9 degrees per unit of sideways speed, keeps its sign and stops at 9: 5 gives 4.5,
    /// while 20 would give 18 but is limited.
    /// </summary>
    [Theory]
    [InlineData(5f, 4.5f)]
    [InlineData(10f, 9f)]
    [InlineData(20f, 9f)]
    [InlineData(-20f, -9f)]
    public void ChaseTiltFollowsSidewaysSpeed(float sideways, float tilt)
    {
        // High above the ground and weightless, so nothing but the test moves the car.
        using var host = NewHost(out var car, out var camera, new Vector3(0f, 20f, 0f));
        var body = car.GetBody()!;
        body.IsKinematic = false;
        body.UseGravity = false;
        body.Drag = 0f;
        body.Velocity = new Vector3(sideways, 0f, 0f);
        Run(host, 1);
        Assert.Equal(tilt, camera.tiltAngle, 1);
    }

    [Fact]
    public void FirstDragStartsTheOrbitFromTheCurrentViewWithoutAJump()
    {
        using var host = NewHost(out _, out var camera, yaw: -60f);
        Run(host, 60);
        var before = camera.Transform.Rotation;
        // A zero drag starts the orbit without turning it, so any change in the view would come
        // from the starting angles.
        camera.OrbitByDrag(Vector2.Zero);
        Run(host, 1);
        Near(before, camera.Transform.Rotation);
        Assert.Equal(-60f, camera.orbitX, 2);
        // The orbit pitch starts at 0 although the view looks down, because the fixed 10 degree
        // pitch is added separately.
        Assert.Equal(0f, camera.orbitY, 2);
    }

    /// <summary>
    /// Each pixel turns the orbit by 0.1 degree, and a negative vertical drag raises the pitch.
    /// -2000 would give 200 and is held at 70; 2000 would give -200 and is held at -15.
    /// </summary>
    [Theory]
    // drag in pixels, expected orbit heading and pitch from a view at heading 0
    [InlineData(100f, 0f, 10f, 0f)]
    [InlineData(0f, -300f, 0f, 30f)]
    [InlineData(0f, -2000f, 0f, 70f)]
    [InlineData(0f, 2000f, 0f, -15f)]
    public void DragTurnsTheChaseViewWithinThePitchLimits(float dx, float dy, float heading, float pitch)
    {
        using var host = NewHost(out var car, out var camera);
        Run(host, 10);
        camera.OrbitByDrag(new Vector2(dx, dy));
        Run(host, 1);
        Assert.Equal(heading, camera.orbitX, 2);
        Assert.Equal(pitch, camera.orbitY, 2);
        // Both pitches turn about the same axis and add up: an orbit pitch of 30 gives a view 40
        // degrees down.
        var view = Rot.Euler(pitch, heading, 0f) * Rot.Euler(10f, 0f, 0f);
        Near(view, camera.Transform.Rotation);
        Assert.True(Vector3.Distance(camera.Transform.Position, car.Transform.Position) > 4f);
    }

    /// <summary>
    /// The quiet rows cover a hit as fast as the first but along an upward normal, a sideways hit
    /// that is too slow, and a velocity that isn't a number, which must not reach the camera's
    /// offset.
    /// </summary>
    [Theory]
    // relative velocity, contact normal, whether the view shakes
    [InlineData(20f, 0f, 0f, -1f, 0f, 0f, true)]
    [InlineData(0f, -20f, 0f, 0f, 1f, 0f, false)]
    [InlineData(3f, 0f, 0f, -1f, 0f, 0f, false)]
    [InlineData(float.NaN, 0f, 0f, -1f, 0f, 0f, false)]
    public void CollisionsShakeTheChaseViewAndNarrowItsFieldOfView(float rx, float ry, float rz, float nx, float ny, float nz, bool shakes)
    {
        using var host = NewHost(out _, out var camera);
        // Lets the view settle first, so the field of view read next is a steady base for the drop
        // of 15.
        Run(host, 120);
        float fov = camera.actualCamera!.FieldOfView;
        camera.OnVehicleCollision(new Vector3(rx, ry, rz), new Vector3(nx, ny, nz));
        if (!shakes)
        {
            Assert.Equal(Vector3.Zero, camera.collisionPositionOffset);
            Assert.Equal(40f, camera.targetFieldOfView, 3);
            return;
        }
        // Checked without running the host, so the collision call itself must change the target
        // and the offset.
        Assert.Equal(fov - 15f, camera.targetFieldOfView, 3);
        float offset = camera.collisionPositionOffset.Length();
        Assert.True(offset > 1f);
        Run(host, 60);
        Assert.True(camera.collisionPositionOffset.Length() < offset * 0.01f, "the shake dies away");
        Assert.Equal(40f, camera.targetFieldOfView, 3);
    }

    [Fact]
    public void ZoomInputScalesTheChaseDistanceWithinItsLimits()
    {
        using var host = NewHost(out var car, out var camera);
        _ = VHX_InputManager.Instance;
        Run(host, 60);
        float near = Vector3.Distance(camera.Transform.Position, car.Transform.Position);
        host.Input.Keyboard.Press(Sandbox.Engine.Input.Key.Minus);
        // Held long enough to reach the limit, so the exact comparison shows that zoom stops there
        // and doesn't run on.
        Run(host, 40);
        Assert.Equal(camera.maximumZoom, camera.zoom, 3);
        float far = Vector3.Distance(camera.Transform.Position, car.Transform.Position);
        Assert.True(far > near * 2f, $"zoomed out from {near} to {far}");
        // Minus is released before Equals is pressed, so the two opposite commands are never held
        // together.
        host.Input.Keyboard.Release(Sandbox.Engine.Input.Key.Minus);
        host.Input.Keyboard.Press(Sandbox.Engine.Input.Key.Equals);
        Run(host, 40);
        Assert.Equal(camera.minimumZoom, camera.zoom, 3);
    }
}
