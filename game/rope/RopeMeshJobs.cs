using System.Numerics;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Mathematics;

namespace Strandwork;

/// <summary>
/// Tube vertices and normals from the particle positions. Each particle's frame vector (bitangent) is smoothed
/// over its neighbours, made square to its segment and kept for the next frame, so the tube neither twists
/// nor flips from frame to frame.
/// </summary>
public struct OutputVerticesJob : IJob
{
    public NativeArray<Vector3> positions;
    public NativeArray<Vector3> bitangents;
    public bool isLoop;
    public int radialVertices;
    public float radius;
    public NativeArray<Vector3> cosLookup;
    public NativeArray<Vector3> sinLookup;
    public NativeArray<Vector3> vertices;
    public NativeArray<Vector3> normals;
    /// <summary>Scratch of one vector per particle (the smoothed frame vectors), owned by the rope.</summary>
    public NativeArray<Vector3> smoothed;

    public void Execute()
    {
        var p = positions.AsReadOnlySpan();
        var b = bitangents.AsSpan();
        var s = smoothed.AsSpan();
        int n = Math.Min(p.Length, Math.Min(b.Length, s.Length));
        int r = radialVertices;
        var cos = cosLookup.AsReadOnlySpan();
        var sin = sinLookup.AsReadOnlySpan();
        var verts = vertices.AsSpan();
        var norms = normals.AsSpan();
        if (n < 2 || r < 1 || cos.Length < r || sin.Length < r || verts.Length < n * r || norms.Length < n * r) return;

        s[0] = b[0] + b[1];
        if (isLoop) s[0] += b[n - 1];
        for (int i = 1; i < n - 1; i++) s[i] = b[i - 1] + b[i] + b[i + 1];
        s[n - 1] = b[n - 2] + b[n - 1];
        if (isLoop) s[n - 1] += b[0];

        for (int j = 0; j < n; j++)
        {
            var d = Segment(p, j, n);
            var across = Vec.NormalizeOrZero(Vector3.Cross(Vector3.Cross(d, s[j]), d));
            // A smoothed vector along the segment (a sharp bend) or a zero-length segment has no part across
            // it: keep the old frame vector made square to the segment, or any square vector, rather than a
            // zero one that would flatten the ring and stay zero in every later smoothing.
            if (across == Vector3.Zero) across = Square(d, b[j]);
            b[j] = across;
        }
        if (!isLoop) b[n - 1] = b[n - 2];

        for (int l = 0; l < n; l++)
        {
            var d = Segment(p, l, n);
            var t = Vec.NormalizeOrZero(Vector3.Cross(d, b[l]));
            var pos = p[l];
            var bl = b[l];
            int o = l * r;
            for (int k = 0; k < r; k++)
            {
                var u = bl * cos[k] + t * sin[k];
                verts[o + k] = pos + u * radius;
                norms[o + k] = u;
            }
        }
    }

    /// <summary>The segment leaving particle i; for the last particle of an open rope the one arriving.</summary>
    readonly Vector3 Segment(ReadOnlySpan<Vector3> p, int i, int n) =>
        i + 1 < n ? p[i + 1] - p[i] : isLoop ? p[0] - p[i] : p[i] - p[i - 1];

    /// <summary>A unit vector square to d, as close to hint as the segment allows; hint itself when d is zero.</summary>
    internal static Vector3 Square(Vector3 d, Vector3 hint)
    {
        var dn = Vec.NormalizeOrZero(d);
        if (dn == Vector3.Zero) return hint != Vector3.Zero ? Vec.NormalizeOrZero(hint) : Vector3.UnitX;
        var h = Vec.NormalizeOrZero(hint - dn * Vector3.Dot(hint, dn));
        if (h != Vector3.Zero) return h;
        // The least aligned world axis always gives a usable cross product.
        var axis = MathF.Abs(dn.X) < 0.577f ? Vector3.UnitX : (MathF.Abs(dn.Y) < 0.577f ? Vector3.UnitY : Vector3.UnitZ);
        return Vec.NormalizeOrZero(Vector3.Cross(Vector3.Cross(dn, axis), dn));
    }
}
