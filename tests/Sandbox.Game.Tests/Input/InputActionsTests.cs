/*
 * Checks how VHX_InputActions is built from definition text, searched, listened to and disposed.
 * Each test makes its own headless host before it builds an action set, either from the shipped
 * text or from a copy with one name changed by string replacement. Tests that feed keys enable the
 * set first, queue the key input on the host and then run a frame, because the callbacks are
 * checked only after that frame.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Content;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Input;

public class InputActionsTests
{
    /// <summary>
    /// Makes a new host on each call; the caller owns it and disposes it with using.
    /// </summary>
    static Host NewHost() => Host.Headless(new HostOptions { Content = VehicleContent.Register });

    [Fact]
    public void TheShippedDefinitionHasItsMapsActionsKindsAndSchemes()
    {
        using var host = NewHost();
        using var actions = new VHX_InputActions();

        // Folds one action into a single comparable string, so Throttle in the Vehicle map becomes
        // "Vehicle/Throttle:Value:Float".
        string Describe(GameAction a) => $"{a.Map.Name}/{a.Name}:{a.Kind}:{a.ValueType}";
        // The comparison is by position: the set must yield its maps, and the actions inside each
        // map, in this order. Adding, moving or retyping an action in the definition means editing
        // this list too.
        string[] expected =
        [
            "Vehicle/Throttle:Value:Float", "Vehicle/Brake:Value:Float", "Vehicle/Steer:Value:Float",
            "Vehicle/Handbrake:Value:Float", "Vehicle/StartStopEngine:Button:Float",
            "Vehicle/LowBeamHeadlights:Button:Float", "Vehicle/InteriorLights:Button:Float",
            "Vehicle/HighBeamHeadlights:Button:Float", "Vehicle/IndicatorRight:Button:Float",
            "Vehicle/IndicatorLeft:Button:Float", "Vehicle/IndicatorHazard:Button:Float",
            "Vehicle/GearShiftUp:Button:Float", "Vehicle/GearShiftDown:Button:Float", "Vehicle/Boost:Value:Float",
            "Vehicle/DetachTrailer:Button:Float", "Vehicle/NeutralGear:Button:Float", "Vehicle/Clutch:Value:Float",
            "Camera/Orbit:Value:Vector2", "Camera/CycleCamera:Button:Float", "Camera/LookBack:Button:Float",
            "Camera/Zoom:Value:Vector2",
            "Optional/SlowMotion:Button:Float", "Optional/RecordToggle:Button:Float", "Optional/ReplayToggle:Button:Float",
        ];
        Assert.Equal(expected, actions.Select(Describe));

        // Schemes are compared in order as well, so swapping two of them in the definition fails
        // here.
        Assert.Equal(
            [Texts.InputSchemeKeyboardMouse, Texts.InputSchemeGamepad, Texts.InputSchemeJoystickWheel, Texts.InputSchemeTouch],
            actions.controlSchemes.Select(s => s.Name));
        Assert.Equal(Texts.InputSchemeGamepad, actions.GamepadScheme.Name);
        Assert.Equal(Texts.InputSchemeTouch, actions.TouchScheme.Name);
        // Same compares references: Get and the conversion must hand out one and the same map, not
        // two equal ones.
        Assert.Same(actions.Vehicle.Get(), (ActionMap)actions.Vehicle);
        // The "map/action" path must lead to the very object the typed property returns.
        Assert.Same(actions.Camera.Zoom, actions.FindAction("Camera/Zoom"));
        Assert.True(actions.Contains(actions.Optional.SlowMotion));
    }

    /// <summary>
    /// Each row holds the text to find in the definition and the name the error must mention.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"Throttle\"", "Throttle")]
    [InlineData("\"name\": \"NeutralGear\"", "NeutralGear")]
    [InlineData("\"name\": \"Clutch\"", "Clutch")]
    [InlineData("\"name\": \"Orbit\"", "Orbit")]
    [InlineData("\"name\": \"Zoom\"", "Zoom")]
    [InlineData("\"name\": \"SlowMotion\"", "SlowMotion")]
    [InlineData("\"name\": \"ReplayToggle\"", "ReplayToggle")]
    [InlineData("\"name\": \"Vehicle\"", "Vehicle")]
    [InlineData("\"name\": \"Camera\"", "Camera")]
    [InlineData("\"name\": \"Optional\"", "Optional")]
    public void ADefinitionMissingANamedMapOrActionFailsNamingIt(string entry, string missing)
    {
        using var host = NewHost();
        // Drops the closing quote and puts back a longer ending, so "name": "Clutch" becomes
        // "name": "ClutchRenamed". The text stays well formed, which leaves the missing name as
        // the reason for the failure.
        var text = InputRig.Definition.Replace(entry, entry.TrimEnd('"') + "Renamed\"");
        var e = Assert.Throws<ArgumentException>(() => new VHX_InputActions(text));
        // The quotes matter: a message that named 'ClutchRenamed' would not contain 'Clutch' with
        // its closing quote.
        Assert.Contains($"'{missing}'", e.Message);
    }

    /// <summary>
    /// Covers empty text, text cut off inside an array, and well-formed JSON whose root is an
    /// array. Throws accepts exactly FormatException, so a derived type would fail too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"maps\": [ ")]
    [InlineData("[1, 2]")]
    public void MalformedTextFailsToBuild(string text)
    {
        using var host = NewHost();
        Assert.Throws<FormatException>(() => new VHX_InputActions(text));
    }

    [Fact]
    public void AMissingControlSchemeFailsOnlyWhenAskedFor()
    {
        using var host = NewHost();
        // Renames only the scheme, so the maps and actions still resolve and construction
        // succeeds. The lookup fails when TouchScheme is read, while the other schemes stay
        // usable.
        var text = InputRig.Definition.Replace("\"name\": \"Touch\"", "\"name\": \"Tablet\"");
        using var actions = new VHX_InputActions(text);
        Assert.Equal(Texts.InputSchemeKeyboardMouse, actions.KeyboardMouseScheme.Name);
        Assert.Throws<ArgumentException>(() => actions.TouchScheme);
    }

    /// <summary>
    /// Writes down each camera callback as action and phase, in call order, so one list shows both
    /// what fired and how often.
    /// </summary>
    sealed class CameraRecorder : VHX_InputActions.ICameraActions
    {
        public readonly List<string> Calls = new();
        public void OnOrbit(ActionContext context) => Calls.Add("Orbit:" + context.Phase);
        public void OnCycleCamera(ActionContext context) => Calls.Add("CycleCamera:" + context.Phase);
        public void OnLookBack(ActionContext context) => Calls.Add("LookBack:" + context.Phase);
        public void OnZoom(ActionContext context) => Calls.Add("Zoom:" + context.Phase);
    }

    [Fact]
    public void CallbackInterfacesAttachOnceAndCanBeRegisteredAgainAfterRemoval()
    {
        using var host = NewHost();
        using var actions = new VHX_InputActions();
        actions.Enable();
        var rec = new CameraRecorder();
        // Press and release are queued before one frame, and that single frame must still deliver
        // all three phases in this order.
        string[] tap = ["CycleCamera:Started", "CycleCamera:Performed", "CycleCamera:Canceled"];

        // The same listener added twice must be called once per phase, and null must be accepted
        // without an exception. A double subscription would show up as six entries instead of
        // three.
        actions.Camera.AddCallbacks(rec);
        actions.Camera.AddCallbacks(rec);
        actions.Camera.AddCallbacks(null);
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        Assert.Equal(tap, rec.Calls);

        // Cleared first, so that Empty sees only what arrives after the removal. The second
        // removal finds nothing to remove and must pass quietly.
        rec.Calls.Clear();
        actions.Camera.RemoveCallbacks(rec);
        actions.Camera.RemoveCallbacks(rec);
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        Assert.Empty(rec.Calls);

        // Adding again works only if the removal also forgot that this listener was registered;
        // otherwise the duplicate check would swallow it.
        actions.Camera.AddCallbacks(rec);
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        Assert.Equal(tap, rec.Calls);
    }

    [Fact]
    public void DisposingCancelsWhatIsHeldAndSilencesTheActions()
    {
        using var host = NewHost();
        // Not a using declaration, because the test disposes the set itself in the middle of a key
        // press.
        var actions = new VHX_InputActions();
        actions.Enable();
        var phases = new List<ActionPhase>();
        // Started is not subscribed, so a press adds one entry, Performed, and its end adds
        // Canceled.
        actions.Camera.LookBack.Performed += c => phases.Add(c.Phase);
        actions.Camera.LookBack.Canceled += c => phases.Add(c.Phase);
        host.Input.Keyboard.Press(Key.B);
        host.Frame();
        // B is still down here, so the Canceled entry has to come from the disposal. The release
        // and tap that follow must add nothing, which keeps the list at two entries.
        actions.Dispose();
        host.Input.Keyboard.Release(Key.B);
        host.Input.Keyboard.Tap(Key.B);
        host.Frame();
        Assert.Equal([ActionPhase.Performed, ActionPhase.Canceled], phases);
        Assert.False(actions.asset.IsAlive);
    }
}
