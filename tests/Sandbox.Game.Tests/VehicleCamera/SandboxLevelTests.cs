/*
 * Boots the game headless with its real content and the sandbox level as first scene, then checks
 * the level through what a player would meet: the drive, the camera and the return after a fall.
 * Each of these tests owns a host and disposes it at the end. Camera, car and scene manager are
 * looked up through statics, so they are read only after the host has run some time. The name
 * parsing test calls the level directly and needs no host.
 */
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Mode = Sandbox.Game.VehicleUI.VHX_Camera.CameraMode;

namespace Sandbox.Game.Tests.VehicleCamera;

public class SandboxLevelTests
{
    [Fact]
    public void TheGameOpensTheLevelAndThePlayerDrivesTheSedanWithTheCameraBehind()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });
        Assert.Equal(SandboxLevel.Name, Sandbox.Engine.Core.Scenes.Active.Name);
        host.RunFor(1f);
        var camera = Scene.FindFirst<VHX_Camera>()!;
        var car = camera.playerVehicle!;
        Assert.NotNull(car);
        Assert.Same(car, VHX_SceneManager.Instance.activePlayerVehicle);
        var tone = car.engineSoundLow;
        // Pitch and position are sampled after one second without throttle and serve as the
        // baselines for the checks after the drive.
        float idlePitch = tone!.Pitch;
        Assert.True(car.SoundsArePlayers, "the player's car plays close and unpanned");
        var start = car.Transform.Position;

        host.Input.Keyboard.Press(Key.W);
        host.RunFor(3f);

        Assert.True(car.speed > 20f, $"speed {car.speed}");
        Assert.True(car.Transform.Position.Z > start.Z + 5f, "the sedan drives along the road");
        Assert.True(tone.Pitch > idlePitch, "the engine sound rises with the revs");
        // Behind the car, above it, looking along it.
        var behind = car.Transform.InverseTransformPoint(camera.Transform.Position);
        // In the car's own axes forward is +Z, so a negative Z is behind it wherever the car has
        // driven or turned.
        Assert.True(behind.Z < -3f && behind.Y > 0.5f, $"camera at {behind} in the car's axes");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_sedan_that_falls_off_the_world_is_put_back_on_the_road()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });
        host.RunFor(0.5f);
        var car = VHX_SceneManager.Instance.activePlayerVehicle!;
        // The drop point is also far ahead at z = 200, so lifting the car straight up would not
        // pass; it must come back to negative z.
        car.Transform.Position = new Vector3(0f, -60f, 200f);
        host.RunFor(0.5f);
        Assert.True(car.Transform.Position.Y > -1f && car.Transform.Position.Z < 0f, $"at {car.Transform.Position}");
    }

    /// <summary>
    /// Case does not matter, and both "Hood" and "FPS" give the FPS mode. A number such as "7"
    /// gives null, although plain enum parsing would accept it.
    /// </summary>
    [Theory]
    [InlineData("chase", Mode.TPS)]
    [InlineData("Hood", Mode.FPS)]
    [InlineData("wheel", Mode.WHEEL)]
    [InlineData("TOP", Mode.TOP)]
    [InlineData("FPS", Mode.FPS)]
    [InlineData("sideways", null)]
    [InlineData("", null)]
    [InlineData("7", null)]
    public void StartCameraModesAreReadByName(string text, Mode? mode) => Assert.Equal(mode, SandboxLevel.ParseMode(text));

    [Fact]
    public void TheLevelStartsInTheRequestedCameraMode()
    {
        // The mode is set in the content callback, after registration, because the level must find
        // it there when it sets up its camera.
        using var host = Host.Headless(new HostOptions
        {
            Content = () => { GameContent.Register(); SandboxLevel.StartCameraMode = "wheel"; },
            FirstScene = SandboxLevel.Name,
        });
        host.RunFor(0.5f);
        var camera = Scene.FindFirst<VHX_Camera>()!;
        Assert.Equal(Mode.WHEEL, camera.cameraMode);
        // The mode value alone would not show that the camera has really been attached to the
        // wheel camera's object.
        Assert.NotNull(camera.Transform.Parent?.SceneObject.Get<VHX_WheelCamera>());
    }
}
