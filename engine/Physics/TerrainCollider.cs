using System.Numerics;
using Jitter2.Collision.Shapes;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Physics;

/// <summary>
/// A static height field. Heights[z, x] are multiplied by Size.Y; the grid spans Size.X by Size.Z from the
/// object's origin toward +x and +z. The samples come from <see cref="SetHeights"/> or from a
/// <see cref="Source"/>, which is re-read when its version changes.
/// </summary>
public sealed partial class TerrainCollider : Collider
{
    float[,] heights = new float[2, 2];
    Vector3 size = new(10f, 1f, 10f);
    IHeightfieldSource? source;
    long sourceVersion = long.MinValue;

    /// <summary>Terrain data to read heights and size from (null: the ones set here).</summary>
    public IHeightfieldSource? Source
    {
        get => source;
        set { source = value; sourceVersion = long.MinValue; RefreshFromSource(); }
    }

    /// <summary>Re-reads the source when it changed; true when the shape must be rebuilt.</summary>
    internal bool RefreshFromSource()
    {
        var s = source;
        if (s is null || s.Version == sourceVersion) return false;
        sourceVersion = s.Version;
        int nx = s.SamplesX, nz = s.SamplesZ;
        if (nx < 2 || nz < 2) { Log.Once($"terrain.source.{Id}", LogLevel.Warning, $"{Name}: terrain data needs at least 2 × 2 samples"); return false; }
        var h = new float[nz, nx];
        for (int z = 0; z < nz; z++) for (int x = 0; x < nx; x++) h[z, x] = s.GetHeight(x, z);
        heights = h;
        var sz = s.Size;
        if (Refusals.Within(sz, Refusals.MaxExtent)) size = Abs(sz);
        else Refusals.Warn("physics.refused.terrain.source", this, "TerrainCollider source size", sz, "not finite or beyond 1e5 m");
        ShapeChanged();
        return true;
    }

    /// <summary>Size.X and Size.Z span the grid; Size.Y scales the heights.</summary>
    public Vector3 Size { get => size; set { if (RefuseExtent(value, "physics.refused.terrain.size", "TerrainCollider.Size")) return; size = Abs(value); ShapeChanged(); } }

    public float[,] Heights => heights;

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        if (source is TerrainCollider t) { heights = t.heights; size = t.size; this.source = t.source; }
    }

    /// <summary>Sets the grid ([z, x], at least 2 × 2); non-finite samples and ones beyond ±1e5 count as 0.</summary>
    public void SetHeights(float[,] samples)
    {
        if (samples is null || samples.GetLength(0) < 2 || samples.GetLength(1) < 2) { Log.Once($"terrain.size.{Id}", LogLevel.Warning, $"{Name}: terrain needs at least 2 × 2 heights"); return; }
        foreach (var h in samples)
            if (!Refusals.Within(h, Refusals.MaxExtent)) { Refusals.Warn("physics.refused.terrain.height", this, "TerrainCollider height sample", h, "not finite or beyond 1e5; it counts as 0"); break; }
        heights = (float[,])samples.Clone();
        ShapeChanged();
    }

    /// <summary>Ground height (world units above the object) at a local x, z; 0 outside.</summary>
    public float SampleHeight(float x, float z)
    {
        int nz = heights.GetLength(0), nx = heights.GetLength(1);
        float fx = x / size.X * (nx - 1), fz = z / size.Z * (nz - 1);
        if (!(fx >= 0 && fz >= 0 && fx <= nx - 1 && fz <= nz - 1)) return 0f;
        int ix = Math.Min((int)fx, nx - 2), iz = Math.Min((int)fz, nz - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = H(iz, ix), h01 = H(iz, ix + 1), h10 = H(iz + 1, ix), h11 = H(iz + 1, ix + 1);
        return ((h00 * (1 - tx) + h01 * tx) * (1 - tz) + (h10 * (1 - tx) + h11 * tx) * tz) * size.Y;
    }

    float H(int z, int x) { float h = heights[z, x]; return Refusals.Within(h, Refusals.MaxExtent) ? h : 0f; }

    internal override bool IsSolidForMass => false;

    /// <summary>The terrain's one broad-phase proxy while it is in a world.</summary>
    internal HeightfieldProxy? field;

    // The terrain enters the broad phase as one proxy over its height grid (see HeightfieldProxy); it has no
    // simulation shapes of its own. The grid points are the ones a triangle mesh of the grid would have.
    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        int nz = heights.GetLength(0), nx = heights.GetLength(1);
        var xs = new float[nx]; var zs = new float[nz]; var ys = new float[nx * nz];
        for (int x = 0; x < nx; x++) xs[x] = x * size.X / (nx - 1) * scale.X;
        for (int z = 0; z < nz; z++) zs[z] = z * size.Z / (nz - 1) * scale.Z;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++) ys[z * nx + x] = H(z, x) * size.Y * scale.Y;
        field = new HeightfieldProxy(this, nx, nz, xs, zs, ys, pos, rot);
    }

    internal override void LocalBounds(Vector3 scale, out Vector3 center, out Vector3 extents)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var h in heights) { float v = Refusals.Within(h, Refusals.MaxExtent) ? h : 0f; lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); }
        var min = new Vector3(0, lo * size.Y, 0) * scale; var max = new Vector3(size.X, hi * size.Y, size.Z) * scale;
        center = (min + max) * 0.5f; extents = (max - min) * 0.5f;
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 inertia)
    {
        volume = 0; center = default; inertia = default;
    }
}
