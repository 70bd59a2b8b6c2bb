/*
 * Pins down the edge behaviour of the small value types for boxes, rays, rectangles, colours and
 * layer masks: whether borders count as inside, how near two colours must be to compare equal, and
 * what happens to layers outside 0 to 31. Most tests only build values and compare them. The layer
 * name test also needs a running host, because the names live with the host and not with the mask.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

public class ShapesTests
{
    /// <summary>
    /// The constructor takes the centre and the full size, so the box reaches half of (2, 4, 6) to
    /// each side. Each read builds a new value, so a test can grow its copy without touching
    /// another test.
    /// </summary>
    static Bounds Box => new(new Vector3(1, 2, 3), new Vector3(2, 4, 6)); // min (0, 0, 0), max (2, 4, 6)

    [Theory]
    [InlineData(1f, 2f, 3f, true)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(2f, 4f, 6f, true)]
    [InlineData(2f, 2f, 3f, true)]
    [InlineData(2.001f, 2f, 3f, false)]
    [InlineData(1f, -0.001f, 3f, false)]
    public void Contains_includes_the_faces(float x, float y, float z, bool inside) => Assert.Equal(inside, Box.Contains(new Vector3(x, y, z)));

    /// <summary>
    /// The closest point is the input clamped on each axis, and a point inside is its own closest
    /// point. For (-1, -1, 7) that gives (0, 0, 6), one unit off on three axes, so the squared
    /// distance is 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 1f, 2f, 3f, 0f)]
    [InlineData(5f, 2f, 3f, 2f, 2f, 3f, 9f)]
    [InlineData(-1f, -1f, 7f, 0f, 0f, 6f, 3f)]
    public void ClosestPoint_and_SqrDistance(float x, float y, float z, float cx, float cy, float cz, float sq)
    {
        Approx.Equal(new Vector3(cx, cy, cz), Box.ClosestPoint(new Vector3(x, y, z)));
        Approx.Equal(sq, Box.SqrDistance(new Vector3(x, y, z)));
    }

    [Fact]
    public void Encapsulate_grows_to_cover()
    {
        var b = Box;
        b.Encapsulate(new Vector3(-1, 5, 3));
        Approx.Equal(new Vector3(-1, 0, 0), b.Min);
        Approx.Equal(new Vector3(2, 5, 6), b.Max);
        // This box spans (9, -1, -1) to (11, 1, 1), so it lowers the minimum on y and z and raises
        // only the x of the maximum.
        b.Encapsulate(new Bounds(new Vector3(10, 0, 0), new Vector3(2, 2, 2)));
        Approx.Equal(new Vector3(-1, -1, -1), b.Min);
        Approx.Equal(new Vector3(11, 5, 6), b.Max);
        Approx.Equal(new Vector3(12, 6, 7), b.Size);

        // A default Bounds is a zero-sized box at the origin, not an empty one. Code that gathers
        // bounds should therefore start from its first real box, or the origin is included.
        var fromDefault = default(Bounds);
        fromDefault.Encapsulate(new Bounds(new Vector3(5, 5, 5), Vector3.One));
        Approx.Equal(Vector3.Zero, fromDefault.Min); // the origin stays in
        Approx.Equal(new Vector3(5.5f, 5.5f, 5.5f), fromDefault.Max);
    }

    /// <summary>
    /// The half sizes are 2 and 1, so along x the boxes touch when their centres are exactly 3
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, true)]  // touching faces count
    [InlineData(3.01f, 0f, 0f, false)]
    [InlineData(1f, 1f, 1f, true)]
    public void Intersects(float x, float y, float z, bool expected)
        => Assert.Equal(expected, new Bounds(Vector3.Zero, new Vector3(4, 4, 4)).Intersects(new Bounds(new Vector3(x, y, z), new Vector3(2, 2, 2))));

    [Fact]
    public void Ray_normalises_its_direction()
    {
        var r = new Ray(new Vector3(1, 0, 0), new Vector3(0, 0, 5));
        Assert.Equal(Vector3.UnitZ, r.Direction);
        // With a unit direction the argument is a distance: 2 units along +z, not 2 times the 5
        // that was passed in.
        Approx.Equal(new Vector3(1, 0, 2), r.GetPoint(2f));
        // A direction too short to normalise becomes zero, so callers can get a ray that points
        // nowhere.
        Assert.Equal(Vector3.Zero, new Ray(Vector3.Zero, new Vector3(1e-6f, 0, 0)).Direction);
    }

    [Fact]
    public void RectF_contains_its_edges()
    {
        // Position, then size: the far corner is (10 + 30, 20 + 40).
        var r = new RectF(10, 20, 30, 40);
        Assert.Equal(new Vector2(25, 40), r.Center);
        Assert.Equal(new Vector2(40, 60), r.Max);
        Assert.True(r.Contains(new Vector2(10, 60)));
        Assert.False(r.Contains(new Vector2(9.9f, 30)));
    }

    /// <summary>
    /// Alpha counts like the other channels. A gap of 0.000009 squares to 8.1e-11 and is equal,
    /// while 0.00002 squares to 4e-10 and is not, so the limit lies between those two.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.000001f, 1f, 1f, 1f, 0f, true)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 1f, true)]
    [InlineData(1f, 1f, 1f, 0.0001f, 1f, 1f, 1f, 0f, false)]
    [InlineData(0f, 0f, 0f, 1f, 0.00002f, 0f, 0f, 1f, false)]
    [InlineData(0f, 0f, 0f, 1f, 0.000009f, 0f, 0f, 1f, true)]
    public void Colour_equality_is_a_small_squared_distance(float r1, float g1, float b1, float a1, float r2, float g2, float b2, float a2, bool equal)
    {
        Color a = new(r1, g1, b1, a1), b = new(r2, g2, b2, a2);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, a.Equals(b));
    }

    [Fact]
    public void Colour_arithmetic_and_lerp()
    {
        Assert.True(new Color(0.5f, 1, 0, 1) * new Color(0.5f, 0.5f, 1, 0.5f) == new Color(0.25f, 0.5f, 0, 0.5f));
        // Scaling by a number scales alpha too.
        Assert.True(Color.White * 0.5f == new Color(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.True(Color.Lerp(Color.Black, Color.White, 2f) == Color.White);
        Assert.True(Color.Lerp(Color.Black, Color.Red, 0.5f) == new Color(0.5f, 0, 0, 1));
    }

    /// <summary>
    /// Layer n sets bit n, so layer 31 sets the sign bit and makes the value negative. Layers
    /// outside 0 to 31 must be dropped explicitly, because C# uses only the low five bits of an int
    /// shift count: 1 &lt;&lt; 32 is 1 and would select layer 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 3, 31 }, 1 | 8 | int.MinValue)]
    [InlineData(new[] { -1, 32, 4 }, 16)]
    public void LayerMask_from_layers(int[] layers, int value)
    {
        var m = LayerMask.FromLayers(layers);
        Assert.Equal(value, m.Value);
        foreach (int l in layers) Assert.Equal(l >= 0 && l < 32, m.Contains(l));
    }

    [Fact]
    public void LayerMask_sets()
    {
        Assert.True(LayerMask.All.Contains(31));
        Assert.False(LayerMask.None.Contains(0));
        var m = LayerMask.All.Except(LayerMask.FromLayers(Layers.IgnoreRaycast));
        Assert.False(m.Contains(2));
        Assert.True(m.Contains(0) && m.Contains(3));
    }

    [Fact]
    public void Layer_names_belong_to_the_host()
    {
        using (var host = Host.Headless())
        {
            Assert.Equal(0, Layers.NameToIndex("Default"));
            Assert.Equal(2, Layers.NameToIndex("IgnoreRaycast"));
            Layers.Define(9, "Wheels");
            Assert.Equal(9, Layers.NameToIndex("Wheels"));
            Assert.Equal("Wheels", Layers.IndexToName(9));
            // 512 for layer 9 plus 1 for layer 0. A name nobody defined adds no bit.
            Assert.Equal(1 << 9 | 1, LayerMask.FromNames("Wheels", "Default", "Nowhere").Value);
            Layers.Define(40, "Bad");
            Assert.Equal(-1, Layers.NameToIndex("Bad"));
            Assert.Equal("", Layers.IndexToName(40));
        }
        // The first host is disposed by now, and a new one must start without the names defined
        // there.
        using var other = Host.Headless();
        Assert.Equal(-1, Layers.NameToIndex("Wheels"));
        Assert.Equal(-1, Layers.NameToIndex(""));
    }
}
