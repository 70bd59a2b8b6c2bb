/*
 * Checks how long DebugDraw keeps lines and which ones it refuses. Setup starts a headless host
 * and a LineWatcher, whose Watch routine records the current lines at the end of each frame, so
 * Seen[0] belongs to the first frame run. The tests draw between frames, in OnFrame or after
 * rendering, step the host by a fixed delta and compare what was seen.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Core;

public class DebugDrawTests
{
    /// <summary>Runs an action in OnFrame and records the listed lines after the frame's rendering.</summary>
    sealed class LineWatcher : Behaviour
    {
        public Action? OnFrameAction;
        public readonly List<DebugLine[]> Seen = new();

        protected internal override void OnFrame() => OnFrameAction?.Invoke();

        /// <summary>
        /// Copies the lines, so an entry keeps what its frame listed while later frames change the
        /// list.
        /// </summary>
        public void Record() => Seen.Add(DebugDraw.CurrentLines(EngineContext.Current).ToArray());
    }

    static (Host host, LineWatcher probe) Setup()
    {
        var host = Host.Headless();
        var probe = new SceneObject("probe").Add<LineWatcher>();
        // End-of-frame routine: runs after rendering, before expired lines are dropped.
        probe.StartRoutine(Watch(probe));
        return (host, probe);
    }

    static System.Collections.IEnumerator Watch(LineWatcher p)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            p.Record();
        }
    }

    [Fact]
    public void LinesStayForTheirDurationInUnscaledTime()
    {
        var (host, probe) = Setup();
        // Setup hands the host back in a tuple; this second variable is what disposes it when the
        // test ends.
        using var _ = host;
        Time.Scale = 0f; // durations ignore the time scale
        var red = Color.Red;
        var blue = Color.Blue;

        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, blue, 1f); // between frames, at t = 0
        int frame = 0;
        probe.OnFrameAction = () => { if (++frame == 1) DebugDraw.Ray(Vector3.One, new Vector3(0, 2, 0), red); };

        // The line drawn at t = 0 is seen at 0.25, 0.5, 0.75 and 1.0, then missing at 1.25 and
        // 1.5, which gives the two empty entries.
        host.Frames(6, 0.25f);
        var colours = probe.Seen.Select(lines => string.Join(",", lines.Select(l => l.Color == red ? "red" : "blue"))).ToArray();
        // The one-frame ray is listed in its frame only; the 1 s line up to the frame reaching t = 1.0.
        Assert.Equal(["blue,red", "blue", "blue", "blue", "", ""], colours);

        var ray = probe.Seen[0].Single(l => l.Color == red);
        Assert.Equal(Vector3.One, ray.A);
        // Ray takes an origin and a direction, so the end is (1, 1, 1) + (0, 2, 0).
        Assert.Equal(new Vector3(1, 3, 1), ray.B);
    }

    [Fact]
    public void LineAddedAfterRenderingIsKeptForTheNextFrame()
    {
        var (host, probe) = Setup();
        using var _ = host;
        probe.StartRoutine(LateLine());
        host.Frames(3, 0.25f);
        // Added after frame 1 was rendered: listed in frame 2, then dropped.
        Assert.Empty(probe.Seen[0]);
        Assert.Equal(Color.Green, Assert.Single(probe.Seen[1]).Color);
        Assert.Empty(probe.Seen[2]);
    }

    static System.Collections.IEnumerator LateLine()
    {
        // Without this wait the line would be drawn as soon as the routine starts, before frame 1
        // is rendered.
        yield return Wait.EndOfFrame;
        DebugDraw.Line(Vector3.Zero, Vector3.UnitY, Color.Green);
    }

    [Fact]
    public void NonFiniteLinesAreIgnoredWithOneWarning()
    {
        var (host, probe) = Setup();
        using var _ = host;
        DebugDraw.Line(new Vector3(float.NaN, 0, 0), Vector3.One, Color.Red);
        // An infinite direction gives an infinite end point, so this line is dropped like the NaN
        // one but adds no second warning.
        DebugDraw.Ray(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), Color.Red);
        host.Frame(0.25f);
        Assert.Empty(probe.Seen[0]);
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void EnabledIsPerHostAndOffHeadless()
    {
        using var host = Host.Headless();
        Assert.False(DebugDraw.Enabled);
        DebugDraw.Enabled = true;
        Assert.True(DebugDraw.Enabled);
        using var other = Host.Headless();
        // The newly started host is now the current one, so this reads its own flag, still off
        // although the first host's was turned on.
        Assert.False(DebugDraw.Enabled);
    }
}
