using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>Shared geometry of sliders and scrollbars: which rectangle the handle moves in and along which axis.</summary>
internal static class TrackMath
{
    public static bool Vertical(SliderDirection d) => d is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    public static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The rectangle the handle (or fill) moves in: the handle's parent, else the fill's, else the control's own.</summary>
    public static UiRect? Container(UiRect? handle, UiRect? fill, UiRect? own) =>
        handle?.Parent as UiRect ?? fill?.Parent as UiRect ?? own;

    /// <summary>Position of a screen point along the track, 0 at the start and 1 at the end of the direction.</summary>
    public static float Along(UiRect container, Vector2 screen, SliderDirection d, float startInset, float length)
    {
        var local = container.ScreenToLocal(screen);
        var r = container.Rect;
        bool vert = Vertical(d);
        float min = vert ? r.Y : r.X;
        float p = vert ? local.Y : local.X;
        float t = length > 1e-6f ? (p - min - startInset) / length : 0f;
        t = MathX.Clamp01(t);
        return Reversed(d) ? 1f - t : t;
    }

    /// <summary>Places a rectangle along the track from a to b (fractions in the direction's sense).</summary>
    public static void Place(UiRect rect, SliderDirection d, float a, float b)
    {
        if (Reversed(d)) (a, b) = (1f - b, 1f - a);
        if (Vertical(d)) { rect.AnchorMin = new Vector2(0f, a); rect.AnchorMax = new Vector2(1f, b); }
        else { rect.AnchorMin = new Vector2(a, 0f); rect.AnchorMax = new Vector2(b, 1f); }
    }
}

/// <summary>A value in a range set by dragging along the control; other handlers on the object get the same pointer events.</summary>
public sealed class Slider : Selectable, IDrag, IDragFromFirstMove
{
    [Editable] float minValue;
    [Editable] float maxValue = 1f;
    [Editable] bool wholeNumbers;
    [Editable] float value;
    [Editable] SliderDirection direction;
    [Editable] UiRect? fillRect;
    [Editable] UiRect? handleRect;
    [Editable] UiEvent<float> onValueChanged = new();

    public UiEvent<float> OnValueChanged => onValueChanged;

    public float MinValue { get => minValue; set { if (float.IsFinite(value) && value != minValue) { minValue = value; Set(this.value, true); Refresh(); } } }
    public float MaxValue { get => maxValue; set { if (float.IsFinite(value) && value != maxValue) { maxValue = value; Set(this.value, true); Refresh(); } } }
    public bool WholeNumbers { get => wholeNumbers; set { if (value != wholeNumbers) { wholeNumbers = value; Set(this.value, true); Refresh(); } } }
    public SliderDirection Direction { get => direction; set { direction = value; Refresh(); } }
    public UiRect? FillRect { get => fillRect; set { fillRect = value; Refresh(); } }
    public UiRect? HandleRect { get => handleRect; set { handleRect = value; Refresh(); } }

    /// <summary>Clamped to the range (and rounded with whole numbers); a change raises the event.</summary>
    public float Value { get => Clamp(value); set => Set(value, true); }

    public float NormalizedValue
    {
        get => MathX.InverseLerp(Lo, Hi, Value);
        set => Value = MathX.Lerp(Lo, Hi, value);
    }

    public void SetValueSilently(float v) => Set(v, false);

    float Lo => MathF.Min(minValue, maxValue);
    float Hi => MathF.Max(minValue, maxValue);

    float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = Lo;
        v = MathX.Clamp(v, Lo, Hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float c = Clamp(v);
        if (c == value) return;
        value = c;
        Refresh();
        if (notify) onValueChanged.Invoke(c);
    }

    public override void OnPointerDown(PointerData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable()) FollowPointer(data.Position);
    }

    public void OnDrag(PointerData data)
    {
        if (IsInteractable()) FollowPointer(data.Position);
    }

    void FollowPointer(Vector2 screen)
    {
        var c = TrackMath.Container(handleRect, fillRect, Transform as UiRect);
        if (c is null) return;
        float len = TrackMath.Vertical(direction) ? c.Height : c.Width;
        NormalizedValue = TrackMath.Along(c, screen, direction, 0f, len);
    }

    internal override void Refresh()
    {
        float t = NormalizedValue;
        if (fillRect is not null && fillRect.IsAlive) { TrackMath.Place(fillRect, direction, 0f, t); fillRect.AnchoredPosition = Vector2.Zero; fillRect.SizeDelta = Vector2.Zero; }
        if (handleRect is not null && handleRect.IsAlive)
        {
            var keep = handleRect.SizeDelta;
            TrackMath.Place(handleRect, direction, t, t);
            // A handle keeps its own size along the track and spans the track across it.
            if (TrackMath.Vertical(direction)) handleRect.SizeDelta = new Vector2(0f, keep.Y);
            else handleRect.SizeDelta = new Vector2(keep.X, 0f);
            handleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}

/// <summary>A 0..1 value with a draggable handle of a given size; optional steps.</summary>
public sealed class Scrollbar : Selectable, IDrag, IDragFromFirstMove
{
    [Editable] float value;
    [Editable] float size = 0.2f;
    [Editable] int numberOfSteps;
    [Editable] SliderDirection direction;
    [Editable] UiRect? handleRect;
    [Editable] UiEvent<float> onValueChanged = new();

    float grabOffset;

    public UiEvent<float> OnValueChanged => onValueChanged;

    public float Value { get => Step(value); set => Set(value, true); }
    public void SetValueSilently(float v) => Set(v, false);

    /// <summary>Handle length as a fraction of the track.</summary>
    public float Size { get => size; set { size = MathX.Clamp01(value); Refresh(); } }
    /// <summary>0 or 1 is continuous; otherwise the value snaps to that many positions.</summary>
    public int NumberOfSteps { get => numberOfSteps; set { numberOfSteps = Math.Max(0, value); Set(this.value, true); Refresh(); } }
    public SliderDirection Direction { get => direction; set { direction = value; Refresh(); } }
    public UiRect? HandleRect { get => handleRect; set { handleRect = value; Refresh(); } }

    float Step(float v)
    {
        v = MathX.Clamp01(v);
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        return v;
    }

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float s = Step(v);
        if (s == value) return;
        value = s;
        Refresh();
        if (notify) onValueChanged.Invoke(s);
    }

    public override void OnPointerDown(PointerData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable()) return;
        var c = TrackMath.Container(handleRect, null, Transform as UiRect);
        if (c is null) return;
        grabOffset = 0f;
        if (handleRect is not null && handleRect.IsAlive && handleRect.ContainsScreenPoint(data.Position))
        {
            // Grabbing the handle keeps the grab point under the pointer instead of jumping.
            float len = TrackLength(c);
            float travel = len * (1f - size);
            float pointer = TrackMath.Along(c, data.Position, direction, 0f, len) * len;
            float handleCentre = value * travel + len * size * 0.5f;
            grabOffset = pointer - handleCentre;
        }
        FollowPointer(c, data.Position);
    }

    public void OnDrag(PointerData data)
    {
        if (!IsInteractable()) return;
        var c = TrackMath.Container(handleRect, null, Transform as UiRect);
        if (c is not null) FollowPointer(c, data.Position);
    }

    float TrackLength(UiRect c) => TrackMath.Vertical(direction) ? c.Height : c.Width;

    void FollowPointer(UiRect c, Vector2 screen)
    {
        float len = TrackLength(c);
        float travel = len * (1f - size);
        if (travel <= 1e-6f) return;
        float along = TrackMath.Along(c, screen, direction, 0f, len) * len;
        Value = (along - grabOffset - len * size * 0.5f) / travel;
    }

    internal override void Refresh()
    {
        if (handleRect is null || !handleRect.IsAlive) return;
        float v = Value;
        float a = v * (1f - size);
        TrackMath.Place(handleRect, direction, a, a + size);
        handleRect.SizeDelta = Vector2.Zero;
        handleRect.AnchoredPosition = Vector2.Zero;
    }
}
