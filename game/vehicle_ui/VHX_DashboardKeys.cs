using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The dashboard's keys on the desktop: one switches the on-screen driving controls on and off, one the
/// telemetry panel. Each change is told on the info label.
/// </summary>
public sealed class VHX_DashboardKeys : VHX_Core
{
    public Key mobileControlsKey = Key.F2;
    public Key telemetryKey = Key.F3;

    protected override void OnFrame()
    {
        var keyboard = Devices.Keyboard;
        if (keyboard[mobileControlsKey].PressedThisFrame) ToggleMobileControls();
        if (keyboard[telemetryKey].PressedThisFrame) ToggleTelemetry();
    }

    /// <summary>On-screen controls on when they were off, and off when on.</summary>
    public static void ToggleMobileControls()
    {
        bool on = !Settings.mobileControllerEnabled;
        VHX_MobileControls.SetMobileControl(on);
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
