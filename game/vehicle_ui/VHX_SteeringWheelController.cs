using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// An on-screen steering wheel turned by dragging round its centre, up to a stop each way; let go, it
/// returns to the centre. Its value is the wheel angle over the stop, in hundredths.
/// </summary>
public sealed class VHX_SteeringWheelController : VHX_Core
{
    public SceneObject? wheelObject;
    public Image? wheelImage;
    [NotCloned] public float input;
    [NotCloned] public float wheelAngle;
    public float steeringWheelMaximumsteerAngle = 270f;
    public float steeringWheelResetPosSpeed = 20f;
    public float steeringWheelCenterDeadZoneRadius = 5f;
    public UiRect? wheelRect;
    public UiGroup? canvasGroup;
    [NotCloned] public float lastAngle;
    [NotCloned] public float newAngle;
    [NotCloned] public bool wheelPressed;
    [NotCloned] public Vector2 wheelCenter;
    [NotCloned] public Vector2 touchPosition;
    public PointerEventTrigger? eventTrigger;

    protected override void OnCreate()
    {
        wheelImage = Get<Image>();
        if (wheelImage is not null || wheelRect is null)
        {
            wheelObject = wheelImage?.SceneObject ?? SceneObject;
            wheelRect = wheelObject.Transform as UiRect;
            canvasGroup = wheelObject.Get<UiGroup>();
            if (wheelRect is not null) wheelCenter = Center(wheelRect);
        }
        var target = wheelObject ?? SceneObject;
        eventTrigger = target.Get<PointerEventTrigger>() ?? target.Add<PointerEventTrigger>();
        eventTrigger.Add(PointerEventType.PointerDown).Callback.AddListener(OnPointerDown);
        eventTrigger.Add(PointerEventType.Drag).Callback.AddListener(OnDrag);
        eventTrigger.Add(PointerEventType.EndDrag).Callback.AddListener(OnEndDrag);
        // A tap without a drag raises no end of drag: the release lets the wheel go as well.
        eventTrigger.Add(PointerEventType.PointerUp).Callback.AddListener(OnEndDrag);
    }

    protected override void OnEnable() { wheelPressed = false; input = 0f; }

    protected override void OnDisable() { wheelPressed = false; input = 0f; }

    /// <summary>True while the wheel is held.</summary>
    public bool IsPressed() => wheelPressed;

    public void OnPointerDown(PointerData data)
    {
        data.Use();
        // Measured afresh: the wheel moves with the layout when the window changes size.
        if (wheelRect is { IsAlive: true } r) wheelCenter = Center(r);
        wheelPressed = true;
        touchPosition = data.Position;
        lastAngle = AngleFromUp(touchPosition - wheelCenter);
    }

    public void OnDrag(PointerData data)
    {
        data.Use();
        touchPosition = data.Position;
    }

    public void OnEndDrag(PointerData data) => wheelPressed = false;

    protected override void OnAfterFrame() => Step(Time.Delta);

    /// <summary>One frame of <paramref name="dt"/> seconds: the value from the angle, then the wheel turns.</summary>
    public void Step(float dt)
    {
        if (Settings.mobileController != VHX_Settings.MobileController.SteeringWheel) return;
        float max = steeringWheelMaximumsteerAngle;
        input = max > 0f && float.IsFinite(max) ? MathF.Round(wheelAngle / max, 2, MidpointRounding.ToEven) : 0f;

        if (canvasGroup is not { IsAlive: true } || wheelRect is not { IsAlive: true } rect)
        {
            if (wheelObject is { IsAlive: true } o && o.ActiveSelf) o.SetActive(false);
            return;
        }
        if (wheelObject is { IsAlive: true } w && !w.ActiveSelf) w.SetActive(true);

        if (wheelPressed)
        {
            var offset = touchPosition - wheelCenter;
            newAngle = AngleFromUp(offset);
            if (offset.Length() > steeringWheelCenterDeadZoneRadius)
            {
                float turn = newAngle - lastAngle;
                wheelAngle += touchPosition.X > wheelCenter.X ? turn : -turn;
            }
            float stop = MathF.Max(0f, float.IsFinite(max) ? max : 0f);
            wheelAngle = Math.Clamp(wheelAngle, -stop, stop);
            lastAngle = newAngle;
        }
        else if (!MathX.Approximately(0f, wheelAngle))
        {
            float speed = steeringWheelResetPosSpeed;
            if (MathF.Abs(wheelAngle) < speed)
            {
                wheelAngle = 0f;
                return;
            }
            if (float.IsFinite(dt) && dt > 0f) wheelAngle = MathX.MoveTowards(wheelAngle, 0f, speed * dt * 100f);
        }
        rect.LocalEulerAngles = new Vector3(0f, 0f, -wheelAngle);
    }

    /// <summary>Unsigned angle in degrees between straight up and the offset (0 for a vanishing offset).</summary>
    public static float AngleFromUp(Vector2 offset)
    {
        float len = offset.Length();
        if (len < 1e-15f) return 0f;
        float cos = Math.Clamp(offset.Y / len, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    static Vector2 Center(UiRect rect)
    {
        var p = rect.Position;
        return new Vector2(p.X, p.Y);
    }
}
