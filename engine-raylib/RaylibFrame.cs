using System.Numerics;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// The one place where the engine's left-handed frame becomes Raylib's right-handed one: z is negated.
/// Model matrices get the flip on their world side and the view on its input side, so the two cancel in
/// model-view and the image is exactly the engine's; only world-space shading inputs (light positions and
/// directions) see flipped coordinates, consistent with the flipped normals. Matrices are transposed
/// because Raylib stores them for column vectors.
/// </summary>
internal static class RaylibFrame
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(world * FlipZ);

    public static Matrix4x4 View(in Matrix4x4 view) => Matrix4x4.Transpose(FlipZ * view);

    public static Matrix4x4 Projection(in Matrix4x4 projection) => Matrix4x4.Transpose(projection);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);
}
