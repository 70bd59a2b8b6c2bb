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
}
