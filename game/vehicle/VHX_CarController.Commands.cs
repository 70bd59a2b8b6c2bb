using System.Collections;
using Sandbox.Engine.Core;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Vehicle;

// How the rest of the game talks to a vehicle: the class-wide spawn, destroy and collision events, the
// handlers of the input manager's commands, and the operations outside code calls directly.
public sealed partial class VHX_CarController
{
    static readonly ClassEvent<Action<VHX_CarController>> playerSpawned = new();
    static readonly ClassEvent<Action<VHX_CarController>> playerDestroyed = new();
    static readonly ClassEvent<Action<VHX_CarController, Sandbox.Engine.Physics.ContactEvent>> playerCollision = new();

    /// <summary>Raised at the end of the frame in which a vehicle without an outside driver was enabled.</summary>
    public static event Action<VHX_CarController> onVHXPlayerSpawned { add => playerSpawned.Add(value); remove => playerSpawned.Remove(value); }

    /// <summary>Raised when a vehicle is destroyed.</summary>
    public static event Action<VHX_CarController> onVHXPlayerDestroyed { add => playerDestroyed.Add(value); remove => playerDestroyed.Remove(value); }

    /// <summary>
    /// Raised when the player vehicle starts a hard contact. The contact record is the physics module's shared
    /// one, valid during the call only: a handler that keeps it keeps <c>contact.Copy()</c>.
    /// </summary>
    public static event Action<VHX_CarController, Sandbox.Engine.Physics.ContactEvent> onVHXPlayerCollision
    {
        add => playerCollision.Add(value);
        remove => playerCollision.Remove(value);
    }

    void AnnounceSpawn() => StartRoutine(AnnounceAtEndOfFrame());

    IEnumerator AnnounceAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (externalController) yield break;
        playerSpawned.Handlers?.Invoke(this);
    }

    void RaiseDestroyed() => playerDestroyed.Handlers?.Invoke(this);

    void RaisePlayerCollision(Sandbox.Engine.Physics.ContactEvent contact) => playerCollision.Handlers?.Invoke(this, contact);

    // ---- input manager commands: only a vehicle the player may drive, and not one driven from outside ----

    onStartStopEngine? startStopEngineHandler;
    onLowBeamHeadlights? lowBeamHandler;
    onHighBeamHeadlights? highBeamHandler;
    onIndicatorLeft? indicatorLeftHandler;
    onIndicatorRight? indicatorRightHandler;
    onIndicatorHazard? indicatorHazardHandler;
    onInteriorlights? interiorLightsHandler;
    onGearShiftUp? gearShiftUpHandler;
    onGearShiftDown? gearShiftDownHandler;
    onNGear? neutralGearHandler;
    onTrailerDetach? trailerDetachHandler;
    bool inputEventsSubscribed;

    bool Commandable => canControl && !externalController;

    void SubscribeInputEvents()
    {
        if (inputEventsSubscribed) return;
        startStopEngineHandler ??= () => { if (Commandable) ToggleEngine(); };
        lowBeamHandler ??= () => { if (Commandable) lowBeamHeadLightsOn = !lowBeamHeadLightsOn; };
        highBeamHandler ??= () => { if (Commandable) highBeamHeadLightsOn = !highBeamHeadLightsOn; };
        indicatorLeftHandler ??= () => ToggleIndicator(IndicatorsOn.Left);
        indicatorRightHandler ??= () => ToggleIndicator(IndicatorsOn.Right);
        indicatorHazardHandler ??= () => ToggleIndicator(IndicatorsOn.All);
        interiorLightsHandler ??= () => { if (Commandable) interiorLightsOn = !interiorLightsOn; };
        gearShiftUpHandler ??= () => { if (Commandable) GearShiftUp(); };
        gearShiftDownHandler ??= () => { if (Commandable) GearShiftDown(); };
        neutralGearHandler ??= state => { if (Commandable) NGear = state; };
        trailerDetachHandler ??= () => { if (Commandable) DetachTrailer(); };

        VHX_InputManager.onStartStopEngine += startStopEngineHandler;
        VHX_InputManager.onLowBeamHeadlights += lowBeamHandler;
        VHX_InputManager.onHighBeamHeadlights += highBeamHandler;
        VHX_InputManager.onIndicatorLeft += indicatorLeftHandler;
        VHX_InputManager.onIndicatorRight += indicatorRightHandler;
        VHX_InputManager.onIndicatorHazard += indicatorHazardHandler;
        VHX_InputManager.onInteriorlights += interiorLightsHandler;
        VHX_InputManager.onGearShiftUp += gearShiftUpHandler;
        VHX_InputManager.onGearShiftDown += gearShiftDownHandler;
        VHX_InputManager.onNGear += neutralGearHandler;
        VHX_InputManager.onTrailerDetach += trailerDetachHandler;
        inputEventsSubscribed = true;
    }

    void UnsubscribeInputEvents()
    {
        if (!inputEventsSubscribed) return;
        VHX_InputManager.onStartStopEngine -= startStopEngineHandler!;
        VHX_InputManager.onLowBeamHeadlights -= lowBeamHandler!;
        VHX_InputManager.onHighBeamHeadlights -= highBeamHandler!;
        VHX_InputManager.onIndicatorLeft -= indicatorLeftHandler!;
        VHX_InputManager.onIndicatorRight -= indicatorRightHandler!;
        VHX_InputManager.onIndicatorHazard -= indicatorHazardHandler!;
        VHX_InputManager.onInteriorlights -= interiorLightsHandler!;
        VHX_InputManager.onGearShiftUp -= gearShiftUpHandler!;
        VHX_InputManager.onGearShiftDown -= gearShiftDownHandler!;
        VHX_InputManager.onNGear -= neutralGearHandler!;
        VHX_InputManager.onTrailerDetach -= trailerDetachHandler!;
        inputEventsSubscribed = false;
    }

    // The same indicator again switches it off; another one replaces it.
    void ToggleIndicator(IndicatorsOn which)
    {
        if (!Commandable) return;
        indicatorsOn = indicatorsOn == which ? IndicatorsOn.Off : which;
    }

    // ---- direct operations ----

    /// <summary>Drives from <paramref name="record"/> instead of the input manager's record; a missing record is ignored.</summary>
    public void OverrideInputs(VHX_Inputs? record)
    {
        if (record is null) return;
        overrideInputs = true;
        inputs = record;
    }

    /// <summary>As <see cref="OverrideInputs(VHX_Inputs?)"/>, and marks the vehicle as driven from outside or not.</summary>
    public void OverrideInputs(VHX_Inputs? record, bool external)
    {
        if (record is null) return;
        OverrideInputs(record);
        externalController = external;
    }

    /// <summary>The input manager's record is taken again from the next frame.</summary>
    public void ReleaseInputs() => overrideInputs = false;

    /// <summary>
    /// Preview on: the vehicle is held still (kinematic) and cannot be driven. Preview off: it is dynamic and
    /// drivable again.
    /// </summary>
    public void SetPreviewMode(bool state)
    {
        canControl = !state;
        if (GetBody() is { } rb) rb.IsKinematic = state;
    }

    /// <summary>Asks the damage record to repair the vehicle in its next repair step.</summary>
    public void Repair()
    {
        if (damage is not null) damage.repairNow = true;
    }

    /// <summary>Lets go of the attached trailer; nothing without one.</summary>
    public void DetachTrailer()
    {
        if (attachedTrailer) attachedTrailer!.DetachTrailer();
    }
}
