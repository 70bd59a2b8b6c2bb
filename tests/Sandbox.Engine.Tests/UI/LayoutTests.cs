/*
 * Checks how a UI rectangle turns anchors, pivot, size and offset into screen pixels, and how the
 * result follows resizes, rotation, scaling, cloning and writes to the world position. The tests
 * build a UiFixture, whose screen starts at 800 x 600 with y pointing up, place elements under its
 * canvas, and compare ScreenBounds, AnchoredPosition or ContainsScreenPoint with hand-computed
 * numbers. Property writes on a rectangle are read back at once, while a new screen size or a
 * switched scaler is followed by Host.Frame() before the checks.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rectangle (x, y, w, h) in an 800 x 600 canvas
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Cases => new()
    {
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new RectF(350, 275, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new RectF(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(40, 40), new RectF(750, 550, 40, 40) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new RectF(10, 20, 780, 560) },
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0, -5), new(0, 30), new RectF(0, 565, 800, 30) },
        { new(0.25f, 0f), new(0.75f, 0.5f), new(0f, 0f), new(5, 5), Vector2.Zero, new RectF(205, 5, 400, 300) },
    };

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot lands on its point between the anchors
    /// plus the offset. In the fifth case the anchors span 800 x 0, so the size is 800 x 30; the
    /// pivot is top-centre at (400, 600 - 5), which puts the lower edge at 595 - 30 = 565.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, RectF expected)
    {
        using var f = new UiFixture();
        var r = (UiRect)SceneObject.CreateUi("e", f.CanvasObject.Transform).Transform;
        r.AnchorMin = aMin; r.AnchorMax = aMax; r.Pivot = pivot; r.SizeDelta = sizeDelta; r.AnchoredPosition = pos;
        V.Near(expected, r.ScreenBounds);
        // Reading the offset back must give the value written, also when the anchors are apart.
        V.Near(pos, r.AnchoredPosition);
    }

    [Fact]
    public void A_resize_keeps_anchored_offsets_and_stretches_children()
    {
        using var f = new UiFixture();
        var panel = (UiRect)SceneObject.CreateUi("panel", f.CanvasObject.Transform).Transform;
        // With the default centred pivot, a sizeDelta of -20 on stretched anchors leaves a margin
        // of 10 on all four sides.
        panel.AnchorMin = Vector2.Zero; panel.AnchorMax = Vector2.One; panel.SizeDelta = new Vector2(-20, -20);
        var corner = (UiRect)SceneObject.CreateUi("corner", panel).Transform;
        corner.AnchorMin = corner.AnchorMax = Vector2.One; corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(50, 30); corner.AnchoredPosition = new Vector2(-5, -5);
        var moved = f.Element("moved", new Vector2(100, 100), new Vector2(10, 10));

        f.Host.SetScreenSize(1000, 500);
        f.Host.Frame();

        V.Near(new RectF(10, 10, 980, 480), panel.ScreenBounds);
        // The panel now ends at (990, 490). The corner's pivot sits 5 in from there, at (985,
        // 485), and its 50 x 30 size extends left and down to (935, 455).
        V.Near(new RectF(935, 455, 50, 30), corner.ScreenBounds);
        // Centre-anchored: the offset from the centre stays, so the element follows the centre.
        V.Near(new Vector2(100 - 400, 100 - 300), ((UiRect)moved.Transform).AnchoredPosition);
        // The centre went from (400, 300) to (500, 250), and the kept offset (-300, -200) gives
        // (200, 50).
        V.Near(new Vector2(200, 50), new Vector2(moved.Transform.Position.X, moved.Transform.Position.Y));
    }

    [Fact]
    public void Writing_the_world_position_moves_the_anchored_position()
    {
        using var f = new UiFixture();
        var a = (UiRect)f.Element("a", new Vector2(100, 200), new Vector2(20, 20)).Transform;
        var b = (UiRect)f.Element("b", new Vector2(600, 100), new Vector2(20, 20)).Transform;
        // Both elements share a parent and the same anchors, so equal world positions must mean
        // equal anchored positions. The hit area has to move too: b now covers 90..110 by 190..210
        // and no longer its old place.
        b.Position = a.Position;
        V.Near(a.AnchoredPosition, b.AnchoredPosition);
        Assert.True(b.ContainsScreenPoint(new Vector2(105, 205)));
        Assert.False(b.ContainsScreenPoint(new Vector2(600, 100)));
    }

    [Theory]
    [InlineData(90f, 400f, 395f, true)]    // the needle now points up
    [InlineData(90f, 495f, 300f, false)]   // where it pointed before
    [InlineData(0f, 495f, 300f, true)]
    [InlineData(-90f, 400f, 205f, true)]
    [InlineData(45f, 460f, 360f, true)]
    public void Rotation_turns_about_the_pivot(float degrees, float x, float y, bool inside)
    {
        using var f = new UiFixture();
        var needle = (UiRect)f.Element("needle", new Vector2(400, 300), new Vector2(100, 10)).Transform;
        needle.Pivot = new Vector2(0f, 0.5f);
        // The position is written again after the pivot change so that the left-middle point, not
        // the centre, rests on (400, 300). Unrotated, the needle covers x 400..500 and y 295..305;
        // at 90 degrees it covers x 395..405 and y 300..400, so (400, 395) is inside and (495,
        // 300) is not.
        needle.Position = new Vector3(400, 300, 0);
        needle.LocalEulerAngles = new Vector3(0, 0, degrees);
        Assert.Equal(inside, needle.ContainsScreenPoint(new Vector2(x, y)));
        V.Near(new Vector2(400, 300), new Vector2(needle.Position.X, needle.Position.Y));
    }

    [Fact]
    public void Scale_factor_and_local_scale_map_canvas_units_to_pixels()
    {
        using var f = new UiFixture();
        f.Canvas.ScaleFactor = 2f;
        var r = (UiRect)SceneObject.CreateUi("e", f.CanvasObject.Transform).Transform;
        r.SizeDelta = new Vector2(50, 20);
        r.AnchoredPosition = new Vector2(50, 0);
        // At scale 2 the 800 x 600 pixels are 400 x 300 canvas units, and sizes and offsets set on
        // elements are in those units.
        V.Near(new Vector2(400, 300), f.Root.Size);
        // The offset of 50 units is 100 pixels, so the centre is at (500, 300), and 50 x 20 units
        // cover 100 x 40 pixels around it.
        V.Near(new RectF(400 + 100 - 50, 300 - 20, 100, 40), r.ScreenBounds);
        V.Near(new Vector2(25, 10), f.Canvas.ScreenToCanvas(new Vector2(50, 20)));

        r.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Local scale multiplies the canvas scale and shrinks about the pivot, so the centre stays
        // at (500, 300).
        V.Near(new RectF(500 - 25, 300 - 10, 50, 20), r.ScreenBounds);
    }

    // Reference 400 x 300 on the fixture's 800 x 600 screen, then other screens.
    [Theory]
    [InlineData(800, 600, 2f)]
    [InlineData(200, 150, 0.5f)]
    [InlineData(1600, 300, 1f)]     // the height limits
    [InlineData(4000, 3000, 3f)]    // held at the largest scale
    [InlineData(40, 30, 0.25f)]     // held at the smallest
    public void A_scaler_fits_the_reference_layout_whole_on_any_screen(int w, int h, float scale)
    {
        using var f = new UiFixture();
        f.Canvas.ScaleFactor = 5f;     // ignored while the scaler is on
        var scaler = f.CanvasObject.Add<CanvasScaler>();
        // The scale is the smaller of width / 400 and height / 300, held between MinScale and
        // MaxScale. For 1600 x 300 that is min(4, 1) = 1; for 40 x 30 it is 0.1, raised to 0.25.
        scaler.ReferenceResolution = new Vector2(400, 300);
        scaler.MinScale = 0.25f;
        scaler.MaxScale = 3f;
        // A panel filling the reference screen's bottom-left corner to its top-right one.
        var panel = (UiRect)SceneObject.CreateUi("panel", f.CanvasObject.Transform).Transform;
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
        panel.SizeDelta = new Vector2(400, 300);
        f.Host.SetScreenSize(w, h);
        f.Host.Frame();

        V.Near(new RectF(0, 0, 400 * scale, 300 * scale), panel.ScreenBounds);
        V.Near(new Vector2(w, h) / scale, f.Root.Size);
        // The two clamped cases are left out because a clamp can break the fit: at 0.25 the panel
        // is 100 x 75 pixels on a 40 x 30 screen.
        if (scale is > 0.25f and < 3f) Assert.True(panel.ScreenBounds.Width <= w + 0.01f && panel.ScreenBounds.Height <= h + 0.01f);

        // With the scaler off, the canvas falls back to its own ScaleFactor of 5, which must have
        // survived the scaler's time in control.
        scaler.Enabled = false;
        f.Host.Frame();
        V.Near(new RectF(0, 0, 400 * 5f, 300 * 5f), panel.ScreenBounds);
    }

    [Fact]
    public void Canvas_rectangle_follows_the_screen_and_ignores_moves()
    {
        using var f = new UiFixture();
        // The canvas rectangle is driven by the screen, so the next frame must discard this
        // written position.
        f.Root.Position = new Vector3(123, 45, 0);
        f.Host.Frame();
        V.Near(new RectF(0, 0, UiFixture.W, UiFixture.H), f.Root.ScreenBounds);
        f.Host.SetScreenSize(640, 480);
        f.Host.Frame();
        V.Near(new RectF(0, 0, 640, 480), f.Root.ScreenBounds);
    }

    [Fact]
    public void A_cloned_panel_keeps_its_layout()
    {
        using var f = new UiFixture();
        var panel = SceneObject.CreateUi("panel", f.CanvasObject.Transform);
        var pr = (UiRect)panel.Transform;
        pr.AnchorMin = pr.AnchorMax = Vector2.Zero; pr.Pivot = Vector2.Zero;
        pr.SizeDelta = new Vector2(200, 100); pr.AnchoredPosition = new Vector2(30, 40);
        var child = (UiRect)SceneObject.CreateUi("child", panel.Transform).Transform;
        child.AnchorMin = Vector2.Zero; child.AnchorMax = Vector2.One; child.SizeDelta = new Vector2(-10, -10);

        var copy = EngineContext.Current.Objects.CloneHierarchy(panel, f.CanvasObject.Transform, null, null, true, new CloneMap());
        var cr = (UiRect)copy.Transform;
        V.Near(new RectF(30, 40, 200, 100), cr.ScreenBounds);
        // The cloned child must stretch against the cloned panel: 200 x 100 less 10 each way,
        // inset by 5 from (30, 40).
        V.Near(new RectF(35, 45, 190, 90), ((UiRect)cr.GetChild(0)).ScreenBounds);
    }
}
