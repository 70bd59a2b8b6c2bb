/*
 * Checks the path from key presses to vehicle commands, and who may give them. Most tests put two
 * sedans in one world, one open to the player and one held back, press a key, run a frame and
 * compare the state of the cars. The rest call the controller directly to cover a held-back
 * vehicle, trailer release, replaced inputs and preview mode. Commands take effect only as frames
 * run, so each key change is followed by one.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Physics;
using Sandbox.Game.Tests.Input;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using static Sandbox.Game.Vehicle.VHX_CarController;

namespace Sandbox.Game.Tests.Vehicle;

public class CommandTests
{
    // A world with the input manager and two sedans: one the player may drive, one held back in the way
    // the row says.
    static Host TwoSedans(out VHX_CarController driven, out VHX_CarController other, bool otherCanControl, bool otherExternal)
    {
        var host = InputRig.NewHost(out _);
        // The box is 1 m thick and centred half a metre down, which puts its top at height 0. The
        // second sedan stands 10 m to the side so that the cars do not touch.
        var ground = new SceneObject("Ground").Add<BoxCollider>();
        ground.Center = new System.Numerics.Vector3(0f, -0.5f, 0f);
        ground.Size = new System.Numerics.Vector3(400f, 1f, 400f);
        driven = VehicleRig.Sedan();
        other = VehicleRig.Sedan(new System.Numerics.Vector3(10f, 0.02f, 0f));
        // With automatic gears off, the shift keys decide the gear and no shift of the car's own
        // muddles the compared state.
        foreach (var c in new[] { driven, other }) c.automaticGear = false;
        // Set before the first frame, so the held-back car does not run a frame as one the player
        // may drive.
        other.canControl = otherCanControl;
        other.externalController = otherExternal;
        host.Frame();
        return host;
    }

    /// <summary>
    /// The second frame sees the key up, so tapping the same key again counts as a new press.
    /// </summary>
    static void Tap(Host host, Key key)
    {
        host.Input.Keyboard.Press(key);
        host.Frame();
        host.Input.Keyboard.Release(key);
        host.Frame();
    }

    // What a command changes, read the same way on both vehicles.
    static string State(VHX_CarController c) =>
        $"engine:{c.engineRunning} low:{c.lowBeamHeadLightsOn} high:{c.highBeamHeadLightsOn} interior:{c.interiorLightsOn} " +
        $"ind:{c.indicatorsOn} shifting:{c.changingGear} n:{c.NGear}";

    /// <summary>
    /// Each row differs from the resting state (engine on, everything else off) in exactly one
    /// entry. Since the whole text is compared, a command that also touches something else fails.
    /// The engine row expects False because the engine already runs and the key turns it off.
    /// </summary>
    public static TheoryData<string, Key, string> Commands => new()
    {
        { "engine", Key.I, "engine:False low:False high:False interior:False ind:Off shifting:False n:False" },
        { "low beams", Key.L, "engine:True low:True high:False interior:False ind:Off shifting:False n:False" },
        { "high beams", Key.K, "engine:True low:False high:True interior:False ind:Off shifting:False n:False" },
        { "interior", Key.J, "engine:True low:False high:False interior:True ind:Off shifting:False n:False" },
        { "left", Key.Q, "engine:True low:False high:False interior:False ind:Left shifting:False n:False" },
        { "right", Key.E, "engine:True low:False high:False interior:False ind:Right shifting:False n:False" },
        { "hazard", Key.Z, "engine:True low:False high:False interior:False ind:All shifting:False n:False" },
        { "gear up", Key.LeftShift, "engine:True low:False high:False interior:False ind:Off shifting:True n:False" },
        { "gear down", Key.LeftCtrl, "engine:True low:False high:False interior:False ind:Off shifting:True n:False" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void CommandReachesOnlyTheVehicleThePlayerMayDrive(string name, Key key, string expected)
    {
        // There are two ways of being held back: control is denied, or it is granted but the car
        // is driven from outside. Each gets a fresh host, since the command would otherwise meet a
        // state already changed by the first pass.
        foreach (var (canControl, external) in new[] { (false, false), (true, true) })
        {
            using var host = TwoSedans(out var driven, out var other, canControl, external);
            string before = State(other);
            // The key is held for one frame and the state read at once, while a gear change is
            // still under way; later, shifting could be over.
            host.Input.Keyboard.Press(key);
            host.Frame();
            Assert.True(expected == State(driven), $"{name}: {State(driven)}");
            Assert.True(before == State(other), $"{name} (held back {canControl}/{external}): {State(other)}");
        }
    }

    [Fact]
    public void NeutralFollowsTheHeldKey()
    {
        using var host = TwoSedans(out var driven, out var other, otherCanControl: false, otherExternal: false);
        // Neutral lasts only as long as the key is down, unlike the lights and indicators, which
        // keep their state after release.
        host.Input.Keyboard.Press(Key.N);
        host.Frame();
        Assert.True(driven.NGear);
        Assert.False(other.NGear);
        host.Input.Keyboard.Release(Key.N);
        host.Frame();
        Assert.False(driven.NGear);
    }

    [Theory]
    [InlineData(new[] { Key.Q, Key.Q }, IndicatorsOn.Off)]
    [InlineData(new[] { Key.Q, Key.Z }, IndicatorsOn.All)]
    [InlineData(new[] { Key.Q, Key.E }, IndicatorsOn.Right)]
    [InlineData(new[] { Key.Z, Key.Z }, IndicatorsOn.Off)]
    [InlineData(new[] { Key.E, Key.Q, Key.Q }, IndicatorsOn.Off)]
    public void IndicatorsToggle(Key[] presses, IndicatorsOn expected)
    {
        using var host = TwoSedans(out var driven, out _, otherCanControl: false, otherExternal: false);
        // The same key twice ends in Off, while a different key replaces the current setting.
        // Right, left, left therefore goes Right, Left, Off.
        foreach (var k in presses) Tap(host, k);
        Assert.Equal(expected, driven.indicatorsOn);
    }

    [Fact]
    public void DisabledVehicleStopsListeningAndListensAgainWhenEnabled()
    {
        using var host = TwoSedans(out var driven, out _, otherCanControl: false, otherExternal: false);
        // The same tap is sent in both states, so only the Enabled flag can account for the
        // different result.
        driven.Enabled = false;
        Tap(host, Key.L);
        Assert.False(driven.lowBeamHeadLightsOn);
        driven.Enabled = true;
        Tap(host, Key.L);
        Assert.True(driven.lowBeamHeadLightsOn);
    }

    [Fact]
    public void HeldBackVehicleStillAnswersDirectOperations()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        // Denying control shuts out the player's commands, not calls from code. No frame runs
        // before the checks, so the repair request is still seen as a raised flag.
        car.canControl = false;
        car.ToggleEngine();
        car.Repair();
        Assert.False(car.engineRunning);
        Assert.True(car.damage.repairNow);
    }

    [Fact]
    public void TrailerIsLetGoOnlyWhenOneIsAttached()
    {
        using var host = InputRig.NewHost(out _);
        var car = VehicleRig.Sedan();
        host.Frame();
        Tap(host, Key.T);   // no trailer: nothing happens
        Assert.Null(car.attachedTrailer);

        var trailerObject = new SceneObject("Trailer");
        trailerObject.Add<RigidBody>();
        // The coupling is recorded in three places: the car's trailer, the trailer's vehicle and
        // the joint's connected body. All are set by hand here, and letting go must clear all
        // three and free the joint, or the bodies would stay tied together.
        var joint = trailerObject.Add<ConfigurableJoint>();
        joint.ConnectedBody = car.GetBody();
        var trailer = trailerObject.Add<VHX_Trailer>();
        trailer.attachedVehicle = car;
        car.attachedTrailer = trailer;
        Tap(host, Key.T);
        Assert.Null(car.attachedTrailer);
        Assert.Null(trailer.attachedVehicle);
        Assert.Null(joint.ConnectedBody);
        Assert.Equal(AxisMotion.Free, joint.XMotion);
    }

    [Fact]
    public void OverriddenInputsComeFromTheGivenRecordUntilReleased()
    {
        using var host = InputRig.NewHost(out var manager);
        var car = VehicleRig.Sedan();
        var own = new VHX_Inputs { throttleInput = 0.6f };
        car.OverrideInputs(own);
        car.OverrideInputs(null);   // a missing record changes nothing
        host.Frame();
        // The given record itself is used, not a copy, so whoever owns it can keep steering the
        // car by changing its values.
        Assert.Same(own, car.inputs);
        car.OverrideInputs(own, external: true);
        Assert.True(car.externalController);
        car.OverrideInputs(own, external: false);
        car.ReleaseInputs();
        host.Frame();
        // After the release the car points at the input manager's own record again, shared by
        // reference.
        Assert.Same(manager.inputs, car.inputs);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void PreviewHoldsTheVehicleStillAndOutOfThePlayersHands(bool preview, bool canControl, bool kinematic)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        // Preview is entered first in both rows. The true row then shows that entering it twice
        // changes nothing further, and the false row that leaving it gives back control and lets
        // physics move the body again.
        car.SetPreviewMode(true);
        car.SetPreviewMode(preview);
        Assert.Equal(canControl, car.canControl);
        Assert.Equal(kinematic, car.GetBody()!.IsKinematic);
    }
}
