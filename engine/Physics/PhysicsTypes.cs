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

/// <summary>
/// A contact event seen from one side. The physics module reuses one record and its point buffer for every
/// delivery: it is valid only during the callback (or the event) that hands it over and is refilled for the
/// next call. Code that keeps it, or anything from it, beyond that call must keep <see cref="Copy"/> instead.
/// </summary>
public sealed class ContactEvent
{
    ContactPoint[] points;
    int count;

    internal ContactEvent(int capacity = 4) => points = new ContactPoint[Math.Max(1, capacity)];

    /// <summary>Fills the record for one delivery; the points are written after through <see cref="PointBuffer"/>.</summary>
    internal void Set(Collider thisCollider, Collider other, RigidBody? otherBody, Vector3 impulse, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider; Collider = other; Body = otherBody;
        Impulse = impulse; RelativeVelocity = relativeVelocity;
        SceneObject = other.SceneObjectOrNull!;
        Transform = other.SceneObjectOrNull?.Transform!;
    }

    /// <summary>Room for <paramref name="n"/> points (grown once, then reused), set as the point count.</summary>
    internal Span<ContactPoint> PointBuffer(int n)
    {
        if (points.Length < n) points = new ContactPoint[Math.Max(n, points.Length * 2)];
        count = n;
        return points.AsSpan(0, n);
    }

    /// <summary>An independent record with the same values, safe to keep after the callback returns.</summary>
    public ContactEvent Copy()
    {
        var c = new ContactEvent(count);
        c.Set(ThisCollider, Collider, Body, Impulse, RelativeVelocity);
        points.AsSpan(0, count).CopyTo(c.PointBuffer(count));
        return c;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;
    public Collider ThisCollider { get; private set; } = null!;
    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform { get; private set; } = null!;
    /// <summary>The other collider's attached body.</summary>
    public RigidBody? Body { get; private set; }
    public int ContactCount => count;
    public ContactPoint GetContact(int index) => index >= 0 && index < count ? points[index] : default;
    /// <summary>A new array with a copy of the contact points.</summary>
    public ContactPoint[] Contacts => points.AsSpan(0, count).ToArray();
    /// <summary>Velocity of the other side minus this side's, at the mean contact point.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    /// <summary>Normal and friction impulse applied to this side in the step (N·s).</summary>
    public Vector3 Impulse { get; private set; }
}
