using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public enum BodyFreeze { None, Rotation, All }

public enum BodyInterpolation { None, Interpolate, Extrapolate }

public enum CollisionDetection { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

public enum QueryTriggers { UseGlobal, Ignore, Collide }

public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Friction and bounciness of a surface; pairs combine with the larger of the two combine modes.</summary>
public sealed class PhysicMaterial : EngineObject
{
    public PhysicMaterial() : base("PhysicMaterial") { }
    public PhysicMaterial(string name) : base(name) { }

    [Editable] float dynamicFriction = 0.6f, staticFriction = 0.6f, bounciness;

    /// <summary>0 (ice) to 100; other values are refused.</summary>
    public float DynamicFriction { get => dynamicFriction; set { if (Friction(value, "physics.refused.material.dynamic", "PhysicMaterial.DynamicFriction")) dynamicFriction = value; } }
    public float StaticFriction { get => staticFriction; set { if (Friction(value, "physics.refused.material.static", "PhysicMaterial.StaticFriction")) staticFriction = value; } }

    /// <summary>Combined values are kept within 0 to 1; non-finite ones are refused.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { if (!Refusals.Refuse(value, float.MaxValue, "", "physics.refused.material.bounce", this, "PhysicMaterial.Bounciness")) bounciness = value; }
    }

    bool Friction(float value, string key, string setting)
    {
        if (value >= 0f && value <= Refusals.MaxFriction) return true;
        Refusals.Warn(key, this, setting, value, "friction must be finite, from 0 to 100");
        return false;
    }
    public PhysicMaterialCombine FrictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine BounceCombine = PhysicMaterialCombine.Average;

    internal static float Combine(float a, float b, PhysicMaterialCombine m) => m switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicMaterialCombine.Multiply => a * b,
        PhysicMaterialCombine.Maximum => MathF.Max(a, b),
        _ => 0.5f * (a + b),
    };
}

/// <summary>A ray or line hit.</summary>
public struct RayHit
{
    public Vector3 Point;
    /// <summary>Unit surface normal, facing against the ray.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public RigidBody? Body;
    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>One point of a contact, seen from one side.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point; Normal = normal; Separation = separation; ThisCollider = thisCollider; OtherCollider = otherCollider;
    }

    /// <summary>World position.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Negative while penetrating.</summary>
    public float Separation { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>An immutable record of a contact event for one side; safe to keep and pass on.</summary>
public sealed class ContactEvent
{
    readonly ContactPoint[] points;

    internal ContactEvent(Collider thisCollider, Collider other, RigidBody? otherBody, ContactPoint[] points, Vector3 impulse, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider; Collider = other; Body = otherBody; this.points = points;
        Impulse = impulse; RelativeVelocity = relativeVelocity;
        SceneObject = other.SceneObjectOrNull!;
        Transform = other.SceneObjectOrNull?.Transform!;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Collider ThisCollider { get; }
    public SceneObject SceneObject { get; }
    public Transform Transform { get; }
    /// <summary>The other collider's attached body.</summary>
    public RigidBody? Body { get; }
    public int ContactCount => points.Length;
    public ContactPoint GetContact(int index) => index >= 0 && index < points.Length ? points[index] : default;
    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] Contacts => (ContactPoint[])points.Clone();
    /// <summary>Velocity of the other side minus this side's, at the mean contact point.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Normal and friction impulse applied to this side in the step (N·s).</summary>
    public Vector3 Impulse { get; }
}
