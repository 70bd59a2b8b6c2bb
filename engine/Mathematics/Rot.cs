using System.Numerics;

namespace Sandbox.Engine.Mathematics;

/// <summary>
/// Rotation helpers. Euler angles are degrees applied z, then x, then y: q = Ry * Rx * Rz,
/// in the left-handed, Y-up frame (positive y turns +z toward +x).
/// </summary>
public static class Rot
{
    // The quaternion algebra is the same in either handedness: a positive angle about +y takes +z to +x,
    // about +x takes +z to -y, which is what our left-handed frame wants.
    static Quaternion Axis(Vector3 unitAxis, float radians) => Quaternion.CreateFromAxisAngle(unitAxis, radians);

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Axis(Vector3.UnitX, x * MathX.Deg2Rad);
        var qy = Axis(Vector3.UnitY, y * MathX.Deg2Rad);
        var qz = Axis(Vector3.UnitZ, z * MathX.Deg2Rad);
        // The product applies its right operand first: z, then x, then y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Degrees about the axis; a zero axis gives identity.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float m = axis.Length();
        if (m < 1e-12f || float.IsNaN(m)) return Quaternion.Identity;
        return Axis(axis / m, degrees * MathX.Deg2Rad);
    }

    /// <summary>The (x, y, z) in [0, 360) that rebuild q; at the poles z is 0.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 u = Vector3.Transform(Vector3.UnitY, q);
        Vector3 r = Vector3.Transform(Vector3.UnitX, q);
        // forward = Ry*Rx*(0,0,1): (sin y cos x, -sin x, cos y cos x)
        float sx = Math.Clamp(-f.Y, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sx) > 0.999999f)
        {
            x = sx > 0 ? MathF.PI / 2 : -MathF.PI / 2;
            // z = 0: right = Ry*(1,0,0) = (cos y, 0, -sin y)
            y = MathF.Atan2(-r.Z, r.X);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sx);
            y = MathF.Atan2(f.X, f.Z);
            // right.y = sin z cos x and up.y = cos z cos x.
            z = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap(x * MathX.Rad2Deg), Wrap(y * MathX.Rad2Deg), Wrap(z * MathX.Rad2Deg));
    }

    static float Wrap(float deg)
    {
        float v = deg % 360f;
        if (v < 0f) v += 360f;
        if (v >= 360f - 1e-4f) v = 0f;
        if (MathF.Abs(v) < 1e-4f) v = 0f;
        return v;
    }

    /// <summary>Identity when degenerate (zero or non-finite).</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float l = q.Length();
        if (!(l > 1e-12f) || float.IsInfinity(l)) return Quaternion.Identity;
        return new Quaternion(q.X / l, q.Y / l, q.Z / l, q.W / l);
    }

    /// <summary>The rotation taking +z to forward and +y as close as possible to up. Never NaN.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3? up = null)
    {
        Vector3 f = forward;
        float fl = f.Length();
        if (!(fl > 1e-9f) || float.IsInfinity(fl)) return Quaternion.Identity;
        f /= fl;
        Vector3 upv = up ?? Vector3.UnitY;
        // Left-handed: right = up x forward
        Vector3 r = Vector3.Cross(upv, f);
        if (r.LengthSquared() < 1e-12f)
        {
            Vector3 alt = MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            if (MathF.Abs(Vector3.Dot(alt, f)) > 0.9f) alt = Vector3.UnitX;
            r = Vector3.Cross(alt, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // Rows of the row-vector rotation matrix are the images of the basis vectors.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        var q = Quaternion.CreateFromRotationMatrix(m);
        return Normalize(q);
    }

    /// <summary>2*acos(|dot|) in degrees; 0 when nearly equal.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Normalize(a), Normalize(b)));
        if (d > 0.999999f) return 0f;
        return 2f * MathF.Acos(MathF.Min(d, 1f)) * MathX.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, MathX.Clamp01(t));

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, MathX.Clamp01(t));
}
