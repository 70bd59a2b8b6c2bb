/*
 * Drives the slider, scrollbar, dropdown, toggle and button through simulated pointers and checks
 * values, change events and drawn output. Each test makes its own UiFixture, whose host owns the
 * pointers and overlays, and builds a control with a helper or inline. Pointer input is followed
 * by a frame, or sent through the fixture's Tap, before results are read. Expected numbers come
 * from screen pixels, with y growing upwards and controls centred on (400, 300).
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class ControlTests
{
    static readonly Vector2 Centre = new(400, 300);

    // A 200 x 20 slider centred on the screen: its track runs from x 300 to 500 (or y 290 to 310).
    static Slider MakeSlider(UiFixture f, SliderDirection dir = SliderDirection.LeftToRight, Vector2? size = null)
    {
        var o = f.Element("slider", Centre, size ?? new Vector2(200, 20));
        var s = o.Add<Slider>();
        var area = SceneObject.CreateUi("handleArea", o.Transform);
        var ar = (UiRect)area.Transform;
        // Anchors at opposite corners with a zero SizeDelta stretch the area over the whole
        // slider, so the handle's track is as long as the control.
        ar.AnchorMin = Vector2.Zero; ar.AnchorMax = Vector2.One; ar.SizeDelta = Vector2.Zero;
        var handle = SceneObject.CreateUi("handle", area.Transform);
        handle.Add<Image>();
        ((UiRect)handle.Transform).SizeDelta = new Vector2(10, 10);
        s.Direction = dir;
        s.HandleRect = (UiRect)handle.Transform;
        return s;
    }

    /// <summary>
    /// The value is min + t * (max - min), where t is the pointer's share of the track. At x 350 t
    /// is 0.25, giving 2.5, or 7.5 when the direction is reversed. At 351 the 2.55 rounds to 3, and
    /// at 499 0.995 * 2 - 1 gives 0.99. The y of 305 has no effect on a horizontal slider.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 350f, 300f, 0f, 10f, false, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, 350f, 300f, 0f, 10f, false, 7.5f)]
    [InlineData(SliderDirection.LeftToRight, 351f, 300f, 0f, 10f, true, 3f)]
    [InlineData(SliderDirection.LeftToRight, 300f, 300f, -2f, 4f, false, -2f)]
    [InlineData(SliderDirection.LeftToRight, 499f, 305f, -1f, 1f, false, 0.99f)]
    public void A_press_on_a_slider_sets_the_value_from_the_pointer(SliderDirection dir, float x, float y, float min, float max, bool whole, float expected)
    {
        using var f = new UiFixture();
        var s = MakeSlider(f, dir);
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        f.Host.UiPointers.Down(0, new Vector2(x, y));
        f.Host.Frame();
        Assert.Equal(expected, s.Value, 3);
        Assert.Equal(expected, values.Last(), 3);
    }

    [Fact]
    public void Dragging_the_slider_follows_the_pointer_and_moves_the_handle()
    {
        using var f = new UiFixture();
        // Standing upright, the 200 pixel track runs from y 200 to 400, so 250 gives 0.25 and 252
        // gives 0.26.
        var s = MakeSlider(f, SliderDirection.BottomToTop, new Vector2(20, 200));
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        f.Host.UiPointers.Down(1, new Vector2(400, 250));
        f.Host.Frame();
        f.Host.UiPointers.Move(1, new Vector2(400, 252));   // under the usual drag threshold: sliders follow anyway
        f.Host.Frame();
        f.Host.UiPointers.Move(1, new Vector2(900, 700));   // off the control: still captured, clamped
        f.Host.Frame();
        // Three frames must raise exactly three events. Rounding hides float noise in the computed
        // values.
        Assert.Equal(new[] { 0.25f, 0.26f, 1f }, values.Select(v => MathF.Round(v, 3)));
        // At full value the handle's centre sits on the top end of the track.
        V.Near(new Vector2(400, 400), new Vector2(s.HandleRect!.Position.X, s.HandleRect.Position.Y));
    }

    [Fact]
    public void Silent_and_unchanged_slider_writes_raise_nothing()
    {
        using var f = new UiFixture();
        var s = MakeSlider(f);
        int events = 0;
        s.OnValueChanged.AddListener(_ => events++);
        s.SetValueSilently(0.4f);
        Assert.Equal(0.4f, s.Value, 5);
        // The value already is 0.4, so this write changes nothing. NaN is ignored as well, and
        // neither raises an event.
        s.Value = 0.4f;
        s.Value = float.NaN;
        Assert.Equal(0, events);
        // The default range ends at 1, so 3 is clamped and reported as a single change.
        s.Value = 3f;
        Assert.Equal(1f, s.Value);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Another_handler_on_the_slider_object_sees_the_same_press_and_release()
    {
        using var f = new UiFixture();
        var s = MakeSlider(f);
        // The recorder sits on the slider's own object. The slider must handle the press without
        // keeping it from other components there; x 450 is three quarters along the track.
        f.Record(s.SceneObject, "pedal");
        f.Tap(0, new Vector2(450, 300));
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Contains("pedal:Down", f.Events);
        Assert.Contains("pedal:Up", f.Events);
    }

    [Fact]
    public void A_non_interactable_slider_keeps_its_value()
    {
        using var f = new UiFixture();
        var s = MakeSlider(f);
        // The group is on the slider object itself, which shows that a group also governs the
        // object it is attached to. Without it, this tap would set 0.75.
        s.SceneObject.Add<UiGroup>().Interactable = false;
        f.Tap(0, new Vector2(450, 300));
        Assert.Equal(0f, s.Value);
    }

    static Scrollbar MakeScrollbar(UiFixture f, int steps)
    {
        // Track x 300..500; handle is a fifth of it.
        var o = f.Element("scrollbar", Centre, new Vector2(200, 20));
        var sb = o.Add<Scrollbar>();
        var area = SceneObject.CreateUi("area", o.Transform);
        var ar = (UiRect)area.Transform;
        ar.AnchorMin = Vector2.Zero; ar.AnchorMax = Vector2.One; ar.SizeDelta = Vector2.Zero;
        var handle = SceneObject.CreateUi("handle", area.Transform);
        handle.Add<Image>();
        // A fifth of the 200 pixel track makes the handle 40 pixels long and leaves 160 pixels of
        // travel. Drag results are measured against that travel, not the whole track.
        sb.Size = 0.2f;
        sb.NumberOfSteps = steps;
        sb.HandleRect = (UiRect)handle.Transform;
        return sb;
    }

    /// <summary>
    /// With no steps, 100 / 160 gives 0.625 and a long drag stops at 1. Three steps allow 0, 0.5
    /// and 1: 70 pixels is 0.4375 and snaps to 0.5, 130 is 0.8125 and snaps to 1, and 20 is 0.125
    /// and falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, 0.625f)]
    [InlineData(0, 1000f, 1f)]
    [InlineData(3, 70f, 0.5f)]
    [InlineData(3, 130f, 1f)]
    [InlineData(3, 20f, 0f)]
    public void Dragging_the_scrollbar_handle_moves_the_value(int steps, float dx, float expected)
    {
        using var f = new UiFixture();
        var sb = MakeScrollbar(f, steps);
        var values = new List<float>();
        sb.OnValueChanged.AddListener(values.Add);
        // Grab the handle (x 300..340) off-centre: it must not jump.
        f.Host.UiPointers.Down(0, new Vector2(330, 300));
        f.Host.Frame();
        Assert.Equal(0f, sb.Value);
        Assert.Empty(values);
        // Move and release arrive before the same frame, so the move must still count although the
        // pointer is already up when the frame ends.
        f.Host.UiPointers.Move(0, new Vector2(330 + dx, 300));
        f.Host.UiPointers.Up(0);
        f.Host.Frame();
        Assert.Equal(expected, sb.Value, 3);
        // The handle is drawn at the snapped value, not under the pointer: at 0.5 its left edge is
        // at 380, even though the drag was 70 pixels.
        V.Near(new RectF(300 + expected * 160, 290, 40, 20), sb.HandleRect!.ScreenBounds);
    }

    [Fact]
    public void Scrollbar_silent_writes_and_steps()
    {
        using var f = new UiFixture();
        var sb = MakeScrollbar(f, 3);
        int events = 0;
        sb.OnValueChanged.AddListener(_ => events++);
        // Silent writes snap to a step too, so 0.6 is stored as 0.5. That is why 0.45, which snaps
        // to the same step, counts as no change.
        sb.SetValueSilently(0.6f);
        Assert.Equal(0.5f, sb.Value);
        sb.Value = 0.45f;   // same step
        Assert.Equal(0, events);
        sb.Value = 0.9f;
        Assert.Equal(1f, sb.Value);
        Assert.Equal(1, events);
    }

    static Dropdown MakeDropdown(UiFixture f, out TextLabel caption)
    {
        var o = f.Element("dropdown", Centre, new Vector2(160, 30));
        var dd = o.Add<Dropdown>();
        var cap = SceneObject.CreateUi("caption", o.Transform);
        caption = cap.Add<TextLabel>();
        // Options are filled in before the caption is attached, so the caption can show the first
        // option right away, without a frame or a RefreshCaption call.
        dd.Options.AddRange(new[] { "Low", "Medium", "High" });
        dd.CaptionText = caption;
        return dd;
    }

    [Fact]
    public void Picking_a_dropdown_option_sets_the_value_and_closes_the_list()
    {
        using var f = new UiFixture();
        var dd = MakeDropdown(f, out var caption);
        var values = new List<int>();
        dd.OnValueChanged.AddListener(values.Add);
        Assert.Equal("Low", caption.Text);
        f.Tap(0, Centre);
        Assert.True(dd.IsExpanded);
        // Item rectangles are read while the list is open. The control's lower edge is at y 285,
        // and the third option ends three heights below it, at 195.
        var item = dd.ItemRect(2);
        // The list opens under the control, one control height per option.
        V.Near(new RectF(320, 285 - 3 * 30, 160, 30), item);
        Assert.Contains(f.Host.UiOverlays, l => l.Name == "UiPopup");
        f.Tap(0, item.Center);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal(new[] { 2 }, values);
        Assert.Equal("High", caption.Text);
    }

    [Fact]
    public void A_press_outside_the_open_list_closes_it_without_reaching_what_is_below()
    {
        using var f = new UiFixture();
        var other = f.Element("other", new Vector2(100, 500), new Vector2(50, 50));
        f.Record(other);
        var dd = MakeDropdown(f, out _);
        f.Tap(0, Centre);
        // This tap is spent on closing the list, although it lands on the other element. The same
        // tap repeated afterwards must get through, which shows the block ends with the list.
        f.Tap(0, new Vector2(100, 500));
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, dd.Value);
        Assert.DoesNotContain("other:Click", f.Events);
        f.Tap(0, new Vector2(100, 500));
        Assert.Contains("other:Click", f.Events);
    }

    [Fact]
    public void Dropdown_values_clamp_and_silent_writes_raise_nothing()
    {
        using var f = new UiFixture();
        var dd = MakeDropdown(f, out var caption);
        int events = 0;
        dd.OnValueChanged.AddListener(_ => events++);
        // A silent write still updates the caption; it skips just the event.
        dd.SetValueSilently(1);
        Assert.Equal("Medium", caption.Text);
        // With three options 99 becomes 2 and -5 becomes 0. Both writes change the value, hence
        // two events.
        dd.Value = 99;
        Assert.Equal(2, dd.Value);
        dd.Value = -5;
        Assert.Equal(0, dd.Value);
        Assert.Equal(2, events);
        // The option is edited inside the list while the value stays 0, so the caption is
        // refreshed explicitly.
        dd.Options[0] = "Off";
        dd.RefreshCaption();
        Assert.Equal("Off", caption.Text);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_when_on()
    {
        using var f = new UiFixture();
        var o = f.Element("toggle", Centre, new Vector2(30, 30));
        var t = o.Add<Toggle>();
        var mark = f.Element("mark", Centre, new Vector2(20, 20), o.Transform);
        t.Checkmark = mark.Get<Image>();
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        f.Tap(0, Centre);
        Assert.True(t.IsOn);
        f.Host.Frame();
        // The 20 pixel mark has its lower left corner at (390, 290), whereas the 30 pixel toggle
        // starts at (385, 285). Searching for that corner therefore finds the mark and not the
        // toggle's own image.
        Assert.Contains(f.Host.UiOverlays[0].Quads, q => Vector2.Distance(q.P0, new Vector2(390, 290)) < 1e-3f);
        t.SetIsOnSilently(false);
        f.Host.Frame();
        Assert.DoesNotContain(f.Host.UiOverlays[0].Quads, q => Vector2.Distance(q.P0, new Vector2(390, 290)) < 1e-3f);
        // The tap is reported and the silent switch back is not.
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void A_non_interactable_button_raises_no_click_but_its_neighbours_still_hear_it()
    {
        using var f = new UiFixture();
        var o = f.Element("button", Centre, new Vector2(100, 40));
        var b = o.Add<PushButton>();
        // The counter shares the button's object, so it shows whether clicks are still delivered
        // there once the button stops reacting.
        var counter = o.Add<ClickCounter>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Tap(0, Centre);
        Assert.Equal(1, clicks);
        b.Interactable = false;
        f.Tap(0, Centre);
        Assert.Equal(1, clicks);
        Assert.Equal(2, counter.Clicks);
    }

    [Fact]
    public void State_tints_change_the_drawn_colour_but_never_the_image_colour()
    {
        using var f = new UiFixture();
        var o = f.Element("button", Centre, new Vector2(100, 40));
        var b = o.Add<PushButton>();
        var img = b.Image!;
        img.Color = new Color(1f, 0.5f, 0.25f, 1f);
        f.Host.UiPointers.Down(0, Centre);
        f.Host.Frame();
        var drawn = f.Host.UiOverlays[0].Quads[0].Color;
        // The tint is multiplied into the drawn quad. Image.Color must stay as set, or repeated
        // state changes would darken it further.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f) * b.PressedColor, drawn);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), img.Color);
        // Release and disabling happen before one frame, and the next drawing already has the
        // disabled tint in full.
        f.Host.UiPointers.Up(0);
        b.Interactable = false;
        f.Host.Frame();
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f) * b.DisabledColor, f.Host.UiOverlays[0].Quads[0].Color);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), img.Color);
    }
}
