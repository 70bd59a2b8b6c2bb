/*
 * Prepares an input manager for tests and records the commands it raises. NewHost comes first: it
 * makes the host, sets the definition text, obtains the manager and runs one frame. A CommandLog
 * made after that subscribes to the manager's static events and writes them all into one list.
 * Take hands the entries over and empties the list, and Dispose unsubscribes the same delegates.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Input;

/// <summary>A headless world with the vehicle content and an input manager that has run its first frame.</summary>
internal static class InputRig
{
    /// <param name="definition">Definition text used instead of the shipped one.</param>
    public static Host NewHost(out VHX_InputManager manager, string? definition = null)
    {
        // The caller owns the returned host and has to dispose it.
        var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        // Set after the host is made: making a host clears the class-wide state.
        VHX_InputManager.definitionOverride = definition;
        // Read only after the override is set, so the manager builds from that text. With a null
        // override it uses the shipped definition.
        manager = VHX_InputManager.Instance;
        host.Frame();
        return host;
    }

    /// <summary>The shipped definition text.</summary>
    public static string Definition => ContentFiles.Read(Texts.VehicleInputFile)!;
}

/// <summary>Records every command event as "name" or "name:True"/"name:False", in the order raised.</summary>
internal sealed class CommandLog : IDisposable
{
    /// <summary>
    /// One list for all events, so the order between different commands is kept. Take clears it.
    /// </summary>
    public readonly List<string> Raised = new();

    /// <summary>
    /// The delegates are kept in fields because unsubscribing needs the same delegate again; a
    /// lambda written anew in Dispose would match nothing. A new event needs a field, a line in the
    /// constructor and a line in Dispose.
    /// </summary>
    readonly onStartStopEngine startStop;
    readonly onLowBeamHeadlights lowBeam;
    readonly onHighBeamHeadlights highBeam;
    readonly onInteriorlights interior;
    readonly onIndicatorLeft left;
    readonly onIndicatorRight right;
    readonly onIndicatorHazard hazard;
    readonly onGearShiftUp up;
    readonly onGearShiftDown down;
    readonly onNGear neutral;
    readonly onTrailerDetach trailer;
    readonly onChangeCamera camera;
    readonly onLookBack lookBack;
    readonly onSlowMotion slowMotion;
    readonly onRecord record;
    readonly onReplay replay;

    public CommandLog()
    {
        // The inner assignment stores the lambda in its field and passes that same delegate on to
        // +=. The entry text comes from nameof, so renaming an event changes what is logged, while
        // the string literals expected by the tests stay as they were.
        VHX_InputManager.onStartStopEngine += startStop = () => Raised.Add(nameof(VHX_InputManager.onStartStopEngine));
        VHX_InputManager.onLowBeamHeadlights += lowBeam = () => Raised.Add(nameof(VHX_InputManager.onLowBeamHeadlights));
        VHX_InputManager.onHighBeamHeadlights += highBeam = () => Raised.Add(nameof(VHX_InputManager.onHighBeamHeadlights));
        VHX_InputManager.onInteriorlights += interior = () => Raised.Add(nameof(VHX_InputManager.onInteriorlights));
        VHX_InputManager.onIndicatorLeft += left = () => Raised.Add(nameof(VHX_InputManager.onIndicatorLeft));
        VHX_InputManager.onIndicatorRight += right = () => Raised.Add(nameof(VHX_InputManager.onIndicatorRight));
        VHX_InputManager.onIndicatorHazard += hazard = () => Raised.Add(nameof(VHX_InputManager.onIndicatorHazard));
        VHX_InputManager.onGearShiftUp += up = () => Raised.Add(nameof(VHX_InputManager.onGearShiftUp));
        VHX_InputManager.onGearShiftDown += down = () => Raised.Add(nameof(VHX_InputManager.onGearShiftDown));
        // Events with a state append it as text, so true gives "onNGear:True" and false gives
        // "onNGear:False".
        VHX_InputManager.onNGear += neutral = s => Raised.Add(nameof(VHX_InputManager.onNGear) + ":" + s);
        VHX_InputManager.onTrailerDetach += trailer = () => Raised.Add(nameof(VHX_InputManager.onTrailerDetach));
        VHX_InputManager.onChangeCamera += camera = () => Raised.Add(nameof(VHX_InputManager.onChangeCamera));
        VHX_InputManager.onLookBack += lookBack = s => Raised.Add(nameof(VHX_InputManager.onLookBack) + ":" + s);
        VHX_InputManager.onSlowMotion += slowMotion = s => Raised.Add(nameof(VHX_InputManager.onSlowMotion) + ":" + s);
        VHX_InputManager.onRecord += record = () => Raised.Add(nameof(VHX_InputManager.onRecord));
        VHX_InputManager.onReplay += replay = () => Raised.Add(nameof(VHX_InputManager.onReplay));
    }

    /// <summary>
    /// The events are static, so without this they would hold on to the log and keep adding to it
    /// after its test is over.
    /// </summary>
    public void Dispose()
    {
        VHX_InputManager.onStartStopEngine -= startStop;
        VHX_InputManager.onLowBeamHeadlights -= lowBeam;
        VHX_InputManager.onHighBeamHeadlights -= highBeam;
        VHX_InputManager.onInteriorlights -= interior;
        VHX_InputManager.onIndicatorLeft -= left;
        VHX_InputManager.onIndicatorRight -= right;
        VHX_InputManager.onIndicatorHazard -= hazard;
        VHX_InputManager.onGearShiftUp -= up;
        VHX_InputManager.onGearShiftDown -= down;
        VHX_InputManager.onNGear -= neutral;
        VHX_InputManager.onTrailerDetach -= trailer;
        VHX_InputManager.onChangeCamera -= camera;
        VHX_InputManager.onLookBack -= lookBack;
        VHX_InputManager.onSlowMotion -= slowMotion;
        VHX_InputManager.onRecord -= record;
        VHX_InputManager.onReplay -= replay;
    }

    /// <summary>What was raised since the last call.</summary>
    public string[] Take()
    {
        // Copied before clearing, because Clear empties the list itself and the caller needs
        // entries that later events cannot change.
        var r = Raised.ToArray();
        Raised.Clear();
        return r;
    }
}
