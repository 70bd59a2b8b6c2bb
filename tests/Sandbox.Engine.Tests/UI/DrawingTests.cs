/*
 * Checks the quads and text that the UI hands over for drawing. DrawingTests covers overlay order,
 * rotation, fill, fading and sliced borders; TextTests covers measuring, layout, wrapping, label
 * updates and the font atlas. Most tests build elements, run a frame and read Host.UiOverlays,
 * while the measuring and atlas tests call BitmapFont directly. In an image quad P0 is the lower
 * left corner before rotation, and P2 lies opposite.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class DrawingTests
{
    [Fact]
    public void Canvases_draw_by_sort_order_then_creation_and_children_after_parents()
    {
        using var f = new UiFixture();
        var c2 = SceneObject.CreateUi("Second", null);
        // The negative order moves this canvas ahead of the fixture's own, which was created
        // earlier. Third keeps the default order and so follows by creation.
        c2.Add<Canvas>().SortOrder = -5;
        var c3 = SceneObject.CreateUi("Third", null);
        c3.Add<Canvas>();
        var parent = f.Element("parent", new Vector2(100, 100), new Vector2(40, 40));
        f.Element("child", new Vector2(100, 100), new Vector2(20, 20), parent.Transform).Get<Image>()!.Color = Color.Red;
        var hidden = f.Element("hidden", new Vector2(500, 100), new Vector2(20, 20));
        hidden.SetActive(false);
        f.Host.Frame();
        var names = f.Host.UiOverlays.Select(l => l.Name).ToArray();
        Assert.Equal(new[] { "Second", "Canvas", "Third" }, names.Take(3));
        // Index 1 is the fixture's canvas in the sorted order. Its first quad is the parent, whose
        // corner is 100 - 40 / 2 = 80, and the red child comes next.
        var quads = f.Host.UiOverlays[1].Quads;
        V.Near(new Vector2(80, 80), quads[0].P0);
        Assert.Equal(Color.Red, quads[1].Color);
        Assert.DoesNotContain(quads, q => q.P0.X > 400);
    }

    [Fact]
    public void A_rotated_image_keeps_its_corners_about_the_pivot()
    {
        using var f = new UiFixture();
        var o = f.Element("needle", new Vector2(400, 300), new Vector2(100, 10));
        var r = (UiRect)o.Transform;
        r.Pivot = new Vector2(0f, 0.5f);
        // Position is set after the pivot, so that the middle of the left edge lies at (400, 300)
        // whatever the pivot change did. The turn maps an offset (x, y) to (-y, x): the lower left
        // (0, -5) goes to (5, 0), and the lower right (100, -5) to (5, 100).
        r.Position = new Vector3(400, 300, 0);
        r.LocalEulerAngles = new Vector3(0, 0, 90);
        f.Host.Frame();
        var q = f.Host.UiOverlays[0].Quads[0];
        V.Near(new Vector2(405, 300), q.P0);
        V.Near(new Vector2(405, 400), q.P1);
        V.Near(new Vector2(395, 400), q.P2);
        V.Near(new Vector2(395, 300), q.P3);
    }

    /// <summary>
    /// The full square spans x 300 to 500 and y 200 to 400. A quarter is 50 pixels, taken from the
    /// left for origin 0 and from the right for origin 1. A vertical half keeps the bottom 100, and
    /// a Simple image ignores the fill settings.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, 0.25f, 300f, 200f, 350f, 400f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1, 0.25f, 450f, 200f, 500f, 400f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0, 0.5f, 300f, 200f, 500f, 300f)]
    [InlineData(ImageType.Simple, FillMethod.Vertical, 0, 0.5f, 300f, 200f, 500f, 400f)]
    public void Fill_amount_cuts_the_quad(ImageType type, FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var f = new UiFixture();
        var img = f.Element("gauge", new Vector2(400, 300), new Vector2(200, 200)).Get<Image>()!;
        img.Type = type; img.FillMethod = method; img.FillOrigin = origin; img.FillAmount = amount;
        f.Host.Frame();
        var q = f.Host.UiOverlays[0].Quads[0];
        V.Near(new Vector2(x0, y0), q.P0);
        V.Near(new Vector2(x1, y1), q.P2);
    }

    [Fact]
    public void Group_alpha_fades_the_subtree_and_native_size_follows_the_sprite()
    {
        using var f = new UiFixture();
        var panel = f.Element("panel", new Vector2(400, 300), new Vector2(300, 300));
        panel.Add<UiGroup>().Alpha = 0.5f;
        var icon = f.Element("icon", new Vector2(400, 300), new Vector2(10, 10), panel.Transform).Get<Image>()!;
        icon.Sprite = UiResources.Sprites.Circle;
        icon.SetNativeSize();
        f.Host.Frame();
        var quads = f.Host.UiOverlays[0].Quads;
        // The group's alpha reaches the panel it sits on as well as the icon below it.
        Assert.All(quads, q => Assert.Equal(0.5f, q.Color.A, 5));
        Assert.Same(UiResources.Sprites.Circle.Texture, quads[1].Texture);
        // SetNativeSize replaces the 10 x 10 given above with the sprite's 64 x 64.
        V.Near(new Vector2(64, 64), ((UiRect)icon.Transform).Size);
    }

    [Fact]
    public void Sliced_panels_keep_their_borders()
    {
        using var f = new UiFixture();
        var img = f.Element("panel", new Vector2(400, 300), new Vector2(200, 100)).Get<Image>()!;
        img.Sprite = UiResources.Sprites.RoundedPanel;
        img.Type = ImageType.Sliced;
        img.SliceBorder = new Vector4(UiSpriteSet.PanelBorder);
        f.Host.Frame();
        var quads = f.Host.UiOverlays[0].Quads;
        // The bottom-left corner piece is border-sized; the centre piece takes the rest.
        V.Near(new Vector2(300, 250), quads[0].P0);
        V.Near(new Vector2(312, 262), quads[0].P2);
        // The panel spans (300, 250) to (500, 350). Taking 12 pixels off each side leaves a centre
        // from (312, 262) to (488, 338).
        Assert.Contains(quads, q => Vector2.Distance(q.P0, new Vector2(312, 262)) < 1e-3f && Vector2.Distance(q.P2, new Vector2(488, 338)) < 1e-3f);
    }
}

public class TextTests
{
    /// <summary>
    /// At size 10 a glyph advances 6 pixels, but the last one drops its 1 pixel gap: five letters
    /// take 5 * 6 - 1 = 29. Size 20 doubles this, so "there" takes 58 and two lines take 40. The
    /// widest line sets the width, and an empty string has no height either.
    /// </summary>
    [Theory]
    [InlineData("A", 10, 5f, 10f)]
    [InlineData("Hello", 10, 29f, 10f)]
    [InlineData("Hi\nthere", 20, 58f, 40f)]
    [InlineData("", 14, 0f, 0f)]
    public void Measure_gives_advance_and_line_height(string text, int size, float w, float h)
    {
        V.Near(new Vector2(w, h), BitmapFont.Measure(text, size));
    }

    [Fact]
    public void Drawn_glyphs_span_exactly_the_measured_width()
    {
        using var f = new UiFixture();
        var label = SceneObject.CreateUi("label", f.CanvasObject.Transform).Add<TextLabel>();
        var r = (UiRect)label.Transform;
        r.SizeDelta = new Vector2(400, 40);
        label.FontSize = 20;
        label.Text = "RPM 4500";
        label.Alignment = TextAlignment.MiddleRight;
        f.Host.Frame();
        var glyphQuads = f.Host.UiOverlays[0].Quads;
        float minX = glyphQuads.Min(q => q.P0.X), maxX = glyphQuads.Max(q => q.P2.X);
        var size = BitmapFont.Measure("RPM 4500", 20);
        // Eight characters at size 20 measure 8 * 12 - 2 = 94, so the text should start at x 506
        // and end at 600.
        Assert.Equal(size.X, maxX - minX, 3);
        Assert.Equal(600f, maxX, 3);                 // right edge of a 400-wide box centred at 400
        Assert.All(glyphQuads, q => Assert.Same(UiResources.Font.Texture, q.Texture));
        Assert.Equal("RPM 4500", f.Host.UiOverlays[0].Texts[0].Text);
    }

    /// <summary>
    /// "speed limit" has eleven characters and needs 65 pixels, so the words cannot share a line
    /// and three lines result. With Overflow the width limit is ignored.
    /// </summary>
    [Theory]
    [InlineData(HorizontalOverflow.Wrap, 3)]
    [InlineData(HorizontalOverflow.Overflow, 1)]
    public void Wrapping_breaks_at_spaces_inside_the_width(HorizontalOverflow overflow, int lines)
    {
        // Each glyph advances 6 px at size 10; 60 px holds ten characters.
        var size = BitmapFont.Measure("speed limit exceeded", 10, 60f, overflow);
        Assert.Equal(lines * 10f, size.Y, 3);
        Assert.True(overflow == HorizontalOverflow.Overflow || size.X <= 60f);
    }

    static TextLabel Label(UiFixture f, string text)
    {
        var label = SceneObject.CreateUi("label", f.CanvasObject.Transform).Add<TextLabel>();
        ((UiRect)label.Transform).SizeDelta = new Vector2(400, 40);
        label.FontSize = 20;
        label.Text = text;
        return label;
    }

    [Fact]
    public void Text_set_from_characters_draws_and_reads_as_if_set_as_a_string()
    {
        using var f = new UiFixture();
        var label = Label(f, "RPM 0");
        // Drawing the old text first means that a layout kept from it would show up in the next
        // comparison.
        f.Host.Frame();
        label.SetText("RPM 4500".AsSpan());
        f.Host.Frame();
        // ToList takes the values now; a lazy query would read the overlay again after the later
        // frame.
        var fromChars = f.Host.UiOverlays[0].Quads.Select(q => (q.P0, q.P2, q.UvMin)).ToList();
        Assert.Equal("RPM 4500", f.Host.UiOverlays[0].Texts[0].Text);
        Assert.Equal("RPM 4500", label.Text);
        Assert.Equal(BitmapFont.Measure("RPM 4500", 20), label.PreferredSize);

        label.Text = "RPM 4500";
        f.Host.Frame();
        Assert.Equal(fromChars, f.Host.UiOverlays[0].Quads.Select(q => (q.P0, q.P2, q.UvMin)).ToList());

        // A string set after characters wins, and characters after a string.
        label.SetText("abc".AsSpan());
        label.Text = "xyz";
        Assert.Equal("xyz", label.Text);
        // An empty span has to clear the label, leaving no glyph quads behind from the earlier
        // text.
        label.SetText("".AsSpan());
        f.Host.Frame();
        Assert.Equal("", label.Text);
        Assert.Empty(f.Host.UiOverlays.SelectMany(o => o.Quads));
    }

    [Fact]
    public void A_label_rewritten_from_characters_makes_no_strings_shown_or_hidden()
    {
        using var f = new UiFixture();
        var label = Label(f, "");
        var buffer = new char[16];
        void Write(int value)
        {
            // The digits go into a reused buffer, so the test's own formatting makes no string
            // that would spoil the count.
            value.TryFormat(buffer, out int n);
            label.SetText(buffer.AsSpan(0, n));
        }
        // This unmeasured round lets one-off costs, such as compiling methods and growing buffers,
        // happen before counting starts.
        for (int i = 0; i < 40; i++) { Write(1000 + i); f.Host.Frame(); }
        long shown = Allocations.Least(() => { for (int i = 0; i < 40; i++) { Write(2000 + i); f.Host.Frame(); } });
        label.SceneObject.SetActive(false);
        long hidden = Allocations.Least(() => { for (int i = 0; i < 40; i++) { Write(3000 + i); f.Host.Frame(); } });
        Assert.Equal(0, shown);
        Assert.Equal(0, hidden);
        // Text is read after both measurements, since producing the string may allocate. It must
        // hold the last write, 3000 + 39, although the label was hidden by then.
        Assert.Equal("3039", label.Text);
    }

    [Fact]
    public void A_copy_of_a_label_has_the_characters_set_last()
    {
        using var f = new UiFixture();
        var label = Label(f, "old");
        label.SetText("new".AsSpan());
        // The clone is taken before Text is read or a frame runs, so it has to carry over the
        // characters themselves and not the older string.
        var copy = World.Clone(label.SceneObject, f.CanvasObject.Transform).Get<TextLabel>()!;
        Assert.Equal("new", copy.Text);
        Assert.Equal("new", label.Text);
    }

    [Fact]
    public void The_atlas_holds_glyph_pixels_where_the_layout_points()
    {
        var font = new BitmapFont();
        var glyphs = new List<GlyphQuad>();
        font.Layout("I", 10, new Vector2(100, 10), TextAlignment.UpperLeft, HorizontalOverflow.Overflow, glyphs);
        var g = glyphs[0];
        // Texture coordinates are fractions of the atlas, so multiplying by its size and rounding
        // gives back the glyph's first pixel.
        int x0 = (int)MathF.Round(g.UvMin.X * font.Texture.Width), y0 = (int)MathF.Round(g.UvMin.Y * font.Texture.Height);
        // 'I' has its stem in the middle column and blank corners in the middle rows.
        Assert.Equal(1f, font.Texture.GetPixel(x0 + 2, y0 + 4).A);
        Assert.Equal(0f, font.Texture.GetPixel(x0 + 0, y0 + 4).A);
        // An unknown character draws as '?', not nothing.
        font.Layout("\u00e9", 10, new Vector2(100, 10), TextAlignment.UpperLeft, HorizontalOverflow.Overflow, glyphs);
        var q = new List<GlyphQuad>();
        font.Layout("?", 10, new Vector2(100, 10), TextAlignment.UpperLeft, HorizontalOverflow.Overflow, q);
        // Layout replaces the list's contents: glyphs[0] is now the unknown character and no
        // longer the 'I'. Equal coordinates mean both point at the same atlas cell.
        Assert.Equal(q[0].UvMin, glyphs[0].UvMin);
    }
}
