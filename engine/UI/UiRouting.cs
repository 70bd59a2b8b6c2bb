/*
 * Turns pointer samples into interface events. InputPoll gathers samples from the device feed and
 * the injector and passes each to Process, which compares it with the pointer's stored state to
 * choose press, move, release or plain hover. Press looks up the targets once through FindHandler;
 * Move and Release then send to them through Deliver. PointerState carries targets and hover chain
 * from poll to poll, and since a handler may deactivate or destroy objects, targets are checked
 * again before later events. Without an event system, only the tracking for code-drawn buttons
 * runs.
 */
using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.UI;

/// <summary>Pointer routing: per pointer a hover chain, a press target, a click target and a drag target.</summary>
internal sealed partial class UiModule
{
    public const int MouseId = -1;

    /// <summary>
    /// The three targets are looked up separately: pressing a label in a button in a scrolling
    /// panel can give the button the press and click and the panel the drag. States are reused, so
    /// per-press fields have to be reset in GetPointer or ClearPress.
    /// </summary>
    sealed class PointerState
    {
        public int Id;
        public bool IsMouse;
        public Vector2 Position;
        public bool Down;
        public bool Seen;                 // had a sample this poll
        public readonly PointerData Data = new();
        public readonly List<SceneObject> Hover = new();   // deepest first
        public readonly List<SceneObject> Scratch = new();
        public SceneObject? PressTarget, ClickTarget, DragTarget;
        public bool Dragging;
        public bool PopupPress;
        public int PopupItem = -1;
        public bool TookPress;            // a raycast target (or the open list) took a press this poll
        public Vector2 GuiPressPosition;
        public bool GuiPressed;
    }

    readonly List<PointerState> pointers = new();
    readonly List<PointerState> freePointers = new();
    readonly List<PointerSample> samples = new();

    PointerState? FindPointer(int id)
    {
        foreach (var p in pointers) if (p.Id == id) return p;
        return null;
    }

    PointerState GetPointer(int id, Vector2 pos)
    {
        var p = FindPointer(id);
        if (p is not null) return p;
        if (freePointers.Count > 0) { p = freePointers[^1]; freePointers.RemoveAt(freePointers.Count - 1); }
        else p = new PointerState();
        p.Id = id; p.IsMouse = id == MouseId; p.Position = pos; p.Down = false; p.GuiPressed = false; p.TookPress = false;
        ClearPress(p);
        p.Hover.Clear();
        p.Data.PointerId = id;
        p.Data.Delta = Vector2.Zero;
        p.Data.Position = pos;
        pointers.Add(p);
        return p;
    }

    /// <summary>Called with the pointer id whenever a raycast target (or the open list) takes a press, so no collider gets it.</summary>
    public Action<int>? PressTaken { get; set; }

    /// <summary>
    /// The flag is set before the callback runs, so PressTakenThisFrame already answers true inside
    /// it. One press can come here twice, from a code-drawn button and from the raycast target
    /// under it, so the callback must accept a repeated id.
    /// </summary>
    void TakePress(PointerState p)
    {
        p.TookPress = true;
        var cb = PressTaken;
        if (cb is null) return;
        try { cb(p.Id); }
        catch (Exception e) { Context.LogError($"UI press-taken callback: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Did a UI raycast target take a press of this pointer in this frame's poll.</summary>
    public bool PressTakenThisFrame(int pointerId) => FindPointer(pointerId)?.TookPress ?? false;

    /// <summary>Did a UI raycast target take any press in this frame's poll.</summary>
    public bool AnyPressTakenThisFrame
    {
        get { foreach (var p in pointers) if (p.TookPress) return true; return false; }
    }

    /// <summary>Is the pointer currently over a UI raycast target.</summary>
    public bool IsPointerOverUi(int pointerId)
    {
        var p = FindPointer(pointerId);
        return p is not null && (p.IsMouse || p.Down) && IsOverUi(p.Position);
    }

    bool Routing => eventSystems.Count > 0;
    float DragThreshold => eventSystems.Count > 0 ? eventSystems[0].DragThreshold : 10f;

    // ---- F1(d) ----

    public override void InputPoll()
    {
        PrepareCanvases();
        guiClicks.Clear();
        // Lifted touches are done: their state goes back to the pool.
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var old = pointers[i];
            // The state goes to the pool only in a later poll, so a tap pressed and lifted within
            // one poll still reports TookPress that frame. Walking backwards keeps the index right
            // after RemoveAt.
            if (!old.IsMouse && !old.Down && old.Hover.Count == 0) { pointers.RemoveAt(i); freePointers.Add(old); }
        }
        foreach (var p in pointers) { p.TookPress = false; p.Seen = false; }
        samples.Clear();
        DeviceFeed?.GetPointers(samples);
        ((IPointerFeed)Injector).GetPointers(samples);
        for (int i = 0; i < samples.Count; i++)
        {
            try { Process(samples[i]); }
            catch (Exception e) { Context.LogError($"UI pointer routing: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        TakeOtherMousePressOnGuiButton();
        // Elements may have moved under pointers that did not move.
        foreach (var p in pointers)
        {
            try
            {
                DropLostCapture(p);
                if (!p.Seen && Routing) UpdateHover(p, HoverCapable(p) ? HitTest(p.Position, out _) : null);
            }
            catch (Exception e) { Context.LogError($"UI pointer routing: {e.GetType().Name}: {e.Message}"); }
        }
    }

    static bool HoverCapable(PointerState p) => p.IsMouse || p.Down;

    void Process(PointerSample s)
    {
        // Dropped before GetPointer, so a bad position neither creates a pointer nor changes one.
        if (!float.IsFinite(s.Position.X) || !float.IsFinite(s.Position.Y)) return;
        var p = GetPointer(s.Id, s.Position);
        p.Seen = true;
        var delta = s.Position - p.Position;
        p.Position = s.Position;
        var d = p.Data;
        d.Position = s.Position;
        d.Delta = delta;
        d.Button = PointerButton.Left;
        // Previous and current button state choose the branch: up to down is a press, down to down
        // a move, down to up a release, up to up a hover.
        bool wasDown = p.Down;

        if (s.IsDown && !wasDown)
        {
            p.Down = true;
            p.GuiPressed = true;
            p.GuiPressPosition = s.Position;
            // The jump to the press point is not a movement: a mouse at (10, 10) whose next sample
            // is a press at (50, 10) reports a delta of 0, not 40.
            d.Delta = Vector2.Zero;
            // A press on a code-drawn button is the interface's, event system or not.
            if (OnGuiButton(s.Position)) TakePress(p);
            if (!Routing) return;
            var hit = HitTest(s.Position, out _);
            if (openDropdown is null) UpdateHover(p, hit);
            Press(p, hit);
        }
        else if (s.IsDown)
        {
            if (!Routing) return;
            var hit = HitTest(s.Position, out _);
            UpdateHover(p, hit);
            if (delta != Vector2.Zero) Move(p);
        }
        else if (wasDown)
        {
            p.Down = false;
            if (p.GuiPressed) guiClicks.Add(new GuiClick(p.GuiPressPosition, s.Position));
            p.GuiPressed = false;
            if (!Routing) { ClearPress(p); return; }
            // The last stretch of movement is sent before the release, so a drag handler sees the
            // final position ahead of PointerUp and EndDrag.
            if (delta != Vector2.Zero) Move(p);
            var hit = HitTest(s.Position, out _);
            Release(p, hit);
            // Comes after Release so that up and click arrive before any exit. For a lifted touch,
            // null empties the hover chain, which InputPoll requires before it recycles the state.
            UpdateHover(p, p.IsMouse ? hit : null);
        }
        else
        {
            if (!Routing) return;
            UpdateHover(p, p.IsMouse ? HitTest(s.Position, out _) : null);
        }
    }

    void Press(PointerState p, SceneObject? hit)
    {
        var d = p.Data;
        d.PressPosition = p.Position;
        d.PressTime = Context.Time.unscaledNow;
        d.Dragging = false;
        p.Dragging = false;
        if (openDropdown is not null)
        {
            // The open list takes every press: on an option it waits for the release, elsewhere it closes.
            TakePress(p);
            p.PopupPress = true;
            // A negative item means the press was outside the options. PopupPress stays set after
            // Hide, so the rest of this press does nothing and the element under the pointer gets
            // no click.
            p.PopupItem = openDropdown.ItemAt(p.Position);
            if (p.PopupItem < 0) openDropdown.Hide();
            return;
        }
        if (hit is not null) TakePress(p);
        // Each lookup climbs the whole parent chain before the next type is tried, so a parent
        // handling PointerDown wins over a nearer object that handles only PointerUp or
        // PointerClick.
        var press = FindHandler(hit, PointerEventType.PointerDown) ?? FindHandler(hit, PointerEventType.PointerUp) ?? FindHandler(hit, PointerEventType.PointerClick);
        p.PressTarget = press;
        p.ClickTarget = FindHandler(hit, PointerEventType.PointerClick);
        p.DragTarget = FindHandler(hit, PointerEventType.Drag);
        d.PressTarget = press;
        d.Hovered = hit;
        if (press is not null) Deliver(press, PointerEventType.PointerDown, d);
    }

    void Move(PointerState p)
    {
        DropLostCapture(p);
        var d = p.Data;
        if (p.DragTarget is null || p.PopupPress) return;
        if (!p.Dragging)
        {
            // With a threshold of 10 and a press at (100, 100), a move to (106, 100) sends
            // nothing, while (112, 100) sends BeginDrag and Drag in this same call. A threshold of
            // 0 lets the first move through, as no distance is below it.
            float threshold = HasDragFromFirstMove(p.DragTarget) ? 0f : DragThreshold;
            if (Vector2.Distance(p.Position, d.PressPosition) < threshold) return;
            p.Dragging = true;
            d.Dragging = true;
            Deliver(p.DragTarget, PointerEventType.BeginDrag, d);
            // The BeginDrag handler may have removed its own object; the target is then dropped
            // and neither Drag nor EndDrag follows.
            if (p.DragTarget is null || !Valid(p.DragTarget)) { p.DragTarget = null; return; }
        }
        Deliver(p.DragTarget, PointerEventType.Drag, d);
    }

    void Release(PointerState p, SceneObject? hit)
    {
        var d = p.Data;
        d.Hovered = hit;
        if (p.PopupPress)
        {
            var dd = openDropdown;
            int item = dd?.ItemAt(p.Position) ?? -1;
            // An option is picked only if press and release fall on the same one: pressing 2 and
            // releasing on 3 picks nothing.
            if (dd is not null && item >= 0 && item == p.PopupItem) dd.Pick(item);
            ClearPress(p);
            return;
        }
        DropLostCapture(p);
        if (p.PressTarget is not null) Deliver(p.PressTarget, PointerEventType.PointerUp, d);
        // The release must land on the target or something below it: a button released over its
        // own label is clicked, one released outside is not. A drag in between does not cancel the
        // click, and Data.Dragging is still set here.
        if (p.ClickTarget is not null && Valid(p.ClickTarget) && IsSelfOrAncestor(p.ClickTarget, hit))
            Deliver(p.ClickTarget, PointerEventType.PointerClick, d);
        if (p.Dragging && p.DragTarget is not null && Valid(p.DragTarget))
            Deliver(p.DragTarget, PointerEventType.EndDrag, d);
        ClearPress(p);
    }

    static void ClearPress(PointerState p)
    {
        p.PressTarget = p.ClickTarget = p.DragTarget = null;
        p.Dragging = false;
        p.PopupPress = false;
        p.PopupItem = -1;
        p.Data.Dragging = false;
        p.Data.PressTarget = null;
    }

    /// <summary>A target that was deactivated or destroyed during a press gets nothing more from that press.</summary>
    static void DropLostCapture(PointerState p)
    {
        if (p.PressTarget is not null && !Valid(p.PressTarget)) { p.PressTarget = null; p.Data.PressTarget = null; }
        if (p.ClickTarget is not null && !Valid(p.ClickTarget)) p.ClickTarget = null;
        // A lost drag target gets no EndDrag, because Release sends that only while DragTarget is
        // set.
        if (p.DragTarget is not null && !Valid(p.DragTarget)) { p.DragTarget = null; p.Dragging = false; p.Data.Dragging = false; }
    }

    static bool Valid(SceneObject o) => o.IsAlive && !o.IsDestroyPending && o.activeInHierarchy;

    static bool IsSelfOrAncestor(SceneObject target, SceneObject? o)
    {
        for (var t = o?.Transform; t is not null; t = t.Parent) if (ReferenceEquals(t.SceneObject, target)) return true;
        return false;
    }

    void UpdateHover(PointerState p, SceneObject? hit)
    {
        var next = p.Scratch;
        next.Clear();
        // The chain holds the hit object and all its ancestors, so moving from a button onto its
        // own label sends the button no exit. Between two buttons in one panel, the first gets an
        // exit, the second an enter, and the panel nothing.
        for (var t = hit?.Transform; t is not null; t = t.Parent) next.Add(t.SceneObject);
        var old = p.Hover;
        var d = p.Data;
        d.Hovered = hit;
        // Exits deepest first, then enters outermost first.
        for (int i = 0; i < old.Count; i++)
            if (!next.Contains(old[i]) && Valid(old[i])) Deliver(old[i], PointerEventType.PointerExit, d);
        for (int i = next.Count - 1; i >= 0; i--)
            if (!old.Contains(next[i])) Deliver(next[i], PointerEventType.PointerEnter, d);
        // Old objects that are no longer valid got no exit above, but they drop out here.
        old.Clear();
        old.AddRange(next);
        next.Clear();
    }

    // ---- handlers ----

    /// <summary>The nearest object from o upward with a live handler of that event type.</summary>
    internal static SceneObject? FindHandler(SceneObject? o, PointerEventType type)
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
            if (HasHandler(t.SceneObject, type)) return t.SceneObject;
        return null;
    }

    internal static bool HasHandler(SceneObject o, PointerEventType type)
    {
        if (!o.activeInHierarchy) return false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is PointerEventTrigger trig ? trig.Has(type) : Handles(c, type)) return true;
        }
        return false;
    }

    /// <summary>
    /// Must stay in step with the switch in Deliver: for a type without an arm here, FindHandler
    /// finds only objects with a PointerEventTrigger.
    /// </summary>
    static bool Handles(Component c, PointerEventType type) => type switch
    {
        PointerEventType.PointerEnter => c is IPointerEnter,
        PointerEventType.PointerExit => c is IPointerExit,
        PointerEventType.PointerDown => c is IPointerDown,
        PointerEventType.PointerUp => c is IPointerUp,
        PointerEventType.PointerClick => c is IPointerClick,
        PointerEventType.BeginDrag => c is IBeginDrag,
        PointerEventType.Drag => c is IDrag,
        PointerEventType.EndDrag => c is IEndDrag,
        _ => false,
    };

    static bool HasDragFromFirstMove(SceneObject o)
    {
        foreach (var c in o.components) if (c is IDragFromFirstMove && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Raises the event on every live handler component of the object, in component order.</summary>
    void Deliver(SceneObject o, PointerEventType type, PointerData d)
    {
        if (!Valid(o)) return;
        d.ResetUsed();
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // The try sits inside the loop, so one failing handler is logged and the other
            // components still get the event.
            try
            {
                if (c is PointerEventTrigger trig) { trig.Raise(type, d); continue; }
                switch (type)
                {
                    case PointerEventType.PointerEnter: (c as IPointerEnter)?.OnPointerEnter(d); break;
                    case PointerEventType.PointerExit: (c as IPointerExit)?.OnPointerExit(d); break;
                    case PointerEventType.PointerDown: (c as IPointerDown)?.OnPointerDown(d); break;
                    case PointerEventType.PointerUp: (c as IPointerUp)?.OnPointerUp(d); break;
                    case PointerEventType.PointerClick: (c as IPointerClick)?.OnPointerClick(d); break;
                    case PointerEventType.BeginDrag: (c as IBeginDrag)?.OnBeginDrag(d); break;
                    case PointerEventType.Drag: (c as IDrag)?.OnDrag(d); break;
                    case PointerEventType.EndDrag: (c as IEndDrag)?.OnEndDrag(d); break;
                }
            }
            catch (Exception e)
            {
                Context.LogError($"{o.Name}.{c.GetType().Name}.On{type}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            // A handler may have destroyed or deactivated the object; its remaining components
            // then get nothing.
            if (!Valid(o)) return;
        }
    }
}
