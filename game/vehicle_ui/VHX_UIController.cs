using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// One pressable on-screen control (gas, brake, left, right, handbrake, boost): held, its value ramps up
/// to 1 at the settings' sensitivity per second and falls back at the gravity per second; with a slider on
/// the same object it follows the slider while pressed and springs back to 0 on release.
/// </summary>
public sealed class VHX_UIController : VHX_Core, IPointerDown, IPointerUp
{
    public PushButton? button;
    public Slider? slider;
    [Sandbox.Engine.Core.NotCloned] public float input;
    [Sandbox.Engine.Core.NotCloned] public bool pressing;

    /// <summary>How fast a released control falls back, per second.</summary>
    public float Gravity => Settings.UIButtonGravity;

    protected override void OnCreate()
    {
        button ??= Get<PushButton>();
        slider ??= Get<Slider>();
    }

    protected override void OnEnable() => ResetState();

    protected override void OnDisable() => ResetState();

    void ResetState()
    {
        input = 0f;
        pressing = false;
        if (slider is { IsAlive: true } s) s.Value = 0f;
    }

    public void OnPointerDown(PointerData data) => pressing = true;

    public void OnPointerUp(PointerData data) => pressing = false;

    protected override void OnAfterFrame() => Step(Time.Delta);

    /// <summary>Advances the value by one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (button is { IsAlive: true } b && !b.IsInteractable())
        {
            pressing = false;
            input = 0f;
            return;
        }
        if (slider is { IsAlive: true } s)
        {
            if (!s.IsInteractable())
            {
                pressing = false;
                input = 0f;
                s.Value = 0f;
                return;
            }
            input = pressing ? s.Value : 0f;
            s.Value = input;
        }
        else
        {
            var settings = Settings;
            float rate = pressing ? settings.UIButtonSensitivity : -settings.UIButtonGravity;
            if (float.IsFinite(dt) && dt > 0f && float.IsFinite(rate)) input += dt * rate;
        }
        input = MathX.Clamp01(input);
    }
}
