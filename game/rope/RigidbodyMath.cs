using System.Numerics;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Strandwork;

/// <summary>Impulses on a rigid body at a world point, through the body's world-space inverse inertia.</summary>
public static class RigidbodyMath
{
    /// <summary>R * diag(principal moments) * R^T, R the rotation of the principal axes in the body.</summary>
    public static void GetLocalInertiaTensor(RigidBody body, out Float3x3 tensor)
    {
        var r = Float3x3.FromQuaternion(body.InertiaTensorRotation);
        tensor = r * Float3x3.Diagonal(body.InertiaTensor) * r.Transpose();
    }

    /// <summary>Q * inverse(local tensor) * Q^T with Q the body's rotation; zero when the tensor is singular.</summary>
    public static void GetInverseInertiaTensorWorld(RigidBody body, out Float3x3 inverseInertiaWorld)
    {
        GetLocalInertiaTensor(body, out var local);
        if (local.Determinant() == 0f) { inverseInertiaWorld = Float3x3.Zero; return; }
        var q = Float3x3.FromQuaternion(body.Rotation);
        inverseInertiaWorld = q * local.Inverse() * q.Transpose();
    }

    public static void ApplyImpulse(RigidBody body, in Float3x3 inverseInertiaWorld, Vector3 point, Vector3 impulse)
    {
        float mass = body.Mass;
        if (mass == 0f) return;
        body.Velocity += impulse / mass;
        body.AngularVelocity += inverseInertiaWorld * Vector3.Cross(point - body.WorldCenterOfMass, impulse);
    }

    public static void ApplyImpulse(RigidBody body, Vector3 point, Vector3 impulse)
    {
        GetInverseInertiaTensorWorld(body, out var inv);
        ApplyImpulse(body, inv, point, impulse);
    }

    /// <summary>
    /// An impulse along the unit direction that brings the point's speed along it to
    /// targetSpeed (with velocityFactor 1), through the effective inverse mass at the point.
    /// </summary>
    public static void ApplyImpulseAlong(RigidBody body, in Float3x3 inverseInertiaWorld, Vector3 point, Vector3 direction,
        float targetSpeed, float velocityFactor)
    {
        float mass = body.Mass;
        if (mass == 0f) return;
        var v = body.GetPointVelocity(point);
        var r = point - body.WorldCenterOfMass;
        float k = 1f / mass + Vector3.Dot(direction, Vector3.Cross(inverseInertiaWorld * Vector3.Cross(r, direction), r));
        if (k == 0f) return;
        float j = (targetSpeed - Vector3.Dot(direction, v) * velocityFactor) / k;
        ApplyImpulse(body, inverseInertiaWorld, point, direction * j);
    }

    public static void ApplyImpulseAlong(RigidBody body, Vector3 point, Vector3 direction, float targetSpeed, float velocityFactor)
    {
        GetInverseInertiaTensorWorld(body, out var inv);
        ApplyImpulseAlong(body, inv, point, direction, targetSpeed, velocityFactor);
    }

    /// <summary>
    /// The largest inverse mass of a body's point in any direction: the greatest eigenvalue of the matrix that
    /// turns an impulse at the point into the point's change of velocity (the linear part plus the turn about
    /// the centre of mass). At the end of a long bar this is set by the bar's large end-over-end moment, not
    /// by its small moment about its own length, which no push at the end can turn it about.
    /// </summary>
    public static float GreatestInverseMassAt(RigidBody body, Vector3 point)
    {
        float mass = body.Mass;
        if (!(mass > 0f)) return 0f;
        GetInverseInertiaTensorWorld(body, out var inv);
        var r = point - body.WorldCenterOfMass;
        Vector3 Column(Vector3 e) => e / mass + Vector3.Cross(inv * Vector3.Cross(r, e), r);
        var k = Float3x3.FromColumns(Column(Vector3.UnitX), Column(Vector3.UnitY), Column(Vector3.UnitZ));
        float top = GreatestEigenvalue(k);
        return float.IsFinite(top) && top > 0f ? top : 1f / mass;
    }

    /// <summary>Greatest eigenvalue of a symmetric 3 x 3 matrix (closed form; the upper triangle is read).</summary>
    public static float GreatestEigenvalue(in Float3x3 a)
    {
        double a11 = a.M11, a22 = a.M22, a33 = a.M33, a12 = a.M12, a13 = a.M13, a23 = a.M23;
        double off = a12 * a12 + a13 * a13 + a23 * a23;
        double q = (a11 + a22 + a33) / 3.0;
        double p2 = (a11 - q) * (a11 - q) + (a22 - q) * (a22 - q) + (a33 - q) * (a33 - q) + 2.0 * off;
        if (p2 <= 1e-30 * Math.Max(1.0, q * q)) return (float)Math.Max(a11, Math.Max(a22, a33));
        double p = Math.Sqrt(p2 / 6.0);
        double b11 = (a11 - q) / p, b22 = (a22 - q) / p, b33 = (a33 - q) / p, b12 = a12 / p, b13 = a13 / p, b23 = a23 / p;
        double det = b11 * (b22 * b33 - b23 * b23) - b12 * (b12 * b33 - b23 * b13) + b13 * (b12 * b23 - b22 * b13);
        double phi = Math.Acos(Math.Clamp(det / 2.0, -1.0, 1.0)) / 3.0;
        return (float)(q + 2.0 * p * Math.Cos(phi));
    }
}
