/*
 * Checks the polyline and particle helpers in CurveMath against values worked out by hand on a
 * unit square and a straight chain. The helpers measure length, find the point at a distance,
 * spread points evenly, pick the nearest vertex and pull a pair of points towards a rest length.
 * The distance walk can be resumed: the caller keeps a segment index and a running value, starts
 * them at 1 and 0, and passes them back with growing distances. Degenerate input, such as empty,
 * single or repeated points, is covered alongside the plain cases.
 */
using System.Numerics;
using Sandbox.Engine.Mathematics;
using Strandwork;

namespace Sandbox.Game.Tests.Rope;

public class CurveMathTests
{
    /// <summary>
    /// Open, this has three sides of length 1; the fourth, back to the start, exists only when a
    /// call asks for a loop.
    /// </summary>
    static readonly Vector3[] Square = { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };

    /// <summary>
    /// Empty and single-point lines have length 0, even as a loop. The last row is 5 (a 3-4-5
    /// triangle) plus 12.
    /// </summary>
    public static TheoryData<Vector3[], bool, float, float> Lengths => new()
    {
        // points, loop, scale of the transform, expected length (by hand)
        { Array.Empty<Vector3>(), false, 1f, 0f },
        { new[] { new Vector3(3, 4, 5) }, true, 1f, 0f },
        { Square, false, 1f, 3f },
        { Square, true, 1f, 4f },
        { Square, true, 2f, 8f },
        { new[] { Vector3.Zero, new Vector3(3, 4, 0), new Vector3(3, 4, 12) }, false, 1f, 17f },
    };

    [Theory, MemberData(nameof(Lengths))]
    public void Length_of_a_polyline(Vector3[] points, bool loop, float scale, float expected)
    {
        // Scale applies first, then the translation, which must not affect the length.
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(5, -2, 1);
        Assert.Equal(expected, CurveMath.GetLength(points, m, loop), 5);
    }

    /// <summary>
    /// The segment number is the index of its end point. A distance that falls exactly on a corner
    /// stays in the segment that ends there, so 1 gives segment 1. At 2.75 the walk is 0.75 along
    /// the third side, at x = 0.25. Past the total of 3 it stops at the last point.
    /// </summary>
    public static TheoryData<float, Vector3, int> Samples => new()
    {
        // distance along the open square, point (by hand), segment where the walk stops
        { 0f, new Vector3(0, 0, 0), 1 },
        { 0.25f, new Vector3(0.25f, 0, 0), 1 },
        { 1f, new Vector3(1, 0, 0), 1 },
        { 1.5f, new Vector3(1, 0.5f, 0), 2 },
        { 2.75f, new Vector3(0.25f, 1, 0), 3 },
        { 3f, new Vector3(0, 1, 0), 3 },
        { 7f, new Vector3(0, 1, 0), 3 },
    };

    [Theory, MemberData(nameof(Samples))]
    public void Point_at_a_distance(float distance, Vector3 expected, int segment)
    {
        int s = 1;
        float w = 0f;
        CurveMath.GetPointAtDistance(Square, Matrix4x4.Identity, distance, out var p, ref s, ref w);
        Assert.True(Vector3.Distance(expected, p) < 1e-6f, $"{p} instead of {expected}");
        Assert.Equal(segment, s);
    }

    [Fact]
    public void A_resumed_walk_gives_what_fresh_walks_give_and_the_transform_applies()
    {
        var m = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3);
        int s = 1;
        float w = 0f;
        // Distances only grow, as a resumed walk needs, and run past the end at 3 to cover the
        // clamp as well.
        for (float d = 0f; d <= 3.2f; d += 0.1f)
        {
            CurveMath.GetPointAtDistance(Square, m, d, out var resumed, ref s, ref w);
            CurveMath.GetPointAtDistance(Square, m, d, out var fresh);
            // Compared exactly, without a tolerance: resuming must not change the result at all.
            Assert.Equal(fresh, resumed);
        }
        // Seven points 0.5 apart cover distances 0 to 3, the whole open square.
        var spread = new Vector3[7];
        CurveMath.DistributeAlong(Square, m, 0.5f, spread);
        for (int i = 0; i < spread.Length; i++)
        {
            CurveMath.GetPointAtDistance(Square, m, i * 0.5f, out var p);
            Assert.Equal(p, spread[i]);
        }
        // Index 3 is distance 1.5, halfway up the second side, checked against a transform done
        // outside CurveMath.
        Assert.Equal(Vector3.Transform(new Vector3(1, 0.5f, 0), m), spread[3]);
    }

    [Fact]
    public void Walks_refuse_short_polylines_and_bad_segments()
    {
        // One point makes no segment to walk along.
        Assert.Throws<ArgumentException>(() => CurveMath.GetPointAtDistance(new[] { Vector3.One }, Matrix4x4.Identity, 0f, out _));
        // For four points the valid segments are 1 to 3; this tries the value just below, and the
        // next line the one just above.
        Assert.Throws<ArgumentOutOfRangeException>(() => { int s = 0; float w = 0; CurveMath.GetPointAtDistance(Square, Matrix4x4.Identity, 0f, out _, ref s, ref w); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { int s = 4; float w = 0; CurveMath.GetPointAtDistance(Square, Matrix4x4.Identity, 0f, out _, ref s, ref w); });
    }

    [Fact]
    public void Repeated_points_do_not_turn_samples_into_NaN()
    {
        // A zero-length segment at the start would divide 0 by 0 at distance 0.
        var points = new[] { Vector3.Zero, Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 0, 0) };
        // The doubled points add no length, so five samples 0.5 apart end exactly at the total of
        // 2.
        var spread = new Vector3[5];
        CurveMath.DistributeAlong(points, Matrix4x4.Identity, 0.5f, spread);
        for (int i = 0; i < spread.Length; i++) Assert.Equal(new Vector3(i * 0.5f, 0, 0), spread[i]);
        // Here the whole line has no length, and the walk must still return the point itself.
        CurveMath.GetPointAtDistance(new[] { Vector3.One, Vector3.One }, Matrix4x4.Identity, 0f, out var p);
        Assert.Equal(Vector3.One, p);
    }

    [Fact]
    public void Nearest_points_take_the_lower_index_on_ties()
    {
        var chain = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) };
        // Points 1 and 2 are equally far, and the lower index wins. The distance goes to the
        // vertex, sqrt(0.5² + 1²); to the segment between them it would be 1.
        CurveMath.GetClosestPoint(chain, new Vector3(1.5f, 1, 0), out int i, out float d);
        Assert.Equal(1, i);
        Assert.Equal(MathF.Sqrt(1.25f), d, 6);
        CurveMath.GetClosestPoint(chain, new Vector3(2.9f, 0, 0), out i, out d);
        Assert.Equal(3, i);
        Assert.Equal(0.1f, d, 5);

        // A ray crossing halfway between particles 1 and 2, from behind the chain's start.
        var ray = new Ray(new Vector3(1.5f, 2f, -5f), new Vector3(0, 0, 1));
        CurveMath.GetClosestPoint(chain, ray, out i, out d, out float along);
        Assert.Equal(1, i);
        // Measured at right angles to the ray: 0.5 across and 2 up.
        Assert.Equal(MathF.Sqrt(0.25f + 4f), d, 5);
        Assert.Equal(5f, along, 5);
        // Points behind the origin count too.
        CurveMath.GetClosestPoint(chain, new Ray(new Vector3(3, 0, 1), new Vector3(0, 0, 1)), out i, out d, out along);
        Assert.Equal(3, i);
        // The ray counts as an endless line, so a point 1 m behind its origin gives -1.
        Assert.Equal(-1f, along, 5);
    }

    /// <summary>
    /// Stiffness 0.5 closes the whole error in one call, since both ends move half of it; 0.25
    /// closes half, so 2 becomes 1.5. A pair that is too short is pushed apart.
    /// </summary>
    public static TheoryData<float, float, float, float> Pairs => new()
    {
        // start length, rest length, stiffness, length after (by hand: each end moves (l - rest) * stiffness)
        { 2f, 1f, 0.5f, 1f },
        { 2f, 1f, 0.25f, 1.5f },
        { 0.5f, 1f, 0.5f, 1f },
        { 3f, 1f, 0f, 3f },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void Keep_distance_moves_both_ends(float start, float rest, float stiffness, float after)
    {
        var a = new Vector3(1, 1, 1);
        var b = a + Vector3.Normalize(new Vector3(1, 2, 2)) * start;
        // Both ends move equally far in opposite directions, so the midpoint must stay put.
        var mid = (a + b) * 0.5f;
        CurveMath.KeepDistance(ref a, ref b, rest, stiffness);
        Assert.Equal(after, Vector3.Distance(a, b), 5);
        Assert.True(Vector3.Distance(mid, (a + b) * 0.5f) < 1e-5f);

        // Coincident points have no direction to move in, so they must stay where they are and not
        // become NaN.
        var c = Vector3.One;
        var d = Vector3.One;
        CurveMath.KeepDistance(ref c, ref d, rest, stiffness);
        Assert.Equal(Vector3.One, c);
        Assert.Equal(Vector3.One, d);
    }
}
