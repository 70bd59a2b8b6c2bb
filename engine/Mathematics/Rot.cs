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
        Vector3 a = Unit(axis);
        if (a == Vector3.Zero || !float.IsFinite(degrees)) return Quaternion.Identity;
        return Axis(a, degrees * MathX.Deg2Rad);
    }

    /// <summary>The (x, y, z) in [0, 360) that rebuild q; at the poles z is 0.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        // For q = Ry*Rx*Rz: forward = (sin y cos x, -sin x, cos y cos x), right.y = sin z cos x, up.y = cos z cos x.
        double sx = Math.Clamp(2.0 * (qw * qx - qy * qz), -1.0, 1.0);
        double x, y, z;
        if (Math.Abs(sx) > 0.9999995)
        {
            // Gimbal lock: y and z turn about the same axis, so fold it all into y; right = (cos y, 0, -sin y).
            x = sx > 0 ? Math.PI / 2 : -Math.PI / 2;
            double rx = 1.0 - 2.0 * (qy * qy + qz * qz);
            double rz = 2.0 * (qx * qz - qw * qy);
            y = Math.Atan2(-rz, rx);
            z = 0.0;
        }
        else
        {
            x = Math.Asin(sx);
            y = Math.Atan2(2.0 * (qx * qz + qw * qy), 1.0 - 2.0 * (qx * qx + qy * qy));
            z = Math.Atan2(2.0 * (qx * qy + qw * qz), 1.0 - 2.0 * (qx * qx + qz * qz));
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap(x * toDeg), Wrap(y * toDeg), Wrap(z * toDeg));
    }

    static float Wrap(double deg)
    {
        double v = deg % 360.0;
        if (v < 0.0) v += 360.0;
        // Values a hair below 360 are 0 as far as anyone reading them back is concerned.
        if (v >= 360.0 - 1e-4 || Math.Abs(v) < 1e-4) v = 0.0;
        return (float)v;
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
        Vector3 f = Unit(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        Vector3 upv = Unit(up ?? Vector3.UnitY);
        // Left-handed frame, but the algebra is the same: right = up x forward.
        Vector3 r = Vector3.Cross(upv, f);
        if (!(r.LengthSquared() > 1e-10f))
        {
            // Up is parallel to forward (or unusable): pick the world axis least aligned with forward.
            Vector3 alt = MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : (MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX);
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
        return Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // Unit vector, or zero when tiny or not finite; scaled first so huge inputs don't overflow.
    static Vector3 Unit(Vector3 v)
    {
        float big = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
        if (!(big > 1e-20f) || float.IsInfinity(big)) return Vector3.Zero;
        v /= big;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    /// <summary>2*acos(|dot|) in degrees; 0 when nearly equal.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Normalize(a), Normalize(b)));
        if (d > 0.999999f) return 0f;
        return 2f * MathF.Acos(MathF.Min(d, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>Spherical interpolation along the shortest path, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Normalize(Quaternion.Slerp(a, b, MathX.Clamp01(t)));

    /// <summary>Normalised linear interpolation along the shortest path, t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Normalize(Quaternion.Lerp(a, b, MathX.Clamp01(t)));
}
