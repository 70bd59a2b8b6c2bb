/*
 * Turns touch, wheel, joystick and tilt input into one set of driving values. While mobile control
 * is switched on, OnFrame calls Step, which first lets Layout show the controls of the chosen mode
 * and update the tilt value, then reads the controls and fills the static mobileInputs record.
 * That order matters because a hidden control reads as 0. CheckControls is the coarser switch for
 * the whole set; it runs at start, when the player vehicle changes and from SetMobileControl, and
 * while control is on the next Step narrows its result to the mode. Several instances would write
 * the same record, so the last one to run in a frame wins.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The on-screen driving controls: reads the pedals, buttons, steering wheel, joystick and tilt each frame,
/// shows the controls the chosen controller type uses and writes the shared record the input manager
/// copies while mobile control is switched on.
/// </summary>
public partial class VHX_MobileControls : VHX_Core
{
    public VHX_UIController? gasButton;
    public VHX_UIController? gradualGasButton;
    public VHX_UIController? brakeButton;
    public VHX_UIController? leftButton;
    public VHX_UIController? rightButton;
    public VHX_UIController? handbrakeButton;
    public VHX_UIController? NOSButton;
    public VHX_UIController? NOSButtonSteeringWheel;
    public bool useGradualThrottle;
    /// <summary>
    /// The pedal kind last applied to the two gas buttons; Step compares it with useGradualThrottle
    /// so that the flag can be changed while running.
    /// </summary>
    [NotCloned] public bool lastGradualThrottle;
    public VHX_SteeringWheelController? steeringWheel;
    public VHX_UIJoystick? joystick;

    /// <summary>Written by the on-screen controls; lives for the whole run and keeps its values when they are switched off.</summary>
    public static VHX_Inputs? mobileInputs = new();

    [NotCloned] public float throttle;
    [NotCloned] public float brake;
    [NotCloned] public float leftInput;
    [NotCloned] public float rightInput;
    [NotCloned] public float steeringWheelInput;
    [NotCloned] public float handbrake;
    [NotCloned] public float boost = 1f;
    /// <summary>
    /// Carries the smoothed tilt from frame to frame, so it must not be cleared between Steps while
    /// tilt steering is in use.
    /// </summary>
    [NotCloned] public float gyroInput;
    [NotCloned] public float joystickInput;
    /// <summary>
    /// Computed at the end of Step and used by the next Layout, so the boost buttons follow a
    /// change of vehicle one frame later.
    /// </summary>
    [NotCloned] public bool canUseNos;
    /// <summary>
    /// The brake button's own place, taken at start; zero means none was recorded, and RestoreBrake
    /// then leaves the button alone.
    /// </summary>
    [NotCloned] public Vector3 brakeButtonPosition;

    Action? checkControlsHandler;

    /// <summary>
    /// The reset swaps in a new record instead of clearing the old one, so a reference kept from
    /// before it no longer receives input.
    /// </summary>
    static VHX_MobileControls() => StaticReset.Register(static () => mobileInputs = new VHX_Inputs());

    protected override void OnStart()
    {
        // Must be read before the first Step, because tilt mode moves the button itself onto the
        // left button's place.
        if (Present(brakeButton)) brakeButtonPosition = brakeButton!.Transform.Position;
        lastGradualThrottle = useGradualThrottle;
        CheckControls();
    }

    protected override void OnEnable()
    {
        // The delegate is kept in a field so that OnDisable removes the same handler that was
        // added here.
        checkControlsHandler ??= CheckControls;
        VHX_SceneManager.onVehicleChanged += checkControlsHandler;
    }

    protected override void OnDisable()
    {
        if (checkControlsHandler is not null) VHX_SceneManager.onVehicleChanged -= checkControlsHandler;
    }

    /// <summary>Switches mobile control on or off and shows or hides every control of the scene's on-screen sets.</summary>
    public static void SetMobileControl(bool on)
    {
        // Set before the loop, since CheckControls reads this flag to decide between showing and
        // hiding.
        Settings.mobileControllerEnabled = on;
        foreach (var c in Scene.FindAll<VHX_MobileControls>(includeInactive: true)) c.CheckControls();
    }

    /// <summary>Shows the controls while mobile control is on (the gas pedal of the chosen kind), hides all ten otherwise.</summary>
    public void CheckControls()
    {
        if (Settings.mobileControllerEnabled)
        {
            SetShown(gasButton, !useGradualThrottle);
            SetShown(gradualGasButton, useGradualThrottle);
            SetShown(leftButton, true);
            SetShown(rightButton, true);
            SetShown(brakeButton, true);
            SetShown(steeringWheel, true);
            SetShown(handbrakeButton, true);
            SetShown(NOSButton, true);
            SetShown(NOSButtonSteeringWheel, true);
            SetShown(joystick, true);
            return;
        }
        SetShown(gasButton, false);
        SetShown(gradualGasButton, false);
        SetShown(leftButton, false);
        SetShown(rightButton, false);
        SetShown(brakeButton, false);
        SetShown(steeringWheel, false);
        SetShown(handbrakeButton, false);
        SetShown(NOSButton, false);
        SetShown(NOSButtonSteeringWheel, false);
        SetShown(joystick, false);
    }

    protected override void OnFrame()
    {
        var settings = Settings;
        if (!settings.mobileControllerEnabled) return;
        Step(Time.Delta, settings);
    }

    /// <summary>One frame: lay the controls out, read them and write <see cref="mobileInputs"/>.</summary>
    public void Step(float dt, VHX_Settings settings)
    {
        // Runs before the reads: it decides which controls are active and sets the gyroInput used
        // in the steering sum below.
        Layout(settings.mobileController, dt, settings);

        throttle = useGradualThrottle ? Read(gradualGasButton) : Read(gasButton);
        brake = Read(brakeButton);
        leftInput = Read(leftButton);
        rightInput = Read(rightButton);
        handbrake = Read(handbrakeButton);
        // Both boost buttons may be held at once, so the sum is capped: 1 + 1 gives 1.
        boost = MathX.Clamp01(Read(NOSButton) + Read(NOSButtonSteeringWheel));
        // Boosting opens the throttle too.
        throttle = MathX.Clamp01(throttle + boost);

        steeringWheelInput = Present(steeringWheel) && steeringWheel!.SceneObject.ActiveInHierarchy ? steeringWheel.input : 0f;
        joystickInput = Present(joystick) && joystick!.SceneObject.ActiveInHierarchy ? joystick.HorizontalValue() : 0f;

        // The newly chosen pedal is shown only after the reads above, so if it was hidden it adds
        // nothing to the throttle until the next frame.
        if (useGradualThrottle != lastGradualThrottle)
        {
            SetShown(gasButton, !useGradualThrottle);
            SetShown(gradualGasButton, useGradualThrottle);
            lastGradualThrottle = useGradualThrottle;
        }

        var player = SceneManager.activePlayerVehicle;
        canUseNos = player is { IsAlive: true } && player.useNOS;
        var record = mobileInputs ??= new VHX_Inputs();
        record.throttleInput = throttle;
        record.brakeInput = brake;
        // The sources are added without a clamp, and those not in use contribute 0. With right at
        // 1 and left at 0.25 the buttons alone give 0.75; both fully pressed cancel out.
        record.steerInput = (rightInput - leftInput) + steeringWheelInput + gyroInput + joystickInput;
        record.handbrakeInput = handbrake;
        record.boostInput = boost;
    }

    void Layout(VHX_Settings.MobileController mode, float dt, VHX_Settings settings)
    {
        switch (mode)
        {
            case VHX_Settings.MobileController.TouchScreen:
            {
                TiltOff();
                SetShown(steeringWheel, false);
                SetShown(NOSButton, canUseNos);
                SetShown(joystick, false);
                // Read before the button is shown, as ActiveSelf would be true afterwards; the
                // brake thus goes home once on entering the mode, not every frame.
                bool leftWasHidden = Present(leftButton) && !leftButton!.SceneObject.ActiveSelf;
                SetShown(leftButton, true);
                SetShown(rightButton, true);
                if (leftWasHidden) RestoreBrake();
                break;
            }
            case VHX_Settings.MobileController.Gyro:
                TiltOn(dt, settings);
                SetShown(steeringWheel, false);
                SetShown(NOSButton, canUseNos);
                SetShown(joystick, false);
                SetShown(leftButton, false);
                SetShown(rightButton, false);
                // The left button is hidden in this mode, so the brake takes its place, again each
                // frame in case the layout moves.
                if (Present(brakeButton) && Present(leftButton)) brakeButton!.Transform.Position = leftButton!.Transform.Position;
                break;
            case VHX_Settings.MobileController.SteeringWheel:
            {
                TiltOff();
                bool wheelWasHidden = Present(steeringWheel) && !steeringWheel!.SceneObject.ActiveSelf;
                SetShown(steeringWheel, true);
                SetShown(NOSButton, false);
                SetShown(NOSButtonSteeringWheel, canUseNos);
                SetShown(joystick, false);
                SetShown(leftButton, false);
                SetShown(rightButton, false);
                if (wheelWasHidden) RestoreBrake();
                break;
            }
            case VHX_Settings.MobileController.Joystick:
            {
                TiltOff();
                SetShown(steeringWheel, false);
                SetShown(NOSButton, canUseNos);
                bool stickWasHidden = Present(joystick) && !joystick!.SceneObject.ActiveSelf;
                SetShown(joystick, true);
                SetShown(leftButton, false);
                SetShown(rightButton, false);
                if (stickWasHidden) RestoreBrake();
                break;
            }
        }
    }

    void RestoreBrake()
    {
        if (Present(brakeButton) && brakeButtonPosition != Vector3.Zero) brakeButton!.Transform.Position = brakeButtonPosition;
    }

    // The input manager keeps the flag; without one in the scene the controls keep it themselves.
    VHX_InputManager? inputManager;
    bool ownGyroUsed;

    bool GyroUsed
    {
        get
        {
            // Looks the manager up again once the kept one is gone. The setter does no lookup of
            // its own, so TiltOff and TiltOn read the flag before writing it.
            if (inputManager is null || !inputManager.IsAlive) inputManager = Scene.FindFirst<VHX_InputManager>();
            return inputManager is not null ? inputManager.gyroUsed : ownGyroUsed;
        }
        set
        {
            if (inputManager is not null && inputManager.IsAlive) inputManager.gyroUsed = value;
            else ownGyroUsed = value;
        }
    }

    void TiltOff()
    {
        // The flag limits the sensor call to the moment of leaving tilt mode, although this runs
        // every frame in the other modes.
        if (GyroUsed)
        {
            GyroUsed = false;
            if (Devices.HasGyroscope) Devices.Disable(Devices.Accelerometer);
        }
        gyroInput = 0f;
    }

    void TiltOn(float dt, VHX_Settings settings)
    {
        if (!GyroUsed)
        {
            GyroUsed = true;
            if (Devices.HasGyroscope) Devices.Enable(Devices.Accelerometer);
        }
        if (Devices.HasGyroscope && Devices.Accelerometer is { } acc)
        {
            // A sensor that appeared after tilt steering began is switched on too.
            if (!acc.Enabled) Devices.Enable(acc);
            float goal = acc.Acceleration.X * settings.gyroSensitivity;
            // Share of the remaining distance covered this frame: at dt 0.02 it is 0.1, so from 0
            // towards a goal of 0.5 the value moves to 0.05. The cap at 1 makes frames of 0.2
            // seconds or longer land on the goal instead of overshooting.
            float k = MathF.Min(dt * 5f, 1f);
            // A sensor reading or frame time that is not finite, or a zero step, leaves the
            // previous value standing.
            if (float.IsFinite(goal) && float.IsFinite(k) && k > 0f) gyroInput += (goal - gyroInput) * k;
        }
        else gyroInput = 0f;
    }

    static bool Present(Component? c) => c is not null && c.IsAlive;

    /// <summary>
    /// Tests the whole hierarchy, so a button under a switched-off parent also reads 0, whatever
    /// value it still holds.
    /// </summary>
    static float Read(VHX_UIController? c) => Present(c) && c!.SceneObject.ActiveInHierarchy ? c.input : 0f;

    static void SetShown(Component? c, bool shown)
    {
        if (!Present(c)) return;
        var o = c!.SceneObject;
        // Compares the object's own flag, not its parents', and skips the call when nothing
        // changes, since Layout repeats these requests every frame.
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }
}
