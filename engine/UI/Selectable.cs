using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.UI;

/// <summary>
/// Base of the controls. Tracks hover and press per pointer count and tints its target graphic by state at
/// draw time only, so the graphic's own colour stays what code wrote.
/// </summary>
public abstract class Selectable : Component, IPointerEnter, IPointerExit, IPointerDown, IPointerUp
{
    [Editable] bool interactable = true;
    [Editable] Graphic? targetGraphic;
    [Editable] Color normalColor = Color.White;
    [Editable] Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    [Editable] Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    [Editable] Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    int hovering, pressing;
    Graphic? tinted;

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>The graphic that shows the state; defaults to the image on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is not null && targetGraphic.IsAlive ? targetGraphic : SceneObjectOrNull?.Get<Image>();
        set => targetGraphic = value;
    }

    public Color NormalColor { get => normalColor; set => normalColor = value; }
    public Color HighlightedColor { get => highlightedColor; set => highlightedColor = value; }
    public Color PressedColor { get => pressedColor; set => pressedColor = value; }
    public Color DisabledColor { get => disabledColor; set => disabledColor = value; }

    /// <summary>Interactable here and in every group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = SceneObjectOrNull?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.components)
                if (c is UiGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
        return true;
    }

    public bool IsHovered => hovering > 0;
    public bool IsPressed => pressing > 0;

    public virtual void OnPointerEnter(PointerData data) => hovering++;
    public virtual void OnPointerExit(PointerData data) { if (hovering > 0) hovering--; }
    public virtual void OnPointerDown(PointerData data) => pressing++;
    public virtual void OnPointerUp(PointerData data) { if (pressing > 0) pressing--; }

    /// <summary>Called before drawing: moves the state tint onto the current target graphic.</summary>
    internal void ApplyTint()
    {
        var g = TargetGraphic;
        if (!ReferenceEquals(g, tinted) && tinted is not null) tinted.stateTint = Color.White;
        tinted = g;
        if (g is null) return;
        g.stateTint = !IsInteractable() ? disabledColor : pressing > 0 ? pressedColor : hovering > 0 ? highlightedColor : normalColor;
    }

    protected internal override void OnEnable()
    {
        Context.Modules.Get<UiModule>()?.AddSelectable(this);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        hovering = pressing = 0;
        if (tinted is not null) { tinted.stateTint = Color.White; tinted = null; }
        Context.Modules.Get<UiModule>()?.RemoveSelectable(this);
    }

    /// <summary>Brings handles, fills and captions in line with the value.</summary>
    internal virtual void Refresh() { }
}

/// <summary>Raises its click event on a pointer click while interactable.</summary>
public sealed class PushButton : Selectable, IPointerClick
{
    [Editable] UiEvent onClick = new();

    public UiEvent OnClick => onClick;

    /// <summary>The button's image (its target graphic).</summary>
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    public void OnPointerClick(PointerData data)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch flipped by a click; the check mark shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClick
{
    [Editable] bool isOn;
    [Editable] Graphic? checkmark;
    [Editable] UiEvent<bool> onValueChanged = new();

    public UiEvent<bool> OnValueChanged => onValueChanged;
    public Graphic? Checkmark { get => checkmark; set { checkmark = value; Refresh(); } }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnSilently(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (value == isOn) return;
        isOn = value;
        Refresh();
        if (notify) onValueChanged.Invoke(isOn);
    }

    public void OnPointerClick(PointerData data)
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    internal override void Refresh()
    {
        if (checkmark is not null && checkmark.IsAlive) checkmark.hiddenByOwner = !isOn;
    }
}
