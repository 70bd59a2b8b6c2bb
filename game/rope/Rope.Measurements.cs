using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Strandwork;

public sealed partial class Rope
{
    /// <summary>Initialises on demand and completes a pending job: after it the main thread may touch the buffers.</summary>
    bool Ready()
    {
        if (!EnsureInitialized()) return false;
        CompleteJob();
        return true;
    }

    bool Ready(int index) => Ready() && (uint)index < (uint)measurements.particleCount;

    public Measurements GetMeasurements() => EnsureInitialized() ? measurements : default;

    /// <summary>Bounds of the tube mesh (world space).</summary>
    public Bounds GetBounds() => Ready() && ropeMesh is not null ? ropeMesh.Bounds : default;

    public Vector3 GetPositionAt(int index, bool interpolated = false)
    {
        if (!Ready(index)) return Vector3.Zero;
        return interpolated && interpolation != RopeInterpolation.None ? interpolatedPositions[index] : positions[index];
    }

    /// <summary>Moves the particle; its previous position stays, so the move becomes velocity.</summary>
    public void SetPositionAt(int index, Vector3 position)
    {
        if (!Ready(index) || !IsFinite(position)) return;
        positions[index] = position;
    }

    /// <summary>
    /// The particle's velocity. The previous positions are one substep old (not one physics step), so the
    /// difference is divided by the substep's length.
    /// </summary>
    public Vector3 GetVelocityAt(int index)
    {
        if (!Ready(index)) return Vector3.Zero;
        return (positions[index] - prevPositions[index]) / SubstepLength;
    }

    public void SetVelocityAt(int index, Vector3 velocity)
    {
        if (!Ready(index) || !IsFinite(velocity)) return;
        prevPositions[index] = positions[index] - velocity * SubstepLength;
    }

    float SubstepLength => FixedDeltaTime / Math.Max(1, simulation.substeps);

    public float GetMassMultiplierAt(int index) => Ready(index) ? massMultipliers[index] : 0f;

    /// <summary>1 = normal, 0 = pinned, larger = heavier.</summary>
    public void SetMassMultiplierAt(int index, float value)
    {
        if (!Ready(index) || !float.IsFinite(value)) return;
        massMultipliers[index] = value;
    }

    public void GetClosestParticle(Vector3 point, out int index, out float distance)
    {
        index = -1;
        distance = 0f;
        if (!Ready()) return;
        CurveMath.GetClosestPoint(positions.AsReadOnlySpan(), point, out index, out distance);
    }

    public void GetClosestParticleToRay(Ray ray, out int index, out float distance, out float distanceAlongRay)
    {
        index = -1;
        distance = 0f;
        distanceAlongRay = 0f;
        if (!Ready()) return;
        CurveMath.GetClosestPoint(positions.AsReadOnlySpan(), ray, out index, out distance, out distanceAlongRay);
    }

    public int GetParticleIndexAt(float distance) =>
        EnsureInitialized() && measurements.particleSpacing != 0f ? measurements.GetParticleIndexAt(distance) : 0;

    public float GetNormalizedLocation(int index)
    {
        if (!EnsureInitialized() || measurements.particleCount < 2) return 0f;
        return Math.Clamp(index / (float)(measurements.particleCount - 1), 0f, 1f);
    }

    /// <summary>Length of the polyline through the particles now (closed for a loop).</summary>
    public float GetCurrentLength() => Ready() ? CurveMath.GetLength(positions.AsReadOnlySpan(), isLoop) : 0f;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
