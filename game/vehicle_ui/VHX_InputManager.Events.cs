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
public delegate void onNGear(bool state);
public delegate void onTrailerDetach();
public delegate void onChangeCamera();
public delegate void onLookBack(bool state);
public delegate void onSlowMotion(bool state);
public delegate void onRecord();
public delegate void onReplay();

// The sixteen class-wide command events: one handler list each for the whole process, swapped atomically on
// add and remove, cleared by the static reset.
public sealed partial class VHX_InputManager
{
    static onStartStopEngine? onStartStopEngineHandlers;
    static onLowBeamHeadlights? onLowBeamHeadlightsHandlers;
    static onHighBeamHeadlights? onHighBeamHeadlightsHandlers;
    static onInteriorlights? onInteriorlightsHandlers;
    static onIndicatorLeft? onIndicatorLeftHandlers;
    static onIndicatorRight? onIndicatorRightHandlers;
    static onIndicatorHazard? onIndicatorHazardHandlers;
    static onGearShiftUp? onGearShiftUpHandlers;
    static onGearShiftDown? onGearShiftDownHandlers;
    static onNGear? onNGearHandlers;
    static onTrailerDetach? onTrailerDetachHandlers;
    static onChangeCamera? onChangeCameraHandlers;
    static onLookBack? onLookBackHandlers;
    static onSlowMotion? onSlowMotionHandlers;
    static onRecord? onRecordHandlers;
    static onReplay? onReplayHandlers;

    static void ClearCommandEvents()
    {
        onStartStopEngineHandlers = null;
        onLowBeamHeadlightsHandlers = null;
        onHighBeamHeadlightsHandlers = null;
        onInteriorlightsHandlers = null;
        onIndicatorLeftHandlers = null;
        onIndicatorRightHandlers = null;
        onIndicatorHazardHandlers = null;
        onGearShiftUpHandlers = null;
        onGearShiftDownHandlers = null;
        onNGearHandlers = null;
        onTrailerDetachHandlers = null;
        onChangeCameraHandlers = null;
        onLookBackHandlers = null;
        onSlowMotionHandlers = null;
        onRecordHandlers = null;
        onReplayHandlers = null;
    }

    public static event onStartStopEngine onStartStopEngine
    {
        add => ClassEvent.Add(ref onStartStopEngineHandlers, value);
        remove => ClassEvent.Remove(ref onStartStopEngineHandlers, value);
    }

    public static event onLowBeamHeadlights onLowBeamHeadlights
    {
        add => ClassEvent.Add(ref onLowBeamHeadlightsHandlers, value);
        remove => ClassEvent.Remove(ref onLowBeamHeadlightsHandlers, value);
    }

    public static event onHighBeamHeadlights onHighBeamHeadlights
    {
        add => ClassEvent.Add(ref onHighBeamHeadlightsHandlers, value);
        remove => ClassEvent.Remove(ref onHighBeamHeadlightsHandlers, value);
    }

    public static event onInteriorlights onInteriorlights
    {
        add => ClassEvent.Add(ref onInteriorlightsHandlers, value);
        remove => ClassEvent.Remove(ref onInteriorlightsHandlers, value);
    }

    public static event onIndicatorLeft onIndicatorLeft
    {
        add => ClassEvent.Add(ref onIndicatorLeftHandlers, value);
        remove => ClassEvent.Remove(ref onIndicatorLeftHandlers, value);
    }

    public static event onIndicatorRight onIndicatorRight
    {
        add => ClassEvent.Add(ref onIndicatorRightHandlers, value);
        remove => ClassEvent.Remove(ref onIndicatorRightHandlers, value);
    }

    public static event onIndicatorHazard onIndicatorHazard
    {
        add => ClassEvent.Add(ref onIndicatorHazardHandlers, value);
        remove => ClassEvent.Remove(ref onIndicatorHazardHandlers, value);
    }

    public static event onGearShiftUp onGearShiftUp
    {
        add => ClassEvent.Add(ref onGearShiftUpHandlers, value);
        remove => ClassEvent.Remove(ref onGearShiftUpHandlers, value);
    }

    public static event onGearShiftDown onGearShiftDown
    {
        add => ClassEvent.Add(ref onGearShiftDownHandlers, value);
        remove => ClassEvent.Remove(ref onGearShiftDownHandlers, value);
    }

    public static event onNGear onNGear
    {
        add => ClassEvent.Add(ref onNGearHandlers, value);
        remove => ClassEvent.Remove(ref onNGearHandlers, value);
    }

    public static event onTrailerDetach onTrailerDetach
    {
        add => ClassEvent.Add(ref onTrailerDetachHandlers, value);
        remove => ClassEvent.Remove(ref onTrailerDetachHandlers, value);
    }

    public static event onChangeCamera onChangeCamera
    {
        add => ClassEvent.Add(ref onChangeCameraHandlers, value);
        remove => ClassEvent.Remove(ref onChangeCameraHandlers, value);
    }

    public static event onLookBack onLookBack
    {
        add => ClassEvent.Add(ref onLookBackHandlers, value);
        remove => ClassEvent.Remove(ref onLookBackHandlers, value);
    }

    public static event onSlowMotion onSlowMotion
    {
        add => ClassEvent.Add(ref onSlowMotionHandlers, value);
        remove => ClassEvent.Remove(ref onSlowMotionHandlers, value);
    }

    public static event onRecord onRecord
    {
        add => ClassEvent.Add(ref onRecordHandlers, value);
        remove => ClassEvent.Remove(ref onRecordHandlers, value);
    }

    public static event onReplay onReplay
    {
        add => ClassEvent.Add(ref onReplayHandlers, value);
        remove => ClassEvent.Remove(ref onReplayHandlers, value);
    }
}
