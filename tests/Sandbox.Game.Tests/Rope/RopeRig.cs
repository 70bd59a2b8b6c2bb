/*
 * Sets up headless hosts and ropes for tests. Pinned builds on Add: Add places the object and its
 * spawn points and runs the caller's configure, then Pinned forces the layout so that particles
 * exist and can be held by index. Positions reads the result back into a plain array.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Rendering;
using Strandwork;

namespace Sandbox.Game.Tests.Rope;

/// <summary>A headless world for ropes: physics at 50 steps a second, no ground.</summary>
internal static class RopeRig
{
    public static Host NewHost(JobMode mode = JobMode.Threaded, int workers = 0) =>
        Host.Headless(new HostOptions { JobMode = mode, JobWorkerCount = workers });

    /// <summary>
    /// One instance is shared by every rope built here, across hosts, so a test that changed it
    /// would affect the others.
    /// </summary>
    public static readonly Material Material = new(Shaders.Lit);

    /// <summary>A rope through world points (the object sits at the first), drawn with a plain material.</summary>
    public static Strandwork.Rope Add(Vector3[] worldPoints, Action<Strandwork.Rope>? configure = null, string name = "Test Rope")
    {
        var o = new SceneObject(name);
        o.Transform.Position = worldPoints[0];
        var rope = o.Add<Strandwork.Rope>();
        rope.material = Material;
        // Spawn points are offsets from the object: (-2, 3, 0.5) and (2, 3, 0.5) are stored as (0,
        // 0, 0) and (4, 0, 0).
        foreach (var p in worldPoints) rope.spawnPoints.Add(p - worldPoints[0]);
        configure?.Invoke(rope);
        return rope;
    }

    public static Strandwork.Rope Pinned(Vector3[] worldPoints, bool first, bool last, Action<Strandwork.Rope>? configure = null)
    {
        var rope = Add(worldPoints, configure);
        Assert.True(rope.EnsureInitialized());
        if (first) rope.SetMassMultiplierAt(0, 0f);
        // A multiplier of 0 pins a particle. The last index comes from the particle count, which
        // depends on the layout done above, not on the number of world points.
        if (last) rope.SetMassMultiplierAt(rope.GetMeasurements().particleCount - 1, 0f);
        return rope;
    }

    public static Vector3[] Positions(Strandwork.Rope rope, bool interpolated = false)
    {
        var n = rope.GetMeasurements().particleCount;
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = rope.GetPositionAt(i, interpolated);
        return p;
    }
}
