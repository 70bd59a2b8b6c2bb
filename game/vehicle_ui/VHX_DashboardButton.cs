using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// One push button of the dashboard: what a click does is chosen by <see cref="_buttonType"/>. Toggle
/// buttons keep their image lit or dim by the state they switch, and a gear button turns the scrollbar
/// among its children into a three-position lever (first gear, neutral, reverse).
/// </summary>
public sealed class VHX_DashboardButton : VHX_Core, IPointerClick
{
    public enum ButtonType
    {
        Start = 0, ABS = 1, ESP = 2, TCS = 3, Headlights = 4, LeftIndicator = 5, RightIndicator = 6, Gear = 7,
        Low = 8, Med = 9, High = 10, SH = 11, GearUp = 12, GearDown = 13, HazardLights = 14, SlowMo = 15,
        Record = 16, Replay = 17, Neutral = 18, ChangeCamera = 19, CustomizeOn = 20, CustomizeOff = 21, Restore = 22,
    }

    public PushButton? button;
    public ButtonType _buttonType = ButtonType.ABS;
    public Scrollbar? gearLever;
    [NotCloned] public int gearDirection;

    public const float SlowMotionScale = 0.2f;
    public static readonly Color Lit = new(1f, 1f, 1f, 1f);
    public static readonly Color Dim = new(0.25f, 0.25f, 0.25f, 1f);

    Action<float>? leverHandler;

    protected override void OnCreate()
    {
        button = Get<PushButton>();
        HookLever();
    }

    // A button made in code gets its type after creation: the lever is looked for again at start.
    protected override void OnStart()
    {
        button ??= Get<PushButton>();
        HookLever();
    }

    void HookLever()
    {
        if (_buttonType != ButtonType.Gear || leverHandler is not null) return;
        gearLever = GetInChildren<Scrollbar>(includeInactive: true);
        if (gearLever is null) return;
        // The new value is not used: the lever is read again.
        leverHandler = _ => ChangeGear();
        gearLever.OnValueChanged.AddListener(leverHandler);
    }

    protected override void OnDestroy()
    {
        if (leverHandler is not null && gearLever is { IsAlive: true } lever) lever.OnValueChanged.RemoveListener(leverHandler);
    }

    protected override void OnEnable() => UpdateLamp();

    /// <summary>A click on a switched-off button does nothing.</summary>
    public void OnPointerClick(PointerData data)
    {
        if (button is { IsAlive: true } b && !b.IsInteractable()) return;
        OnClicked();
    }

    /// <summary>Performs the action of the button's type on the player vehicle, then refreshes the image.</summary>
    public void OnClicked()
    {
        var manager = SceneManager;
        var v = manager.activePlayerVehicle is { IsAlive: true } pv ? pv : null;
        switch (_buttonType)
        {
            case ButtonType.Start: v?.ToggleEngine(); break;
            case ButtonType.ABS: if (v is not null) v.ABS = !v.ABS; break;
            case ButtonType.ESP: if (v is not null) v.ESP = !v.ESP; break;
            case ButtonType.TCS: if (v is not null) v.TCS = !v.TCS; break;
            case ButtonType.SH: if (v is not null) v.steeringHelper = !v.steeringHelper; break;
            case ButtonType.Headlights: if (v is not null) StepHeadlights(v); break;
            case ButtonType.LeftIndicator: if (v is not null) v.indicatorsOn = Toggle(v.indicatorsOn, VHX_CarController.IndicatorsOn.Left); break;
            case ButtonType.RightIndicator: if (v is not null) v.indicatorsOn = Toggle(v.indicatorsOn, VHX_CarController.IndicatorsOn.Right); break;
            case ButtonType.HazardLights: if (v is not null) v.indicatorsOn = Toggle(v.indicatorsOn, VHX_CarController.IndicatorsOn.All); break;
            case ButtonType.Gear: break;
            case ButtonType.Low: SetQuality(1); break;
            case ButtonType.Med: SetQuality(3); break;
            case ButtonType.High: SetQuality(5); break;
            case ButtonType.GearUp: v?.GearShiftUp(); break;
            case ButtonType.GearDown: v?.GearShiftDown(); break;
            case ButtonType.SlowMo: Time.Scale = Time.Scale == SlowMotionScale ? 1f : SlowMotionScale; break;
            case ButtonType.Record: manager.Record(); break;
            case ButtonType.Replay: manager.Play(); break;
            case ButtonType.Neutral: manager.Stop(); break;
            case ButtonType.ChangeCamera: manager.ChangeCamera(); break;
            case ButtonType.CustomizeOn:
                if (manager.activePlayerCanvas is { IsAlive: true } on) on.displayType = VHX_DashboardCanvas.DisplayType.Customization;
                break;
            case ButtonType.CustomizeOff:
                if (manager.activePlayerCanvas is { IsAlive: true } off) off.displayType = VHX_DashboardCanvas.DisplayType.Full;
                break;
            case ButtonType.Restore:
                // The factory set-up: no stored loadout, a fresh one applied. The upgrade-level buttons that
                // would show the reset levels are not in the game yet.
                if (v?.GetCustomizer() is { IsAlive: true } customizer)
                {
                    customizer.Delete();
                    customizer.Initialize();
                }
                break;
        }
        UpdateLamp();
    }

    /// <summary>Off, then low beam, then low and high beam, then off; high beam alone goes off.</summary>
    public static void StepHeadlights(VHX_CarController v)
    {
        if (v.lowBeamHeadLightsOn && !v.highBeamHeadLightsOn)
        {
            v.highBeamHeadLightsOn = true;
            return;
        }
        if (!v.lowBeamHeadLightsOn) v.lowBeamHeadLightsOn = true;
        if (v.highBeamHeadLightsOn)
        {
            v.lowBeamHeadLightsOn = false;
            v.highBeamHeadLightsOn = false;
        }
    }

    static VHX_CarController.IndicatorsOn Toggle(VHX_CarController.IndicatorsOn current, VHX_CarController.IndicatorsOn wanted) =>
        current == wanted ? VHX_CarController.IndicatorsOn.Off : wanted;

    // The level table may be shorter than the buttons assume: the top level stands in for missing ones.
    static void SetQuality(int level) => QualityLevels.Set(Math.Min(level, QualityLevels.Names.Count - 1));

    /// <summary>Lights or dims the image of a toggle button by the state of the player vehicle.</summary>
    public void UpdateLamp()
    {
        if (button is not { IsAlive: true } b || b.Image is not { IsAlive: true } image) return;
        if (SceneManager.activePlayerVehicle is not { IsAlive: true } v) return;
        bool? lit = _buttonType switch
        {
            ButtonType.ABS => v.ABS,
            ButtonType.ESP => v.ESP,
            ButtonType.TCS => v.TCS,
            ButtonType.SH => v.steeringHelper,
            ButtonType.Headlights => v.lowBeamHeadLightsOn || v.highBeamHeadLightsOn,
            _ => null,
        };
        if (lit is { } on) image.Color = on ? Lit : Dim;
    }

    /// <summary>The lever position of a value: 0 at the bottom (first gear), 1 up to the middle (neutral), 2 above (reverse).</summary>
    public static int LeverPosition(float value) => (int)MathF.Ceiling(2f * MathX.Clamp01(value));

    /// <summary>Applies the lever's position to the player vehicle when it moved to another third.</summary>
    public void ChangeGear()
    {
        if (SceneManager.activePlayerVehicle is not { IsAlive: true } v || gearLever is not { IsAlive: true } lever) return;
        int position = LeverPosition(lever.Value);
        if (position == gearDirection) return;
        gearDirection = position;
        v.gearLeverEngaged = true;
        switch (position)
        {
            case 2:
                v.StartRoutine(nameof(VHX_CarController.ChangeGear), -1);
                v.NGear = false;
                break;
            case 1:
                v.NGear = true;
                break;
            default:
                v.StartRoutine(nameof(VHX_CarController.ChangeGear), 0);
                v.NGear = false;
                break;
        }
    }
}
