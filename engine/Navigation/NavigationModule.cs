using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// The walkable area of a host: the union of the enabled walkable <see cref="NavArea"/> boxes minus the
/// obstacle boxes. With no walkable box at all, everywhere outside the obstacles is walkable. The routing
/// grid is rebuilt lazily when an area is added, removed, edited or moved.
/// </summary>
internal sealed class NavigationModule : EngineModule
{
    readonly List<NavArea> areas = new();
    long[] seenStamps = new long[8];
    bool layoutDirty = true;
    int walkableCount;
    readonly NavGrid grid = new();

    public NavigationModule(EngineContext ctx) : base(ctx) { }

    /// <summary>Bumped whenever the walkable layout changes; agents re-plan when it moves on.</summary>
    public long Version { get; private set; }

    public IReadOnlyList<NavArea> Areas => areas;

    public void Add(NavArea a)
    {
        if (a.registered) return;
        a.registered = true;
        int i = areas.Count;
        while (i > 0 && areas[i - 1].Id > a.Id) i--;
        areas.Insert(i, a);
        Invalidate();
    }

    public void Remove(NavArea a)
    {
        if (!a.registered) return;
        a.registered = false;
        areas.Remove(a);
        Invalidate();
    }

    public void Invalidate() { layoutDirty = true; Version++; }

    /// <summary>Checks whether an area moved since the last look; call before any query.</summary>
    void Refresh()
    {
        if (seenStamps.Length < areas.Count) { Array.Resize(ref seenStamps, areas.Count * 2); layoutDirty = true; }
        for (int i = 0; i < areas.Count; i++)
        {
            long s = areas[i].Transform.changeStamp;
            if (seenStamps[i] != s) { seenStamps[i] = s; layoutDirty = true; }
        }
        if (!layoutDirty) return;
        layoutDirty = false;
        Version++;
        walkableCount = 0;
        foreach (var a in areas) if (a.Walkable) walkableCount++;
        grid.Build(areas);
    }

    /// <summary>The grid agents route over, or null when no area asks for one.</summary>
    public NavGrid? Grid { get { Refresh(); return grid.IsBuilt ? grid : null; } }

    public long CurrentVersion { get { Refresh(); return Version; } }

    /// <summary>A point in space lies on walkable ground (full box containment, heights included).</summary>
    public bool IsWalkable(Vector3 p)
    {
        if (!Finite(p)) return false;
        Refresh();
        bool inside = walkableCount == 0;
        foreach (var a in areas)
        {
            var b = a.WorldBounds;
            if (!a.Walkable && b.Contains(p)) return false;
            if (!inside && a.Walkable && b.Contains(p)) inside = true;
        }
        return inside;
    }

    /// <summary>Plan-view test: heights ignored (routing is on the ground plane).</summary>
    public bool IsWalkablePlanar(float x, float z)
    {
        Refresh();
        return IsWalkablePlanar(areas, walkableCount, x, z);
    }

    internal static bool IsWalkablePlanar(List<NavArea> areas, int walkableCount, float x, float z)
    {
        bool inside = walkableCount == 0;
        foreach (var a in areas)
        {
            var b = a.WorldBounds;
            var mn = b.Min; var mx = b.Max;
            bool hit = x >= mn.X && x <= mx.X && z >= mn.Z && z <= mx.Z;
            if (!hit) continue;
            if (!a.Walkable) return false;
            inside = true;
        }
        return inside;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
