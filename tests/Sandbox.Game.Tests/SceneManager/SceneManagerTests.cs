/*
 * Checks the scene manager's view of the scene: which vehicles exist, which one the player drives,
 * and what follows from that for camera, dashboard, recorders, time scale and settings. Tests
 * spawn vehicles through VehicleRig, run frames so that the manager can react, and then compare
 * its lists and active objects. VHX_SceneManager.Instance is a shared access point, and several
 * values are taken over when it is created, so tests of those set them before they first read it.
 * Tests that press keys use the InputRig host instead of the VehicleRig one.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Physics;
using Sandbox.Game.Tests.Input;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.SceneManager;

public class SceneManagerTests
{
    /// <summary>
    /// Spawn point for a second vehicle, 10 units out along X, so that it does not stand inside the
    /// one at the rig's default place.
    /// </summary>
    static readonly Vector3 Beside = new(10f, 0.02f, 0f);

    [Fact]
    public void PlayerRoleMovesBetweenTwoVehiclesAndEachChangeIsAnnouncedOnceNextFrame()
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        var camera = new SceneObject("Vehicle Camera").Add<VHX_Camera>();
        var seen = new List<VHX_CarController?>();
        // Stores the active vehicle as it is at the moment of the event, so the list shows both
        // how often and in which state the event is raised.
        Action handler = () => seen.Add(manager.activePlayerVehicle);
        VHX_SceneManager.onVehicleChanged += handler;
        try
        {
            var a = VehicleRig.Sedan();
            host.Frame();
            Assert.Same(a, manager.activePlayerVehicle);
            Assert.Same(a, camera.playerVehicle);
            Assert.Empty(seen);   // announced in the frame after the hand-over

            var b = VehicleRig.Sedan(Beside);
            host.Frame();
            Assert.Same(b, manager.activePlayerVehicle);
            Assert.Same(b, camera.playerVehicle);
            // The entry is a although b is active by the end of this frame, so the pending
            // announcement is made before b takes over.
            Assert.Equal(new VHX_CarController?[] { a }, seen);
            host.Frame();
            Assert.Equal(new VHX_CarController?[] { a, b }, seen);
            Assert.Equal(new[] { a, b }, manager.allVehicles);

            // Registering the same vehicle twice adds only one entry, and the second frame leaves
            // time for a wrong extra one to show up.
            manager.RegisterPlayer(a);
            manager.RegisterPlayer(a);
            host.Frames(2);
            Assert.Equal(new VHX_CarController?[] { a, b, a }, seen);
            Assert.Same(a, camera.playerVehicle);

            // Giving up the role clears the manager and the camera and takes control from a, but
            // raises no event: the list stays at three entries. b keeps its control because it is
            // not the active vehicle.
            manager.DeRegisterPlayer();
            host.Frames(2);
            Assert.Null(manager.activePlayerVehicle);
            Assert.Null(camera.playerVehicle);
            Assert.False(a.canControl);
            Assert.True(b.canControl);
            Assert.Equal(new VHX_CarController?[] { a, b, a }, seen);
        }
        finally
        {
            VHX_SceneManager.onVehicleChanged -= handler;
        }
    }

    [Fact]
    public void VehiclesAreListedOnceAndForgottenWhenDestroyed()
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        var a = VehicleRig.Sedan();
        host.Frame();
        // Switching the component off and on must neither add a second list entry nor cost the
        // vehicle its player role.
        a.Enabled = false;
        a.Enabled = true;   // announced a second time
        host.Frame();
        Assert.Equal(new[] { a }, manager.allVehicles);
        Assert.Same(a, manager.activePlayerVehicle);
        World.Destroy(a.SceneObject);
        host.Frame();
        Assert.Empty(manager.allVehicles);
    }

    [Fact]
    public void LastSpawnedVehicleIsNotTakenOverWhenTheFlagIsOff()
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        // The flag has to be off before the vehicle spawns. It governs only the player role, so
        // the vehicle is still listed.
        manager.registerLastSpawnedVehicleAsPlayerVehicle = false;
        var a = VehicleRig.Sedan();
        host.Frame();
        Assert.Null(manager.activePlayerVehicle);
        Assert.Equal(new[] { a }, manager.allVehicles);
    }

    [Fact]
    public void ArtificiallyDrivenVehicleIsListedButNeverBecomesThePlayerVehicle()
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        var player = VehicleRig.Sedan();
        var ai = VehicleRig.Sedan(Beside);
        // The driver is added before the first frame, so the manager meets this vehicle as an
        // artificially driven one. Spawned last, it would otherwise have taken the player role.
        var driver = ai.SceneObject.Add<VHX_AIDriver>();
        host.Frames(2);
        Assert.Same(player, manager.activePlayerVehicle);
        Assert.Contains(ai, manager.allVehicles);
        // No frame follows, so switching the driver off takes effect at once: the vehicle leaves
        // the list and is no longer marked as externally controlled.
        driver.Enabled = false;
        Assert.DoesNotContain(ai, manager.allVehicles);
        Assert.False(ai.externalController);
    }

    [Fact]
    public void ManagerSwitchedOffAndOnAgainKeepsListening()
    {
        using var host = InputRig.NewHost(out _);
        var manager = VHX_SceneManager.Instance;
        manager.Enabled = false;
        // Spawned while the manager is off, so it is not picked up as the player vehicle.
        var ignored = VehicleRig.Sedan();
        host.Frame();
        Assert.Null(manager.activePlayerVehicle);

        manager.Enabled = true;
        var car = VehicleRig.Sedan(Beside);
        host.Frame();
        Assert.Same(car, manager.activePlayerVehicle);
        // The vehicle above proves that spawns are heard again, and this key does the same for
        // input, since G starts slow motion.
        host.Input.Keyboard.Press(Key.G);
        host.Frame();
        Assert.Equal(0.2f, Time.Scale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    public void SlowMotionSlowsTimeNotTheStepAndEndsOnTheScaleAtCreation(float creationScale)
    {
        using var host = InputRig.NewHost(out _);
        // Set before the first read of Instance, because the manager keeps the scale it finds at
        // creation as defaultTimeScale.
        Time.Scale = creationScale;
        var manager = VHX_SceneManager.Instance;
        float step = VHX_Core.Settings.fixedTimeStep;
        host.Frame();

        host.Input.Keyboard.Press(Key.G);
        host.Frame();
        Assert.Equal(0.2f, Time.Scale);
        float now = Time.Now, stepTime = Time.StepTime;
        // 50 frames of 0.02 s are 1 s of real time, which at scale 0.2 moves the clock and the
        // stepped time by 0.2 s. The second row gives the same, so 0.2 is an absolute scale and
        // not a factor on 0.8.
        host.Frames(50, 0.02f);
        Assert.Equal(0.2f, Time.Now - now, 3);
        Assert.Equal(0.2f, Time.StepTime - stepTime, 3);
        Assert.Equal(step, Time.StepLength);

        Time.Scale = 0.5f;   // changed elsewhere meanwhile
        // Releasing the key restores the scale from creation, 1 or 0.8, and not the 0.5 that was
        // set in between.
        host.Input.Keyboard.Release(Key.G);
        host.Frame();
        Assert.Equal(creationScale, Time.Scale);
        Assert.Equal(creationScale, manager.defaultTimeScale);
        Assert.Equal(step, Time.StepLength);
    }

    /// <summary>
    /// The two overrides are independent. A step of NaN or -1 is refused and 0.02 stays, yet in the
    /// NaN row the frame rate of 120 is still applied. With an override off, the old value is kept.
    /// </summary>
    [Theory]
    [InlineData(true, 0.01f, true, 30, 0.01f, 30)]
    [InlineData(false, 0.01f, false, 30, 0.02f, -1)]
    [InlineData(true, float.NaN, true, 120, 0.02f, 120)]
    [InlineData(true, -1f, false, 30, 0.02f, -1)]
    public void SettingsOverrideThePhysicsStepAndFrameRateAtCreation(bool overrideStep, float stepLength, bool overrideFps, int fps, float expectedStep, int expectedFps)
    {
        using var host = VehicleRig.NewHost();
        var s = VHX_Core.Settings;
        s.overrideFixedTimeStep = overrideStep;
        s.fixedTimeStep = stepLength;
        s.overrideFPS = overrideFps;
        s.maxFPS = fps;
        // Known starting values, so that a row expecting 0.02 or -1 shows a setting left
        // untouched.
        Time.StepLength = 0.02f;
        App.TargetFrameRate = -1;
        _ = VHX_SceneManager.Instance;
        Assert.Equal(expectedStep, Time.StepLength);
        Assert.Equal(expectedFps, App.TargetFrameRate);
    }

    /// <summary>
    /// Does nothing itself; it lets the test find the telemetry panel in the scene by type.
    /// </summary>
    sealed class TelemetryMarker : Behaviour { }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TelemetryPanelAndPointerLockFollowTheSettings(bool use, bool expected)
    {
        using var host = VehicleRig.NewHost();
        var s = VHX_Core.Settings;
        s.useTelemetry = use;
        s.lockAndUnlockCursor = use;
        s.VHXTelemetry = Template.Build("Telemetry", o => o.Add<TelemetryMarker>());
        PointerLock.Locked = false;
        _ = VHX_SceneManager.Instance;
        // Null in the false row although a template was built, so the search finds only a panel
        // the manager has placed in the scene.
        var panel = Scene.FindFirst<TelemetryMarker>();
        Assert.Equal(expected, panel is not null);
        if (panel is not null) Assert.Equal(Vector3.Zero, panel.Transform.Position);
        Assert.Equal(expected, PointerLock.Locked);
    }

    /// <summary>
    /// Ways in which the player vehicle can be present or unusable. Public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum VehicleState { None, Usable, NoControl, Inactive, Disabled }

    /// <summary>
    /// A usable vehicle turns Off and TopButtonsOnly into Full but leaves Customization alone. In
    /// the other states the result is Off, even from Customization.
    /// </summary>
    [Theory]
    [InlineData(VehicleState.Usable, VHX_DashboardCanvas.DisplayType.Off, VHX_DashboardCanvas.DisplayType.Full)]
    [InlineData(VehicleState.Usable, VHX_DashboardCanvas.DisplayType.Customization, VHX_DashboardCanvas.DisplayType.Customization)]
    [InlineData(VehicleState.Usable, VHX_DashboardCanvas.DisplayType.TopButtonsOnly, VHX_DashboardCanvas.DisplayType.Full)]
    [InlineData(VehicleState.None, VHX_DashboardCanvas.DisplayType.Full, VHX_DashboardCanvas.DisplayType.Off)]
    [InlineData(VehicleState.NoControl, VHX_DashboardCanvas.DisplayType.Customization, VHX_DashboardCanvas.DisplayType.Off)]
    [InlineData(VehicleState.Inactive, VHX_DashboardCanvas.DisplayType.Full, VHX_DashboardCanvas.DisplayType.Off)]
    [InlineData(VehicleState.Disabled, VHX_DashboardCanvas.DisplayType.Full, VHX_DashboardCanvas.DisplayType.Off)]
    public void DashboardIsShownOnlyWhileThePlayerVehicleIsUsable(VehicleState state, VHX_DashboardCanvas.DisplayType before, VHX_DashboardCanvas.DisplayType after)
    {
        using var host = VehicleRig.NewHost();
        var canvas = new SceneObject("Dashboard").Add<VHX_DashboardCanvas>();
        var manager = VHX_SceneManager.Instance;
        Assert.Same(canvas, manager.activePlayerCanvas);
        manager.disableUIWhenNoPlayerVehicle = true;
        var car = VehicleRig.Sedan();
        host.Frame();
        // Usable has no case, as the freshly spawned vehicle already is. The changes come after
        // the frame that made it the player vehicle.
        switch (state)
        {
            case VehicleState.None: manager.DeRegisterPlayer(); break;
            case VehicleState.NoControl: car.canControl = false; break;
            case VehicleState.Inactive: car.SceneObject.SetActive(false); break;
            case VehicleState.Disabled: car.Enabled = false; break;
        }
        // Set last, so that exactly one frame lies between this value and the one checked.
        canvas.displayType = before;
        host.Frame();
        Assert.Equal(after, canvas.displayType);
    }

    [Fact]
    public void DashboardIsLeftAloneUnlessAskedTo()
    {
        using var host = VehicleRig.NewHost();
        var canvas = new SceneObject("Dashboard").Add<VHX_DashboardCanvas>();
        var manager = VHX_SceneManager.Instance;
        canvas.displayType = VHX_DashboardCanvas.DisplayType.TopButtonsOnly;
        // There is no player vehicle here, so with disableUIWhenNoPlayerVehicle switched on the
        // dashboard would have gone to Off.
        host.Frames(3);
        Assert.Equal(VHX_DashboardCanvas.DisplayType.TopButtonsOnly, canvas.displayType);
    }

    [Fact]
    public void EachVehicleGetsARecorderThatGoesWithIt()
    {
        using var host = InputRig.NewHost(out _);
        var manager = VHX_SceneManager.Instance;
        // Recorders are made only while this is on. They sit on the manager's own object, one per
        // vehicle and in the order of the vehicles.
        manager.useRecord = true;
        var a = VehicleRig.Sedan();
        var b = VehicleRig.Sedan(Beside);
        host.Frames(4, 0.02f);
        Assert.Equal(new[] { a, b }, manager.allRecorders.Select(r => r.CarController));
        Assert.All(manager.allRecorders, r => Assert.Same(manager.SceneObject, r.SceneObject));

        host.Input.Keyboard.Press(Key.R);
        host.Frame(0.02f);
        Assert.All(manager.allRecorders, r => Assert.Equal(VHX_Recorder.RecorderMode.Record, r.mode));
        Assert.Equal(VHX_SceneManager.RecordMode.Record, manager.recordMode);
        // R is let go before P is pressed, so the change to Play comes from P alone.
        host.Input.Keyboard.Release(Key.R);
        host.Input.Keyboard.Press(Key.P);
        host.Frame(0.02f);
        Assert.Equal(VHX_SceneManager.RecordMode.Play, manager.recordMode);
        manager.Stop();
        host.Frame(0.02f);
        Assert.Equal(VHX_SceneManager.RecordMode.Neutral, manager.recordMode);

        // Fetched before the vehicle is destroyed, because the list drops the recorder. Its
        // object, the manager's, lives on, so the recorder has to be removed on its own.
        var recorderOfA = manager.allRecorders[0];
        World.Destroy(a.SceneObject);
        host.Frames(3, 0.02f);
        Assert.False(recorderOfA.IsAlive);
        Assert.Equal(new[] { b }, manager.allRecorders.Select(r => r.CarController));
    }

    [Fact]
    public void WithoutRecordingNoRecorderIsMadeAndCommandsDoNothing()
    {
        using var host = InputRig.NewHost(out _);
        var manager = VHX_SceneManager.Instance;
        VehicleRig.Sedan();
        host.Frames(4, 0.02f);
        // With no recorders the commands must not throw, and the mode must stay Neutral instead of
        // claiming a recording.
        manager.Record();
        manager.Play();
        Assert.Empty(manager.allRecorders);
        Assert.Null(manager.SceneObject.Get<VHX_Recorder>());
        Assert.Equal(VHX_SceneManager.RecordMode.Neutral, manager.recordMode);
    }

    [Fact]
    public void ChangeCameraMovesThePlayerCameraToItsNextMode()
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        manager.ChangeCamera();   // no camera yet: nothing
        var camera = new SceneObject("Vehicle Camera").Add<VHX_Camera>();
        // The hood view needs a vehicle with a hood mount.
        camera.SetTarget(VehicleRig.Sedan());
        manager.ChangeCamera();
        Assert.Equal(VHX_Camera.CameraMode.FPS, camera.cameraMode);
    }

    [Fact]
    public void TransportedVehicleArrivesAtRestWithItsAttachments()
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        var car = VehicleRig.Sedan();
        // A trailer-like part 4 behind the car with a body of its own. Stopping only the car's
        // body would leave it moving.
        var part = new SceneObject("Part");
        part.Transform.SetParent(car.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = new Vector3(0f, 0f, -4f);
        part.Add<SphereCollider>().Radius = 0.3f;
        var partBody = part.Add<RigidBody>();
        host.Frames(10, 0.02f);
        car.GetBody()!.Velocity = new Vector3(0f, 0f, 15f);
        partBody.Velocity = new Vector3(3f, 0f, 0f);
        car.engineRPM = 5000f;
        car.currentGear = 3;
        foreach (var w in VehicleRig.EngineWheels(car)) w.MotorTorque = 500f;

        var target = new Vector3(50f, 1f, 20f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        manager.TransportVehicle(car, target, turn);
        // A null vehicle is ignored; the checks below still see the first call's result.
        manager.TransportVehicle(null, target, turn);

        // Checked before any frame, so the transport itself must clear the speeds, torque and
        // gear, drop the engine to its minimum and apply the full brake.
        Assert.Equal(Vector3.Zero, car.GetBody()!.Velocity);
        Assert.Equal(Vector3.Zero, partBody.Velocity);
        Assert.Equal(car.minEngineRPM, car.engineRPM);
        Assert.Equal(0, car.currentGear);
        Assert.Equal(1f, car.brakeInput);
        Assert.All(VehicleRig.EngineWheels(car), w => Assert.Equal(0f, w.MotorTorque));
        host.Frame(0.02f);
        // The pose is read after one physics step, and the tolerance leaves room for what that
        // step moves. The dot product is the cosine of half the angle between the rotations, so
        // 0.999 allows about 5 degrees.
        Assert.True(Vector3.Distance(target, car.Transform.Position) < 0.1f, car.Transform.Position.ToString());
        Assert.True(Quaternion.Dot(turn, car.Transform.Rotation) > 0.999f);
    }
}
