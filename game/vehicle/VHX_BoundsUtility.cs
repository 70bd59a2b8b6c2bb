using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Vehicle;

/// <summary>Measures an object hierarchy (the root and all descendants, active or not) by its renderers.</summary>
public static class VHX_BoundsUtility
{
    // Reused by every call; these helpers run on the main thread only.
    static readonly List<Renderer> renderers = new();
    static readonly List<MeshFilter> filters = new();

    /// <summary>The combined world bounds of the hierarchy's renderers; empty bounds at the origin when it has none.</summary>
    public static Bounds GetBounds(Transform root)
    {
        var result = default(Bounds);
        if (root is null || !root.IsAlive) return result;
        renderers.Clear();
        root.SceneObject.GetAllInChildren(renderers, includeInactive: true);
        bool any = false;
        foreach (var r in renderers)
        {
            if (IsSkipped(r)) continue;
            var b = r.Bounds;
            if (!any) { result = b; any = true; }
            else result.SetMinMax(Vector3.Min(result.Min, b.Min), Vector3.Max(result.Max, b.Max));
        }
        renderers.Clear();
        return result;
    }

    public static Vector3 GetBoundsCenter(Transform root) => GetBounds(root).Center;

    /// <summary>The largest half-extent of <see cref="GetBounds"/>.</summary>
    public static float MaxBoundsExtent(Transform root)
    {
        var e = GetBounds(root).Extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    /// <summary>
    /// The mesh filter whose mesh has the longest local size vector; the first one wins a tie. Filters without a
    /// mesh are passed over; null when no filter has one.
    /// </summary>
    public static MeshFilter? GetBiggestMesh(Transform root)
    {
        if (root is null || !root.IsAlive) return null;
        filters.Clear();
        root.SceneObject.GetAllInChildren(filters, includeInactive: true);
        MeshFilter? best = null;
        float bestSize = 0f;
        foreach (var f in filters)
        {
            var mesh = f.SharedMesh;
            if (mesh is null || !mesh.IsAlive) continue;
            float size = mesh.Bounds.Size.Length();
            if (best is null || size > bestSize) { best = f; bestSize = size; }
        }
        filters.Clear();
        return best;
    }

    // Trail and particle renderers draw effects whose extent says nothing about the object; only those exact
    // classes are skipped, not classes derived from them. They are matched by name so this holds whichever
    // engine version provides them.
    static bool IsSkipped(Renderer r)
    {
        var name = r.GetType().FullName;
        return name == Texts.TrailRendererTypeName || name == Texts.ParticleRendererTypeName;
    }
}
