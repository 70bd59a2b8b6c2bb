using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The one input manager: turns the action maps into the shared driving-input record once per frame (or
/// copies the on-screen controls' record in mobile mode) and turns button actions into the command events.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.InputManager)]
public sealed partial class VHX_InputManager : VHX_Singleton<VHX_InputManager>
{
    /// <summary>The shared record the player's vehicle reads every frame.</summary>
    [NotCloned] public VHX_Inputs inputs = new();
    /// <summary>The action wrapper; null until first built, or after a failed build.</summary>
    [NotCloned] public VHX_InputActions? inputActions;
    /// <summary>The command handlers are attached to the actions.</summary>
    [NotCloned] public bool actionsSubscribed;
    /// <summary>The on-screen controls steer by tilt and have switched the accelerometer on.</summary>
    [NotCloned] public bool gyroUsed;

    readonly object creationLock = new();
    // A second manager in the scene removes itself and must never touch the actions or the events.
    bool duplicate;
    bool hasFocus = true;
    bool paused;

    /// <summary>Definition text used instead of the shipped one (tests); null for the shipped one.</summary>
    internal static string? definitionOverride;

    static VHX_InputManager() => StaticReset.Register(static () => definitionOverride = null);

    protected override void OnCreate()
    {
        if (!ReferenceEquals(Instance, this))
        {
            duplicate = true;
            World.Destroy(SceneObject);
            return;
        }
        SceneObject.Hidden = true;
        inputs = new VHX_Inputs();
    }

    protected override void OnEnable()
    {
        if (duplicate) return;
        CreateActions();
    }

    protected override void OnFrame()
    {
        if (duplicate) return;
        UpdateInputs();
    }

    protected override void OnDisable()
    {
        if (duplicate) return;
        // Switched off before the handlers go, so held neutral, look-back and slow motion still send their release.
        DisableAll();
        UnsubscribeActions();
    }

    protected override void OnDestroy()
    {
        if (inputActions is null) return;
        inputActions.Dispose();
        inputActions = null;
        actionsSubscribed = false;
    }

    protected override void OnAppPause(bool isPaused)
    {
        paused = isPaused;
        Suspend();
    }

    protected override void OnAppFocus(bool focused)
    {
        hasFocus = focused;
        Suspend();
    }

    // Input is live only while the application has focus and runs; the handlers stay attached throughout.
    void Suspend()
    {
        if (inputActions is null) return;
        if (hasFocus && !paused)
        {
            TryEnable(inputActions);
            return;
        }
        DisableAll();
        ReleaseValues();
    }

    // A control held when the window went to the back is let go: otherwise a held throttle would keep the
    // vehicle driving with nobody at the controls until the window is back in front.
    void ReleaseValues()
    {
        if (inputs is not { } r) return;
        r.throttleInput = r.brakeInput = r.steerInput = r.handbrakeInput = r.boostInput = r.clutchInput = 0f;
        r.orbitX = r.orbitY = 0f;
        r.scroll = Vector2.Zero;
    }

    /// <summary>
    /// Builds the wrapper when there is none and switches it on, or switches an existing one back on while
    /// the application has focus; then attaches the command handlers when they are not attached.
    /// </summary>
    public void CreateActions()
    {
        lock (creationLock)
        {
            if (inputActions is null)
            {
                try
                {
                    inputActions = definitionOverride is null ? new VHX_InputActions() : new VHX_InputActions(definitionOverride);
                }
                catch (Exception e)
                {
                    LogCreateFailure(e);
                    return;
                }
                if (!TryEnable(inputActions))
                {
                    // Kept, it would stay switched off for good; the next attempt builds afresh.
                    inputActions.Dispose();
                    inputActions = null;
                    return;
                }
            }
            else if (!inputActions.enabled && hasFocus && !paused && !TryEnable(inputActions)) return;

            if (!actionsSubscribed) SubscribeActions();
        }
    }

    static bool TryEnable(VHX_InputActions actions)
    {
        try
        {
            actions.Enable();
            actions.Vehicle.Enable();
            actions.Camera.Enable();
            actions.Optional.Enable();
            return true;
        }
        catch (Exception e)
        {
            LogCreateFailure(e);
            return false;
        }
    }

    void DisableAll()
    {
        if (inputActions is null) return;
        inputActions.Disable();
        inputActions.Vehicle.Disable();
        inputActions.Camera.Disable();
        inputActions.Optional.Disable();
    }

    // Once per distinct message: a broken definition is retried every frame.
    static void LogCreateFailure(Exception e) =>
        Log.Once(Texts.LogInputCreateFailed + e.Message, LogLevel.Error, Texts.LogInputCreateFailed + e.Message);

    /// <summary>Attaches one handler per command (action, phase); nothing when already attached.</summary>
    public void SubscribeActions()
    {
        if (inputActions is null || actionsSubscribed) return;
        Hook(inputActions, attach: true);
        actionsSubscribed = true;
    }

    /// <summary>Detaches the command handlers; nothing when they are not attached.</summary>
    public void UnsubscribeActions()
    {
        if (inputActions is null || !actionsSubscribed) return;
        Hook(inputActions, attach: false);
        actionsSubscribed = false;
    }

    void Hook(VHX_InputActions a, bool attach)
    {
        var v = a.Vehicle;
        var c = a.Camera;
        var o = a.Optional;
        Performed(v.StartStopEngine, StartStopEnginePerformed, attach);
        Performed(v.LowBeamHeadlights, LowBeamHeadlightsPerformed, attach);
        Performed(v.HighBeamHeadlights, HighBeamHeadlightsPerformed, attach);
        Performed(c.CycleCamera, CycleCameraPerformed, attach);
        Performed(v.IndicatorLeft, IndicatorLeftPerformed, attach);
        Performed(v.IndicatorRight, IndicatorRightPerformed, attach);
        Performed(v.IndicatorHazard, IndicatorHazardPerformed, attach);
        Performed(v.InteriorLights, InteriorLightsPerformed, attach);
        Performed(v.GearShiftUp, GearShiftUpPerformed, attach);
        Performed(v.GearShiftDown, GearShiftDownPerformed, attach);
        Performed(v.NeutralGear, NeutralGearPerformed, attach);
        Canceled(v.NeutralGear, NeutralGearCanceled, attach);
        Performed(o.SlowMotion, SlowMotionPerformed, attach);
        Canceled(o.SlowMotion, SlowMotionCanceled, attach);
        Performed(o.RecordToggle, RecordTogglePerformed, attach);
        Performed(o.ReplayToggle, ReplayTogglePerformed, attach);
        Performed(c.LookBack, LookBackPerformed, attach);
        Canceled(c.LookBack, LookBackCanceled, attach);
        Performed(v.DetachTrailer, DetachTrailerPerformed, attach);
    }

    static void Performed(GameAction action, Action<ActionContext> handler, bool attach)
    {
        if (attach) action.Performed += handler;
        else action.Performed -= handler;
    }

    static void Canceled(GameAction action, Action<ActionContext> handler, bool attach)
    {
        if (attach) action.Canceled += handler;
        else action.Canceled -= handler;
    }

    static void StartStopEnginePerformed(ActionContext _) => startStopEngine.Handlers?.Invoke();
    static void LowBeamHeadlightsPerformed(ActionContext _) => lowBeamHeadlights.Handlers?.Invoke();
    static void HighBeamHeadlightsPerformed(ActionContext _) => highBeamHeadlights.Handlers?.Invoke();
    static void CycleCameraPerformed(ActionContext _) => changeCamera.Handlers?.Invoke();
    static void IndicatorLeftPerformed(ActionContext _) => indicatorLeft.Handlers?.Invoke();
    static void IndicatorRightPerformed(ActionContext _) => indicatorRight.Handlers?.Invoke();
    static void IndicatorHazardPerformed(ActionContext _) => indicatorHazard.Handlers?.Invoke();
    static void InteriorLightsPerformed(ActionContext _) => interiorlights.Handlers?.Invoke();
    static void GearShiftUpPerformed(ActionContext _) => gearShiftUp.Handlers?.Invoke();
    static void GearShiftDownPerformed(ActionContext _) => gearShiftDown.Handlers?.Invoke();
    static void NeutralGearPerformed(ActionContext _) => nGear.Handlers?.Invoke(true);
    static void NeutralGearCanceled(ActionContext _) => nGear.Handlers?.Invoke(false);
    static void SlowMotionPerformed(ActionContext _) => slowMotion.Handlers?.Invoke(true);
    static void SlowMotionCanceled(ActionContext _) => slowMotion.Handlers?.Invoke(false);
    static void RecordTogglePerformed(ActionContext _) => recordToggle.Handlers?.Invoke();
    static void ReplayTogglePerformed(ActionContext _) => replayToggle.Handlers?.Invoke();
    static void LookBackPerformed(ActionContext _) => lookBack.Handlers?.Invoke(true);
    static void LookBackCanceled(ActionContext _) => lookBack.Handlers?.Invoke(false);
    static void DetachTrailerPerformed(ActionContext _) => trailerDetach.Handlers?.Invoke();

    /// <summary>
    /// Refreshes <see cref="inputs"/>: exactly the values the actions give (shaping lives in the definition,
    /// clamping in the vehicle), or the on-screen controls' record in mobile mode.
    /// </summary>
    public void UpdateInputs()
    {
        var actions = inputActions;
        if (actions is null || !actions.enabled)
        {
            CreateActions();
            return;
        }
        var record = inputs ??= new VHX_Inputs();

        if (Settings.mobileControllerEnabled)
        {
            // Clutch, gear, orbit and scroll are left as they were.
            if (VHX_MobileControls.mobileInputs is { } mobile)
            {
                record.throttleInput = mobile.throttleInput;
                record.brakeInput = mobile.brakeInput;
                record.steerInput = mobile.steerInput;
                record.handbrakeInput = mobile.handbrakeInput;
                record.boostInput = mobile.boostInput;
            }
            return;
        }

        try
        {
            var v = actions.Vehicle;
            var c = actions.Camera;
            record.throttleInput = v.Throttle.ReadValue<float>();
            record.brakeInput = v.Brake.ReadValue<float>();
            record.steerInput = v.Steer.ReadValue<float>();
            record.handbrakeInput = v.Handbrake.ReadValue<float>();
            record.boostInput = v.Boost.ReadValue<float>();
            record.clutchInput = v.Clutch.ReadValue<float>();
            record.orbitX = c.Orbit.ReadValue<Vector2>().X;
            record.orbitY = c.Orbit.ReadValue<Vector2>().Y;
            record.scroll = c.Zoom.ReadValue<Vector2>();
        }
        catch (Exception e)
        {
            // The fields already read keep their new values; logged once per message, as it recurs every frame.
            Log.Once(Texts.LogInputReadFailed + e.Message, LogLevel.Error, Texts.LogInputReadFailed + e.Message);
        }
    }
}
