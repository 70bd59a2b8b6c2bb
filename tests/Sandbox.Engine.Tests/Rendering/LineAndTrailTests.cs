/*
 * Checks the points, widths, colours and bounds that LineRenderer and TrailRenderer produce. Line
 * points of a frame share one list, LinePoints, and each strip marks its part of it with Start and
 * Count. Tests run frames on a headless host and read that list, or ask the renderer directly.
 * Trails depend on the time passed to Frame as well as on movement, so their tests use a fixed
 * step of 0.05 s.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using static Sandbox.Engine.Tests.Rendering.RenderTestScene;

namespace Sandbox.Engine.Tests.Rendering;

public class LineAndTrailTests
{
    /// <summary>
    /// Places the points one unit apart along x, so the share of the length at point i is simply i
    /// / (points - 1).
    /// </summary>
    static LineRenderer MakeLine(int points)
    {
        var o = new SceneObject("Line");
        var line = o.Add<LineRenderer>();
        line.SharedMaterial = new Material(Shaders.Line);
        line.PositionCount = points;
        for (int i = 0; i < points; i++) line.SetPosition(i, new Vector3(i, 0, 0));
        return line;
    }

    /// <summary>
    /// Five points, so alpha is 1 - point / 4: point 1 gives 0.75 and point 4 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.75f)]
    [InlineData(2, 0.5f)]
    [InlineData(4, 0f)]
    public void Gradient_alpha_and_width_run_along_the_points(int point, float alpha)
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var line = MakeLine(5);
        line.ColorGradient = new Gradient(
            new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        // Width falls from 2 to 0 along the same path as alpha, so the expected width is twice the
        // alpha.
        line.StartWidth = 2; line.EndWidth = 0;
        host.Frame();
        var list = ListOf(host, cam);
        var strip = Assert.Single(list.Lines);
        Assert.Equal(5, strip.Count);
        var p = list.LinePoints[strip.Start + point];
        Assert.Equal(alpha, p.Color.A, 1e-4f);
        Assert.Equal(2 * alpha, p.Width, 1e-4f);
        Assert.Equal(new Vector3(point, 0, 0), p.Position);
    }

    [Fact]
    public void Local_space_lines_follow_the_transform_and_bounds_cover_the_width()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var line = MakeLine(3);
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 0.5f;
        line.Transform.Position = new Vector3(0, 10, 0);
        host.Frame();
        var list = ListOf(host, cam);
        // The local point (2, 0, 0) plus the position (0, 10, 0).
        Assert.Equal(new Vector3(2, 10, 0), list.LinePoints[list.Lines[0].Start + 2].Position);
        var b = line.Bounds;
        // Half the width of 0.5 is added on each side, on z as well: x runs from 0 - 0.25 to 2 +
        // 0.25.
        Assert.Equal(new Vector3(-0.25f, 9.75f, -0.25f), b.Min);
        Assert.Equal(new Vector3(2.25f, 10.25f, 0.25f), b.Max);
    }

    [Fact]
    public void Out_of_range_positions_are_ignored_and_logged()
    {
        using var host = Host.Headless();
        var line = MakeLine(2);
        // Two points allow the indices 0 and 1. Two bad writes and one bad read follow, yet only
        // one warning may be logged.
        line.SetPosition(2, Vector3.One);
        line.SetPosition(-1, Vector3.One);
        Assert.Equal(default, line.GetPosition(5));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Trail_samples_while_moving_and_forgets_old_points()
    {
        using var host = Host.Headless();
        var o = new SceneObject("Car");
        var trail = o.Add<TrailRenderer>();
        trail.SharedMaterial = new Material(Shaders.Line);
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 30; i++)
        {
            o.Transform.Position = new Vector3(i * 0.25f, 0, 0);
            host.Frame(0.05f);
        }
        // 0.25 m per frame and 0.5 m between points: every other frame; 0.5 s keeps about 10 frames of them.
        Assert.InRange(trail.PositionCount, 5, 6);
        // Without new points, 0.6 s outlasts the 0.5 s lifetime, so the whole trail must expire.
        trail.Emitting = false;
        host.RunFor(0.6f, 0.05f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Trail_colour_fades_from_head_to_tail()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var o = new SceneObject("Car");
        var trail = o.Add<TrailRenderer>();
        trail.SharedMaterial = new Material(Shaders.Line);
        trail.Time = 1f;
        trail.StartColor = Color.White; trail.EndColor = new Color(1, 1, 1, 0);
        // One unit per frame for 20 frames, ending at x = 19, where the head is expected.
        for (int i = 0; i < 20; i++) { o.Transform.Position = new Vector3(i, 0, 0); host.Frame(0.05f); }
        var list = ListOf(host, cam);
        var strip = Assert.Single(list.Lines);
        var head = list.LinePoints[strip.Start];
        // A trail strip runs from the newest point to the oldest, so its last entry is the tail.
        var tail = list.LinePoints[strip.Start + strip.Count - 1];
        Assert.Equal(new Vector3(19, 0, 0), head.Position);
        Assert.True(head.Color.A > tail.Color.A);
    }
}
