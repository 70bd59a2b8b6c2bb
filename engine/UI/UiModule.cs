/*
 * Keeps the registered canvases, selectables and event systems of one host, draws them and finds
 * what lies under a point. PrepareCanvases sorts the canvases and brings their layout up to date;
 * BuildOverlays then draws each canvas tree into its own list, while HitTest walks the same trees
 * backwards so that what is drawn last is hit first. Both rely on that shared order, so InputPoll
 * runs PrepareCanvases before it tests any pointer. Render rebuilds the lists, and AppendOverlays
 * builds them only if that has not happened in the current frame.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.UI;

/// <summary>
/// The UI of one host: keeps canvases laid out, routes pointers to UI handlers in the input poll, runs the
/// immediate GUI pass and builds the overlay draw lists for the renderer.
/// </summary>
internal sealed partial class UiModule : EngineModule, IOverlaySource
{
    readonly List<Canvas> canvases = new();
    readonly List<UiEventSystem> eventSystems = new();
    readonly List<Selectable> selectables = new();
    Dropdown? openDropdown;

    readonly List<UiDrawList> overlays = new();
    readonly UiDrawList popupList = new() { Name = "UiPopup", SortOrder = int.MaxValue - 1 };
    long builtFrame = -1;

    public UiModule(EngineContext context) : base(context)
    {
        context.Objects.UiRectType = typeof(UiRect);
        Font = new BitmapFont();
        Sprites = new UiSpriteSet();
        guiList.Name = "ImmediateGui";
        guiList.SortOrder = int.MaxValue;
    }

    public BitmapFont Font { get; }
    public UiSpriteSet Sprites { get; }
    public UiPointerInjector Injector { get; } = new();

    /// <summary>Pointers of the input devices (mouse −1, touches by id); the injector is read after it.</summary>
    public IPointerFeed? DeviceFeed { get; set; }

    public IReadOnlyList<UiDrawList> LastOverlays => overlays;

    // ---- registration ----

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddEventSystem(UiEventSystem e) { if (!eventSystems.Contains(e)) eventSystems.Add(e); }
    internal void RemoveEventSystem(UiEventSystem e) => eventSystems.Remove(e);
    internal void AddSelectable(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void RemoveSelectable(Selectable s) => selectables.Remove(s);

    internal void OpenDropdown(Dropdown d)
    {
        // Only one list can be open, so the previous one is hidden before its reference is
        // overwritten; reopening the same drop-down hides nothing.
        if (openDropdown is not null && !ReferenceEquals(openDropdown, d)) openDropdown.Hide();
        openDropdown = d;
    }

    /// <summary>
    /// A late close from a drop-down that was already replaced must not clear the newer one, hence
    /// the identity check.
    /// </summary>
    internal void CloseDropdown(Dropdown d) { if (ReferenceEquals(openDropdown, d)) openDropdown = null; }

    public Dropdown? OpenedDropdown => openDropdown;

    // A delegate made once: sorting through a comparer object wraps it in a new delegate on every call.
    static readonly Comparison<Canvas> canvasOrder = static (a, b) =>
    {
        // List.Sort is not stable, so equal sort orders fall back to Id to keep the same order
        // from frame to frame. Canvases (order 5, id 1), (0, 7) and (0, 3) come out as ids 3, 7,
        // 1.
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };

    void PrepareCanvases()
    {
        canvases.Sort(canvasOrder);
        foreach (var c in canvases)
            if (c.SceneObjectOrNull?.Transform is UiRect r) r.SyncTree();
    }

    // ---- drawing ----

    public override void Render() => BuildOverlays();

    public void AppendOverlays(List<UiDrawList> into)
    {
        if (builtFrame != Context.Time.frameCount) BuildOverlays();
        // The caller gets the list objects themselves, which the next build clears and refills, so
        // their content holds only until then.
        into.AddRange(overlays);
    }

    void BuildOverlays()
    {
        builtFrame = Context.Time.frameCount;
        overlays.Clear();
        PrepareCanvases();
        foreach (var s in selectables) s.ApplyTint();
        foreach (var c in canvases)
        {
            // A nested canvas gets no list of its own; its objects are drawn by the DrawTree walk
            // of the canvas above it.
            if (c.IsNested || !c.IsActiveAndEnabled) continue;
            var list = c.drawList;
            list.Clear();
            list.Name = c.Name;
            list.SortOrder = c.SortOrder;
            DrawTree(c.SceneObject, list, 1f);
            overlays.Add(list);
        }
        if (openDropdown is not null)
        {
            if (!openDropdown.IsActiveAndEnabled) openDropdown.Hide();
            else
            {
                popupList.Clear();
                var mouse = FindPointer(MouseId);
                openDropdown.DrawList(popupList, this, mouse?.Position ?? default, mouse is not null);
                overlays.Add(popupList);
            }
        }
        if (guiList.Quads.Count > 0) overlays.Add(guiList);
    }

    void DrawTree(SceneObject o, UiDrawList list, float alpha)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        // Group alphas multiply down the tree: 0.5 on a parent and 0.5 on a child draw the child
        // at 0.25. The parameter is a local copy, so siblings are not affected.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup g && g.IsActiveAndEnabled) alpha *= g.Alpha;
        // At zero the whole subtree is left undrawn, but HitTree does not look at alpha, so it can
        // still be hit.
        if (alpha <= 0f) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && !gr.hiddenByOwner)
            {
                try { gr.Draw(list, alpha, this); }
                catch (Exception e) { Log.Once($"uidraw:{gr.Id}", LogLevel.Error, $"Drawing {gr.GetType().Name} on '{o.Name}': {e.Message}"); }
            }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i].SceneObject, list, alpha);
    }

    // ---- hit testing ----

    /// <summary>The top-most raycast target under a screen point, and its object.</summary>
    internal SceneObject? HitTest(Vector2 p, out Graphic? graphic)
    {
        graphic = null;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.IsNested) continue;
            var hit = HitTree(c.SceneObject, p, ref graphic);
            if (hit is not null) return hit;
        }
        return null;
    }

    static SceneObject? HitTree(SceneObject o, Vector2 p, ref Graphic? graphic)
    {
        if (!o.activeInHierarchy) return null;
        var comps = o.components;
        // A group that does not block raycasts takes its whole subtree out of hit testing, and a
        // group further down cannot bring it back.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup g && g.IsActiveAndEnabled && !g.BlocksRaycasts) return null;
        var kids = o.Transform.children;
        // Children are drawn after their parent and later siblings over earlier ones, so the
        // search goes last child first and reaches the object's own graphics only when no child
        // was hit.
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var h = HitTree(kids[i].SceneObject, p, ref graphic);
            if (h is not null) return h;
        }
        if (o.Transform is not UiRect rect) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic gr && gr.RaycastTarget && gr.IsActiveAndEnabled && !gr.hiddenByOwner && rect.ContainsScreenPoint(p))
            {
                graphic = gr;
                return o;
            }
        return null;
    }

    /// <summary>Is any raycast target under the screen point (the open drop-down list counts).</summary>
    public bool IsOverUi(Vector2 screen) => (openDropdown?.ItemAt(screen) ?? -1) >= 0 || HitTest(screen, out _) is not null;
}
