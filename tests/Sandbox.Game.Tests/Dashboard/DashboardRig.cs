using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Dashboard;

/// <summary>
/// A headless host with ground, the sedan as the player's vehicle and the whole driving interface. With
/// <c>frozen</c> the sedan's controller is switched off, so the test alone writes the state the dashboard reads.
/// </summary>
public sealed class DashboardRig : IDisposable
{
    public readonly Host Host;
    public readonly VHX_CarController Car;
    public readonly VHX_DashboardCanvas Dash;
    public VHX_DashboardValues Values => Dash.dashboardValues!;
    public VHX_MobileControls Mobile => Dash.controllerButtons!.Get<VHX_MobileControls>()!;

    public DashboardRig(bool frozen = true, int width = 1280, int height = 720)
    {
        Host = Host.Headless(new HostOptions { Content = VehicleContent.Register, ScreenSize = new Vector2(width, height) });
        var ground = new SceneObject("Ground");
        var box = ground.Add<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(400f, 1f, 400f);
        _ = VHX_SceneManager.Instance;
        Car = World.Clone(VehicleContent.Sedan!, new Vector3(0f, 0.02f, 0f), Quaternion.Identity).Get<VHX_CarController>()!;
        Dash = VHX_DashboardBuilder.Create();
        Host.Frames(2);
        if (!frozen) return;
        Car.Enabled = false;
        Car.canControl = true;
        Car.speed = 0f;
        Car.engineRPM = 0f;
        Car.direction = 1;
        Car.currentGear = 0;
        Car.NGear = false;
        Car.changingGear = false;
    }

    /// <summary>The screen centre of a UI object.</summary>
    public static Vector2 CentreOf(SceneObject o)
    {
        var b = ((UiRect)o.Transform).ScreenBounds;
        return new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
    }

    public SceneObject Find(string name) =>
        Dash.SceneObject.GetAllInChildren<UiRect>(includeInactive: true).First(r => r.SceneObject.Name == name).SceneObject;

    public void Dispose() => Host.Dispose();
}
