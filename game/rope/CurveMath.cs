using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Strandwork;

/// <summary>
/// Measures, samples and searches polylines of points (spawn curves and particle chains). A transform is
/// applied to each point as a position; the overloads without one use the identity.
/// </summary>
public static class CurveMath
{
    /// <summary>Sum of the segment lengths of the transformed points, plus the closing segment for a loop.</summary>
    public static float GetLength(ReadOnlySpan<Vector3> points, Matrix4x4 transform, bool isLoop)
    {
        if (points.Length == 0) return 0f;
        float length = 0f;
        var prev = Vector3.Transform(points[0], transform);
        var first = prev;
        for (int i = 1; i < points.Length; i++)
        {
            var p = Vector3.Transform(points[i], transform);
            length += Vector3.Distance(prev, p);
            prev = p;
        }
        if (isLoop) length += Vector3.Distance(prev, first);
        return length;
    }

    public static float GetLength(ReadOnlySpan<Vector3> points, bool isLoop = false)
    {
        if (points.Length == 0) return 0f;
        float length = 0f;
        for (int i = 1; i < points.Length; i++) length += Vector3.Distance(points[i - 1], points[i]);
        if (isLoop) length += Vector3.Distance(points[^1], points[0]);
        return length;
    }

    /// <summary>
    /// The point at a distance along the polyline, walking forward from segment <paramref name="segmentIndex"/>
    /// (segment s runs from point s - 1 to point s) with <paramref name="walkedLength"/> already behind it.
    /// Both are left where the walk stopped, so growing distances continue the walk. Past the end gives the
    /// last point. Segments of zero length are stepped over (they would divide by zero).
    /// </summary>
    public static void GetPointAtDistance(ReadOnlySpan<Vector3> points, Matrix4x4 transform, float distance,
        out Vector3 point, ref int segmentIndex, ref float walkedLength)
    {
        int n = points.Length;
        if (n < 2) throw new ArgumentException("A polyline needs at least 2 points", nameof(points));
        if (segmentIndex < 1 || segmentIndex > n - 1)
            throw new ArgumentOutOfRangeException(nameof(segmentIndex), segmentIndex, "Segment index must be in 1 .. point count - 1");
        while (true)
        {
            var a = points[segmentIndex - 1];
            var b = points[segmentIndex];
            float segment = Vector3.Distance(a, b);
            if (distance <= walkedLength + segment)
            {
                point = segment > 0f ? a + (b - a) * ((distance - walkedLength) / segment) : b;
                point = Vector3.Transform(point, transform);
                return;
            }
            // Past the end: the walk rests on the last segment with the length before it, so a later call with
            // a greater distance runs past the end again instead of sampling the last segment backwards.
            if (segmentIndex == n - 1) break;
            walkedLength += segment;
            segmentIndex++;
        }
        point = Vector3.Transform(points[n - 1], transform);
    }

    public static void GetPointAtDistance(ReadOnlySpan<Vector3> points, Matrix4x4 transform, float distance, out Vector3 point)
    {
        int s = 1;
        float w = 0f;
        GetPointAtDistance(points, transform, distance, out point, ref s, ref w);
    }

    /// <summary>output[i] = the point at distance i * spacing, for every slot, by one forward walk.</summary>
    public static void DistributeAlong(ReadOnlySpan<Vector3> points, Matrix4x4 transform, float spacing, Span<Vector3> output)
    {
        int s = 1;
        float w = 0f;
        for (int i = 0; i < output.Length; i++)
            GetPointAtDistance(points, transform, i * spacing, out output[i], ref s, ref w);
    }

    /// <summary>Nearest point of the chain to a point; the earlier index wins a tie. Index -1 for an empty chain.</summary>
    public static void GetClosestPoint(ReadOnlySpan<Vector3> points, Vector3 point, out int index, out float distance)
    {
        index = -1;
        distance = 0f;
        float best = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            float d = Vector3.DistanceSquared(points[i], point);
            if (d < best) { best = d; index = i; }
        }
        if (index >= 0) distance = MathF.Sqrt(best);
    }

    /// <summary>
    /// Nearest point of the chain to the ray's line (points behind the origin count too); the earlier index
    /// wins a tie. Gives the distance from the line and the distance along the ray.
    /// </summary>
    public static void GetClosestPoint(ReadOnlySpan<Vector3> points, Ray ray, out int index, out float distance, out float distanceAlongRay)
    {
        var u = Vec.NormalizeOrZero(ray.Direction);
        index = -1;
        distance = 0f;
        distanceAlongRay = 0f;
        float best = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            float along = Vector3.Dot(u, points[i] - ray.Origin);
            var perpendicular = points[i] - (ray.Origin + u * along);
            float d = perpendicular.LengthSquared();
            if (d < best) { best = d; index = i; distanceAlongRay = along; }
        }
        if (index >= 0) distance = MathF.Sqrt(best);
    }

    /// <summary>Moves both ends by the whole correction, so stiffness 0.5 restores the rest length exactly.</summary>
    public static void KeepDistance(ref Vector3 a, ref Vector3 b, float restLength, float stiffness)
    {
        var d = b - a;
        float l = d.Length();
        var u = l > 0f ? d / l : Vector3.Zero;
        float m = (l - restLength) * stiffness;
        a += u * m;
        b -= u * m;
    }
}
