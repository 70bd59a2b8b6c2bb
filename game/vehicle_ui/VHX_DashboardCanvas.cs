/*
 * Each frame makes two passes over the dashboard. OnFrame reads displayType and switches the three
 * object groups, so a type stored by SetDisplayType needs no further call. OnAfterFrame then picks
 * the vehicle, fetches the value holder and hands the numbers, recording mode and lamps to small
 * static or private writers. Most readings come from the holder's copied fields, but heat, fuel
 * and high revs are read straight from the vehicle, so those three lamps keep following it while
 * the copied values are frozen. Missing or destroyed interface parts are skipped, so a panel may
 * leave parts out.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The on-screen dashboard: shows the groups its display type asks for, and after every frame writes the
/// speed, revs, gear and recording labels and colours the warning lamps from what
/// <see cref="VHX_DashboardValues"/> copied in the same frame.
/// </summary>
public sealed class VHX_DashboardCanvas : VHX_Core
{
    /// <summary>
    /// TopButtonsOnly and Off look alike to OnFrame, which hides all three groups for both.
    /// </summary>
    public enum DisplayType { Full = 0, Customization = 1, TopButtonsOnly = 2, Off = 3 }

    public VHX_DashboardValues? dashboardValues;
    public DisplayType displayType = DisplayType.Full;
    public VHX_CarController? vehicle;
    /// <summary>
    /// While true, a live active player vehicle replaces the one in vehicle each frame; when there
    /// is none, the last one stays. False keeps the vehicle that was assigned.
    /// </summary>
    public bool findPlayerVehicleAuto = true;

    public SceneObject? controllerButtons;
    public SceneObject? gauges;
    public SceneObject? customizationMenu;

    public TextLabel? RPMLabel;
    public TextLabel? KMHLabel;
    public TextLabel? GearLabel;
    public TextLabel? recordingLabel;

    public Image? ABS;
    public Image? ESP;
    public Image? Park;
    public Image? Headlights;
    public Image? leftIndicator;
    public Image? rightIndicator;
    public Image? heatIndicator;
    public Image? fuelIndicator;
    public Image? rpmIndicator;

    /// <summary>
    /// Only ABS and ESP light in color_On, but color_Off is also the resting colour of the Park and
    /// Headlights lamps.
    /// </summary>
    public Color color_On = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color color_Off = new(1f, 1f, 1f, 1f);

    public Dropdown? mobileControllersDropdown;
    public Dropdown? carSelectionDropdown;

    public static readonly Color WarningOn = new(1f, 0f, 0f, 1f);
    public static readonly Color WarningOff = new(0.1f, 0f, 0f, 1f);
    public static readonly Color HeadlightsOn = new(0f, 1f, 0f, 1f);
    public static readonly Color ArrowOn = new(1f, 0.5f, 0f, 1f);
    public static readonly Color ArrowOff = new(0.5f, 0.25f, 0f, 1f);
    public static readonly Color RecordColor = new(1f, 0f, 0f, 1f);
    public static readonly Color ReplayColor = new(0f, 1f, 0f, 1f);

    // The gear shown, so its label is handed a text only when the gear changes.
    int shownGear = int.MinValue;
    /// <summary>
    /// Shared by all dashboards. Plain serves both the revs label and the forward gear numbers.
    /// </summary>
    static readonly NumberText Plain = new(), Kmh = new(Texts.DashboardKmh), Mph = new(Texts.DashboardMph);
    /// <summary>
    /// Set by the first lookup whatever it finds, so a holder that is lost later is searched for
    /// again without a warning.
    /// </summary>
    bool valuesLookedUp;

    protected override void OnCreate()
    {
        if (carSelectionDropdown is { IsAlive: true } d && !d.SceneObject.ActiveSelf) d.SceneObject.SetActive(true);
    }

    /// <summary>Stores the display type; the groups follow on the next frame.</summary>
    public void SetDisplayType(DisplayType type) => displayType = type;

    /// <summary>The value holder on the same object, fetched on first use.</summary>
    public VHX_DashboardValues? GetDashboardValues()
    {
        // A destroyed holder is fetched anew; while none exists, the search repeats on every call,
        // which means every frame.
        if (dashboardValues is null || !dashboardValues.IsAlive)
        {
            dashboardValues = Get<VHX_DashboardValues>();
            if (dashboardValues is null && !valuesLookedUp) Log.Once(Texts.LogDashboardNoValues + Id, LogLevel.Warning, Texts.LogDashboardNoValues);
            valuesLookedUp = true;
        }
        return dashboardValues;
    }

    protected override void OnFrame()
    {
        if (mobileControllersDropdown is { IsAlive: true } dd) dd.Interactable = Settings.mobileControllerEnabled;
        bool full = displayType == DisplayType.Full;
        SetShown(controllerButtons, full);
        SetShown(gauges, full);
        SetShown(customizationMenu, displayType == DisplayType.Customization);
    }

    static void SetShown(SceneObject? group, bool shown)
    {
        // Runs every frame for each group, so SetActive is kept for real changes of state.
        if (group is null || !group.IsAlive || group.ActiveSelf == shown) return;
        group.SetActive(shown);
    }

    protected override void OnAfterFrame()
    {
        // Without the value holder there is nothing to show, as when it is switched off.
        var values = GetDashboardValues();
        // Returning here or at the vehicle check below leaves labels and lamps as they were last
        // written; nothing is blanked.
        if (values is null || !values.Enabled) return;
        var manager = SceneManager;
        if (findPlayerVehicleAuto && manager.activePlayerVehicle is { IsAlive: true } active) vehicle = active;
        var v = vehicle;
        if (v is null || !v.IsAlive) return;

        var units = Settings.units;
        WriteNumbers(values, units);
        WriteRecording(manager.recordMode);

        Lamp(ABS, values.ABS, color_On, color_Off);
        Lamp(ESP, values.ESP, color_On, color_Off);
        Lamp(Park, values.Park, WarningOn, color_Off);
        Lamp(Headlights, values.Headlights, HeadlightsOn, color_Off);
        Lamp(heatIndicator, v.engineHeat >= 100f, WarningOn, WarningOff);
        // The tank is compared as an amount, not as a share of its capacity: 9.9 lights the lamp
        // whatever the size of the tank.
        Lamp(fuelIndicator, v.fuelTank < 10f, WarningOn, WarningOff);
        // Lights in the last 500 rpm: with a maximum of 7000 it comes on at 6500.
        Lamp(rpmIndicator, v.engineRPM >= v.maxEngineRPM - 500f, WarningOn, WarningOff);

        // The arrows are coloured as a pair; if one image is missing, the other is left alone too.
        if (leftIndicator is { IsAlive: true } left && rightIndicator is { IsAlive: true } right)
        {
            var i = values.indicators;
            left.Color = i is VHX_CarController.IndicatorsOn.Left or VHX_CarController.IndicatorsOn.All ? ArrowOn : ArrowOff;
            right.Color = i is VHX_CarController.IndicatorsOn.Right or VHX_CarController.IndicatorsOn.All ? ArrowOn : ArrowOff;
        }
    }

    void WriteNumbers(VHX_DashboardValues values, VHX_Settings.Units units)
    {
        int rpm = Round(values.RPM);
        if (RPMLabel is { IsAlive: true } r) Plain.Write(r, rpm);

        bool mph = units == VHX_Settings.Units.MPH;
        // Converted before rounding: 100 km/h becomes 62 mph, and the matching formatter is chosen
        // below.
        int speed = Round(mph ? values.KMH * VHX_DashboardValues.MphPerKmh : values.KMH);
        if (KMHLabel is { IsAlive: true } k) (mph ? Mph : Kmh).Write(k, speed);

        if (GearLabel is { IsAlive: true } g)
        {
            string text = GearText(values, out int key);
            // The starting shownGear equals no key GearText can return, so the first pass writes.
            // The empty-text test refills a label that was cleared while the gear stayed the same.
            if (key != shownGear || g.Text.Length == 0) { g.Text = text; shownGear = key; }
        }
    }

    /// <summary>
    /// The gear as shown: neutral while neutral is held, a shift runs or no gear drives (direction 0); the
    /// gear number going forward; reverse going backward. The key tells texts apart without comparing them.
    /// </summary>
    public static string GearText(VHX_DashboardValues values, out int key)
    {
        // Tested before the direction, so a running shift shows neutral even when driving forward.
        if (values.NGear || values.changingGear || values.direction == 0) { key = -2; return Texts.DashboardNeutral; }
        if (values.direction == 1)
        {
            // Gears count from zero: gear 0 shows as 1 and gear 3 as 4. Keys from 1 upward stay
            // clear of -1 for reverse and -2 for neutral.
            key = Round(values.Gear) + 1;
            return Plain.Of(key);
        }
        key = -1;
        return Texts.DashboardReverse;
    }

    void WriteRecording(VHX_SceneManager.RecordMode mode)
    {
        if (recordingLabel is not { IsAlive: true } label) return;
        switch (mode)
        {
            case VHX_SceneManager.RecordMode.Record:
                label.Enabled = true;
                label.Text = Texts.DashboardRecording;
                label.Color = RecordColor;
                break;
            case VHX_SceneManager.RecordMode.Play:
                label.Enabled = true;
                label.Text = Texts.DashboardReplay;
                label.Color = ReplayColor;
                break;
            default:
                label.Enabled = false;
                label.Text = "";
                break;
        }
    }

    static void Lamp(Image? lamp, bool on, Color onColor, Color offColor)
    {
        if (lamp is null || !lamp.IsAlive) return;
        lamp.Color = on ? onColor : offColor;
    }

    /// <summary>
    /// NaN and infinities give 0, and the clamp keeps the cast inside the int range. Halves go to
    /// the even neighbour, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    static int Round(float v) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -1e9f, 1e9f)) : 0;
}
