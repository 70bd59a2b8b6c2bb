using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The dashboard's keys on the desktop: one switches the on-screen driving controls on and off, one the
/// telemetry panel, one frees the locked mouse pointer for the dashboard's buttons or locks it again.
/// The first two changes are told on the info label.
/// </summary>
public sealed class VHX_DashboardKeys : VHX_Core
{
    public Key mobileControlsKey = Key.F2;
    public Key telemetryKey = Key.F3;
    public Key pointerKey = Key.F4;

    protected override void OnFrame()
    {
        var keyboard = Devices.Keyboard;
        if (keyboard[mobileControlsKey].PressedThisFrame) ToggleMobileControls();
        if (keyboard[telemetryKey].PressedThisFrame) ToggleTelemetry();
        if (keyboard[pointerKey].PressedThisFrame) PointerLock.Locked = !PointerLock.Locked;
    }

    /// <summary>On-screen controls on when they were off, and off when on.</summary>
    public static void ToggleMobileControls()
    {
        bool on = !Settings.mobileControllerEnabled;
        VHX_MobileControls.SetMobileControl(on);
        // On-screen controls are worked with the pointer, so it is freed while they show.
        if (on) PointerLock.Locked = false;
        else if (Settings.lockAndUnlockCursor) PointerLock.Locked = true;
        Tell(on ? Texts.InfoTouchOn : Texts.InfoTouchOff);
    }

    /// <summary>The telemetry panel shown when it was hidden, and hidden when shown.</summary>
    public static void ToggleTelemetry()
    {
        var settings = Settings;
        settings.useTelemetry = !settings.useTelemetry;
        Tell(settings.useTelemetry ? Texts.InfoTelemetryOn : Texts.InfoTelemetryOff);
    }

    /// <summary>Chooses the kind of on-screen controls by its number; a number outside the kinds is ignored.</summary>
    public static void SetControllerType(int index)
    {
        if (!Enum.IsDefined((VHX_Settings.MobileController)index)) return;
        Settings.mobileController = (VHX_Settings.MobileController)index;
    }

    static void Tell(string text)
    {
        if (Scene.FindFirst<VHX_InfoLabel>() is { } info) info.Show(text);
    }
}
