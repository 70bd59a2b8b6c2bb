/*
 * Lets gameplay code react to vehicle button commands without holding a reference to the input
 * manager. A subscriber adds a handler through a public static event, whose accessors pass it to a
 * private ClassEvent field. When an input action is performed or canceled, the manager's matching
 * static handler invokes whatever that field's Handlers holds, and does nothing if it is null.
 * Disabling or destroying the manager detaches it from the actions but leaves these lists alone,
 * so subscriptions outlast it.
 */
using Sandbox.Engine.Core;

namespace Sandbox.Game.VehicleUI;

// One delegate type per command event, named as the event. They live beside the class because a class may
// not hold a nested type and a member of the same name.
public delegate void onStartStopEngine();
public delegate void onLowBeamHeadlights();
public delegate void onHighBeamHeadlights();
public delegate void onInteriorlights();
public delegate void onIndicatorLeft();
public delegate void onIndicatorRight();
public delegate void onIndicatorHazard();
public delegate void onGearShiftUp();
public delegate void onGearShiftDown();
/// <summary>
/// The state is true when the neutral action is performed and false when it is canceled, so a
/// subscriber sees a hold as a pair of calls: true on press, false on release.
/// </summary>
public delegate void onNGear(bool state);
public delegate void onTrailerDetach();
public delegate void onChangeCamera();
/// <summary>
/// Sent as true then false like neutral; a handler that ignores the argument would run twice per
/// hold.
/// </summary>
public delegate void onLookBack(bool state);
public delegate void onSlowMotion(bool state);
public delegate void onRecord();
public delegate void onReplay();

// The sixteen class-wide command events: one handler list each for the whole process, swapped atomically on
// add and remove, emptied whenever a host starts or is disposed.
public sealed partial class VHX_InputManager
{
    /// <summary>
    /// The static constructor in the class's other part makes these initializers run before the
    /// first use of any static member, so a handler can be added before a manager exists.
    /// </summary>
    static readonly ClassEvent<onStartStopEngine> startStopEngine = new();
    static readonly ClassEvent<onLowBeamHeadlights> lowBeamHeadlights = new();
    static readonly ClassEvent<onHighBeamHeadlights> highBeamHeadlights = new();
    static readonly ClassEvent<onInteriorlights> interiorlights = new();
    static readonly ClassEvent<onIndicatorLeft> indicatorLeft = new();
    static readonly ClassEvent<onIndicatorRight> indicatorRight = new();
    static readonly ClassEvent<onIndicatorHazard> indicatorHazard = new();
    static readonly ClassEvent<onGearShiftUp> gearShiftUp = new();
    static readonly ClassEvent<onGearShiftDown> gearShiftDown = new();
    /// <summary>
    /// Invoked from two handlers, performed and canceled, as are lookBack and slowMotion; both must
    /// stay hooked or subscribers miss the release.
    /// </summary>
    static readonly ClassEvent<onNGear> nGear = new();
    static readonly ClassEvent<onTrailerDetach> trailerDetach = new();
    static readonly ClassEvent<onChangeCamera> changeCamera = new();
    static readonly ClassEvent<onLookBack> lookBack = new();
    static readonly ClassEvent<onSlowMotion> slowMotion = new();
    static readonly ClassEvent<onRecord> recordToggle = new();
    static readonly ClassEvent<onReplay> replayToggle = new();

    /// <summary>
    /// With hand-written accessors the event itself cannot be invoked, even inside this class;
    /// raising goes through the field's Handlers. Being static, it keeps a subscribing object
    /// reachable until its handler is removed or the list is emptied.
    /// </summary>
    public static event onStartStopEngine onStartStopEngine { add => startStopEngine.Add(value); remove => startStopEngine.Remove(value); }
    public static event onLowBeamHeadlights onLowBeamHeadlights { add => lowBeamHeadlights.Add(value); remove => lowBeamHeadlights.Remove(value); }
    public static event onHighBeamHeadlights onHighBeamHeadlights { add => highBeamHeadlights.Add(value); remove => highBeamHeadlights.Remove(value); }
    public static event onInteriorlights onInteriorlights { add => interiorlights.Add(value); remove => interiorlights.Remove(value); }
    public static event onIndicatorLeft onIndicatorLeft { add => indicatorLeft.Add(value); remove => indicatorLeft.Remove(value); }
    public static event onIndicatorRight onIndicatorRight { add => indicatorRight.Add(value); remove => indicatorRight.Remove(value); }
    public static event onIndicatorHazard onIndicatorHazard { add => indicatorHazard.Add(value); remove => indicatorHazard.Remove(value); }
    public static event onGearShiftUp onGearShiftUp { add => gearShiftUp.Add(value); remove => gearShiftUp.Remove(value); }
    public static event onGearShiftDown onGearShiftDown { add => gearShiftDown.Add(value); remove => gearShiftDown.Remove(value); }
    public static event onNGear onNGear { add => nGear.Add(value); remove => nGear.Remove(value); }
    public static event onTrailerDetach onTrailerDetach { add => trailerDetach.Add(value); remove => trailerDetach.Remove(value); }
    /// <summary>
    /// Raised by the camera map's CycleCamera action.
    /// </summary>
    public static event onChangeCamera onChangeCamera { add => changeCamera.Add(value); remove => changeCamera.Remove(value); }
    public static event onLookBack onLookBack { add => lookBack.Add(value); remove => lookBack.Remove(value); }
    public static event onSlowMotion onSlowMotion { add => slowMotion.Add(value); remove => slowMotion.Remove(value); }
    public static event onRecord onRecord { add => recordToggle.Add(value); remove => recordToggle.Remove(value); }
    public static event onReplay onReplay { add => replayToggle.Add(value); remove => replayToggle.Remove(value); }
}
