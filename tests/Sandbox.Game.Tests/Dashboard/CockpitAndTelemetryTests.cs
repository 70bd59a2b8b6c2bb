/*
 * Drives the car's on-screen and cockpit displays with known values and reads back needles,
 * lights, labels and colours. Most tests start a DashboardRig, set fields on its car, then either
 * run a frame so that the components update themselves or call Write on the telemetry panel
 * directly. Tests about a car-less scene, a whole level or a label made on demand start a plain
 * headless host instead. Components are found by searching the scene, so the rig or host must
 * exist first, and settings such as VHX_Core.Settings are class-wide and not part of the rig.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Dashboard;

/// <summary>Cockpit needles and lights, the telemetry text, the HUD tint and the info label.</summary>
public class CockpitAndTelemetryTests
{
    /// <summary>
    /// Uses dials already under the car, even inactive ones, and otherwise fits a new instrument
    /// cluster to it.
    /// </summary>
    static VHX_InteriorDials Cluster(DashboardRig rig) => rig.Car.GetInChildren<VHX_InteriorDials>(includeInactive: true)
        ?? new SceneObject("Instruments").Add<VHX_CockpitInstruments>().Fit(rig.Car);

    [Fact]
    public void At3000RpmTheNeedleTurnsMinus150AboutForwardFromItsRest()
    {
        using var rig = new DashboardRig();
        var dials = Cluster(rig);
        var rest = dials.rPMDial.initialRotation;
        // A rest of identity would hide a needle that ignores its rest rotation, so the test
        // insists on a tilted one.
        Assert.NotEqual(Quaternion.Identity, rest);
        rig.Car.engineRPM = 3000f;
        rig.Host.Frame();
        // The turn stands to the right of rest, so it goes about the needle's own z axis. The pair
        // 3000 rpm and -150 degrees comes to -0.05 degrees per rpm.
        var expected = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -150f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, dials.rPMDial.dial!.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void TheSandboxLevelFitsThePlayersCarWithDials()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = Sandbox.Game.Scenes.SandboxLevel.Name });
        host.Frames(3);
        var car = VHX_SceneManager.Instance.activePlayerVehicle!;
        var dials = car.GetInChildren<VHX_InteriorDials>()!;
        Assert.NotNull(dials.speedDial.dial);
        Assert.Single(dials.interiorLights);
    }

    [Fact]
    public void ADialWithoutANeedleShowsNoText()
    {
        using var rig = new DashboardRig();
        var o = new SceneObject("Dials");
        o.Transform.SetParent(rig.Car.Transform, false);
        var dials = o.Add<VHX_InteriorDials>();
        var text = SceneObject.CreateUi("Text", null).Add<TextLabel>();
        dials.speedDial.text = text;
        var withNeedle = SceneObject.CreateUi("Rpm Text", null).Add<TextLabel>();
        dials.rPMDial.text = withNeedle;
        // This dial has both text and needle and serves as the control: its "2500" proves that the
        // dials did update in the frame that left the speed text empty.
        dials.rPMDial.dial = new SceneObject("Needle").Transform;
        rig.Car.speed = 40f;
        rig.Car.engineRPM = 2500f;
        rig.Host.Frame();
        Assert.Equal("", text.Text);
        Assert.Equal("2500", withNeedle.Text);
    }

    /// <summary>
    /// The second row is the telling one: high beams alone give an intensity of 0, so only the low
    /// beam flag counts.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1.2f)]
    [InlineData(false, true, 0f)]
    [InlineData(true, true, 1.2f)]
    public void InteriorLightsShineWithTheLowBeamsOnly(bool low, bool high, float intensity)
    {
        using var rig = new DashboardRig();
        var dials = Cluster(rig);
        // Adds an entry that has no light assigned; the error count at the end shows that it is
        // passed over quietly.
        dials.interiorLights = [.. dials.interiorLights, new VHX_InteriorDials.InteriorLight()];
        var light = dials.interiorLights[0].light!;
        // Switched off first, so the dials have to enable it themselves. It is enabled even at
        // intensity 0, so darkness comes from the intensity.
        light.Enabled = false;
        rig.Car.lowBeamHeadLightsOn = low;
        rig.Car.highBeamHeadLightsOn = high;
        rig.Host.Frame();
        Assert.True(light.Enabled);
        Assert.Equal(intensity, light.Intensity);
        Assert.Equal(LightMode.ForceVertex, light.RenderMode);
        Assert.Equal(0, rig.Host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void WithoutAVehicleAboveNothingMoves()
    {
        using var host = Host.Headless(new HostOptions { Content = Sandbox.Game.Content.VehicleContent.Register });
        var o = new SceneObject("Loose Dials");
        var dials = o.Add<VHX_InteriorDials>();
        var needle = new SceneObject("Needle").Transform;
        // A rotation other than identity, so that a reset of the needle would show as a change.
        needle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        dials.rPMDial.dial = needle;
        host.Frames(2);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), needle.LocalRotation);
    }

    /// <summary>
    /// Reads a public field by its name, so the keys in the tests must match the panel's fields
    /// exactly; an unknown name ends in a null reference.
    /// </summary>
    static TextLabel L(VHX_TelemetryPanel p, string field) => (TextLabel)typeof(VHX_TelemetryPanel).GetField(field)!.GetValue(p)!;

    [Fact]
    public void TelemetryTextForAKnownState()
    {
        using var rig = new DashboardRig();
        var panel = Scene.FindFirst<VHX_TelemetryPanel>(includeInactive: true)!;
        var c = rig.Car;
        c.speed = 87.6f;
        c.engineRPM = 4210.4f;
        c.currentGear = 2;
        c.ABSAct = true;
        c.ESPAct = false;
        c.TCSAct = true;
        c.wheelTypeChoise = VHX_CarController.WheelType.AWD;
        c.canControl = false;
        c.throttleInput = 0.756f;
        c.steerInput = -0.25f;
        c.brakeInput = 0f;
        c.handbrakeInput = 1f;
        c.clutchInput = 0.5f;
        c.FrontLeftWheelCollider!.wheelSlipAmountSideways = 0.123f;
        c.FrontLeftWheelCollider.wheelSlipAmountForward = -0.05f;
        c.FrontLeftWheelCollider.bumpForce = 1234.4f;
        // A missing wheel must give empty texts, as the two WheelRR entries below expect, and not
        // an exception.
        c.RearRightWheelCollider = null;
        c.GetBody()!.AngularVelocity = new Vector3(0f, 1.5f, 0f);
        // Called directly, with no frame in between, so nothing else can change the values set
        // above.
        panel.Write(c);

        // Shows the rounding: 87.6 becomes "88", 4210.4 becomes "4210" and 0.756 becomes "0.76".
        // Speed, engine speed and force have no decimals; inputs, slips and vectors have two.
        var expected = new Dictionary<string, string>
        {
            ["speed"] = "88", ["engineRPM"] = "4210", ["gear"] = "2", ["ABS"] = "On", ["ESP"] = "Off", ["TCS"] = "On",
            ["drivetrain"] = "AWD", ["controllable"] = "Not controllable", ["throttle"] = "0.76", ["steer"] = "-0.25",
            ["brake"] = "0.00", ["handbrake"] = "1.00", ["clutch"] = "0.50", ["angularVelocity"] = "(0.00, 1.50, 0.00)",
            ["Sideways_WheelFL"] = "0.12", ["Forward_WheelFL"] = "-0.05", ["Force_WheelFL"] = "1234",
            ["RPM_WheelRR"] = "", ["GroundHit_WheelRR"] = "",
        };
        foreach (var (field, text) in expected) Assert.True(text == L(panel, field).Text, $"{field}: \"{L(panel, field).Text}\", expected \"{text}\"");

        // BIASED brings no text of its own: the label still reads AWD after this write.
        c.wheelTypeChoise = VHX_CarController.WheelType.BIASED;
        panel.Write(c);
        Assert.Equal("AWD", L(panel, "drivetrain").Text);
    }

    [Fact]
    public void HiddenTelemetryIsStillWrittenAndAGroundedWheelNamesItsGround()
    {
        using var rig = new DashboardRig(frozen: false);
        // No Write call here: the texts checked below come from these frames alone, although the
        // panel is hidden.
        rig.Host.Frames(30);
        var panel = Scene.FindFirst<VHX_TelemetryPanel>(includeInactive: true)!;
        Assert.False(panel.mainPanel!.ActiveSelf);
        Assert.Equal("Ground", L(panel, "GroundHit_WheelFL").Text);
        Assert.Equal("Controllable", L(panel, "controllable").Text);

        // Changed by hand and written at once, since another frame could set the wheel as grounded
        // again.
        rig.Car.FrontLeftWheelCollider!.isGrounded = false;
        panel.Write(rig.Car);
        Assert.Equal("", L(panel, "GroundHit_WheelFL").Text);
    }

    [Fact]
    public void TheTelemetryKeyShowsThePanelAndTellsSo()
    {
        using var rig = new DashboardRig();
        var panel = Scene.FindFirst<VHX_TelemetryPanel>(includeInactive: true)!;
        rig.Host.Input.Keyboard.Tap(Sandbox.Engine.Input.Key.F3);
        rig.Host.Frames(2);
        Assert.True(panel.mainPanel!.ActiveSelf);
        var info = Scene.FindFirst<VHX_InfoLabel>()!;
        Assert.Equal(Texts.InfoTelemetryOn, info.label!.Text);
        Assert.True(info.label.Enabled);
        // The same key toggles, so the second tap hides the panel.
        rig.Host.Input.Keyboard.Tap(Sandbox.Engine.Input.Key.F3);
        rig.Host.Frames(2);
        Assert.False(panel.mainPanel.ActiveSelf);
    }

    [Fact]
    public void TheTintChangesColourAndKeepsEachImagesAlpha()
    {
        using var rig = new DashboardRig();
        var tint = Scene.FindFirst<VHX_HUDTint>(includeInactive: true)!;
        var image = tint.huds[0]!;
        // The alpha of 0.3 differs from the tint values set below, so it can only come from the
        // image itself.
        image.Color = new Color(0.5f, 0.5f, 0.5f, 0.3f);
        tint.hudColor_R!.Value = 1f;
        tint.hudColor_G!.Value = 0.25f;
        tint.hudColor_B!.Value = 0f;
        rig.Host.Frame();
        Assert.Equal(new Color(1f, 0.25f, 0f, 0.3f), image.Color);
    }

    [Fact]
    public void TheInfoLabelShowsForOneAndAHalfSecondsAndHidesWhenSwitchedOffAndOn()
    {
        using var rig = new DashboardRig();
        var info = Scene.FindFirst<VHX_InfoLabel>()!;
        info.Show("hello");
        // At 60 frames a second the 1.5 s limit falls at frame 90, between the two checks at 80
        // and 92.
        rig.Host.Frames(80);   // 1.33 s
        Assert.True(info.label!.Enabled);
        rig.Host.Frames(12);   // 1.53 s
        Assert.False(info.label.Enabled);

        info.Show("again");
        rig.Host.Frame();
        // Switched off after one frame, long before the time is up: coming back, the label must be
        // hidden and empty and must not resume the message.
        info.SceneObject.SetActive(false);
        info.SceneObject.SetActive(true);
        rig.Host.Frame();
        Assert.False(info.label.Enabled);
        Assert.Equal("", info.label.Text);
    }

    [Fact]
    public void AnInfoLabelMadeOnFirstUseDoesNotFail()
    {
        using var host = Host.Headless(new HostOptions { Content = Sandbox.Game.Content.VehicleContent.Register });
        // No rig has built a label in this scene, so Instance itself has to supply a working one.
        VHX_InfoLabel.Instance.Show("text");
        host.Frames(3);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// The scale follows from the height against 720: 1080 / 720 = 1.5, so the 600 wide gauges
    /// should measure 900.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void TheInterfaceScalesWithTheWindowAndStaysOnScreen(int w, int h, float scale)
    {
        using var rig = new DashboardRig(width: w, height: h);
        // Telemetry and touch controls are switched on first, so that their elements are laid out
        // and take part in the check.
        VHX_Core.Settings.useTelemetry = true;
        VHX_MobileControls.SetMobileControl(true);
        rig.Host.Frames(2);
        var screen = new RectF(0, 0, w, h);
        var gauges = ((UiRect)rig.Dash.gauges!.Transform).ScreenBounds;
        Assert.Equal(600f * scale, gauges.Width, 2);
        foreach (var root in new[] { rig.Dash.SceneObject, Scene.FindFirst<VHX_TelemetryPanel>()!.SceneObject })
            foreach (var rect in root.GetAllInChildren<UiRect>())
            {
                // Skips the root itself and the small repeated pieces with these three names;
                // every other rectangle must fit.
                if (ReferenceEquals(rect.SceneObject, root) || rect.SceneObject.Name is "Tick" or "Number" or "Spoke") continue;
                var b = rect.ScreenBounds;
                // Half a pixel of slack on each side absorbs rounding from the scaling.
                Assert.True(b.X >= -0.5f && b.Y >= -0.5f && b.X + b.Width <= w + 0.5f && b.Y + b.Height <= h + 0.5f,
                    $"{w}x{h}: {rect.SceneObject.Name} at {b} leaves {screen}");
            }
    }
}
