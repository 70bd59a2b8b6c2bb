/*
 * Matrix value type holding nine floats, with construction from rows, columns, a diagonal or a
 * quaternion, and the usual algebra. Vectors multiply on the right, so in a product the right-hand
 * matrix acts first. Operators and methods return new values; only the indexer's setter and direct
 * field writes change a matrix in place. Inverse signals failure through a zero matrix rather than
 * an exception, so callers that care must test for it.
 */
using System.Numerics;

namespace Sandbox.Engine.Mathematics;

/// <summary>
/// Row-major 3x3 matrix for the column-vector maths of inertia tensors: M * v treats v as a column.
/// </summary>
public struct Float3x3 : IEquatable<Float3x3>
{
    /// <summary>
    /// The first digit is the row and the second the column, both from 1, while the indexer counts
    /// from 0: M23 is this[1, 2]. A default value is the zero matrix, not the identity.
    /// </summary>
    public float M11, M12, M13;
    public float M21, M22, M23;
    public float M31, M32, M33;

    public Float3x3(float m11, float m12, float m13, float m21, float m22, float m23, float m31, float m32, float m33)
    {
        M11 = m11; M12 = m12; M13 = m13;
        M21 = m21; M22 = m22; M23 = m23;
        M31 = m31; M32 = m32; M33 = m33;
    }

    /// <summary>Builds the matrix from its three rows.</summary>
    public static Float3x3 FromRows(Vector3 r0, Vector3 r1, Vector3 r2) => new(r0.X, r0.Y, r0.Z, r1.X, r1.Y, r1.Z, r2.X, r2.Y, r2.Z);

    /// <summary>Builds the matrix from its three columns.</summary>
    public static Float3x3 FromColumns(Vector3 c0, Vector3 c1, Vector3 c2) => new(c0.X, c1.X, c2.X, c0.Y, c1.Y, c2.Y, c0.Z, c1.Z, c2.Z);

    public static Float3x3 Zero => default;
    public static Float3x3 Identity => new(1, 0, 0, 0, 1, 0, 0, 0, 1);
    public static Float3x3 Diagonal(Vector3 d) => new(d.X, 0, 0, 0, d.Y, 0, 0, 0, d.Z);

    /// <summary>The rotation matrix of q: FromQuaternion(q) * v equals Vector3.Transform(v, q).</summary>
    public static Float3x3 FromQuaternion(Quaternion q)
    {
        // The formula below holds for unit quaternions only; another length would give a matrix
        // that is not a pure rotation.
        q = Rot.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float xx = x * x, yy = y * y, zz = z * z;
        float xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        // A quarter turn about Z has z = w = 0.7071, so zz and wz are 0.5. The first two rows
        // become (0, -1, 0) and (1, 0, 0), which takes the X axis to Y.
        return new Float3x3(
            1 - 2 * (yy + zz), 2 * (xy - wz), 2 * (xz + wy),
            2 * (xy + wz), 1 - 2 * (xx + zz), 2 * (yz - wx),
            2 * (xz - wy), 2 * (yz + wx), 1 - 2 * (xx + yy));
    }

    /// <summary>Element access; an index outside 0..2 reads 0 and writes nothing.</summary>
    public float this[int row, int column]
    {
        // The cast to uint turns a negative index into a huge one, so one comparison covers both
        // ends. Row and column are tested separately because row 0, column 3 would otherwise land
        // on slot 3, which is M21.
        readonly get => ((uint)row < 3 && (uint)column < 3 ? row * 3 + column : -1) switch
        {
            0 => M11, 1 => M12, 2 => M13,
            3 => M21, 4 => M22, 5 => M23,
            6 => M31, 7 => M32, 8 => M33,
            _ => 0f,
        };
        set
        {
            // Same slot numbering as the getter; -1 matches no case, so the write is dropped.
            switch ((uint)row < 3 && (uint)column < 3 ? row * 3 + column : -1)
            {
                case 0: M11 = value; break; case 1: M12 = value; break; case 2: M13 = value; break;
                case 3: M21 = value; break; case 4: M22 = value; break; case 5: M23 = value; break;
                case 6: M31 = value; break; case 7: M32 = value; break; case 8: M33 = value; break;
            }
        }
    }

    /// <summary>
    /// Rows and columns are built as new vectors; changing one leaves the matrix as it was.
    /// </summary>
    public readonly Vector3 Row0 => new(M11, M12, M13);
    public readonly Vector3 Row1 => new(M21, M22, M23);
    public readonly Vector3 Row2 => new(M31, M32, M33);
    public readonly Vector3 Column0 => new(M11, M21, M31);
    public readonly Vector3 Column1 => new(M12, M22, M32);
    public readonly Vector3 Column2 => new(M13, M23, M33);

    /// <summary>
    /// For a pure rotation this is also the inverse, at far less cost than Inverse.
    /// </summary>
    public readonly Float3x3 Transpose() => new(M11, M21, M31, M12, M22, M32, M13, M23, M33);

    public readonly float Determinant() =>
        M11 * (M22 * M33 - M23 * M32) - M12 * (M21 * M33 - M23 * M31) + M13 * (M21 * M32 - M22 * M31);

    /// <summary>The inverse; the zero matrix when the determinant is 0 (or so small the inverse isn't finite).</summary>
    public readonly Float3x3 Inverse()
    {
        // Cofactors of the first row. They serve twice: for the determinant here and as the first
        // column of the result.
        float c11 = M22 * M33 - M23 * M32, c12 = M23 * M31 - M21 * M33, c13 = M21 * M32 - M22 * M31;
        float det = M11 * c11 + M12 * c12 + M13 * c13;
        if (det == 0f) return Zero;
        float inv = 1f / det;
        // A determinant such as 1e-40 is not 0, yet its reciprocal overflows to infinity. A NaN
        // determinant also passes the test for 0 and is caught here.
        if (!float.IsFinite(inv)) return Zero;
        // Adjugate (transposed cofactors) over the determinant.
        return new Float3x3(
            c11 * inv, (M13 * M32 - M12 * M33) * inv, (M12 * M23 - M13 * M22) * inv,
            c12 * inv, (M11 * M33 - M13 * M31) * inv, (M13 * M21 - M11 * M23) * inv,
            c13 * inv, (M12 * M31 - M11 * M32) * inv, (M11 * M22 - M12 * M21) * inv);
    }

    /// <summary>
    /// Order matters: (a * b) * v equals a * (b * v), so b is applied first.
    /// </summary>
    public static Float3x3 operator *(Float3x3 a, Float3x3 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32, a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32, a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31, a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32, a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33);

    /// <summary>Matrix times column vector.</summary>
    public static Vector3 operator *(Float3x3 m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);

    public static Float3x3 operator *(Float3x3 m, float s) => new(
        m.M11 * s, m.M12 * s, m.M13 * s, m.M21 * s, m.M22 * s, m.M23 * s, m.M31 * s, m.M32 * s, m.M33 * s);

    public static Float3x3 operator *(float s, Float3x3 m) => m * s;

    public static Float3x3 operator +(Float3x3 a, Float3x3 b) => new(
        a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M21 + b.M21, a.M22 + b.M22, a.M23 + b.M23, a.M31 + b.M31, a.M32 + b.M32, a.M33 + b.M33);

    public static Float3x3 operator -(Float3x3 a, Float3x3 b) => new(
        a.M11 - b.M11, a.M12 - b.M12, a.M13 - b.M13, a.M21 - b.M21, a.M22 - b.M22, a.M23 - b.M23, a.M31 - b.M31, a.M32 - b.M32, a.M33 - b.M33);

    /// <summary>
    /// Exact comparison, unlike the tolerance of Color: matrices that differ by rounding are
    /// unequal, and one holding a NaN is unequal to itself.
    /// </summary>
    public readonly bool Equals(Float3x3 o) =>
        M11 == o.M11 && M12 == o.M12 && M13 == o.M13 && M21 == o.M21 && M22 == o.M22 && M23 == o.M23 && M31 == o.M31 && M32 == o.M32 && M33 == o.M33;

    public override readonly bool Equals(object? obj) => obj is Float3x3 m && Equals(m);
    /// <summary>
    /// The three rows cover the same nine elements that Equals compares, so equal matrices hash
    /// alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Row0, Row1, Row2);
    public static bool operator ==(Float3x3 a, Float3x3 b) => a.Equals(b);
    public static bool operator !=(Float3x3 a, Float3x3 b) => !a.Equals(b);
    public override readonly string ToString() => $"[{Row0}, {Row1}, {Row2}]";
}
