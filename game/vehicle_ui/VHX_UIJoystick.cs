using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>A round on-screen stick: the knob follows the pointer within the base, and its sideways deflection steers.</summary>
public sealed class VHX_UIJoystick : VHX_Core, IPointerDown, IDrag, IPointerUp
{
    public UiRect? backgroundSprite;
    public UiRect? handleSprite;
    [NotCloned] public Vector2 inputVector;
    [NotCloned] public Vector2 joystickCenter;
    public Camera? eventCamera;

    protected override void OnStart() => MeasureCenter();

    protected override void OnEnable() => Release();

    protected override void OnDisable() => Release();

    /// <summary>The sideways deflection, −1..1.</summary>
    public float HorizontalValue() => inputVector.X;

    // The base moves with the layout (a window resize), so its centre is taken again at each press.
    public void OnPointerDown(PointerData data) => MeasureCenter();

    public void OnDrag(PointerData data) => Follow(data.Position);

    public void OnPointerUp(PointerData data) => Release();

    /// <summary>
    /// Deflection towards a screen point: the offset from the base's centre over the base's radius, at most 1
    /// long. Measured in the base's own units, so a scaled canvas keeps the knob under the finger.
    /// </summary>
    public void Follow(Vector2 screen)
    {
        if (backgroundSprite is not { IsAlive: true } bg) return;
        float radius = bg.Width * 0.5f;
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            Release();
            return;
        }
        var offset = bg.ScreenToLocal(screen) - new Vector2((0.5f - bg.Pivot.X) * bg.Width, (0.5f - bg.Pivot.Y) * bg.Height);
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) return;
        if (offset.Length() <= radius) inputVector = offset / radius;
        else inputVector = offset.Length() > 1e-5f ? Vector2.Normalize(offset) : Vector2.Zero;
        if (handleSprite is { IsAlive: true } h) h.AnchoredPosition = inputVector * radius;
    }

    void Release()
    {
        inputVector = Vector2.Zero;
        if (handleSprite is { IsAlive: true } h) h.AnchoredPosition = Vector2.Zero;
    }

    void MeasureCenter()
    {
        if (backgroundSprite is { IsAlive: true } bg) joystickCenter = UiSpace.WorldToScreen(eventCamera, bg.Position);
    }
}
