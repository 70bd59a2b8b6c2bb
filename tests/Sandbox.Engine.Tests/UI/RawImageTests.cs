/*
 * Checks that a RawImage hands either a pixel texture or a render target to its overlay quad,
 * filling only the matching one of the two fields, and that SetNativeSize resizes the element to
 * its source.
 */
using System.Numerics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class RawImageTests
{
    [Fact]
    public void A_raw_image_draws_a_pixel_texture_or_a_render_target_over_its_whole_rectangle_and_sizes_itself_to_it()
    {
        using var f = new UiFixture();
        var pixels = new Texture2D(8, 4);
        var target = new RenderTarget(64, 32);
        var a = f.Element("a", new Vector2(100, 100), new Vector2(40, 20), image: false).Add<RawImage>();
        var b = f.Element("b", new Vector2(300, 100), new Vector2(40, 20), image: false).Add<RawImage>();
        a.Texture = pixels;
        b.Texture = target;
        b.SetNativeSize();
        f.Host.Frame();
        var quads = f.Host.UiOverlays[0].Quads;
        // The elements are made without an Image, so these two quads come from the RawImages, in
        // creation order.
        Assert.Equal(2, quads.Count);
        Assert.Same(pixels, quads[0].Texture);
        Assert.Null(quads[0].Target);
        Assert.Null(quads[1].Texture);
        Assert.Same(target, quads[1].Target);
        // The element was created at 40 x 20, so 64 x 32 can only come from SetNativeSize.
        Assert.Equal(new Vector2(64, 32), quads[1].P2 - quads[1].P0);
        Assert.Equal((Vector2.Zero, Vector2.One), (quads[0].UvMin, quads[0].UvMax));
    }
}
