using System.Numerics;

namespace Sandbox.Engine.Mathematics;

/// <summary>Matrix helpers in the row-vector convention (p' = Vector3.Transform(p, M)).</summary>
public static class Matrix
{
    /// <summary>Scale, then rotate, then translate: S * R * T.</summary>
    public static Matrix4x4 TRS(Vector3 translation, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
}
