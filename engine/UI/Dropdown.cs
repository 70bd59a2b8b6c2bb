/*
 * Offers one choice from a list of text options and shows the current one in a caption label. A
 * click runs Show, which lays out one row per option in screen pixels, marks the list open and
 * hands it to the UiModule. Drawing and hit testing both read those stored rows, so changes to the
 * options or the rectangle while it is open show only after reopening. Picking closes the list
 * first, then goes through the same clamped setter as code does.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.UI;

/// <summary>
/// A choice among text options. A click opens a list drawn above everything; picking an option sets the
/// value and closes it, a press anywhere else just closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClick
{
    [Editable] List<string> options = new();
    [Editable] int value;
    [Editable] TextLabel? captionText;
    [Editable] UiEvent<int> onValueChanged = new();
    [Editable] int itemFontSize = 14;
    [Editable] Color listColor = new(0.16f, 0.17f, 0.2f, 0.95f);
    [Editable] Color itemHighlightColor = new(0.3f, 0.45f, 0.8f, 1f);
    [Editable] Color itemTextColor = Color.White;

    // Layout of the open list (screen pixels), rebuilt on open.
    readonly List<RectF> items = new();
    /// <summary>
    /// Only ever grows, so its inner lists are reused between openings; entries past the row count
    /// are leftovers from a longer list.
    /// </summary>
    readonly List<List<GlyphQuad>> itemGlyphs = new();

    public List<string> Options { get => options; set => options = value ?? new(); }
    public UiEvent<int> OnValueChanged => onValueChanged;
    public TextLabel? CaptionText { get => captionText; set { captionText = value; RefreshCaption(); } }
    public int ItemFontSize { get => itemFontSize; set => itemFontSize = Math.Clamp(value, 1, 200); }
    public bool IsExpanded { get; private set; }

    /// <summary>Clamped to the options; a change raises the event and refreshes the caption.</summary>
    public int Value { get => Clamp(value); set => Set(value, true); }

    public void SetValueSilently(int v) => Set(v, false);

    public void AddOptions(IEnumerable<string> more) { foreach (var o in more) options.Add(o ?? ""); RefreshCaption(); }
    /// <summary>
    /// Writes the field directly, so no change event is raised.
    /// </summary>
    public void ClearOptions() { options.Clear(); value = 0; RefreshCaption(); }

    /// <summary>
    /// An empty list gives 0, which is not a valid index then, so callers still compare it with the
    /// count before indexing.
    /// </summary>
    int Clamp(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    void Set(int v, bool notify)
    {
        int c = Clamp(v);
        // The caption is refreshed even for an equal value, because the option's text may have
        // changed.
        if (c == value) { RefreshCaption(); return; }
        value = c;
        RefreshCaption();
        if (notify) onValueChanged.Invoke(c);
    }

    /// <summary>Shows the current option's text in the caption.</summary>
    public void RefreshCaption()
    {
        if (captionText is null || !captionText.IsAlive) return;
        int v = Clamp(value);
        captionText.Text = v < options.Count ? options[v] : "";
    }

    internal override void Refresh() => RefreshCaption();

    public void OnPointerClick(PointerData data)
    {
        if (IsInteractable() && !IsExpanded) Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || Transform is not UiRect rt) return;
        var m = Context.Modules.Get<UiModule>();
        if (m is null) return;
        BuildList(rt, m.Font);
        IsExpanded = true;
        m.OpenDropdown(this);
    }

    public void Hide()
    {
        if (!IsExpanded) return;
        // Cleared before the module is told, so a nested call to Hide returns at once.
        IsExpanded = false;
        SceneObjectOrNull?.Context.Modules.Get<UiModule>()?.CloseDropdown(this);
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    void BuildList(UiRect rt, BitmapFont font)
    {
        items.Clear();
        var b = rt.ScreenBounds;
        float h = MathF.Max(1f, b.Height);
        int n = options.Count;
        // Y grows upwards. With the control at Y 100, height 30 and four options, 100 - 120 is
        // below 0, so the list opens above: option 0 sits on top at 220 and option 3 at 130.
        bool above = b.Y - n * h < 0f;
        for (int i = 0; i < n; i++)
            items.Add(above ? new RectF(b.X, b.Y + b.Height + (n - 1 - i) * h, b.Width, h) : new RectF(b.X, b.Y - (i + 1) * h, b.Width, h));
        while (itemGlyphs.Count < n) itemGlyphs.Add(new List<GlyphQuad>());
        float pad = MathF.Min(8f, b.Width * 0.1f);
        for (int i = 0; i < n; i++)
            font.Layout(options[i], itemFontSize, new Vector2(MathF.Max(0f, b.Width - 2 * pad), h), TextAlignment.MiddleLeft, HorizontalOverflow.Overflow, itemGlyphs[i]);
    }

    /// <summary>The option under a screen point while open, or −1.</summary>
    public int ItemAt(Vector2 screen)
    {
        // The rectangles outlive closing, so without this check a closed list would still be hit.
        if (!IsExpanded) return -1;
        for (int i = 0; i < items.Count; i++) if (items[i].Contains(screen)) return i;
        return -1;
    }

    /// <summary>The screen rectangle of an option of the open list.</summary>
    public RectF ItemRect(int index) => index >= 0 && index < items.Count ? items[index] : default;

    internal void Pick(int index)
    {
        // Closing first means value listeners already see the list closed; an index of -1 only
        // closes it.
        Hide();
        if (index >= 0 && index < options.Count) Value = index;
    }

    internal void DrawList(UiDrawList list, UiModule m, Vector2 mouse, bool mouseKnown)
    {
        var tex = m.Font.Texture;
        // Must match the padding in BuildList, since the stored glyphs start at 0 without it: 8
        // pixels, or 5 for a row 50 wide.
        float pad0 = items.Count > 0 ? MathF.Min(8f, items[0].Width * 0.1f) : 0f;
        for (int i = 0; i < items.Count && i < itemGlyphs.Count; i++)
        {
            var r = items[i];
            bool hot = i == Clamp(value) || (mouseKnown && r.Contains(mouse));
            list.AddRect(r, hot ? itemHighlightColor : listColor);
            foreach (var g in itemGlyphs[i])
                list.AddRect(new RectF(r.X + pad0 + g.X, r.Y + g.Y, g.Width, g.Height), itemTextColor, tex, g.UvMin, g.UvMax);
        }
    }
}
