using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Raylib;

/// <summary>The six planes of a camera's view volume in engine world space, for skipping off-screen draws.</summary>
internal struct RaylibFrustum
{
    Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>From world-to-clip (view x projection, row vectors): plane = column 4 +/- column i.</summary>
    public static RaylibFrustum From(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new RaylibFrustum { p0 = c4 + c1, p1 = c4 - c1, p2 = c4 + c2, p3 = c4 - c2, p4 = c4 + c3, p5 = c4 - c3 };
    }

    public readonly bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        // The box corner farthest along the plane normal.
        var e = b.Extents;
        float r = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, b.Center) + p.W + r >= 0f;
    }
}
