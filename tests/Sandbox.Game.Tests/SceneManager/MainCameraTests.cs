/*
 * Checks how the main camera is chosen and announced, and how a hood camera's mount is attached to
 * a vehicle. The first class creates tagged cameras, runs frames and collects what
 * VHX_MainCameraProvider announces through its static event, which each test subscribes to and
 * leaves again in a finally block. The second builds a mount with a body and a joint, adds
 * VHX_HoodCamera and looks at what happened to both. There the order matters, because the
 * component acts on the joint as soon as it is added.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.SceneManager;

public class MainCameraTests
{
    /// <summary>
    /// The tag is set before the camera component is added, and the enabled flag straight after it,
    /// so no frame ever sees a half-prepared camera.
    /// </summary>
    static Camera NewCamera(string name, bool tagged, bool enabled = true)
    {
        var o = new SceneObject(name);
        if (tagged) o.Tag = Tags.MainCamera;
        var c = o.Add<Camera>();
        c.Enabled = enabled;
        return c;
    }

    [Fact]
    public void AnotherTaggedCameraIsAnnouncedOnTheFirstFrameItRenders()
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        var seen = new List<Camera>();
        Action<Camera> handler = seen.Add;
        VHX_MainCameraProvider.onMainCameraChanged += handler;
        // The event belongs to the type and not to the host, so a handler left behind by a failed
        // assertion would still be called in later tests.
        try
        {
            var first = NewCamera("First", tagged: true);
            var untagged = NewCamera("Untagged", tagged: false);
            var second = NewCamera("Second", tagged: true, enabled: false);
            // Two frames but one entry: a camera that goes on rendering is not announced again,
            // and neither the untagged nor the disabled one is announced at all.
            host.Frames(2);
            Assert.Equal(new[] { first }, seen);
            Assert.Same(first, manager.activeMainCamera);

            // The switch happens between frames, so the next frame is the first one that second
            // renders.
            first.Enabled = false;
            second.Enabled = true;
            host.Frames(2);
            Assert.Equal(new[] { first, second }, seen);
            Assert.Same(second, VHX_MainCameraProvider.MainCamera);
            Assert.Same(second, manager.activeMainCamera);
            Assert.DoesNotContain(untagged, seen);
        }
        finally
        {
            VHX_MainCameraProvider.onMainCameraChanged -= handler;
        }
    }

    [Fact]
    public void CameraSwitchedOffIsReplacedOnReadWithoutAnAnnouncement()
    {
        using var host = VehicleRig.NewHost();
        var first = NewCamera("First", tagged: true);
        // This frame uses up the announcement of first before the handler is attached, which
        // leaves seen free to show only what the later reads cause.
        host.Frame();
        var second = NewCamera("Second", tagged: true);
        var seen = new List<Camera>();
        Action<Camera> handler = seen.Add;
        VHX_MainCameraProvider.onMainCameraChanged += handler;
        try
        {
            Assert.Same(first, VHX_MainCameraProvider.MainCamera);
            // No frame runs after this, so the replacement must be found by reading MainCamera
            // itself. That read picks the other enabled, tagged camera and raises no event.
            first.SceneObject.SetActive(false);
            Assert.Same(second, VHX_MainCameraProvider.MainCamera);
            Assert.Empty(seen);
        }
        finally
        {
            VHX_MainCameraProvider.onMainCameraChanged -= handler;
        }
    }

    [Fact]
    public void AfterShutdownNoCameraIsAnnouncedButHandlersStay()
    {
        using var host = VehicleRig.NewHost();
        var seen = new List<Camera>();
        Action<Camera> handler = seen.Add;
        VHX_MainCameraProvider.onMainCameraChanged += handler;
        try
        {
            VHX_MainCameraProvider.Shutdown();
            NewCamera("First", tagged: true);
            host.Frame();
            Assert.Empty(seen);
            // The handler was attached before Shutdown and is not attached again, so the single
            // entry shows that it survived both calls.
            VHX_MainCameraProvider.Initialize();
            host.Frame();
            Assert.Single(seen);
        }
        finally
        {
            VHX_MainCameraProvider.onMainCameraChanged -= handler;
        }
    }
}

public class HoodCameraTests
{
    /// <summary>
    /// Builds a mount 1 up and 0.5 forward of its parent with the joint still unconnected. The hood
    /// camera is left to the caller, who can change the joint or body first.
    /// </summary>
    static (SceneObject mount, ConfigurableJoint joint, RigidBody body) NewMount(Transform parent)
    {
        var o = new SceneObject("Hood Mount");
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
        var body = o.Add<RigidBody>();
        var joint = o.Add<ConfigurableJoint>();
        return (o, joint, body);
    }

    [Fact]
    public void MountInAVehicleIsTiedToItsBody()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        var (mount, joint, _) = NewMount(car.Transform);
        mount.Add<VHX_HoodCamera>();
        Assert.Same(car.GetBody(), joint.ConnectedBody);
    }

    [Fact]
    public void MountAlreadyTiedIsLeftAlone()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        var other = new SceneObject("Other").Add<RigidBody>();
        var (mount, joint, _) = NewMount(car.Transform);
        // Must come before the hood camera is added, since adding it ties a joint that has no
        // connected body.
        joint.ConnectedBody = other;
        mount.Add<VHX_HoodCamera>();
        Assert.Same(other, joint.ConnectedBody);
    }

    [Fact]
    public void MountOutsideAnyVehicleLosesJointAndBodyAndFollowsItsParent()
    {
        using var host = VehicleRig.NewHost();
        var holder = new SceneObject("Holder");
        var (mount, joint, body) = NewMount(holder.Transform);
        mount.Add<VHX_HoodCamera>();
        // The joint and body are looked at after a full frame, and the one logged error names the
        // parent object.
        host.Frame();
        Assert.False(joint.IsAlive);
        Assert.False(body.IsAlive);
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
        Assert.Contains(host.Log.Entries, l => l.Level == LogLevel.Error && l.Text.Contains("Holder"));
        // With its body gone the mount is moved by its parent alone: 3 along X plus the local
        // offset (0, 1, 0.5) gives (3, 1, 0.5).
        holder.Transform.Position = new Vector3(3f, 0f, 0f);
        host.Frames(3, 0.02f);
        Assert.Equal(new Vector3(3f, 1f, 0.5f), mount.Transform.Position);
    }

    [Fact]
    public void HandSetUpTiesTheJointWithoutLoadingTheVehicle()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        var (mount, joint, _) = NewMount(car.Transform);
        var hood = mount.Add<VHX_HoodCamera>();
        // Adding the component has already tied the joint, so the link is cleared to show that
        // ResetToDefaults makes it anew.
        joint.ConnectedBody = null;
        hood.ResetToDefaults();
        Assert.Same(car.GetBody(), joint.ConnectedBody);
        Assert.Equal(0f, joint.ConnectedMassScale);
    }

    [Fact]
    public void InterpolationResetSwitchesInterpolationOffForOneStep()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        var (mount, _, body) = NewMount(car.Transform);
        body.Interpolation = BodyInterpolation.Extrapolate;
        var hood = mount.Add<VHX_HoodCamera>();
        hood.ResetInterpolation();
        // The first entry is read before any frame, which shows that the reset is only requested
        // here. The next 0.02 s frame gives None and the one after it Interpolate, not the
        // Extrapolate the body began with.
        var seen = new List<BodyInterpolation> { body.Interpolation };
        for (int i = 0; i < 3; i++)
        {
            host.Frame(0.02f);
            seen.Add(body.Interpolation);
        }
        Assert.Equal(new[] { BodyInterpolation.Extrapolate, BodyInterpolation.None, BodyInterpolation.Interpolate, BodyInterpolation.Interpolate }, seen);
    }
}
