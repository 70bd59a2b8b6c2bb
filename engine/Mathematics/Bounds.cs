/*
 * Geometry tests on boxes, rectangles and rays, without allocating. Bounds stores a centre and
 * half size; Min and Max are derived from them on each read, and edits to either corner go through
 * SetMinMax. The queries read both corners and count the border as inside.
 */
using System.Numerics;

namespace Sandbox.Engine.Mathematics;

/// <summary>Axis-aligned box. default is the empty box at the origin.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public Vector3 Min { readonly get => Center - Extents; set => SetMinMax(value, Max); }
    public Vector3 Max { readonly get => Center + Extents; set => SetMinMax(Min, value); }

    /// <summary>
    /// Min 2 and max 6 give extent 2 and centre 4. Nothing sorts the corners: min above max gives a
    /// negative extent, and Contains is then false for every point.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { Extents = (max - min) * 0.5f; Center = min + Extents; }

    /// <summary>
    /// Grows from the current box, so starting at default keeps the origin inside. Start from a
    /// zero-size box at the first point to avoid that.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    public readonly bool Contains(Vector3 p)
    {
        var mn = Min; var mx = Max;
        return p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z && p.Z <= mx.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly bool Intersects(Bounds b)
    {
        var a0 = Min; var a1 = Max; var b0 = b.Min; var b1 = b.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>
    /// 0 for a point inside, since the clamp returns the point itself.
    /// </summary>
    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(ClosestPoint(p), p);

    public override readonly string ToString() => $"Center {Center}, Extents {Extents}";
}

/// <summary>A screen or UI rectangle.</summary>
public struct RectF
{
    public float X, Y, Width, Height;
    public RectF(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Size => new(Width, Height);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public override readonly string ToString() => $"({X}, {Y}, {Width}, {Height})";
}

/// <summary>A ray; the direction is normalised (zero when degenerate).</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    /// <summary>
    /// Unit length makes the d of GetPoint a distance along the ray.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = Vec.Normalize(direction); }
    public Vector3 GetPoint(float d) => Origin + Direction * d;
}
