/*
 * Checks which UI element receives a pointer's events, in what order, and when presses, clicks and
 * drags begin and end. The tests queue Down, Move and Up on Host.UiPointers, and Host.Frame() then
 * processes the queue and raises the events. Recorders attached with f.Record append "name:Event"
 * strings to the shared f.Events list, so its order is the order of delivery across all recorded
 * elements. Pointer ids keep fingers apart, and UiModule.MouseId marks the mouse, which can hover
 * without a press. Several queued steps may share one frame, so where a test calls Frame() is part
 * of what it checks.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class RoutingTests
{
    /// <summary>
    /// Centre of the 800 x 600 screen, where the overlapping elements are centred and most presses
    /// land.
    /// </summary>
    static readonly Vector2 Overlap = new(400, 300);

    /// <summary>
    /// Plain leaves "top" in front. The other values each apply one change, to the element, its
    /// parent or its canvas, that must let the press through to "bottom".
    /// </summary>
    public enum Setup { Plain, TopNotTarget, TopInactive, TopParentInactive, TopGroupPassesThrough, TopTextOnly, TopCanvasBelow, TopRotatedAway, TopDisabledImage }

    // Two overlapping images; "top" is the later sibling unless the case changes that.
    [Theory]
    [InlineData(Setup.Plain, "top")]
    [InlineData(Setup.TopNotTarget, "bottom")]
    [InlineData(Setup.TopInactive, "bottom")]
    [InlineData(Setup.TopParentInactive, "bottom")]
    [InlineData(Setup.TopGroupPassesThrough, "bottom")]
    [InlineData(Setup.TopTextOnly, "bottom")]
    [InlineData(Setup.TopCanvasBelow, "bottom")]
    [InlineData(Setup.TopRotatedAway, "bottom")]
    [InlineData(Setup.TopDisabledImage, "bottom")]
    public void The_top_most_live_raycast_target_takes_the_press(Setup setup, string expected)
    {
        using var f = new UiFixture();
        var bottom = f.Element("bottom", Overlap, new Vector2(200, 200));
        Transform topParent = f.CanvasObject.Transform;
        if (setup == Setup.TopCanvasBelow)
        {
            // A second canvas created later but sorted below the first.
            var c2 = SceneObject.CreateUi("Canvas2", null);
            c2.Add<Canvas>().SortOrder = -1;
            topParent = c2.Transform;
        }
        // The parent lets two cases act on "top" from above, by deactivating it or by a group that
        // does not block raycasts. It is created after "bottom", which is what draws "top" in
        // front.
        var holder = SceneObject.CreateUi("holder", topParent);
        var top = f.Element("top", Overlap, new Vector2(60, 60), holder.Transform, image: setup != Setup.TopTextOnly);
        if (setup == Setup.TopTextOnly) top.Add<TextLabel>().Text = "label";
        f.Record(bottom);
        f.Record(top);
        switch (setup)
        {
            case Setup.TopNotTarget: top.Get<Image>()!.RaycastTarget = false; break;
            case Setup.TopInactive: top.SetActive(false); break;
            case Setup.TopParentInactive: holder.SetActive(false); break;
            case Setup.TopGroupPassesThrough: holder.Add<UiGroup>().BlocksRaycasts = false; break;
            case Setup.TopRotatedAway:
                ((UiRect)top.Transform).Pivot = new Vector2(0f, 0f);
                // The pivot corner sits at (399, 299) and the half turn makes the 60 x 60 square
                // cover 339..399 by 239..299, missing the pressed point by one pixel each way.
                // Without the rotation it would cover 399..459 by 299..359 and take the press, so
                // the case fails if hit testing ignores rotation.
                top.Transform.Position = new Vector3(Overlap - new Vector2(1, 1), 0);
                top.Transform.LocalEulerAngles = new Vector3(0, 0, 180); // now spans down-left of the point
                break;
            case Setup.TopDisabledImage: top.Get<Image>()!.Enabled = false; break;
        }
        f.Host.UiPointers.Down(0, Overlap);
        f.Host.Frame();
        Assert.Contains($"{expected}:Down", f.Events);
        // The press must reach one element only, so a Down on the other is an error even when the
        // expected one is present.
        Assert.DoesNotContain(f.Events, e => e.EndsWith(":Down") && !e.StartsWith(expected + ":"));
        // Whichever element wins, the press counts as taken by the interface in the frame that
        // processed it.
        Assert.True(EngineContext.Current.Modules.Get<UiModule>()!.PressTakenThisFrame(0));
    }

    [Fact]
    public void A_press_outside_every_target_is_not_taken()
    {
        using var f = new UiFixture();
        f.Element("a", new Vector2(100, 100), new Vector2(50, 50));
        f.Host.UiPointers.Down(3, new Vector2(700, 500));
        f.Host.Frame();
        var ui = EngineContext.Current.Modules.Get<UiModule>()!;
        Assert.False(ui.PressTakenThisFrame(3));
        Assert.False(ui.IsPointerOverUi(3));
        f.Host.UiPointers.Move(3, new Vector2(100, 100));
        f.Host.Frame();
        Assert.True(ui.IsPointerOverUi(3));
        // Being over the UI follows the pointer's present position, but a press is judged where it
        // went down. Sliding onto an element later does not turn it into a taken press.
        Assert.False(ui.PressTakenThisFrame(3));
    }

    [Fact]
    public void A_tap_inside_one_frame_gives_enter_down_up_click_exit_in_order()
    {
        using var f = new UiFixture();
        var a = f.Element("a", Overlap, new Vector2(50, 50));
        f.Record(a);
        f.Tap(0, Overlap);
        // The closing Exit comes from the touch being lifted: a finger that is up no longer hovers
        // over anything.
        Assert.Equal(new[] { "a:Enter", "a:Down", "a:Up", "a:Click", "a:Exit" }, f.Events);
    }

    [Fact]
    public void Release_over_another_control_sends_up_to_the_pressed_one_and_no_click()
    {
        using var f = new UiFixture();
        var a = f.Element("a", new Vector2(100, 100), new Vector2(50, 50));
        var b = f.Element("b", new Vector2(300, 100), new Vector2(50, 50));
        f.Record(a); f.Record(b);
        var ca = a.Add<ClickCounter>(); var cb = b.Add<ClickCounter>();
        f.Host.UiPointers.Down(0, new Vector2(100, 100));
        f.Host.Frame();
        f.Host.UiPointers.Move(0, new Vector2(300, 100));
        f.Host.Frame();
        f.Host.UiPointers.Up(0);
        f.Host.Frame();
        // The first frame gives Enter and Down. The 200-pixel move changes the hover first, then
        // starts the drag on the pressed element, not on the one now beneath. On release, Up comes
        // before EndDrag, and b gets only its Exit, because it never had the press.
        Assert.Equal(new[] { "a:Enter", "a:Down", "a:Exit", "b:Enter", "a:BeginDrag", "a:Drag", "a:Up", "a:EndDrag", "b:Exit" }, f.Events);
        Assert.Equal(0, ca.Clicks);
        Assert.Equal(0, cb.Clicks);
    }

    [Fact]
    public void Sliding_back_onto_the_pressed_control_still_clicks()
    {
        using var f = new UiFixture();
        var a = f.Element("a", new Vector2(100, 100), new Vector2(50, 50));
        var clicks = a.Add<ClickCounter>();
        f.Host.UiPointers.Down(0, new Vector2(100, 100));
        // The pointer leaves the 75..125 square and returns before the release. A click depends on
        // where the press started and where it was released, so neither the detour nor its length
        // cancels it.
        f.Host.UiPointers.Move(0, new Vector2(300, 100));
        f.Host.UiPointers.Move(0, new Vector2(110, 110));
        f.Host.UiPointers.Up(0);
        f.Host.Frame();
        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void Two_fingers_hold_two_controls_at_once()
    {
        using var f = new UiFixture();
        var gas = f.Element("gas", new Vector2(700, 100), new Vector2(80, 80));
        var brake = f.Element("brake", new Vector2(100, 100), new Vector2(80, 80));
        // Each recorder keeps the id of the last pointer it heard from, which shows below that the
        // two presses were not mixed up.
        var rg = f.Record(gas); var rb = f.Record(brake);
        f.Host.UiPointers.Down(0, new Vector2(700, 100));
        f.Host.Frame();
        f.Host.UiPointers.Down(1, new Vector2(100, 100));
        f.Host.Frame();
        // Finger 0 drags off its control; finger 1 stays.
        f.Host.UiPointers.Move(0, new Vector2(500, 300));
        f.Host.Frame();
        Assert.Contains("gas:Down", f.Events);
        Assert.Contains("brake:Down", f.Events);
        Assert.DoesNotContain(f.Events, e => e.EndsWith(":Up"));
        Assert.Equal(0, rg.LastPointer);
        Assert.Equal(1, rb.LastPointer);

        // Lifting finger 1 must finish only the brake's press; finger 0 still holds the gas
        // although it has moved off it.
        f.Host.UiPointers.Up(1);
        f.Host.Frame();
        Assert.Contains("brake:Up", f.Events);
        Assert.Contains("brake:Click", f.Events);
        Assert.DoesNotContain("gas:Up", f.Events);

        f.Host.UiPointers.Up(0);
        f.Host.Frame();
        Assert.Contains("gas:Up", f.Events);
        // The gas covers x 660..740 and finger 0 is released at (500, 300), so it gets Up without
        // Click.
        Assert.DoesNotContain("gas:Click", f.Events);
    }

    [Theory]
    [InlineData(0f, false)]     // a tap: no drag at all
    [InlineData(6f, false)]     // under the threshold
    [InlineData(14f, true)]
    public void Drags_begin_past_the_threshold_and_end_only_after_beginning(float distance, bool dragged)
    {
        using var f = new UiFixture();
        var wheel = f.Element("wheel", Overlap, new Vector2(200, 200));
        var trig = wheel.Add<PointerEventTrigger>();
        var seen = new List<string>();
        trig.Add(PointerEventType.PointerDown).Callback.AddListener(_ => seen.Add("down"));
        // The first Drag carries the whole distance since the press, 14 and not just the part
        // beyond the threshold. Nothing is lost while the pointer is still under it.
        trig.Add(PointerEventType.Drag).Callback.AddListener(d => seen.Add($"drag {d.Delta.X}"));
        trig.Add(PointerEventType.EndDrag).Callback.AddListener(_ => seen.Add("end"));
        f.Host.UiPointers.Down(0, Overlap);
        f.Host.Frame();
        if (distance > 0) { f.Host.UiPointers.Move(0, Overlap + new Vector2(distance, 0)); f.Host.Frame(); }
        f.Host.UiPointers.Up(0);
        f.Host.Frame();
        // Without a drag there must be no EndDrag either, so a tap or a 6-pixel wobble leaves only
        // "down".
        var expected = dragged ? new[] { "down", $"drag {distance}", "end" } : new[] { "down" };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Drag_stays_with_the_drag_target_wherever_the_pointer_goes()
    {
        using var f = new UiFixture();
        var area = f.Element("area", new Vector2(100, 100), new Vector2(100, 100));
        var other = f.Element("other", new Vector2(600, 400), new Vector2(100, 100));
        var ra = f.Record(area); f.Record(other);
        f.Host.UiPointers.Down(2, new Vector2(100, 100));
        f.Host.UiPointers.Move(2, new Vector2(130, 100));
        f.Host.UiPointers.Move(2, new Vector2(600, 400));
        f.Host.Frame();
        // The pointer is still down, so no EndDrag follows, and the last match has to be a Drag on
        // the pressed area even though the pointer is over "other".
        Assert.Equal("area:Drag", f.Events.Last(e => e.EndsWith("Drag")));
        // Delta is measured from the previous move, not from the press: (600 - 130, 400 - 100) =
        // (470, 300).
        V.Near(new Vector2(470, 300), ra.LastDelta);
        Assert.DoesNotContain("other:Drag", f.Events);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_reach_every_handler_there()
    {
        using var f = new UiFixture();
        var button = f.Element("button", Overlap, new Vector2(100, 100));
        // The icon lies over the button's centre and is what the tap hits. It has no handlers, so
        // the events climb to its parent, where both recorders must get them in the order they
        // were added.
        var icon = f.Element("icon", Overlap, new Vector2(20, 20), button.Transform);
        f.Record(button, "first");
        f.Record(button, "second");
        f.Tap(0, Overlap);
        Assert.Contains("first:Click", f.Events);
        Assert.Contains("second:Click", f.Events);
        Assert.True(f.Events.IndexOf("first:Down") < f.Events.IndexOf("second:Down"));
        _ = icon;
    }

    [Fact]
    public void Deactivating_the_press_target_ends_its_capture()
    {
        using var f = new UiFixture();
        var a = f.Element("a", Overlap, new Vector2(100, 100));
        f.Record(a);
        f.Host.UiPointers.Down(0, Overlap);
        f.Host.Frame();
        a.SetActive(false);
        // The element is already inactive when these steps are processed. The move is 30 pixels,
        // long enough to be a drag, so a capture that was still held would show up as Drag and Up.
        f.Host.UiPointers.Move(0, Overlap + new Vector2(30, 0));
        f.Host.UiPointers.Up(0);
        f.Host.Frame();
        // Reactivating must not revive the old press, so another frame runs before the checks.
        a.SetActive(true);
        f.Host.Frame();
        Assert.DoesNotContain("a:Up", f.Events);
        Assert.DoesNotContain("a:Drag", f.Events);
        Assert.DoesNotContain("a:Click", f.Events);
    }

    [Fact]
    public void The_mouse_hovers_without_pressing_and_touches_only_while_down()
    {
        using var f = new UiFixture();
        var a = f.Element("a", Overlap, new Vector2(100, 100));
        f.Record(a);
        f.Host.UiPointers.Move(UiModule.MouseId, Overlap);
        // Pointer 5 was never pressed, so its move raises no Enter; the single Enter recorded
        // below is the mouse's.
        f.Host.UiPointers.Move(5, Overlap);
        f.Host.Frame();
        Assert.Equal(new[] { "a:Enter" }, f.Events);
        // The element moves away from the resting mouse.
        a.Transform.Position = new Vector3(100, 100, 0);
        // No pointer input is queued for this frame. Hover has to be worked out again anyway, or
        // an element that moves away would stay highlighted.
        f.Host.Frame();
        Assert.Equal(new[] { "a:Enter", "a:Exit" }, f.Events);
    }

    [Fact]
    public void Without_an_event_system_nothing_is_raised()
    {
        using var f = new UiFixture(eventSystem: false);
        var a = f.Element("a", Overlap, new Vector2(100, 100));
        f.Record(a);
        // Pointer steps are still queued and processed, but with no event system in the scene the
        // recorder must hear nothing, not even Enter.
        f.Tap(0, Overlap);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_handler_still_runs()
    {
        using var f = new UiFixture();
        var a = f.Element("a", Overlap, new Vector2(100, 100));
        // Added before the recorder so that it runs first; otherwise its exception could not show
        // whether later handlers are still reached.
        a.Add<ThrowingDown>();
        f.Record(a);
        f.Tap(0, Overlap);
        Assert.Contains("a:Down", f.Events);
        Assert.True(f.Host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Pointer_data_carries_press_position_and_use_flag()
    {
        using var f = new UiFixture();
        var a = f.Element("a", Overlap, new Vector2(200, 200));
        var trig = a.Add<PointerEventTrigger>();
        PointerData? last = null;
        bool usedSeenBySecond = false;
        trig.Add(PointerEventType.PointerDown);
        // The data is kept and read after the frame, so its fields must still hold the values of
        // this Drag then.
        trig.Add(PointerEventType.Drag).Callback.AddListener(d => { d.Use(); last = d; });
        var second = a.Add<PointerEventTrigger>();
        second.Add(PointerEventType.Drag).Callback.AddListener(d => usedSeenBySecond = d.Used);
        f.Host.UiPointers.Down(4, Overlap);
        f.Host.UiPointers.Move(4, Overlap + new Vector2(20, -15));
        f.Host.Frame();
        Assert.NotNull(last);
        Assert.Equal(4, last!.PointerId);
        V.Near(Overlap, last.PressPosition);
        V.Near(Overlap + new Vector2(20, -15), last.Position);
        // Both coordinates of the single move arrive in one Drag, with the sign kept on each axis.
        V.Near(new Vector2(20, -15), last.Delta);
        Assert.True(last.Dragging);
        Assert.Same(a, last.PressTarget);
        // Use() only marks the data: the second trigger still gets the event and sees the mark set
        // by the first.
        Assert.True(usedSeenBySecond);
    }

    [Fact]
    public void Trigger_entries_are_not_duplicated_and_can_be_removed()
    {
        using var f = new UiFixture();
        var a = f.Element("a", Overlap, new Vector2(100, 100));
        var trig = a.Add<PointerEventTrigger>();
        var e1 = trig.Add(PointerEventType.PointerDown);
        // Adding a type that is already there returns the existing entry, so listeners added
        // through either call share one callback and a tap raises it once.
        Assert.Same(e1, trig.Add(PointerEventType.PointerDown));
        int downs = 0;
        e1.Callback.AddListener(_ => downs++);
        f.Tap(0, Overlap);
        Assert.Equal(1, downs);
        trig.Remove(PointerEventType.PointerDown);
        Assert.False(trig.Has(PointerEventType.PointerDown));
        // After the removal the listener is still attached to e1, but the trigger no longer raises
        // that entry, so the count stays at 1.
        f.Tap(0, Overlap);
        Assert.Equal(1, downs);
    }
}
