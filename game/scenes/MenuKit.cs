using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Scenes;

/// <summary>The pieces the menu and the pause panel are built from: a scaled canvas, panels, labels and buttons.</summary>
public static class MenuKit
{
    public static readonly Color ButtonColour = new(0.2f, 0.24f, 0.32f, 0.95f);
    public static readonly Color FocusColour = new(0.93f, 0.62f, 0.16f, 1f);
    public static readonly Color PanelColour = new(0.05f, 0.06f, 0.09f, 0.82f);

    /// <summary>
    /// A canvas laid out for the reference screen and scaled whole to the window, so what fits there fits in
    /// any window. The scene gets its event system (through the input module upgrader) if it has none.
    /// </summary>
    public static SceneObject Canvas(string name, int sortOrder)
    {
        if (Scene.FindFirst<UiEventSystem>(includeInactive: true) is null)
            new SceneObject("Event System").Add<InputModuleUpgrader>();
        var root = SceneObject.CreateUi(name, null);
        root.Add<Canvas>().SortOrder = sortOrder;
        var scaler = root.Add<CanvasScaler>();
        scaler.ReferenceResolution = SceneCaption.ReferenceScreen;
        scaler.MaxScale = 3f;
        return root;
    }

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of its parent, with its pivot there too.</summary>
    public static UiRect Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiRect.Create(name, parent, anchor, anchor, position, size);

    /// <summary>A rectangle that fills its parent.</summary>
    public static UiRect Fill(string name, Transform parent)
    {
        var o = SceneObject.CreateUi(name, parent);
        var r = (UiRect)o.Transform;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return r;
    }

    public static Image Panel(UiRect rect, Color colour)
    {
        var image = rect.SceneObject.Add<Image>();
        image.Color = colour;
        return image;
    }

    public static TextLabel Label(Transform parent, string text, int size, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var r = Fill("Label", parent);
        var label = r.SceneObject.Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button with a centred caption that runs <paramref name="onClick"/> when clicked.</summary>
    public static PushButton Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, int fontSize = 20)
    {
        var r = Rect(name, parent, anchor, position, size);
        var image = Panel(r, ButtonColour);
        var button = r.SceneObject.Add<PushButton>();
        button.Image = image;
        button.HighlightedColor = new Color(1.25f, 1.25f, 1.3f, 1f);
        Label(r, caption, fontSize);
        button.OnClick.AddListener(onClick);
        return button;
    }
}

/// <summary>
/// Keyboard control of a column of buttons: Up and Down (or W and S) move the focus, Enter or Space presses
/// the focused button, Left and Right run the row's own actions. The mouse moves the focus to the button it
/// hovers, so pointer and keys always agree on which button is meant.
/// </summary>
public sealed class ButtonColumn : Behaviour
{
    [NotCloned] public List<PushButton> buttons = new();
    /// <summary>Per button: what Left and Right do on its row (null: nothing).</summary>
    [NotCloned] public List<(Action? Left, Action? Right)> sideways = new();
    [NotCloned] public int focused;

    /// <summary>Per button: what Enter does instead of the button's own click (null: the click).</summary>
    [NotCloned] public List<Action?> presses = new();

    public void Add(PushButton button, Action? left = null, Action? right = null, Action? press = null)
    {
        buttons.Add(button);
        sideways.Add((left, right));
        presses.Add(press);
        Paint();
    }

    protected override void OnEnable() => Paint();

    protected override void OnFrame()
    {
        if (buttons.Count == 0) return;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i] && buttons[i].IsHovered && i != focused) { focused = i; Paint(); }

        var keys = Devices.Keyboard;
        if (keys[Key.DownArrow].PressedThisFrame || keys[Key.S].PressedThisFrame) Move(1);
        if (keys[Key.UpArrow].PressedThisFrame || keys[Key.W].PressedThisFrame) Move(-1);
        focused = Math.Clamp(focused, 0, buttons.Count - 1);
        // Rows whose button is hidden (say, a button swapped for another) are passed over.
        if (!Usable(focused)) Move(1);
        var row = sideways[focused];
        if (keys[Key.LeftArrow].PressedThisFrame || keys[Key.A].PressedThisFrame) row.Left?.Invoke();
        if (keys[Key.RightArrow].PressedThisFrame || keys[Key.D].PressedThisFrame) row.Right?.Invoke();
        if (keys[Key.Enter].PressedThisFrame || keys[Key.NumpadEnter].PressedThisFrame || keys[Key.Space].PressedThisFrame)
        {
            var b = buttons[focused];
            if (b && b.IsActiveAndEnabled && b.IsInteractable())
            {
                if (presses[focused] is { } press) press();
                else b.OnClick.Invoke();
            }
        }
    }

    bool Usable(int i) => buttons[i] && buttons[i].SceneObject.ActiveInHierarchy;

    void Move(int by)
    {
        int n = buttons.Count;
        for (int tries = 0; tries < n; tries++)
        {
            focused = ((focused + by) % n + n) % n;
            if (Usable(focused)) break;
        }
        Paint();
    }

    void Paint()
    {
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i] && buttons[i].Image is { } image) image.Color = i == focused ? MenuKit.FocusColour : MenuKit.ButtonColour;
    }
}
